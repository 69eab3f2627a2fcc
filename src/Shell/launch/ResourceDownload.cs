using System.Collections;
using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The resource half of a download: the changed files of <see cref="GameLaunch.downFilePath"/>, each checked against
/// its listed MD5 before it is stored, recorded in the journal once stored, and the journal folded into the installed
/// list at the end. With <see cref="DownloadPipeline.Frame"/> the files are fetched one after another, each waited
/// for frame by frame; with <see cref="DownloadPipeline.Parallel"/> <see cref="ResourceDownloadInParallel"/> does it.
/// No file is written before <c>storesAfter</c> (the accepted release's record) has completed.
/// </summary>
internal sealed class ResourceDownload(GameLaunch launch, FileRefusals refusals, Task storesAfter)
{
    /// <summary>Why an entry whose <see cref="Target"/> is null (or with no resource root) is refused.</summary>
    public const string OutsideRoot = "it lies outside the resource root";

    /// <summary>The persistent place of a list entry's file, or null when the entry is not a safe path under "hotupdate/res/".</summary>
    public static string? Target(string file)
    {
        if (!file.StartsWith(GameLaunch.ResourcePrefix, StringComparison.Ordinal) || file.Length == GameLaunch.ResourcePrefix.Length) return null;
        return AssetBundleUtility.GetPersistentDataPath(file[GameLaunch.ResourcePrefix.Length..], false);
    }

    /// <summary>Why <paramref name="body"/> is not the file <paramref name="e"/> lists (its MD5 differs), or null when it is.</summary>
    public static string? Md5Problem(HotUpdate e, byte[] body)
    {
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body));
        return string.Equals(md5, e.md5, StringComparison.OrdinalIgnoreCase) ? null : $"its MD5 {md5} is not the listed {OutsideText.ForLog(e.md5, 64)}";
    }

    public IEnumerator Run()
    {
        if (launch.downHotData is null) yield break;
        if (launch.downFilePath.Count == 0)
        {
            Log.Info("没有更新资源");
            if (AssetBundleUtility.GetPersistentDataPath(null, false) is { } folder)
            {
                using var left = new InstalledListJournal(folder);
                FoldJournal(left, folder);
            }
            yield break;
        }
        var offset = launch.sizeList.Count - launch.downFilePath.Count;
        launch.loadingUI.SetProgress(launch.currentDownSize, launch.downSize);
        Log.Info("有更新资源");
        var root = AssetBundleUtility.GetPersistentDataPath(null, false);
        var files = GameLaunch.Pipeline == DownloadPipeline.Parallel ? new ResourceDownloadInParallel(launch, refusals, storesAfter).Run(offset, root) : OneAfterAnother(offset, root);
        try
        {
            while (files.MoveNext()) yield return files.Current;
        }
        finally
        {
            // A stopped download cancels its transfers and closes its journal.
            (files as IDisposable)?.Dispose();
        }
    }

    /// <summary>The files one after another, each waited for frame by frame, checked, stored and recorded on the main thread.</summary>
    private IEnumerator OneAfterAnother(int offset, string? root)
    {
        var manager = AssetBundleManager.Instance;
        using var journal = root is null ? null : new InstalledListJournal(root);
        for (var j = 0; j < launch.downFilePath.Count; j++)
        {
            var e = launch.downFilePath[j];
            var s = launch.sizeList[offset + j];
            var request = manager.DownloadAssetBundleAsync(e.file);
            if (request is null)
            {
                refusals.CountUnlogged();
                continue;
            }
            while (!request.isDone)
            {
                launch.loadingUI.SetProgress(request.progress * s + launch.currentDownSize, launch.downSize);
                launch.loadingUI.SetLoadingText("total:" + launch.downFilePath.Count + "  progress:  " + request.progress.ToString(CultureInfo.InvariantCulture) + "  " + j + "--" + e.file);
                yield return null;
            }
            // No file of the release is written before the release itself is recorded.
            while (!storesAfter.IsCompleted) yield return null;
            launch.currentDownSize += s;
            if (Store(e, request, root) && Record(e, journal))
            {
                // Logged once the file is also in the installed list, so the line means the file will not be fetched again.
                LaunchLog.Milestone(LaunchLog.Stored, $"file={OutsideText.ForLog(e.file)} bytes={request.bytes.Length}");
            }
            request.Dispose();
            launch.loadingUI.SetProgress(launch.currentDownSize, launch.downSize);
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
        if (!journal.Fold(root + "/" + GameLaunch.FileListName, launch.hotData)) refusals.CountUnlogged();
    }

    private bool Store(HotUpdate e, ResourceWebRequester request, string? root)
    {
        if (request.error is not null) return refusals.Refuse(e.file, "the download failed: " + request.error);
        if (Md5Problem(e, request.bytes) is { } problem) return refusals.Refuse(e.file, problem);
        var target = Target(e.file);
        if (target is null || root is null) return refusals.Refuse(e.file, OutsideRoot);
        if (!GameUtility.SafeWriteAllBytes(target, request.bytes)) return refusals.Refuse(e.file, "it could not be written");
        return true;
    }

    /// <summary>Appends the stored file to the journal (on the disk when this returns true) and to <see cref="GameLaunch.hotData"/>.</summary>
    private bool Record(HotUpdate e, InstalledListJournal? journal)
    {
        if (journal is null || !journal.Append([e])) return refusals.Refuse(e.file, "it could not be recorded as stored");
        InstalledListJournal.Record(launch.hotData, e);
        return true;
    }
}
