using System.Security.Cryptography;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// Verification of the two files that decide what runs and what is fetched: the script assembly and the server's
/// file list are used only when their published signatures (ECDSA P-256, "name.sig" beside each) verify against
/// <see cref="SigningPublicKeyPem"/>.
/// </summary>
public sealed partial class GameLaunch
{
    public const string SignatureExtension = ReleaseSignature.Extension;

    /// <summary>The release signing key's public half (PEM), from the settings. Empty: see <see cref="AllowUnsignedScripts"/>.</summary>
    public static string SigningPublicKeyPem { get; set; } = string.Empty;

    /// <summary>Development switch: with no public key set, unsigned files are used with a warning instead of refused.</summary>
    public static bool AllowUnsignedScripts { get; set; }

    /// <summary>True when <paramref name="data"/> may be used: its signature verifies, or no key is set and the development switch allows it.</summary>
    private static bool IsSignedOrAllowed(string name, byte[] data, ResourceWebRequester? signature, out string reason)
    {
        if (SigningPublicKeyPem.Length == 0)
        {
            if (AllowUnsignedScripts)
            {
                Log.Warning($"{name} is used without a signature check: no signing key is set and unsigned files are allowed (development only).");
                reason = string.Empty;
                return true;
            }
            reason = "no signing key is set and unsigned files are not allowed";
            return false;
        }
        if (signature is null || signature.error is not null || signature.text.Trim().Length == 0)
        {
            reason = "its signature could not be fetched" + (signature?.error is { } error ? ": " + error : string.Empty);
            return false;
        }
        return IsSignatureValid(data, signature.text, out reason);
    }

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="data"/> by <see cref="SigningPublicKeyPem"/> (which must be set).</summary>
    internal static bool IsSignatureValid(byte[] data, string? signatureText, out string reason)
    {
        if (SigningPublicKeyPem.Length == 0)
        {
            reason = "no signing key is set";
            return false;
        }
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            reason = "its signature is missing";
            return false;
        }
        try
        {
            if (ReleaseSignature.Verify(data, signatureText.Trim(), SigningPublicKeyPem))
            {
                reason = string.Empty;
                return true;
            }
            reason = "its signature does not verify";
        }
        catch (Exception e) when (e is FormatException or ArgumentException or CryptographicException)
        {
            reason = "its signature or the signing key cannot be read: " + e.Message;
        }
        return false;
    }

    /// <summary>The server's file list, or null (with the reason logged) when it is missing, unsigned or malformed.</summary>
    private OrderedDictionary<string, HotUpdate>? ReadServerList(ResourceWebRequester? list, ResourceWebRequester? signature)
    {
        if (list is null || list.error is not null)
        {
            Refuse(FileListPath, "it could not be fetched" + (list?.error is { } error ? ": " + error : string.Empty));
            return null;
        }
        if (!IsSignedOrAllowed(FileListName, list.bytes, signature, out var reason))
        {
            Refuse(FileListPath, reason);
            return null;
        }
        if (acceptedRelease is { } release && ReleaseDescriptor.Sha256(list.bytes) != release.FileListSha256)
        {
            Refuse(FileListPath, $"it is not the file list release {release.Number} names");
            return null;
        }
        if (!HotUpdateList.TryParse(list.text, out var parsed, out var problem))
        {
            Refuse(FileListPath, "it cannot be read: " + problem);
            return null;
        }
        // The installed list may be empty; the server's never is: an empty one would count as a complete release.
        if (parsed.Count == 0)
        {
            Refuse(FileListPath, "it lists no files");
            return null;
        }
        return parsed;
    }
}
