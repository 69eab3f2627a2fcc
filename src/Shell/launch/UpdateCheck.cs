using System.Collections;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// One update check, run as the launch controller's frame task: the network test, the version tags (server and
/// installed, asked for at once; only the first server request is timed, by <see cref="TimeOut"/>), the release
/// check, then what is due (<see cref="DownloadPlan"/>), and the prompt. The working fields it fills are the launch controller's own (<see cref="GameLaunch.has_src"/>,
/// <see cref="GameLaunch.sizeList"/>, ...). Every path that does not prompt ends in <see cref="GameLaunch.LoadGame"/>
/// or the retry prompt.
/// </summary>
internal sealed class UpdateCheck(GameLaunch launch, UpdatePrompt prompt, ReleaseAcceptance release, FileRefusals refusals)
{
    private ResourceWebRequester? localSrc;
    private ResourceWebRequester? localRes;
    private string serverSrc = string.Empty;
    private string serverRes = string.Empty;
    private FrameTask? timeOut;

    public IEnumerator Run()
    {
        if (launch.isDebug)
        {
            launch.LoadGame();
            yield break;
        }
        if (!NetworkReachable()) yield break;
        AskForTags();
        if (launch.downHotVersion is not null) yield return launch.downHotVersion;
        if (launch.checkState == GameLaunch.CHECK_STATE.STOP)
        {
            // The time-out fired first and has already chosen the next step.
            DisposeAll();
            yield break;
        }
        launch.checkState = GameLaunch.CHECK_STATE.CHECK_DONE;
        if (launch.downAssetVersion is not null) yield return launch.downAssetVersion;
        yield return localSrc!;
        yield return localRes!;
        if (!ServerAnswered()) yield break;
        CompareTags();
        if (!launch.has_src && !launch.has_res)
        {
            ClearFinishedFlag();
            launch.LoadGame();
            yield break;
        }

        // The installed list is read alongside the release check. Nothing more is asked of the server until the
        // release is accepted; then the script size and both parts of the server's list are asked for at once.
        var localList = launch.has_res ? AssetBundleManager.Instance.RequestAssetFileAsync(GameLaunch.FileListName, false) : null;
        release.Forget();
        if (GameLaunch.SigningPublicKeyPem.Length > 0)
        {
            var check = release.Check(serverSrc, serverRes, launch.netTime);
            while (check.MoveNext()) yield return check.Current;
            if (release.Accepted is null)
            {
                localList?.Dispose();
                launch.has_src = launch.has_res = false;
                launch.LoadGame();
                yield break;
            }
        }
        var due = new DownloadPlan(launch, release, refusals).Collect(localList);
        while (due.MoveNext()) yield return due.Current;
        if (!launch.has_src && !launch.has_res)
        {
            // The only half that was due could not be used; nothing is offered.
            launch.LoadGame();
            yield break;
        }
        prompt.ShowDownload();
    }

    /// <summary>Stops this check's time-out, if it is still waiting (a new check replaces this one).</summary>
    public void StopTimeOut()
    {
        if (timeOut is not null) launch.StopFrameTask(timeOut);
        timeOut = null;
    }

    /// <summary>The time-out of the first server request: 3 s with an interrupted download pending, else 1 s.</summary>
    private IEnumerator TimeOut()
    {
        yield return new WaitSeconds(launch.isDownload == 1 ? 3f : 1f);
        if (launch.checkState == GameLaunch.CHECK_STATE.CHECK_DONE)
        {
            Log.Error("返回结果");
            yield break;
        }
        Log.Error("超时");
        LaunchLog.Milestone(LaunchLog.TimeOut, "flag=" + launch.isDownload);
        if (launch.isDownload == 1) prompt.ShowRetry();
        else launch.LoadGame();
        launch.checkState = GameLaunch.CHECK_STATE.STOP;
    }

    /// <summary>False, with the retry prompt or the load started, when there is no network.</summary>
    private bool NetworkReachable()
    {
        if (launch.IsNetworkReachability() == NETWORK_TYPE.NONE)
        {
            LaunchLog.Milestone(LaunchLog.CheckStarted, "network=none");
            if (launch.isDownload == 1) prompt.ShowRetry();
            else launch.LoadGame();
            return false;
        }
        LaunchLog.Milestone(LaunchLog.CheckStarted, "network=" + launch.IsNetworkReachability());
        return true;
    }

    /// <summary>Both server tags and both installed tags are asked for at once, and the time-out is started.</summary>
    private void AskForTags()
    {
        launch.loadingUI.SetLoadingText("正在检测更新...");
        GameLaunch.DisposeTag(ref launch.downHotVersion);
        GameLaunch.DisposeTag(ref launch.downAssetVersion);
        var manager = AssetBundleManager.Instance;
        launch.downHotVersion = manager.DownloadAssetFileAsync(GameLaunch.SrcVersionPath)?.LimitBody(ServerText.MaxTagBytes);
        launch.downAssetVersion = manager.DownloadAssetFileAsync(GameLaunch.ResVersionPath)?.LimitBody(ServerText.MaxTagBytes);
        localSrc = manager.RequestHotFileAsync(GameLaunch.SrcVersionFileName, false);
        localRes = manager.RequestAssetFileAsync(BuildUtils.ResVersionFileName, false);
        launch.checkState = GameLaunch.CHECK_STATE.WAITING;
        timeOut = launch.StartFrameTask(TimeOut(), "IE_StopCheck");
    }

    /// <summary>
    /// With an interrupted download pending, the installed files may be half updated: a check that cannot reach the
    /// server, for whatever reason, asks the player to retry instead of loading them. False when it does.
    /// </summary>
    private bool ServerAnswered()
    {
        var hot = launch.downHotVersion;
        var asset = launch.downAssetVersion;
        if (launch.isDownload == 1 && (hot?.error is not null || asset?.error is not null || hot is null || asset is null))
        {
            Log.Error("The update server could not be asked: " + OutsideText.ForLog((hot?.error ?? asset?.error) ?? "no request"));
            localSrc!.Dispose();
            localRes!.Dispose();
            prompt.ShowRetry();
            return false;
        }
        return true;
    }

    /// <summary>Sets <see cref="GameLaunch.has_src"/> and <see cref="GameLaunch.has_res"/> from the tags, logs them and lets go of the installed ones.</summary>
    private void CompareTags()
    {
        serverSrc = ServerTag(launch.downHotVersion, GameLaunch.SrcVersionPath);
        serverRes = ServerTag(launch.downAssetVersion, GameLaunch.ResVersionPath);
        var installedSrc = localSrc!.text;
        var installedRes = localRes!.text;
        launch.has_src = !string.IsNullOrEmpty(serverSrc) && serverSrc != installedSrc;
        launch.has_res = !string.IsNullOrEmpty(serverRes) && serverRes != installedRes;
        Log.Info("本地代码热更版本：" + OutsideText.ForLog(installedSrc) + "  服务器代码热更版本：" + (launch.downHotVersion is null ? " null" : serverSrc));
        Log.Info("本地资源版本：" + OutsideText.ForLog(installedRes) + "  服务器资源版本：" + (launch.downAssetVersion is null ? " null" : serverRes));
        LaunchLog.Milestone(LaunchLog.Tags, $"local-src={OutsideText.ForLog(installedSrc)} server-src={serverSrc} local-res={OutsideText.ForLog(installedRes)} server-res={serverRes} has-src={launch.has_src} has-res={launch.has_res}");
        localSrc.Dispose();
        localRes.Dispose();
    }

    /// <summary>
    /// Both installed tags are the server's: every half is complete. A run killed after it wrote the tags but before
    /// it cleared the interrupted-download flag left the flag set; it is cleared here, or every later start without
    /// network would ask to retry a download that has nothing left to fetch.
    /// </summary>
    private void ClearFinishedFlag()
    {
        if (launch.isDownload != 1 || serverSrc.Length == 0 || serverRes.Length == 0) return;
        World.Current.Preferences?.SetInt(GameLaunch.IsDownloadKey, 0);
        Log.Info("The installed release is complete; the interrupted-download flag is cleared.");
    }

    /// <summary>The server's tag, or empty text (that half is then current) when the request failed or the tag is refused.</summary>
    private string ServerTag(ResourceWebRequester? request, string path)
    {
        if (request is { BodyOverLimit: true })
        {
            refusals.Refuse(path, $"the tag is refused: it is longer than {ServerText.MaxTagBytes} bytes");
            return string.Empty;
        }
        if (request is not { error: null }) return string.Empty;
        var tag = request.text;
        if (ServerText.TagProblem(tag) is { } problem)
        {
            refusals.Refuse(path, "the tag is refused: " + problem);
            return string.Empty;
        }
        return tag;
    }

    private void DisposeAll()
    {
        GameLaunch.DisposeTag(ref launch.downHotVersion);
        GameLaunch.DisposeTag(ref launch.downAssetVersion);
        localSrc!.Dispose();
        localRes!.Dispose();
    }
}
