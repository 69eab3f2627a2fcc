namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// One launcher per data folder: a second start on a folder a running launcher uses is refused before it writes
/// anything, and a launcher that was killed leaves no lock behind.
/// </summary>
public sealed class SingleLauncherTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "tidewharf-single-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
    }

    private LauncherProcess StartRunning()
    {
        var launcher = LauncherProcess.Start(RepositoryPaths.LauncherDll, withDisplay: false, ["--data-dir", dataDirectory, "--headless"]);
        launcher.WaitForLine("[launch] check-started", Patience);
        return launcher;
    }

    private string LogText => File.ReadAllText(Path.Combine(dataDirectory, "logs", "launcher.log"));

    private static int Count(string text, string fragment) => text.Split(fragment).Length - 1;

    [Fact]
    public void A_second_launcher_on_the_same_data_folder_is_refused_while_the_first_runs_and_the_first_saves_as_usual()
    {
        using var first = StartRunning();

        var (exitCode, output, errors) = LauncherProcessTests.RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--frames", "5");
        Assert.True(exitCode == 5, $"exit code {exitCode}\n{output}\n{errors}");
        Assert.Contains($"Another launcher is already running on the data folder {dataDirectory};", errors, StringComparison.Ordinal);
        Assert.Contains("--data-dir", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Running with", output, StringComparison.Ordinal);
        // The refused start wrote nothing to the running one's log.
        Assert.Equal(1, Count(LogText, "Tidewharf starting"));

        // The first one still runs, and quits and saves as it would have.
        first.Signal("TERM");
        first.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Output}\n{first.Errors}");
        Assert.Contains("Tidewharf stopped after", first.Output, StringComparison.Ordinal);

        // Once it has stopped, the folder is free again.
        var next = LauncherProcessTests.RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--frames", "5");
        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}\n{next.Output}\n{next.Errors}");
        Assert.Contains("stopped after 5 frames", next.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_launcher_killed_outright_leaves_no_lock_and_the_next_start_runs()
    {
        using (var killed = StartRunning())
        {
            var refused = LauncherProcessTests.RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--frames", "5");
            Assert.True(refused.ExitCode == 5, $"exit code {refused.ExitCode}: the running launcher held no lock\n{refused.Errors}");
            // SIGKILL: no handler, no clean-up of its own; only the system can drop the lock.
            killed.Kill();
        }

        var next = LauncherProcessTests.RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--frames", "5");
        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}\n{next.Output}\n{next.Errors}");
        Assert.Contains("stopped after 5 frames", next.Output, StringComparison.Ordinal);
        Assert.Equal(2, Count(LogText, "Tidewharf starting"));
    }
}
