using System.Collections;
using Tidewharf.Platform.Assets;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The script half of a download: fetches the script assembly with progress, verifies its signature and that it is
/// the script the accepted release names, and stores it with its signature through <see cref="ScriptStore"/>. Its
/// size is the first entry of <see cref="GameLaunch.sizeList"/>.
/// </summary>
internal sealed class ScriptDownload(GameLaunch launch, FileRefusals refusals, ReleaseAcceptance release)
{
    public IEnumerator Run()
    {
        var s = launch.sizeList.Count > 0 ? launch.sizeList[0] : 0f;
        var manager = AssetBundleManager.Instance;
        var request = manager.DownloadAssetFileAsync(GameLaunch.ScriptPath);
        if (request is null)
        {
            refusals.CountUnlogged();
            yield break;
        }
        while (!request.isDone)
        {
            launch.loadingUI.SetProgress(s * request.progress, launch.downSize);
            yield return null;
        }
        var signature = GameLaunch.SigningPublicKeyPem.Length == 0 ? null : manager.DownloadAssetFileAsync(GameLaunch.ScriptPath + GameLaunch.SignatureExtension);
        if (signature is not null) yield return signature;
        // The script is stored only once the release that names it is recorded.
        yield return release.WaitRecorded();
        Store(request, signature);
        request.Dispose();
        signature?.Dispose();
        launch.currentDownSize += s;
        launch.loadingUI.SetProgress(s, launch.downSize);
    }

    private void Store(ResourceWebRequester request, ResourceWebRequester? signature)
    {
        var folder = AssetBundleUtility.GetPersistentDataPath(null, true);
        if (request.error is not null) refusals.Refuse(GameLaunch.ScriptPath, "the download failed: " + request.error);
        else if (!SignatureCheck.IsSignedOrAllowed(GameLaunch.ScriptFileName, request.bytes, signature, out var reason)) refusals.Refuse(GameLaunch.ScriptPath, reason);
        else if (release.Accepted is { } accepted && ReleaseDescriptor.Sha256(request.bytes) != accepted.ScriptSha256) refusals.Refuse(GameLaunch.ScriptPath, $"it is not the script release {accepted.Number} names");
        else
        {
            // The signature is kept beside the stored script so the load can check the stored copy again.
            switch (folder is null ? ScriptStore.Outcome.Failed : ScriptStore.Store(folder, request.bytes, signature?.bytes))
            {
                case ScriptStore.Outcome.Failed:
                    refusals.Refuse(GameLaunch.ScriptPath, "it could not be written");
                    break;
                case ScriptStore.Outcome.Unchanged:
                    LaunchLog.Milestone(LaunchLog.Stored, $"file={GameLaunch.ScriptPath} bytes={request.bytes.Length} unchanged=True");
                    break;
                default:
                    LaunchLog.Milestone(LaunchLog.Stored, $"file={GameLaunch.ScriptPath} bytes={request.bytes.Length}");
                    break;
            }
        }
    }
}
