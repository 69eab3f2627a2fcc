using System.Collections;
using System.Globalization;
using System.Text;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The hot-update check and download. The check compares the installed version tags with the server's, works out
/// which resource files changed and asks the player; the download fetches the script assembly and then the changed
/// resource files one after another, verifies each before it is stored, records each stored file in the installed
/// file list and writes the version tags last, each half's tag once that half is complete. The release as a whole
/// must pass <see cref="ReleaseGate"/> (signed descriptor, no rollback, no relabelling) before anything is offered.
/// A file that fails (transfer error, bad signature, wrong digest, a path outside the resource root) is not stored
/// and not recorded; its half's tag and the interrupted-download flag then stay as they were, so the next start
/// offers what is still missing. One check runs at a time and the game is loaded once per run.
/// </summary>
public sealed partial class GameLaunch
{
    public const string SrcVersionPath = "hotupdate/src/src_version.bytes";
    public const string SrcSizePath = "hotupdate/src/src_size.bytes";
    public const string ScriptPath = "hotupdate/src/HotFix_Project.dll";
    public const string ResVersionPath = "hotupdate/res/res_version.bytes";
    public const string FileListPath = "hotupdate/res/hotupdate.json";
    public const string ResourcePrefix = "hotupdate/res/";
    public const string ScriptFileName = "HotFix_Project.dll";
    public const string FileListName = "hotupdate.json";
    public const string DescriptorPath = "hotupdate/" + ReleaseDescriptor.FileName;

    /// <summary>How resource files are fetched and stored (a setting); <see cref="DownloadPipeline.Parallel"/> by default.</summary>
    public static DownloadPipeline Pipeline { get; set; } = DownloadPipeline.Parallel;

    /// <summary>Transfers in flight at once with <see cref="DownloadPipeline.Parallel"/> (a setting, 1 or more).</summary>
    public static int DownloadConcurrency { get; set; } = 5;

    public ResourceWebRequester? downHotVersion;
    public ResourceWebRequester? downAssetVersion;
    public bool has_src;
    public bool has_res;
    public float downSize;
    public List<float> sizeList = [];
    public List<HotUpdate> downFilePath = [];
    public OrderedDictionary<string, HotUpdate> hotData = new(StringComparer.Ordinal);
    public OrderedDictionary<string, HotUpdate>? downHotData;
    public FrameTask? checkCoro;
    public float currentDownSize;

    /// <summary>Files of the running download that could not be stored (or were refused before it started).</summary>
    private int failedFiles;

    /// <summary>The server's release, accepted by the check; the script and the list must be the ones it names.</summary>
    private ReleaseDescriptor? acceptedRelease;
    private byte[]? acceptedReleaseBytes;
    private string? acceptedReleaseSignature;

    private FrameTask? stopCheckCoro;
    private bool loadStarted;

    private bool promptPending;
    private int promptFrame;

    public void CheckHotupdate()
    {
        if (checkCoro is not null)
        {
            LaunchLog.Milestone(LaunchLog.Retry);
            StopFrameTask(checkCoro);
            // The old check's time-out goes with it, or it would fire again and load the game a second time.
            if (stopCheckCoro is not null) StopFrameTask(stopCheckCoro);
            stopCheckCoro = null;
        }
        checkCoro = StartFrameTask(IE_CheckHotUpdate(), nameof(IE_CheckHotUpdate));
    }

    public void Download()
    {
        World.Current.Preferences?.SetInt(IsDownloadKey, 1);
        RecordAcceptedRelease();
        loadingUI.SetLoadingText("正在下载更新文件...");
        loadingUI.SetProgress(0);
        StartFrameTask(IE_StartDownload(), nameof(IE_StartDownload));
    }

    /// <summary>Starts the load; only the first call in a run does anything, whichever path of the flow makes it.</summary>
    public void LoadGame()
    {
        if (loadStarted)
        {
            Log.Warning("The game is already loading; a second load in this run is ignored.");
            return;
        }
        loadStarted = true;
        StartFrameTask(IE_LoadGame(), nameof(IE_LoadGame));
    }

    private IEnumerator IE_CheckHotUpdate()
    {
        if (isDebug)
        {
            LoadGame();
            yield break;
        }
        if (IsNetworkReachability() == NETWORK_TYPE.NONE)
        {
            LaunchLog.Milestone(LaunchLog.CheckStarted, "network=none");
            if (isDownload == 1) ShowRetry();
            else LoadGame();
            yield break;
        }
        LaunchLog.Milestone(LaunchLog.CheckStarted, "network=" + IsNetworkReachability());
        loadingUI.SetLoadingText("正在检测更新...");
        DisposeTag(ref downHotVersion);
        DisposeTag(ref downAssetVersion);

        // Both server tags and both installed tags are asked for at once; only the first server request is timed.
        var manager = AssetBundleManager.Instance;
        downHotVersion = manager.DownloadAssetFileAsync(SrcVersionPath);
        downAssetVersion = manager.DownloadAssetFileAsync(ResVersionPath);
        var localSrc = manager.RequestHotFileAsync("src_version.bytes", false);
        var localRes = manager.RequestAssetFileAsync("res_version.bytes", false);
        checkState = CHECK_STATE.WAITING;
        stopCheckCoro = StartFrameTask(IE_StopCheck(), nameof(IE_StopCheck));
        if (downHotVersion is not null) yield return downHotVersion;
        if (checkState == CHECK_STATE.STOP)
        {
            DisposeTag(ref downHotVersion);
            DisposeTag(ref downAssetVersion);
            localSrc.Dispose();
            localRes.Dispose();
            yield break;
        }
        checkState = CHECK_STATE.CHECK_DONE;

        if (downAssetVersion is not null) yield return downAssetVersion;
        yield return localSrc;
        yield return localRes;

        // With an interrupted download pending, the installed files may be half updated: a check that cannot reach
        // the server, for whatever reason, asks the player to retry instead of loading them.
        if (isDownload == 1 && (downHotVersion?.error is not null || downAssetVersion?.error is not null || downHotVersion is null || downAssetVersion is null))
        {
            Log.Error("The update server could not be asked: " + OutsideText.ForLog((downHotVersion?.error ?? downAssetVersion?.error) ?? "no request"));
            localSrc.Dispose();
            localRes.Dispose();
            ShowRetry();
            yield break;
        }
        var serverSrc = ServerTag(downHotVersion, SrcVersionPath);
        var serverRes = ServerTag(downAssetVersion, ResVersionPath);
        has_src = !string.IsNullOrEmpty(serverSrc) && serverSrc != localSrc.text;
        has_res = !string.IsNullOrEmpty(serverRes) && serverRes != localRes.text;
        Log.Info("本地代码热更版本：" + OutsideText.ForLog(localSrc.text) + "  服务器代码热更版本：" + (downHotVersion is null ? " null" : serverSrc));
        Log.Info("本地资源版本：" + OutsideText.ForLog(localRes.text) + "  服务器资源版本：" + (downAssetVersion is null ? " null" : serverRes));
        LaunchLog.Milestone(LaunchLog.Tags, $"local-src={OutsideText.ForLog(localSrc.text)} server-src={serverSrc} local-res={OutsideText.ForLog(localRes.text)} server-res={serverRes} has-src={has_src} has-res={has_res}");
        localSrc.Dispose();
        localRes.Dispose();

        if (!has_src && !has_res)
        {
            // Both installed tags are the server's: every half is complete. A run killed after it wrote the tags but
            // before it cleared the interrupted-download flag left the flag set; it is cleared here, or every later
            // start without network would ask to retry a download that has nothing left to fetch.
            if (isDownload == 1 && serverSrc.Length > 0 && serverRes.Length > 0)
            {
                World.Current.Preferences?.SetInt(IsDownloadKey, 0);
                Log.Info("The installed release is complete; the interrupted-download flag is cleared.");
            }
            LoadGame();
            yield break;
        }

        // The installed list is read alongside the release check. Nothing more is asked of the server until the
        // release is accepted; then the script size and both parts of the server's list are asked for at once.
        var localList = has_res ? manager.RequestAssetFileAsync(FileListName, false) : null;
        acceptedRelease = null;
        if (SigningPublicKeyPem.Length > 0)
        {
            var check = IE_CheckRelease(serverSrc, serverRes);
            while (check.MoveNext()) yield return check.Current;
            if (acceptedRelease is null)
            {
                localList?.Dispose();
                has_src = has_res = false;
                LoadGame();
                yield break;
            }
        }
        var sizeRequest = has_src ? manager.DownloadAssetFileAsync(SrcSizePath) : null;
        var serverList = has_res ? manager.DownloadAssetFileAsync(FileListPath) : null;
        var serverListSig = has_res && SigningPublicKeyPem.Length > 0 ? manager.DownloadAssetFileAsync(FileListPath + SignatureExtension) : null;

        sizeList = [];
        downSize = 0;
        currentDownSize = 0;
        downFilePath = [];
        failedFiles = 0;
        if (has_src)
        {
            if (sizeRequest is not null) yield return sizeRequest;
            AddScriptSize(sizeRequest);
        }
        if (localList is not null)
        {
            yield return localList;
            Log.Info(OutsideText.ForLog(localList.text, 2048));
            if (!HotUpdateList.TryParse(localList.text, out hotData, out var localProblem))
                Log.Error($"The installed {FileListName} cannot be read ({localProblem}); every listed server file counts as changed.");
            localList.Dispose();
            if (AssetBundleUtility.GetPersistentDataPath(null, false) is { } resourceRoot && InstalledListJournal.Replay(resourceRoot, hotData) is > 0 and var replayed)
                Log.Info($"{replayed} stored files recorded by an interrupted download are taken into the installed list.");

            if (serverList is not null) yield return serverList;
            if (serverListSig is not null) yield return serverListSig;
            downHotData = ReadServerList(serverList, serverListSig);
            serverList?.Dispose();
            serverListSig?.Dispose();
            if (downHotData is null) has_res = false;
            else CollectChangedFiles(downHotData);
        }
        if (!has_src && !has_res)
        {
            // The only half that was due could not be used; nothing is offered.
            LoadGame();
            yield break;
        }
        if (isDownload == 1) ShowPrompt(LaunchLog.Prompt, "continue", () => loadingUI.ShowContinueDowload(downSize));
        else ShowPrompt(LaunchLog.Prompt, "update", () => loadingUI.ShowHotTips(downSize));
    }

    private IEnumerator IE_StopCheck()
    {
        yield return new WaitSeconds(isDownload == 1 ? 3f : 1f);
        if (checkState == CHECK_STATE.CHECK_DONE)
        {
            Log.Error("返回结果");
            yield break;
        }
        Log.Error("超时");
        LaunchLog.Milestone(LaunchLog.TimeOut, "flag=" + isDownload);
        if (isDownload == 1) ShowRetry();
        else LoadGame();
        checkState = CHECK_STATE.STOP;
    }

    private IEnumerator IE_StartDownload()
    {
        // Entries the check refused belong to the resource half.
        var resFailures = failedFiles;
        var srcFailures = 0;
        if (has_src)
        {
            var before = failedFiles;
            yield return IE_DownloadSrc();
            srcFailures = failedFiles - before;
        }
        if (has_res)
        {
            var before = failedFiles;
            yield return IE_DownloadRes();
            resFailures += failedFiles - before;
        }
        // Each half's tag is written once that half is complete, so a failure in one never makes the other be
        // fetched again; a half with a failure keeps its old tag and is offered again at the next start.
        var srcComplete = has_src && srcFailures == 0;
        var resComplete = has_res && resFailures == 0;
        if (srcComplete && downHotVersion is not null) StoreTag(downHotVersion, AssetBundleUtility.GetPersistentDataPath(null, true) + "/src_version.bytes");
        if (resComplete && downAssetVersion is not null) StoreTag(downAssetVersion, AssetBundleUtility.GetPersistentDataPath(null, false) + "/res_version.bytes");
        DisposeTag(ref downHotVersion);
        DisposeTag(ref downAssetVersion);
        if (srcFailures + resFailures > 0)
        {
            LaunchLog.Milestone(LaunchLog.DownloadIncomplete, "failed-files=" + (srcFailures + resFailures));
            LoadGame();
            yield break;
        }
        World.Current.Preferences?.SetInt(IsDownloadKey, 0);
        LaunchLog.Milestone(LaunchLog.DownloadFinished, string.Create(CultureInfo.InvariantCulture, $"size-kb={currentDownSize}"));
        LoadGame();
    }

    private IEnumerator IE_DownloadSrc()
    {
        var s = sizeList.Count > 0 ? sizeList[0] : 0f;
        var manager = AssetBundleManager.Instance;
        var request = manager.DownloadAssetFileAsync(ScriptPath);
        if (request is null)
        {
            failedFiles++;
            yield break;
        }
        while (!request.isDone)
        {
            loadingUI.SetProgress(s * request.progress, downSize);
            yield return null;
        }
        var signature = SigningPublicKeyPem.Length == 0 ? null : manager.DownloadAssetFileAsync(ScriptPath + SignatureExtension);
        if (signature is not null) yield return signature;

        var folder = AssetBundleUtility.GetPersistentDataPath(null, true);
        if (request.error is not null) Refuse(ScriptPath, "the download failed: " + request.error);
        else if (!IsSignedOrAllowed(ScriptFileName, request.bytes, signature, out var reason)) Refuse(ScriptPath, reason);
        else if (acceptedRelease is { } release && ReleaseDescriptor.Sha256(request.bytes) != release.ScriptSha256) Refuse(ScriptPath, $"it is not the script release {release.Number} names");
        else
        {
            // The signature is kept beside the stored script so the load can check the stored copy again.
            switch (folder is null ? ScriptStore.Outcome.Failed : ScriptStore.Store(folder, request.bytes, signature?.bytes))
            {
                case ScriptStore.Outcome.Failed:
                    Refuse(ScriptPath, "it could not be written");
                    break;
                case ScriptStore.Outcome.Unchanged:
                    LaunchLog.Milestone(LaunchLog.Stored, $"file={ScriptPath} bytes={request.bytes.Length} unchanged=True");
                    break;
                default:
                    LaunchLog.Milestone(LaunchLog.Stored, $"file={ScriptPath} bytes={request.bytes.Length}");
                    break;
            }
        }
        request.Dispose();
        signature?.Dispose();
        currentDownSize += s;
        loadingUI.SetProgress(s, downSize);
    }

    private IEnumerator IE_DownloadRes()
    {
        if (downHotData is null) yield break;
        if (downFilePath.Count == 0)
        {
            Log.Info("没有更新资源");
            if (AssetBundleUtility.GetPersistentDataPath(null, false) is { } folder)
            {
                using var left = new InstalledListJournal(folder);
                FoldJournal(left, folder);
            }
            yield break;
        }
        var offset = sizeList.Count - downFilePath.Count;
        loadingUI.SetProgress(currentDownSize, downSize);
        Log.Info("有更新资源");
        var root = AssetBundleUtility.GetPersistentDataPath(null, false);
        if (Pipeline == DownloadPipeline.Parallel)
        {
            var parallel = IE_DownloadResParallel(offset, root);
            try
            {
                while (parallel.MoveNext()) yield return parallel.Current;
            }
            finally
            {
                // A stopped download cancels its transfers.
                (parallel as IDisposable)?.Dispose();
            }
            yield break;
        }
        var manager = AssetBundleManager.Instance;
        using var journal = root is null ? null : new InstalledListJournal(root);
        for (var j = 0; j < downFilePath.Count; j++)
        {
            var e = downFilePath[j];
            var s = sizeList[offset + j];
            var request = manager.DownloadAssetBundleAsync(e.file);
            if (request is null)
            {
                failedFiles++;
                continue;
            }
            while (!request.isDone)
            {
                loadingUI.SetProgress(request.progress * s + currentDownSize, downSize);
                loadingUI.SetLoadingText("total:" + downFilePath.Count + "  progress:  " + request.progress.ToString(CultureInfo.InvariantCulture) + "  " + j + "--" + e.file);
                yield return null;
            }
            currentDownSize += s;
            if (StoreResource(e, request, root) && RecordFile(e, journal))
            {
                // Logged once the file is also in the installed list, so the line means the file will not be fetched again.
                LaunchLog.Milestone(LaunchLog.Stored, $"file={OutsideText.ForLog(e.file)} bytes={request.bytes.Length}");
            }
            request.Dispose();
            loadingUI.SetProgress(currentDownSize, downSize);
        }
        FoldJournal(journal, root);
    }

    /// <summary>
    /// Folds the record of stored files into the installed list at the end of the resource download (also one a killed
    /// run left behind, replayed by the check). A list that cannot be written counts as a failed file, so the resource
    /// tag stays and the journal is replayed at the next start.
    /// </summary>
    private void FoldJournal(InstalledListJournal? journal, string? root)
    {
        if (journal is null || root is null || !File.Exists(journal.Path)) return;
        if (!journal.Fold(root + "/" + FileListName, hotData)) failedFiles++;
    }

    private bool StoreResource(HotUpdate e, ResourceWebRequester request, string? root)
    {
        if (request.error is not null) return Refuse(e.file, "the download failed: " + request.error);
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(request.bytes));
        if (!string.Equals(md5, e.md5, StringComparison.OrdinalIgnoreCase)) return Refuse(e.file, $"its MD5 {md5} is not the listed {OutsideText.ForLog(e.md5, 64)}");
        var target = ResourceTarget(e.file);
        if (target is null || root is null) return Refuse(e.file, "it lies outside the resource root");
        if (!GameUtility.SafeWriteAllBytes(target, request.bytes)) return Refuse(e.file, "it could not be written");
        return true;
    }

    /// <summary>Appends the stored file to the journal (on the disk when this returns true) and to <see cref="hotData"/>.</summary>
    private bool RecordFile(HotUpdate e, InstalledListJournal? journal)
    {
        if (journal is null || !journal.Append([e])) return Refuse(e.file, "it could not be recorded as stored");
        InstalledListJournal.Record(hotData, e);
        return true;
    }

    private void AddScriptSize(ResourceWebRequester? sizeRequest)
    {
        var text = sizeRequest is { error: null } ? sizeRequest.text : string.Empty;
        sizeRequest?.Dispose();
        if (ServerText.Kilobytes(text, out var problem) is { } size)
        {
            sizeList.Add(size);
            downSize += size;
            return;
        }
        // Without a usable size the assembly counts as 0 kilobytes; its place in the size list is kept.
        Log.Error($"{SrcSizePath} is missing or unusable ({problem}); the script assembly counts as 0 kb.");
        sizeList.Add(0f);
    }

    private void CollectChangedFiles(OrderedDictionary<string, HotUpdate> serverList)
    {
        foreach (var (name, entry) in serverList)
        {
            if (hotData.TryGetValue(name, out var installed) && installed.md5 == entry.md5) continue;
            var problem = ServerText.EntryProblem(name, entry) ?? (ResourceTarget(entry.file) is null ? "it lies outside the resource root" : null);
            if (problem is not null)
            {
                Refuse(entry.file, problem);
                continue;
            }
            if (ServerText.Kilobytes(entry.size, out var sizeProblem) is not { } size)
            {
                Refuse(entry.file, sizeProblem!);
                continue;
            }
            downFilePath.Add(entry);
            sizeList.Add(size);
            downSize += size;
        }
    }

    /// <summary>The persistent place of a list entry's file, or null when the entry is not a safe path under "hotupdate/res/".</summary>
    private static string? ResourceTarget(string file)
    {
        if (!file.StartsWith(ResourcePrefix, StringComparison.Ordinal) || file.Length == ResourcePrefix.Length) return null;
        return AssetBundleUtility.GetPersistentDataPath(file[ResourcePrefix.Length..], false);
    }

    private bool Refuse(string file, string reason)
    {
        failedFiles++;
        Log.Error($"Not stored: {OutsideText.ForLog(file)}: {OutsideText.ForLog(reason, 512)}.");
        LaunchLog.Milestone(LaunchLog.Refused, $"file={OutsideText.ForLog(file)} reason=\"{OutsideText.ForLog(reason, 512)}\"");
        return false;
    }

    /// <summary>The server's tag, or empty text (that half is then current) when the request failed or the tag is refused.</summary>
    private string ServerTag(ResourceWebRequester? request, string path)
    {
        if (request is not { error: null }) return string.Empty;
        var tag = request.text;
        if (ServerText.TagProblem(tag) is { } problem)
        {
            Refuse(path, "the tag is refused: " + problem);
            return string.Empty;
        }
        return tag;
    }

    private static void StoreTag(ResourceWebRequester request, string path)
    {
        // Only a tag the check accepted gets here, so what is stored and logged is short and plain.
        if (request.error is not null || ServerText.TagProblem(request.text) is not null) return;
        if (GameUtility.SafeWriteAllBytes(path, request.bytes))
            LaunchLog.Milestone(LaunchLog.Stored, "file=" + Path.GetFileName(path) + " tag=" + OutsideText.ForLog(Encoding.UTF8.GetString(request.bytes)));
    }

    private static void DisposeTag(ref ResourceWebRequester? request)
    {
        request?.Dispose();
        request = null;
    }

    private void ShowRetry() => ShowPrompt(LaunchLog.Prompt, "retry", loadingUI.RetryTips);

    private void ShowPrompt(string milestone, string kind, Action show)
    {
        show();
        LaunchLog.Milestone(milestone, kind == "retry"
            ? "kind=retry"
            : string.Create(CultureInfo.InvariantCulture, $"kind={kind} size-kb={downSize} files={downFilePath.Count} script={has_src}"));
        promptPending = true;
        promptFrame = Time.FrameCount;
    }

    private void PressAutoAnswer()
    {
        if (!promptPending || AutoAnswer == LaunchAnswer.None || Time.FrameCount <= promptFrame) return;
        promptPending = false;
        if (!loadingUI.hotTips.ActiveSelf) return;
        var button = AutoAnswer == LaunchAnswer.Yes
            ? (loadingUI.yesBtn.SceneObject.ActiveSelf ? loadingUI.yesBtn : loadingUI.retryBtn)
            : (loadingUI.noBtn.SceneObject.ActiveSelf ? loadingUI.noBtn : loadingUI.quitBtn);
        button.OnClick.Invoke();
    }
}
