using System.Diagnostics;
using System.Reflection;
using System.Text;
using Tidewharf.Platform.Storage;

namespace Tidewharf.Platform.Tests.Storage;

/// <summary>
/// Kills a real child process right after its Set calls return and checks the values are in the file.
/// The child is tests/StorageCrashProbe, which the test project builds alongside itself.
/// </summary>
public sealed class PreferencesStoreCrashTests : IDisposable
{
    private const int ValueCount = 100;
    private static readonly TimeSpan ChildBound = TimeSpan.FromSeconds(30);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Values_set_before_the_process_is_killed_are_in_the_file()
    {
        var probe = ProbePath();
        var path = folder.PathOf("prefs.db");
        var errors = new StringBuilder();

        using (var child = Start(DotnetHost(), [probe, path, ValueCount.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            child.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
            child.BeginErrorReadLine();
            try
            {
                if (!await WaitForLine(child, "written").WaitAsync(ChildBound))
                {
                    child.WaitForExit(ChildBound);
                    Assert.Fail($"The crash probe ended without reporting its writes. Its errors:\n{errors}");
                }
            }
            catch (TimeoutException)
            {
                Assert.Fail($"The crash probe did not report its writes within {ChildBound.TotalSeconds} s. Its errors:\n{errors}");
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                Assert.True(child.WaitForExit(ChildBound), "The crash probe did not exit after being killed.");
            }
        }

        // The store was never closed, so its last writes are still only in the write-ahead log.
        Assert.True(new FileInfo(path + "-wal").Length > 0, "Expected the killed process to leave a non-empty -wal file.");
        using var store = PreferencesStore.Open(path);
        for (var i = 0; i < ValueCount; i++) Assert.Equal(i * 7, store.GetInt($"crash.int.{i}", -1));
        Assert.Equal("written before the kill", store.GetString("crash.last"));
    }

    private static async Task<bool> WaitForLine(Process child, string expected)
    {
        while (await child.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line == expected) return true;
        }
        return false;
    }

    /// <summary>The probe's dll, built beside the tests in the same configuration (the test project references it for that).</summary>
    private static string ProbePath()
    {
        var configuration = typeof(PreferencesStoreCrashTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var dll = Path.Combine(RepositoryRoot(), "tests", "StorageCrashProbe", "bin", configuration, "net10.0", "Tidewharf.StorageCrashProbe.dll");
        Assert.True(File.Exists(dll), $"The crash probe was not built at '{dll}'; build the test project, which references it.");
        return dll;
    }

    private static Process Start(string fileName, string[] arguments)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start) ?? throw new InvalidOperationException($"Could not start '{fileName}'.");
    }

    // The host running these tests when it is the dotnet executable, else the one the SDK names, else the PATH's.
    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tidewharf.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException($"No Tidewharf.slnx above '{AppContext.BaseDirectory}'; cannot find the crash probe project.");
    }
}
