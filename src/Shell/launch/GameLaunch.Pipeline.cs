using System.Collections;
using System.Globalization;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The resource download with several transfers in flight (<see cref="DownloadPipeline.Parallel"/>): the files are
/// fetched, checked and stored off the main thread by <see cref="ParallelResourceDownload"/>; this frame task only
/// takes each file's outcome in list order (the same milestone lines as one file after another), keeps the installed
/// list in memory in step, and shows a progress figure that never goes back. The journal is folded into the list
/// off the main thread too.
/// </summary>
public sealed partial class GameLaunch
{
    private IEnumerator IE_DownloadResParallel(int offset, string? root)
    {
        var baseUrl = AssetBundleManager.DownloadUrl;
        // Each entry's URL and target are checked by the pipeline's worker before its transfer, not here for all at once.
        ParallelResourceDownload.Item Describe(HotUpdate e)
        {
            var target = ResourceTarget(e.file);
            var problem = root is null || target is null ? "it lies outside the resource root"
                : string.IsNullOrEmpty(baseUrl) ? "no update server is set"
                : AssetBundleManager.RequestPathProblem(baseUrl, e.file);
            return new ParallelResourceDownload.Item(e, problem is null ? baseUrl + e.file : null, target, problem);
        }
        if (root is null)
        {
            foreach (var e in downFilePath) Refuse(e.file, Describe(e).RefusedBecause!);
            yield break;
        }

        using var journal = new InstalledListJournal(root);
        using var download = new ParallelResourceDownload(downFilePath, Describe, journal, DownloadConcurrency);
        download.Start();
        var shown = currentDownSize;
        var j = 0;
        while (true)
        {
            for (var done = download.Processed; j < done; j++) TakeOutcome(download, j, offset);
            if (j == downFilePath.Count) break;
            if (download.IsDone && download.Processed == j)
            {
                // The pipeline ended before every file was dealt with: the rest counts as not stored.
                for (; j < downFilePath.Count; j++)
                {
                    currentDownSize += sizeList[offset + j];
                    Refuse(downFilePath[j].file, "the download was abandoned");
                }
                break;
            }
            var inFlight = 0f;
            for (var k = j; k < Math.Min(downFilePath.Count, j + 2 * Math.Max(1, DownloadConcurrency)); k++) inFlight += download.Fraction(k) * sizeList[offset + k];
            shown = Math.Max(shown, currentDownSize + inFlight);
            loadingUI.SetProgress(shown, downSize);
            loadingUI.SetLoadingText("total:" + downFilePath.Count + "  progress:  " + download.Fraction(j).ToString(CultureInfo.InvariantCulture) + "  " + j + "--" + downFilePath[j].file);
            yield return null;
        }
        loadingUI.SetProgress(Math.Max(shown, currentDownSize), downSize);

        if (!File.Exists(journal.Path)) yield break;
        // Nothing else touches the installed list until the fold has ended.
        var folded = false;
        var listPath = root + "/" + FileListName;
        var installed = hotData;
        var fold = Task.Run(() => folded = journal.Fold(listPath, installed));
        while (!fold.IsCompleted) yield return null;
        if (!folded) failedFiles++;
    }

    private void TakeOutcome(ParallelResourceDownload download, int j, int offset)
    {
        var e = downFilePath[j];
        currentDownSize += sizeList[offset + j];
        var (refusal, bytes) = download.Outcome(j);
        if (refusal is not null)
        {
            Refuse(e.file, refusal);
            return;
        }
        InstalledListJournal.Record(hotData, e);
        LaunchLog.Milestone(LaunchLog.Stored, $"file={OutsideText.ForLog(e.file)} bytes={bytes}");
    }
}
