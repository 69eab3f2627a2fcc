namespace Tidewharf.Shell.Launch;

/// <summary>The distribution channel of the running build.</summary>
public enum CHANNELINDEX
{
    EDITORCHANNEL = 0,
    ANDROIDCHANNEL = 1,
}
