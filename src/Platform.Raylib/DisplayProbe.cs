using System.Runtime.InteropServices;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Whether a window can open here, asked before the window library is touched: the library reports a display it
/// cannot reach with its own error and then crashes the process. On Linux a Wayland session counts as a display;
/// otherwise DISPLAY must be set and its X server must accept a connection. That connection stays open for the rest
/// of the run: a bare X server (Xvfb, xvfb-run) resets when its last client leaves, and a window that connects
/// during the reset loses its connection and ends the process.
/// </summary>
public static class DisplayProbe
{
    private static readonly Lock Gate = new();
    private static string? heldFor;
    private static IntPtr held;

    /// <summary>Why no window can open (a sentence), or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY and WAYLAND_DISPLAY are not set";
        var shown = display.Length > 80 || display.Any(char.IsControl) ? "(unprintable)" : display;
        try
        {
            lock (Gate)
            {
                if (held != IntPtr.Zero && heldFor == display) return null;
                var connection = XOpenDisplay(display);
                if (connection == IntPtr.Zero) return $"DISPLAY={shown} names no X server that answers";
                // Another display than before (a test's own server): the old connection is left as it is, since
                // closing one whose server has gone would end the process the same way.
                (held, heldFor) = (connection, display);
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X client library (libX11) is missing, so DISPLAY={shown} cannot be reached";
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string name);
}
