/*
 * Runs the update server through "dotnet run" in a child process whose working directory is a
 * fresh temporary folder, to prove that a relative --folder is resolved there. The constructor
 * lays out a small release, the test learns the address from the server's first output line and
 * fetches the file over HTTP. Dispose deletes the folder, so the process must have ended by then.
 */
using System.Diagnostics;
using Tidewharf.TestSupport;

namespace Tidewharf.UpdateServer.Tests;

/// <summary>Commands as the README writes them, run from a folder of the user's.</summary>
public sealed class DocumentedCommandTests : IDisposable
{
    private readonly string caller = Path.Combine(Path.GetTempPath(), "tidewharf-caller-" + Guid.NewGuid().ToString("N"));

    public DocumentedCommandTests()
    {
        Directory.CreateDirectory(Path.Combine(caller, "release", "hotupdate", "res"));
        File.WriteAllText(Path.Combine(caller, "release", "hotupdate", "res", "res_version.bytes"), "r1");
    }

    public void Dispose() => Directory.Delete(caller, recursive: true);

    [Fact]
    public async Task Serving_a_release_takes_the_relative_folder_from_the_callers_directory()
    {
        // "dotnet run --project tools/UpdateServer -- --folder release", started from the caller's folder (built by
        // the tests' own build, so without building again).
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = caller, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments after the bare "--" go to the server. Port 0 lets the system pick a free port,
        // so only the printed line tells the address.
        foreach (var argument in new[] { "run", "--no-build", "-c", RepositoryFolder.Configuration, "--project", Path.Combine(RepositoryFolder.Root, "tools", "UpdateServer"), "--", "--folder", "release", "--port", "0" })
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        try
        {
            // A null line means that the output closed before anything was printed.
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (line is null) Assert.Fail("The server ended without a word: " + await process.StandardError.ReadToEndAsync());
            Assert.StartsWith($"Serving {Path.Combine(caller, "release")} at http://127.0.0.1:", line, StringComparison.Ordinal);
            var url = line.Split(" at ")[1].Split(' ')[0];
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            Assert.Equal("r1", await client.GetStringAsync(url + "hotupdate/res/res_version.bytes"));
        }
        finally
        {
            // "dotnet run" starts the server as its own child, so killing just the parent could
            // leave it running in the folder that Dispose deletes.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}
