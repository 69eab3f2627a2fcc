using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// Stores a verified script assembly and its signature in the persistent hot-update root. They are kept as a pair:
/// the signature is replaced first and the assembly last, each through a flushed temporary file, and the script's
/// version tag only after both. A crash between the two leaves a pair that does not verify, which the load refuses
/// in favour of the packaged script, and a tag that still asks for the download. An assembly already stored with
/// the same bytes and signature is not written again.
/// </summary>
internal static class ScriptStore
{
    public enum Outcome
    {
        Stored,
        Unchanged,
        Failed,
    }

    public static Outcome Store(string folder, byte[] script, byte[]? signature)
    {
        var target = folder + "/" + GameLaunch.ScriptFileName;
        var signatureTarget = target + GameLaunch.SignatureExtension;
        if (Same(target, script) && (signature is null ? !File.Exists(signatureTarget) : Same(signatureTarget, signature))) return Outcome.Unchanged;
        if (signature is not null && !GameUtility.SafeWriteAllBytes(signatureTarget, signature)) return Outcome.Failed;
        if (signature is null && !GameUtility.SafeDeleteFile(signatureTarget)) return Outcome.Failed;
        return GameUtility.SafeWriteAllBytes(target, script) ? Outcome.Stored : Outcome.Failed;
    }

    private static bool Same(string path, byte[] bytes)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
