using System.Runtime.InteropServices;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Loads the window library and the system's OpenGL libraries on a background thread, so that the dynamic linker's
/// work (reading, mapping and relocating them; the software renderer and its compiler are tens of megabytes) overlaps
/// the launcher's own start-up work instead of coming after it when the window opens. Loading is all it does: the
/// libraries initialise nothing until the window library opens its window on the main thread, and loading a library
/// that is already loaded only counts it once more. A library that is missing is skipped; the window then reports
/// what it lacks exactly as without this step. Linux only; elsewhere it does nothing.
/// </summary>
public static class GraphicsLibraryPreload
{
    // The X client and OpenGL libraries the window library asks for by name when it opens its window, then the
    // software renderer Mesa falls back to on a display without direct rendering (a virtual or remote display).
    private static readonly string[] SystemLibraries =
    [
        "libX11.so.6", "libXrandr.so.2", "libXcursor.so.1", "libXi.so.6", "libXinerama.so.1", "libX11-xcb.so.1",
        "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0",
    ];

    private static int started;

    /// <summary>Starts the loading once per process; returns at once.</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref started, 1) == 1) return;
        new Thread(Load) { IsBackground = true, Name = "graphics library preload", Priority = ThreadPriority.BelowNormal }.Start();
    }

    private static void Load()
    {
        try
        {
            NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
            foreach (var name in SystemLibraries) NativeLibrary.TryLoad(name, out _);
            if (SoftwareRendererPath() is { } renderer) NativeLibrary.TryLoad(renderer, out _);
        }
        catch (Exception)
        {
            // Only a head start: whatever fails here is loaded, or reported, when the window opens.
        }
    }

    /// <summary>Mesa's software renderer, when this machine has it and the display cannot render directly.</summary>
    private static string? SoftwareRendererPath()
    {
        if (!DisplayIsVirtual()) return null;
        foreach (var folder in new[] { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri" })
        {
            var path = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    // No render node for direct rendering (a container, a virtual display), or software rendering asked for.
    private static bool DisplayIsVirtual() =>
        Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" || !Directory.Exists("/dev/dri");
}
