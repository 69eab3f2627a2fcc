using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>
/// <c>keygen</c>: an ECDSA P-256 key pair as "NAME.private.pem" (PKCS#8, readable by the owner only) and
/// "NAME.public.pem" (SubjectPublicKeyInfo). The private key is never printed; existing keys are kept unless forced.
/// </summary>
internal static class KeyGeneration
{
    public static (string PrivatePath, string PublicPath) Run(string folder, string name, bool force, IBuildReporter reporter)
    {
        if (name.Length == 0 || name.Contains('/') || SafePath.Problem(name) is not null) throw new BuildException($"\"{name}\" is not a plain key name.");
        var privatePath = Path.Combine(Path.GetFullPath(folder), name + ".private.pem");
        var publicPath = Path.Combine(Path.GetFullPath(folder), name + ".public.pem");
        if (!force && (File.Exists(privatePath) || File.Exists(publicPath)))
            throw new BuildException($"A key named \"{name}\" already exists in {folder}; pass --force to replace it.");
        var (privatePem, publicPem) = ReleaseSignature.CreateKeyPair();
        AtomicFile.WriteAllText(privatePath, privatePem, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        AtomicFile.WriteAllText(publicPath, publicPem);
        reporter.Note($"Wrote the private key to {privatePath} (keep it secret, out of the repository).");
        reporter.Note($"Wrote the public key to {publicPath}; the launcher's signing public key setting is:");
        reporter.Note(publicPem.Trim());
        return (privatePath, publicPath);
    }
}
