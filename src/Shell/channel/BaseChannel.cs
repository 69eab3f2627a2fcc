namespace GameChannel;

/// <summary>
/// One distribution channel: its login, payment, data tracking and game-package download. <see cref="Init"/> starts
/// the channel's SDK and must end, now or later, with the manager's completion (<see cref="ChannelManager.InitSDKComplete"/>
/// or the same steps), so the start's completion runs once.
/// </summary>
public abstract class BaseChannel
{
    public abstract void Init();

    public abstract void Login();

    public abstract void Logout();

    public abstract void ShowUserCenter(int serverId, string roleId);

    public abstract void Pay(object[] paramList);

    public abstract void SubmitUserConfig(object[] paramList);

    /// <summary>Starts downloading a game package; <paramref name="paramList"/> is [url, saveName].</summary>
    public abstract void DownloadGame(object[] paramList);

    /// <summary>The application's bundle identifier.</summary>
    public abstract string GetBundleID();

    /// <summary>The channel's package name.</summary>
    public abstract string GetPackageName();

    public virtual bool IsInternalChannel() => false;

    public virtual void DataTrackInit()
    {
    }

    public virtual bool IsGooglePlay() => false;
}
