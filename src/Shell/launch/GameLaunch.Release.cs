using System.Collections;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// Fetching what <see cref="ReleaseGate"/> decides on: the server's signed release descriptor and the highest one
/// installed (the packaged build's, and the last one accepted, kept in the persistent hot-update root).
/// </summary>
public sealed partial class GameLaunch
{
    private const string DescriptorSignature = ReleaseDescriptor.FileName + SignatureExtension;

    /// <summary>Sets <see cref="acceptedRelease"/> when the served release may be installed; otherwise refuses it with the reason.</summary>
    private IEnumerator IE_CheckRelease(string serverSrc, string serverRes)
    {
        // The four reads are independent: all are in flight at once, then each is waited for.
        var manager = AssetBundleManager.Instance;
        var served = manager.DownloadAssetFileAsync(DescriptorPath);
        var servedSignature = manager.DownloadAssetFileAsync(DescriptorPath + SignatureExtension);
        var packaged = manager.RequestHotFileAsync(ReleaseDescriptor.FileName, true);
        var packagedSignature = manager.RequestHotFileAsync(DescriptorSignature, true);
        if (served is not null) yield return served;
        if (servedSignature is not null) yield return servedSignature;
        yield return packaged;
        yield return packagedSignature;

        var stored = AssetBundleUtility.GetPersistentDataPath(ReleaseDescriptor.FileName, true);
        var installed = ReleaseGate.Highest(
            ("the package", packaged.error is null ? packaged.bytes : null, packagedSignature.error is null ? packagedSignature.text : null),
            ("the data folder", GameUtility.SafeReadAllBytes(stored), GameUtility.SafeReadAllText(stored + SignatureExtension)));
        var bytes = served is { error: null } ? (byte[])served.bytes.Clone() : null;
        var signature = servedSignature is { error: null } ? servedSignature.text : null;
        var release = ReleaseGate.Check(bytes, signature, serverSrc, serverRes, new DateTimeOffset(netTime), installed, out var reason);
        foreach (var request in new[] { served, servedSignature, packaged, packagedSignature }) request?.Dispose();

        if (release is null)
        {
            Refuse(DescriptorPath, reason);
            yield break;
        }
        acceptedRelease = release;
        acceptedReleaseBytes = bytes;
        acceptedReleaseSignature = signature;
        Log.Info($"Release {release.Number} may be installed (the installed release is {(installed is null ? "none" : installed.Number.ToString(System.Globalization.CultureInfo.InvariantCulture))}).");
    }

    /// <summary>
    /// Keeps the accepted descriptor as the highest installed release once the player agrees to the download, so the
    /// same signed release can be continued and no older one is taken afterwards. The signature goes first: a pair
    /// cut in half does not verify and is skipped, leaving the packaged one as the floor.
    /// </summary>
    private void RecordAcceptedRelease()
    {
        if (acceptedReleaseBytes is null || acceptedReleaseSignature is null) return;
        var stored = AssetBundleUtility.GetPersistentDataPath(ReleaseDescriptor.FileName, true);
        if (stored is null) return;
        if (GameUtility.SafeWriteAllText(stored + SignatureExtension, acceptedReleaseSignature.Trim())) GameUtility.SafeWriteAllBytes(stored, acceptedReleaseBytes);
    }
}
