using Tidewharf.Platform.Core;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Writes what has been drawn so far this frame to a PNG file (written beside it, then renamed over it). A shot that
/// cannot be written or renamed into place fails with an <see cref="IOException"/> naming the file, and leaves no
/// temporary file behind.
/// </summary>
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
            try
            {
                if (!Rl.ExportImage(image, temporary)) throw new IOException("the image could not be encoded or stored");
                File.Move(temporary, full, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A half-written or unrenamed shot is removed; when even that fails, the error reported says why.
                Storage.DurableFile.Discard(temporary);
                throw new IOException($"Could not write the screenshot to {full} ({e.Message}).", e);
            }
            Log.Info($"Screenshot of frame {World.Current.Time.FrameCount} written to {full}.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
