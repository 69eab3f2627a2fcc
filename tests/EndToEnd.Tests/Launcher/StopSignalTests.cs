namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>A launcher asked to stop from outside quits through its normal quit path (the game's quit handlers run).</summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "tidewharf-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_stop_signal_quits_like_closing_the_window(string signal)
    {
        using var launcher = LauncherProcess.Start(RepositoryPaths.LauncherDll, withDisplay: false, ["--data-dir", dataDirectory, "--headless"]);
        launcher.WaitForLine("Running with the headless backend.", TimeSpan.FromSeconds(60));
        // A few frames in, so the signal meets the running frame loop.
        launcher.WaitForLine("[launch] check-started", TimeSpan.FromSeconds(60));
        launcher.Signal(signal);
        launcher.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(launcher.ExitCode == 0, $"exit code {launcher.ExitCode}\n{launcher.Output}\n{launcher.Errors}");
        Assert.Contains("Tidewharf stopped after", launcher.Output, StringComparison.Ordinal);
    }
}
