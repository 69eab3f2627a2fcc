using System.Globalization;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// Decides whether the release the update server describes may be installed. The server's descriptor must carry a
/// valid signature, name exactly the tags the server serves, not have expired, and be newer than the highest
/// release this launcher has installed (the packaged build's own descriptor, or the last one accepted from a
/// server): a lower number is a rollback, the same number with other content a relabelled release. The same
/// release again (an interrupted download) passes.
/// </summary>
internal static class ReleaseGate
{
    /// <summary>The accepted descriptor, or null with the reason the release is refused.</summary>
    public static ReleaseDescriptor? Check(byte[]? descriptorBytes, string? signature, string serverSrc, string serverRes, DateTimeOffset now, ReleaseDescriptor? installed, out string reason)
    {
        if (descriptorBytes is null)
        {
            reason = "the release descriptor could not be fetched";
            return null;
        }
        if (!SignatureCheck.IsValid(descriptorBytes, signature, out var signatureProblem))
        {
            reason = "the release descriptor is refused: " + signatureProblem;
            return null;
        }
        var release = ReleaseDescriptor.Read(descriptorBytes, out var problem);
        if (release is null)
        {
            reason = "the release descriptor cannot be read: " + problem;
            return null;
        }
        if (release.SrcVersion != serverSrc || release.ResVersion != serverRes)
        {
            reason = $"release {release.Number} names the tags {OutsideText.ForLog(release.SrcVersion, 40)} and {OutsideText.ForLog(release.ResVersion, 40)}, not the served {OutsideText.ForLog(serverSrc, 40)} and {OutsideText.ForLog(serverRes, 40)}";
            return null;
        }
        if (release.Expires is { } expires && now > expires)
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"release {release.Number} expired at {expires.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC");
            return null;
        }
        if (installed is not null)
        {
            if (release.Number < installed.Number)
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"release {release.Number} is older than the installed release {installed.Number}");
                return null;
            }
            if (release.Number == installed.Number && !release.SameContent(installed))
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"release {release.Number} is the number of the installed release but its content differs");
                return null;
            }
        }
        reason = string.Empty;
        return release;
    }

    /// <summary>
    /// The higher-numbered of the descriptors given as (bytes, signature) pairs whose signatures verify; one that does
    /// not verify or cannot be read is skipped with an error line. Null when none is usable.
    /// </summary>
    public static ReleaseDescriptor? Highest(params (string Where, byte[]? Bytes, string? Signature)[] candidates)
    {
        ReleaseDescriptor? highest = null;
        foreach (var (where, bytes, signature) in candidates)
        {
            if (bytes is null || bytes.Length == 0) continue;
            if (!SignatureCheck.IsValid(bytes, signature, out var problem))
            {
                Log.Error($"The installed release descriptor in {where} is skipped: {problem}.");
                continue;
            }
            var descriptor = ReleaseDescriptor.Read(bytes, out problem);
            if (descriptor is null)
            {
                Log.Error($"The installed release descriptor in {where} is skipped: {problem}.");
                continue;
            }
            if (highest is null || descriptor.Number > highest.Number) highest = descriptor;
        }
        return highest;
    }
}
