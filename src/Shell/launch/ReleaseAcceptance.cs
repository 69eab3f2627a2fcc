using System.Collections;
using System.Globalization;
using Tidewharf.Platform.Assets;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// Fetches what <see cref="ReleaseGate"/> decides on (the server's signed release descriptor and the highest one
/// installed: the packaged build's, and the last one accepted, kept in the persistent hot-update root), remembers the
/// release it accepts, and keeps that descriptor as the installed floor once the player agrees to the download.
/// </summary>
internal sealed class ReleaseAcceptance(FileRefusals refusals)
{
    private const string DescriptorSignature = ReleaseDescriptor.FileName + GameLaunch.SignatureExtension;

    private byte[]? acceptedBytes;
    private string? acceptedSignature;

    /// <summary>The server's release, accepted by the last check; the script and the list must be the ones it names.</summary>
    public ReleaseDescriptor? Accepted { get; private set; }

    public void Forget() => Accepted = null;

    /// <summary>Sets <see cref="Accepted"/> when the served release may be installed; otherwise refuses it with the reason.</summary>
    public IEnumerator Check(string serverSrc, string serverRes, DateTime now)
    {
        // The four reads are independent: all are in flight at once, then each is waited for.
        var manager = AssetBundleManager.Instance;
        var served = manager.DownloadAssetFileAsync(GameLaunch.DescriptorPath)?.LimitBody(ServerText.MaxDescriptorBytes);
        var servedSignature = manager.DownloadAssetFileAsync(GameLaunch.DescriptorPath + GameLaunch.SignatureExtension)?.LimitBody(ServerText.MaxTagBytes);
        var packaged = manager.RequestHotFileAsync(ReleaseDescriptor.FileName, true);
        var packagedSignature = manager.RequestHotFileAsync(DescriptorSignature, true);
        if (served is not null) yield return served;
        // The stored descriptor is read below; a record still being written is waited for first.
        yield return WaitRecorded();
        if (servedSignature is not null) yield return servedSignature;
        yield return packaged;
        yield return packagedSignature;

        var stored = AssetBundleUtility.GetPersistentDataPath(ReleaseDescriptor.FileName, true);
        var installed = ReleaseGate.Highest(
            ("the package", packaged.error is null ? packaged.bytes : null, packagedSignature.error is null ? packagedSignature.text : null),
            ("the data folder", GameUtility.SafeReadAllBytes(stored), GameUtility.SafeReadAllText(stored + GameLaunch.SignatureExtension)));
        var bytes = served is { error: null } ? (byte[])served.bytes.Clone() : null;
        var signature = servedSignature is { error: null } ? servedSignature.text : null;
        var release = ReleaseGate.Check(bytes, signature, serverSrc, serverRes, new DateTimeOffset(now), installed, out var reason);
        foreach (var request in new[] { served, servedSignature, packaged, packagedSignature }) request?.Dispose();

        if (release is null)
        {
            refusals.Refuse(GameLaunch.DescriptorPath, reason);
            yield break;
        }
        Accepted = release;
        acceptedBytes = bytes;
        acceptedSignature = signature;
        Platform.Core.Log.Info($"Release {release.Number} may be installed (the installed release is {(installed is null ? "none" : installed.Number.ToString(CultureInfo.InvariantCulture))}).");
    }

    /// <summary>
    /// The write <see cref="Record"/> started, run off the main thread; complete when nothing is being written. Files
    /// of the release are stored only once it is complete, so a release whose files are on the disk is always the
    /// recorded floor.
    /// </summary>
    public Task Recorded { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Keeps the accepted descriptor as the highest installed release once the player agrees to the download, so the
    /// same signed release can be continued and no older one is taken afterwards. The signature goes first: a pair
    /// cut in half does not verify and is skipped, leaving the packaged one as the floor. Both flushed writes run on a
    /// worker (see <see cref="Recorded"/>), in that order.
    /// </summary>
    public void Record()
    {
        if (acceptedBytes is null || acceptedSignature is null) return;
        var stored = AssetBundleUtility.GetPersistentDataPath(ReleaseDescriptor.FileName, true);
        if (stored is null) return;
        var bytes = acceptedBytes;
        var signature = acceptedSignature.Trim();
        var before = Recorded;
        Recorded = Task.Run(async () =>
        {
            // A second agreement in the same run writes after the first, never beside it.
            await before.ConfigureAwait(false);
            if (GameUtility.SafeWriteAllText(stored + GameLaunch.SignatureExtension, signature)) GameUtility.SafeWriteAllBytes(stored, bytes);
        });
    }

    /// <summary>Waits, frame by frame, until the accepted release's record is on the disk (or failed with an error line).</summary>
    public IEnumerator WaitRecorded()
    {
        while (!Recorded.IsCompleted) yield return null;
    }
}
