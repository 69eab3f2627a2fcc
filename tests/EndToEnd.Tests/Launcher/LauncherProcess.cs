using System.Diagnostics;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// A running launcher program whose standard output is collected line by line as it comes, so a test can wait for
/// a line and act on it (kill the process right after, for example). Disposing kills it if it still runs.
/// </summary>
public sealed class LauncherProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly List<string> errors = [];
    private bool outputEnded;

    private LauncherProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Received(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Received(errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts "dotnet <paramref name="launcherDll"/> <paramref name="args"/>", without a display unless <paramref name="withDisplay"/>.</summary>
    public static LauncherProcess Start(string launcherDll, bool withDisplay, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(launcherDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        return new LauncherProcess(Process.Start(start)!);
    }

    /// <summary>The standard-output lines so far, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return [.. lines]; }
    }

    public string Output => string.Join("\n", Lines);

    public string Errors
    {
        get { lock (lines) return string.Join("\n", errors); }
    }

    public int ExitCode => process.ExitCode;

    /// <summary>Sends the program the signal <paramref name="name"/> ("TERM", "HUP", ...) as the system's kill command does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>The first output line that contains <paramref name="fragment"/>, waiting for it at most <paramref name="timeout"/>; fails the test otherwise.</summary>
    public string WaitForLine(string fragment, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (lines)
        {
            while (true)
            {
                var found = lines.Find(l => l.Contains(fragment, StringComparison.Ordinal));
                if (found is not null) return found;
                var left = deadline - DateTime.UtcNow;
                if (outputEnded || left <= TimeSpan.Zero) break;
                Monitor.Wait(lines, left);
            }
        }
        Assert.Fail($"No line with \"{fragment}\" within {timeout.TotalSeconds} s{(outputEnded ? " (the output ended)" : "")}.\nOutput:\n{Output}\nErrors:\n{Errors}");
        return null!;
    }

    /// <summary>Waits for the program to end by itself; fails the test (after killing it) when it runs longer than <paramref name="timeout"/>.</summary>
    public void WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            Kill();
            Assert.Fail($"The launcher did not exit within {timeout.TotalSeconds} s.\nOutput:\n{Output}");
        }
        // Without a time-out this also waits until the output readers have seen the end of both streams.
        process.WaitForExit();
    }

    /// <summary>Kills the program at once, as a crash or a pulled plug would end it, and waits until it is gone.</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { /* it has already exited */ }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }

    private void Received(List<string> target, string? line)
    {
        lock (lines)
        {
            if (line is null)
            {
                if (ReferenceEquals(target, lines)) outputEnded = true;
            }
            else
            {
                target.Add(line);
            }
            Monitor.PulseAll(lines);
        }
    }
}
