using System.Security.Cryptography;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// Verification of the files that decide what runs and what is fetched: the script assembly, the server's file list
/// and the release descriptor are used only when their published signatures (ECDSA P-256, "name.sig" beside each)
/// verify against <see cref="GameLaunch.SigningPublicKeyPem"/>.
/// </summary>
internal static class SignatureCheck
{
    /// <summary>True when <paramref name="data"/> may be used: its signature verifies, or no key is set and the development switch allows it.</summary>
    public static bool IsSignedOrAllowed(string name, byte[] data, ResourceWebRequester? signature, out string reason)
    {
        if (GameLaunch.SigningPublicKeyPem.Length == 0)
        {
            if (GameLaunch.AllowUnsignedScripts)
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
        return IsValid(data, signature.text, out reason);
    }

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="data"/> by the signing key (which must be set).</summary>
    public static bool IsValid(byte[] data, string? signatureText, out string reason)
    {
        if (GameLaunch.SigningPublicKeyPem.Length == 0)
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
            if (ReleaseSignature.Verify(data, signatureText.Trim(), GameLaunch.SigningPublicKeyPem))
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
}
