using Tidewharf.Platform.Storage;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// The built launcher program copied to a temporary folder with an installed build in its StreamingAssets folder
/// (where the launcher looks for it, beside its own dll), and the signed release of a newer build for the update
/// server. By default the newer build changes two resource files, a small one first and then a texts bundle of about
/// 4 MiB whose transfer a chunk delay can stretch over seconds, plus the script assembly (a real one in both builds,
/// so the game is entered).
/// </summary>
public sealed class InstalledLauncher : IDisposable
{
    public const int GreetingPadding = 4 * 1024 * 1024;

    public InstalledLauncher()
        : this(new ReleaseFixture(ReleaseFixture.NewerGreeting(GreetingPadding), ReleaseFixture.EnterableScript(1), ReleaseFixture.EnterableScript(2)))
    {
    }

    /// <summary>The launcher copy with <paramref name="fixture"/>'s installed build; disposing this disposes the fixture.</summary>
    internal InstalledLauncher(ReleaseFixture fixture)
    {
        Fixture = fixture;
        Folder = Path.Combine(Fixture.Root, "launcher");
        ReleaseFixture.CopyFolder(Path.GetDirectoryName(RepositoryPaths.LauncherDll)!, Folder);
        ReleaseFixture.CopyFolder(Fixture.Streaming, Path.Combine(Folder, "StreamingAssets"));
        PublicKeyFile = Path.Combine(Fixture.Root, "signing.public.pem");
        File.WriteAllText(PublicKeyFile, Fixture.PublicPem);
    }

    public ReleaseFixture Fixture { get; }

    /// <summary>The launcher copy's folder.</summary>
    public string Folder { get; }

    public string PublicKeyFile { get; }

    /// <summary>
    /// Starts the launcher copy against <paramref name="server"/> (the update files and the network time), keeping its
    /// data in <paramref name="dataDirectory"/>, with the update prompt answered "Yes"; headless unless
    /// <paramref name="withDisplay"/>. <paramref name="more"/> is added to the command line.
    /// </summary>
    public LauncherProcess Start(UpdateServerHost server, string dataDirectory, bool withDisplay = false, params string[] more) =>
        Start(server.BaseUrl, dataDirectory, withDisplay, more);

    /// <summary>As the other form, against any server that serves the release folder at <paramref name="baseUrl"/>.</summary>
    public LauncherProcess Start(string baseUrl, string dataDirectory, bool withDisplay = false, params string[] more) =>
        Start(Folder, PublicKeyFile, baseUrl, dataDirectory, withDisplay, more);

    /// <summary>Starts the launcher copy in <paramref name="folder"/>, verifying with <paramref name="publicKeyFile"/>; otherwise as the other forms.</summary>
    internal static LauncherProcess Start(string folder, string publicKeyFile, string baseUrl, string dataDirectory, bool withDisplay, IEnumerable<string> more)
    {
        List<string> args =
        [
            "--data-dir", dataDirectory,
            "--download-url", baseUrl,
            "--TimeSourceUrl", baseUrl + GameLaunch.ResVersionPath,
            "--SigningPublicKey", publicKeyFile,
            "--auto-answer", "Yes",
        ];
        if (!withDisplay) args.Add("--headless");
        args.AddRange(more);
        return LauncherProcess.Start(Path.Combine(folder, Path.GetFileName(RepositoryPaths.LauncherDll)), withDisplay, args);
    }

    /// <summary>The interrupted-download flag in a data folder's preferences file; -1 when it was never set.</summary>
    public static int IsDownloadFlag(string dataDirectory)
    {
        using var preferences = PreferencesStore.Open(Path.Combine(dataDirectory, "prefs.db"));
        return preferences.GetInt(GameLaunch.IsDownloadKey, -1);
    }

    /// <summary>The game's save ("PLAYER_DATA") in a data folder's preferences file; "(none)" when there is none.</summary>
    public static string SavedGame(string dataDirectory)
    {
        using var preferences = PreferencesStore.Open(Path.Combine(dataDirectory, "prefs.db"));
        return preferences.GetString("PLAYER_DATA", "(none)");
    }

    public void Dispose() => Fixture.Dispose();
}
