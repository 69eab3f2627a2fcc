using System.Collections;
using System.Globalization;
using System.Text;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The download the player agreed to, run as the launch controller's frame task: the script half
/// (<see cref="ScriptDownload"/>), then the resource half (<see cref="ResourceDownload"/>), then each half's version
/// tag once that half is complete, so a failure in one never makes the other be fetched again. The
/// interrupted-download flag is cleared only when nothing failed; the load follows in every case.
/// </summary>
internal sealed class UpdateDownload(GameLaunch launch, FileRefusals refusals, ReleaseAcceptance release)
{
    public IEnumerator Run()
    {
        // Entries the check refused belong to the resource half.
        var resFailures = refusals.Count;
        var srcFailures = 0;
        if (launch.has_src)
        {
            var before = refusals.Count;
            yield return new ScriptDownload(launch, refusals, release).Run();
            srcFailures = refusals.Count - before;
        }
        if (launch.has_res)
        {
            var before = refusals.Count;
            yield return new ResourceDownload(launch, refusals, release.Recorded).Run();
            resFailures += refusals.Count - before;
        }
        // A half with a failure keeps its old tag and is offered again at the next start.
        var srcComplete = launch.has_src && srcFailures == 0;
        var resComplete = launch.has_res && resFailures == 0;
        if (srcComplete && launch.downHotVersion is not null) StoreTag(launch.downHotVersion, AssetBundleUtility.GetPersistentDataPath(null, true) + "/" + GameLaunch.SrcVersionFileName);
        if (resComplete && launch.downAssetVersion is not null) StoreTag(launch.downAssetVersion, AssetBundleUtility.GetPersistentDataPath(null, false) + "/" + BuildUtils.ResVersionFileName);
        GameLaunch.DisposeTag(ref launch.downHotVersion);
        GameLaunch.DisposeTag(ref launch.downAssetVersion);
        if (srcFailures + resFailures > 0)
        {
            LaunchLog.Milestone(LaunchLog.DownloadIncomplete, "failed-files=" + (srcFailures + resFailures));
            launch.LoadGame();
            yield break;
        }
        World.Current.Preferences?.SetInt(GameLaunch.IsDownloadKey, 0);
        LaunchLog.Milestone(LaunchLog.DownloadFinished, string.Create(CultureInfo.InvariantCulture, $"size-kb={launch.currentDownSize:F2}"));
        launch.LoadGame();
    }

    private static void StoreTag(ResourceWebRequester request, string path)
    {
        // Only a tag the check accepted gets here, so what is stored and logged is short and plain.
        if (request.error is not null || ServerText.TagProblem(request.text) is not null) return;
        if (GameUtility.SafeWriteAllBytes(path, request.bytes))
            LaunchLog.Milestone(LaunchLog.Stored, "file=" + Path.GetFileName(path) + " tag=" + OutsideText.ForLog(Encoding.UTF8.GetString(request.bytes)));
    }
}
