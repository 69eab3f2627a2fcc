using System.Diagnostics;
using Tidewharf.Platform.Assets;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// The sample game's two releases as scripts/publish-release makes them: the built launcher program copied to a
/// temporary folder with the first release installed in its StreamingAssets and published to a release folder for the
/// update server; <see cref="PublishSecond"/> publishes the second release into the same folder.
/// </summary>
public sealed class SampleReleases : IDisposable
{
    // The script builds the content builder and the sample script; two of its runs at once would build over each other.
    private static readonly Lock PublishLock = new();

    public SampleReleases()
    {
        Root = Path.Combine(Path.GetTempPath(), "tidewharf-releases-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var (privatePem, publicPem) = ReleaseSignature.CreateKeyPair();
        KeyFile = Path.Combine(Root, "signing.private.pem");
        File.WriteAllText(KeyFile, privatePem);
        PublicKeyFile = Path.Combine(Root, "signing.public.pem");
        File.WriteAllText(PublicKeyFile, publicPem);
        Folder = Path.Combine(Root, "launcher");
        ReleaseFixture.CopyFolder(Path.GetDirectoryName(RepositoryPaths.LauncherDll)!, Folder);
        Release = Path.Combine(Root, "release");
        Publish("--streaming", Path.Combine(Folder, "StreamingAssets"), "--release", Release);
    }

    public string Root { get; }

    public string KeyFile { get; }

    public string PublicKeyFile { get; }

    /// <summary>The launcher copy's folder, the first release in its StreamingAssets.</summary>
    public string Folder { get; }

    /// <summary>The release folder the update server serves.</summary>
    public string Release { get; }

    /// <summary>Whether the second release has been published into <see cref="Release"/>.</summary>
    public bool SecondPublished { get; private set; }

    /// <summary>Publishes the second release into <see cref="Release"/> (once; later calls do nothing).</summary>
    public void PublishSecond()
    {
        if (SecondPublished) return;
        Publish("--release", Release, "--second-release");
        SecondPublished = true;
    }

    /// <summary>The published file at <paramref name="serverPath"/> ("hotupdate/res/...").</summary>
    public byte[] Published(string serverPath) => File.ReadAllBytes(Path.Combine(Release, serverPath));

    /// <summary>Starts the launcher copy against <paramref name="server"/>, the update prompt answered "Yes"; see <see cref="InstalledLauncher.Start(UpdateServerHost, string, bool, string[])"/>.</summary>
    public LauncherProcess Start(UpdateServerHost server, string dataDirectory, bool withDisplay = false, params string[] more) =>
        InstalledLauncher.Start(Folder, PublicKeyFile, server.BaseUrl, dataDirectory, withDisplay, more);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    private void Publish(params string[] args)
    {
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryPaths.Root,
        };
        start.ArgumentList.Add(Path.Combine(RepositoryPaths.Root, "scripts", "publish-release"));
        start.ArgumentList.Add("--key");
        start.ArgumentList.Add(KeyFile);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        lock (PublishLock)
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException("scripts/publish-release did not finish within 5 minutes.\n" + output.Result + errors.Result);
            }
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"scripts/publish-release {string.Join(' ', args)} failed ({process.ExitCode}):\n{output.Result}\n{errors.Result}");
        }
    }
}
