using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Scripthost;

namespace GameChannel;

/// <summary>
/// Creates the channel named by the build's package name and forwards the channel-independent requests to it.
/// One instance for the whole run (<see cref="Singleton{T}.instance"/>), used on the main thread. The download
/// callbacks are reported back by the platform side through <see cref="DownLoadGameProgress"/> and
/// <see cref="DownLoadGameEnd"/>, which <see cref="InstallGame"/> also ends with.
/// </summary>
public class ChannelManager : Singleton<ChannelManager>
{
    public BaseChannel? channel;

    /// <summary>Completion of the channel start; run once, then cleared.</summary>
    public Action? initDelFun;

    public Action? downLoadGameSucceed;

    public Action? downLoadGameFail;

    public Action<int>? downLoadGameProgress;

    public ChannelManager()
    {
    }

    /// <summary>The package name given to <see cref="Init"/>.</summary>
    public string? packageName { get; protected set; }

    // Version texts held for the script; the shell sets none of them.
    public string? noticeVersion { get; set; }

    public string? resVersion { get; set; }

    public string? appVersion { get; set; }

    public string? svnVersion { get; set; }

    /// <summary>Keeps <paramref name="packageName"/> and creates its channel; a name that is no channel throws and leaves the channel as it was.</summary>
    public void Init(string packageName)
    {
        this.packageName = packageName;
        channel = CreateChannel(packageName);
    }

    /// <summary>
    /// The channel for <paramref name="packageName"/>, read as the exact (case-sensitive) name of a
    /// <see cref="ChannelType"/> member or as a decimal number. Every readable value gives a <see cref="TestChannel"/>,
    /// the only channel of this build. Throws <see cref="ArgumentException"/> for a name that is neither.
    /// </summary>
    public BaseChannel CreateChannel(string packageName)
    {
        if (packageName is null || !Enum.TryParse<ChannelType>(packageName, ignoreCase: false, out var type))
        {
            throw new ArgumentException($"The package name \"{packageName}\" names no channel (expected one of: {string.Join(", ", Enum.GetNames<ChannelType>())}).", nameof(packageName));
        }
        return type switch
        {
            ChannelType.Test => new TestChannel(),
            _ => new TestChannel(),
        };
    }

    /// <summary>Starts the channel's SDK; <paramref name="delFun"/> runs once when the start completes. Needs <see cref="Init"/> first.</summary>
    public void InitSDK(Action? delFun)
    {
        var current = RequireChannel();
        initDelFun = delFun;
        current.Init();
        current.DataTrackInit();
    }

    /// <summary>Completion of a channel start that finishes later; <paramref name="msg"/> is not used.</summary>
    public void InitSDKComplete(string msg)
    {
        var completion = initDelFun;
        if (completion is null) return;
        completion();
        initDelFun = null;
    }

    public void StartDownLoadGame(string url, Action? succeed, Action? fail, Action<int>? progress, string saveName)
    {
        var current = RequireChannel();
        downLoadGameSucceed = succeed;
        downLoadGameFail = fail;
        downLoadGameProgress = progress;
        current.DownloadGame([url, saveName]);
    }

    /// <summary>The end of a download or install: runs the matching callback when set, then clears all three.</summary>
    public void DownLoadGameEnd(bool succeed)
    {
        var callback = succeed ? downLoadGameSucceed : downLoadGameFail;
        downLoadGameSucceed = null;
        downLoadGameFail = null;
        downLoadGameProgress = null;
        callback?.Invoke();
    }

    public void DownLoadGameProgress(int progress) => downLoadGameProgress?.Invoke(progress);

    /// <summary>Asks the activity to install the downloaded package; the result comes back through <see cref="DownLoadGameEnd"/>.</summary>
    public void InstallGame(Action? succeed, Action? fail)
    {
        RequireChannel();
        downLoadGameSucceed = succeed;
        downLoadGameFail = fail;
        AndroidSDKHelper.FuncCall("InstallApk", []);
    }

    public bool IsInternalVersion() => channel is null || channel.IsInternalChannel();

    private BaseChannel RequireChannel() =>
        channel ?? throw new InvalidOperationException("The channel manager has no channel yet: ChannelManager.instance.Init(packageName) must run first.");
}
