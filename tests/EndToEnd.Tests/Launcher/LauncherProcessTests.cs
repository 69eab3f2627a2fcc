using System.Diagnostics;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>Runs the built launcher program as a user would and checks what it says and leaves behind.</summary>
public sealed class LauncherProcessTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "tidewharf-launcher-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
    }

    internal static (int ExitCode, string Output, string Errors) RunLauncher(bool withDisplay, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(RepositoryPaths.LauncherDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The launcher did not exit within 60 s.");
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void Without_a_display_it_says_so_and_fails_unless_headless()
    {
        var (exitCode, _, errors) = RunLauncher(withDisplay: false, "--data-dir", dataDirectory);
        Assert.Equal(3, exitCode);
        Assert.Contains("No display is available", errors, StringComparison.Ordinal);
        Assert.Contains("--headless", errors, StringComparison.Ordinal);

        var headless = RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--frames", "20");
        Assert.True(headless.ExitCode == 0, headless.Errors);
        Assert.Contains("Running with the headless backend.", headless.Output, StringComparison.Ordinal);
        Assert.Contains("stopped after 20 frames", headless.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dataDirectory, "prefs.db")));
        Assert.Contains("stopped after 20 frames", File.ReadAllText(Path.Combine(dataDirectory, "logs", "launcher.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Unusable_settings_are_listed_and_nothing_runs()
    {
        var (exitCode, output, errors) = RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--download-url", "ftp://example/", "--frames", "-1");
        Assert.Equal(2, exitCode);
        Assert.Contains("DownloadUrl must be an absolute http or https URL", errors, StringComparison.Ordinal);
        Assert.Contains("Frames must be 0 or more", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Running with", output, StringComparison.Ordinal);
    }
}
