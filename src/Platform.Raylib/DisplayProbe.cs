using System.Runtime.InteropServices;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Whether a window can open here, asked before the window library is touched: the library reports a display it
/// cannot reach with its own error and then crashes the process. On Linux a Wayland session counts as a display;
/// otherwise DISPLAY must be set and its X server must accept a connection.
/// </summary>
public static class DisplayProbe
{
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
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return $"DISPLAY={shown} names no X server that answers";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X client library (libX11) is missing, so DISPLAY={shown} cannot be reached";
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
