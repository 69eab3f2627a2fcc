/*
 * Runs the built launcher dll with dotnet in a child process and judges it by its exit code, its
 * two output streams and the files it leaves. Tests go through RunLauncher, which returns only
 * once the process has ended, so files can be inspected straight afterwards. The exit codes
 * checked are 0 for a completed run, 2 for unusable settings, 3 for no display and 4 for an
 * unusable data folder. xUnit builds a new instance per test, so each test has its own data path,
 * which Dispose clears.
 */
using System.Diagnostics;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>Runs the built launcher program as a user would and checks what it says and leaves behind.</summary>
public sealed class LauncherProcessTests : IDisposable
{
    /// <summary>
    /// Only a path is made up here; no folder is created. Tests rely on that: one asserts that the
    /// folder is still absent after a refused start, another puts a file at this path.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "tidewharf-launcher-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit calls this after each test, passed or failed. The check is needed because some tests
    /// end without a folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dataDirectory)) Directory.Delete(dataDirectory, recursive: true);
    }

    /// <summary>
    /// Without a display both variables are removed, so a desktop session on the test machine
    /// cannot leak in; with one, null leaves the inherited environment untouched.
    /// </summary>
    internal static (int ExitCode, string Output, string Errors) RunLauncher(bool withDisplay, params string[] args) =>
        RunLauncher(withDisplay ? null : new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, args);

    /// <summary>Runs the launcher with these environment variables changed (null removes one).</summary>
    internal static (int ExitCode, string Output, string Errors) RunLauncher(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(RepositoryPaths.LauncherDll);
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills a pipe nobody empties would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Child processes are killed too, so a hung run leaves none behind; Assert.Fail then
            // throws and ends the test.
            process.Kill(entireProcessTree: true);
            Assert.Fail("The launcher did not exit within 60 s.");
        }
        process.WaitForExit();
        // Result waits until each stream has been read to its end, so text written just before the
        // exit is included.
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Two runs share one data folder: the first lacks --headless and must fail with 3, the second
    /// adds it and must succeed without a display.
    /// </summary>
    [Fact]
    public void Without_a_display_it_says_so_and_fails_unless_headless()
    {
        var (exitCode, _, errors) = RunLauncher(withDisplay: false, "--data-dir", dataDirectory);
        Assert.Equal(3, exitCode);
        Assert.Contains("No display is available", errors, StringComparison.Ordinal);
        Assert.Contains("--headless", errors, StringComparison.Ordinal);

        var headless = RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--frames", "20");
        // Assert.True is used instead of Assert.Equal so that a failure shows the launcher's own
        // error text.
        Assert.True(headless.ExitCode == 0, headless.Errors);
        Assert.Contains("Running with the headless backend.", headless.Output, StringComparison.Ordinal);
        Assert.Contains("stopped after 20 frames", headless.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dataDirectory, "prefs.db")));
        Assert.Contains("stopped after 20 frames", File.ReadAllText(Path.Combine(dataDirectory, "logs", "launcher.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_records_its_compile_profile_in_the_cache_and_a_damaged_or_blocked_profile_changes_nothing()
    {
        var first = RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--frames", "5");
        Assert.True(first.ExitCode == 0, first.Errors);
        var profile = Path.Combine(dataDirectory, "cache", "launcher-start.jitprofile");
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, "no start-up profile was recorded");

        // A damaged profile gives no head start and nothing else.
        File.WriteAllBytes(profile, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
        var damaged = RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--frames", "5");
        Assert.True(damaged.ExitCode == 0, damaged.Errors);
        Assert.Contains("stopped after 5 frames", damaged.Output, StringComparison.Ordinal);

        // A data folder that is a file is still refused with its reason, not by the profile.
        var blocked = Path.Combine(dataDirectory, "blocked");
        // The first run has already created the parent folder, so this write succeeds, and Dispose
        // removes the file along with it.
        File.WriteAllText(blocked, "");
        var refused = RunLauncher(withDisplay: false, "--data-dir", blocked, "--headless", "--frames", "5");
        Assert.Equal(4, refused.ExitCode);
        Assert.Contains("is a file, not a folder", refused.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Unusable_settings_are_listed_and_nothing_runs()
    {
        // Four bad values must give five messages in one run, so checking cannot stop at the
        // first. shot.jpg causes two: it is no .png, and a screenshot needs a window while
        // --headless is given. Only the width is passed, so the 720 in the size message is not
        // from this command line.
        var (exitCode, output, errors) = RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--download-url", "ftp://example/", "--frames", "-1",
            "--screenshot", "shot.jpg", "--WindowWidth", "100000");
        Assert.Equal(2, exitCode);
        Assert.Contains("DownloadUrl must be an absolute http or https URL", errors, StringComparison.Ordinal);
        Assert.Contains("Frames must be 0 or more", errors, StringComparison.Ordinal);
        Assert.Contains("Screenshot must name a .png file", errors, StringComparison.Ordinal);
        Assert.Contains("Screenshot needs a window", errors, StringComparison.Ordinal);
        Assert.Contains("at most 16384×16384 pixels (got 100000×720)", errors, StringComparison.Ordinal);
        // A started headless run prints "Running with the headless backend.", so the missing
        // prefix shows that none was started.
        Assert.DoesNotContain("Running with", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_settings_table_and_unknown_options_are_refused_with_the_valid_ones()
    {
        var help = RunLauncher(withDisplay: false, "--help");
        Assert.True(help.ExitCode == 0, help.Errors);
        foreach (var expected in new[] { "--DownloadUrl, --download-url", "http://127.0.0.1:8000/", "None, Yes, No", "Exit codes" })
            Assert.Contains(expected, help.Output, StringComparison.Ordinal);

        // The unknown option no longer swallows the next one: nothing runs, and the valid options are listed.
        var (exitCode, output, errors) = RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--verbose", "--headless", "--frames", "5");
        Assert.Equal(2, exitCode);
        Assert.Contains("Unknown option \"--verbose\".", errors, StringComparison.Ordinal);
        Assert.Contains("Valid options: --help, ", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Running with", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(dataDirectory), "nothing is written before the settings are usable");
    }

    [Fact]
    public void A_display_that_names_no_reachable_server_is_reported_like_no_display()
    {
        // A display number nothing serves: the launcher must not reach the window library's own failure.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = ":93", ["WAYLAND_DISPLAY"] = null };
        var (exitCode, _, errors) = RunLauncher(environment, "--data-dir", dataDirectory, "--frames", "5");
        Assert.Equal(3, exitCode);
        Assert.Contains("No display is available (DISPLAY=:93 names no X server that answers)", errors, StringComparison.Ordinal);
        Assert.Contains("--headless", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_named_with_the_reason_and_a_documented_code()
    {
        File.WriteAllText(dataDirectory, "not a folder");
        try
        {
            var (exitCode, _, errors) = RunLauncher(withDisplay: false, "--data-dir", dataDirectory, "--headless", "--frames", "5");
            Assert.Equal(4, exitCode);
            Assert.Contains($"The data folder cannot be used: {dataDirectory} is a file, not a folder.", errors, StringComparison.Ordinal);
            // .NET stack trace lines begin with this text, so its absence shows that the user gets
            // a message and not an exception dump.
            Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        }
        finally
        {
            // Dispose looks only for a directory, and Directory.Exists is false for a file, so the
            // test has to delete the file itself, even when an assertion fails.
            File.Delete(dataDirectory);
        }
    }
}
