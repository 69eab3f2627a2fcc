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
internal sealed class ResourceDownloadInParallel(GameLaunch launch, FileRefusals refusals, Task storesAfter)
{
    public IEnumerator Run(int offset, string? root)
    {
        var files = launch.downFilePath;
        if (root is null)
        {
            foreach (var e in files) refusals.Refuse(e.file, Describe(e, root).RefusedBecause!);
            yield break;
        }

        // The script half has ended: the load's reads of the script go out now, while the files come in.
        launch.ReadScriptAhead();
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        var aheadStarted = false;
        using var journal = new InstalledListJournal(root);
        using var download = new ParallelResourceDownload(files, e => Describe(e, root), journal, GameLaunch.DownloadConcurrency, storesAfter);
        download.Start();
        var shown = launch.currentDownSize;
        var j = 0;
        while (true)
        {
            for (var done = download.Processed; j < done; j++) TakeOutcome(download, j, offset);
            // So does the manager's initialisation, once the bundles it reads are dealt with.
            aheadStarted = aheadStarted || launch.InitializeLoadAhead(file => StillToCome(positions, file, j));
            if (j == files.Count) break;
            if (download.IsDone && download.Processed == j)
            {
                // The pipeline ended before every file was dealt with: the rest counts as not stored.
                for (; j < files.Count; j++)
                {
                    launch.currentDownSize += launch.sizeList[offset + j];
                    refusals.Refuse(files[j].file, "the download was abandoned");
                }
                break;
            }
            var inFlight = 0f;
            for (var k = j; k < Math.Min(files.Count, j + 2 * Math.Max(1, GameLaunch.DownloadConcurrency)); k++) inFlight += download.Fraction(k) * launch.sizeList[offset + k];
            shown = Math.Max(shown, launch.currentDownSize + inFlight);
            launch.loadingUI.SetProgress(shown, launch.downSize);
            launch.loadingUI.SetLoadingText("total:" + files.Count + "  progress:  " + download.Fraction(j).ToString(CultureInfo.InvariantCulture) + "  " + j + "--" + files[j].file);
            yield return null;
        }
        launch.loadingUI.SetProgress(Math.Max(shown, launch.currentDownSize), launch.downSize);

        if (!File.Exists(journal.Path)) yield break;
        // Nothing else touches the installed list until the fold has ended.
        var folded = false;
        var listPath = root + "/" + GameLaunch.FileListName;
        var installed = launch.hotData;
        var fold = Task.Run(() => folded = journal.Fold(listPath, installed));
        while (!fold.IsCompleted) yield return null;
        if (!folded) refusals.CountUnlogged();
    }

    /// <summary>True while the entry <paramref name="file"/> of the download's list is at or after position <paramref name="taken"/>.</summary>
    private bool StillToCome(Dictionary<string, int> positions, string file, int taken)
    {
        if (!positions.TryGetValue(file, out var position)) positions[file] = position = launch.downFilePath.FindIndex(e => e.file == file);
        return position >= taken;
    }

    /// <summary>
    /// Where a file is fetched from and stored, or why it is refused before any transfer. The pipeline's worker calls
    /// it for each entry just before its transfer, so a long list costs the frame that starts the download nothing.
    /// </summary>
    private static ParallelResourceDownload.Item Describe(HotUpdate e, string? root)
    {
        var baseUrl = AssetBundleManager.DownloadUrl;
        var target = ResourceDownload.Target(e.file);
        var problem = root is null || target is null ? "it lies outside the resource root"
            : string.IsNullOrEmpty(baseUrl) ? "no update server is set"
            : AssetBundleManager.RequestPathProblem(baseUrl, e.file);
        return new ParallelResourceDownload.Item(e, problem is null ? baseUrl + e.file : null, target, problem);
    }

    private void TakeOutcome(ParallelResourceDownload download, int j, int offset)
    {
        var e = launch.downFilePath[j];
        launch.currentDownSize += launch.sizeList[offset + j];
        var (refusal, bytes) = download.Outcome(j);
        if (refusal is not null)
        {
            refusals.Refuse(e.file, refusal);
            return;
        }
        InstalledListJournal.Record(launch.hotData, e);
        LaunchLog.Milestone(LaunchLog.Stored, $"file={OutsideText.ForLog(e.file)} bytes={bytes}");
    }
}
