using Tidewharf.Platform.Core;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>Writes what has been drawn so far this frame to a PNG file (written beside it, then renamed over it).</summary>
internal static class Screenshot
{
    public static void Write(string path)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temporary = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + ".tmp.png");
            if (!Rl.ExportImage(image, temporary)) throw new IOException($"Could not write the screenshot to {temporary}.");
            File.Move(temporary, full, overwrite: true);
            Log.Info($"Screenshot of frame {World.Current.Time.FrameCount} written to {full}.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
