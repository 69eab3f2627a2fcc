using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tidewharf.Platform.Raylib.Tests.Harness;

/// <summary>
/// A display for window tests: the one in DISPLAY when set, otherwise a private Xvfb server started for the test
/// run (and stopped with it). Fails with a clear message when neither is possible.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    public VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd 1: the server picks a free display number and writes it to standard output once it is ready.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp" }) start.ArgumentList.Add(argument);
        try
        {
            server = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Window tests need a display: set DISPLAY, or install Xvfb (scripts/install-system-packages --ci).", e);
        }
        var line = server!.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb started but never reported its display number.");
        Name = ":" + line.Trim();
        SetDisplay(Name);
    }

    public string Name { get; }

    // The window library reads the process environment, which the runtime's own copy does not reach on Unix.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", value, 1);
    }

    public void Dispose()
    {
        if (server is null) return;
        SetDisplay(null);
        try { server.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        server.Dispose();
    }
}
