using Tidewharf.TestSupport;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// The launcher copy installed without a game script, and a release that publishes the sample game's script
/// assembly (game/HotFix_Project as its build wrote it) over the same content.
/// </summary>
public sealed class SampleGameLauncher : IDisposable
{
    public InstalledLauncher Launcher { get; } =
        new(new ReleaseFixture(static _ => { }, installedScript: null, newerScript: File.ReadAllBytes(SampleGame.ScriptPath)));

    public void Dispose() => Launcher.Dispose();
}
