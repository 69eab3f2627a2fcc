using System.Security.Cryptography;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// Signatures of released files (the script assembly and the file list). A signature lives beside its file as
/// "name.sig": one line of base64 holding the 64-byte ECDSA P-256 signature (r then s, big-endian) of the
/// SHA-256 of the file's bytes. Keys are PEM: the private key as PKCS#8 ("PRIVATE KEY"), the public key as
/// SubjectPublicKeyInfo ("PUBLIC KEY").
/// </summary>
public static class ReleaseSignature
{
    public const string Extension = ".sig";

    public static string SignatureFileName(string fileName) => fileName + Extension;

    public static string Sign(ReadOnlySpan<byte> data, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        var signature = privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Convert.ToBase64String(signature);
    }

    /// <summary>True only when <paramref name="signatureText"/> is a well-formed signature of <paramref name="data"/> by the key.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, string signatureText, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (string.IsNullOrWhiteSpace(signatureText)) return false;
        var signature = new byte[64];
        if (!Convert.TryFromBase64String(signatureText.Trim(), signature, out var written) || written != 64) return false;
        return publicKey.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    public static bool Verify(ReadOnlySpan<byte> data, string signatureText, string publicKeyPem)
    {
        using var key = LoadPublicKey(publicKeyPem);
        return Verify(data, signatureText, key);
    }

    /// <summary>Reads a P-256 key from PEM; another curve or a damaged key is an <see cref="ArgumentException"/> that does not repeat the key.</summary>
    public static ECDsa LoadPrivateKey(string pem) => Load(pem, requirePrivate: true);

    public static ECDsa LoadPublicKey(string pem) => Load(pem, requirePrivate: false);

    public static (string PrivatePem, string PublicPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    private static ECDsa Load(string pem, bool requirePrivate)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var parameters = key.ExportParameters(includePrivateParameters: false);
            if (parameters.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new ArgumentException("The key is not on the P-256 curve.");
            if (requirePrivate)
            {
                try
                {
                    key.ExportParameters(includePrivateParameters: true);
                }
                catch (CryptographicException)
                {
                    throw new ArgumentException("The PEM holds a public key; signing needs the private key.");
                }
            }
            return key;
        }
        catch (ArgumentException)
        {
            key.Dispose();
            throw;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ArgumentException("The key cannot be read: " + e.Message);
        }
    }
}
