using System.Security.Cryptography;
using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>Reads signing keys for the commands; errors name the file, never its contents.</summary>
internal static class KeyFiles
{
    public static ECDsa LoadPrivate(string path)
    {
        if (!File.Exists(path)) throw new BuildException($"The key file {path} does not exist.");
        try
        {
            return ReleaseSignature.LoadPrivateKey(File.ReadAllText(path));
        }
        catch (ArgumentException e)
        {
            throw new BuildException($"The key file {path} cannot be used for signing: {e.Message}");
        }
    }
}
