namespace GameChannel;

/// <summary>The distribution channels a build can be published through; the package name names one of them.</summary>
public enum ChannelType
{
    Test = 0,
}
