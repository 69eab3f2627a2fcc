/*
 * Finishes the start synchronously, inside ChannelManager.InitSDK, by running the manager's stored
 * initDelFun; DownloadGame reports no progress or end to the manager.
 */
namespace GameChannel;

/// <summary>The channel of development and internal builds: its start completes at once and its other operations do nothing.</summary>
public class TestChannel : BaseChannel
{
    public override void Init()
    {
        var manager = ChannelManager.instance;
        var completion = manager.initDelFun;
        // Null when InitSDK was given no delFun, or once an earlier start has completed and
        // cleared it.
        if (completion is null) return;
        completion();
        manager.initDelFun = null;
    }

    public override void Login()
    {
    }

    public override void Logout()
    {
    }

    public override void ShowUserCenter(int serverId, string roleId)
    {
    }

    public override void Pay(object[] paramList)
    {
    }

    public override void SubmitUserConfig(object[] paramList)
    {
    }

    public override void DownloadGame(object[] paramList)
    {
    }

    public override string GetBundleID() => "com.brevora.framework";

    public override string GetPackageName() => "tidewharf";

    /// <summary>
    /// Makes ChannelManager.IsInternalVersion return true.
    /// </summary>
    public override bool IsInternalChannel() => true;
}
