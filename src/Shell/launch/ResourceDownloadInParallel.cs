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
    /// <summary>About a millisecond of outcomes (the milestone line and the list entry of each) at most per frame.</summary>
    private const int OutcomesPerFrame = 256;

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
        var listPath = root + "/" + GameLaunch.FileListName;
        // The pipeline writes the installed list file itself once the last file is recorded; nothing else writes it meanwhile.
        download.FoldAtEnd(listPath, launch.hotData);
        download.Start();
        var shown = launch.currentDownSize;
        var j = 0;
        while (true)
        {
            // Files are recorded in bursts (one flush for many); a frame takes at most OutcomesPerFrame of them.
            for (var done = Math.Min(download.Processed, j + OutcomesPerFrame); j < done; j++) TakeOutcome(download, j, offset);
            // So does the manager's initialisation, once the bundles it reads are dealt with.
            aheadStarted = aheadStarted || launch.InitializeLoadAhead(file => StillToCome(positions, file, j));
            // The last outcome is taken; the pipeline folds the journal right after recording the last file.
            if (j == files.Count && download.IsDone) break;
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
            if (j == files.Count)
            {
                yield return null;
                continue;
            }
            var inFlight = 0f;
            for (var k = j; k < Math.Min(files.Count, j + 2 * Math.Max(1, GameLaunch.DownloadConcurrency)); k++) inFlight += download.Fraction(k) * launch.sizeList[offset + k];
            shown = Math.Max(shown, launch.currentDownSize + inFlight);
            launch.loadingUI.SetProgress(shown, launch.downSize);
            launch.loadingUI.SetLoadingText("total:" + files.Count + "  progress:  " + download.Fraction(j).ToString(CultureInfo.InvariantCulture) + "  " + j + "--" + files[j].file);
            yield return null;
        }
        launch.loadingUI.SetProgress(Math.Max(shown, launch.currentDownSize), launch.downSize);

        if (download.Folded is { } foldedThere)
        {
            if (!foldedThere) refusals.CountUnlogged();
            yield break;
        }
        // Abandoned: what was recorded is folded here.
        if (!File.Exists(journal.Path)) yield break;
        var folded = false;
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
        var problem = root is null || target is null ? ResourceDownload.OutsideRoot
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
