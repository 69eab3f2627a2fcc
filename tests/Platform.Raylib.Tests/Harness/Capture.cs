using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tidewharf.TestSupport;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib.Tests.Harness;

/// <summary>
/// A screenshot under test. Points are engine screen points (pixels from the bottom-left). Every check is recorded;
/// when one fails, the capture and a marked copy (checked areas outlined green, failed ones red) are written to
/// artifacts/visual. The capture owns the screenshot file; one that is never checked fails its test when disposed.
/// </summary>
public sealed class Capture : IDisposable
{
    private readonly Color[] pixels;
    private readonly List<(Rectangle Area, bool Passed)> checks = [];
    private readonly string path;
    private readonly string testName;
    private bool failed;

    public Capture(string path, [CallerMemberName] string testName = "")
    {
        this.path = path;
        this.testName = testName;
        var image = Rl.LoadImage(path);
        if (image.Width == 0) throw new InvalidOperationException($"The screenshot {path} could not be read.");
        try
        {
            Width = image.Width;
            Height = image.Height;
            pixels = new Color[Width * Height];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++) pixels[y * Width + x] = Rl.GetImageColor(image, x, y);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public int Width { get; }

    public int Height { get; }

    public Color At(int screenX, int screenY) => pixels[(Height - 1 - screenY) * Width + screenX];

    public Color At(Vector3 screenPoint) => At((int)MathF.Round(screenPoint.X), (int)MathF.Round(screenPoint.Y));

    /// <summary>The pixel at a screen point is within <paramref name="tolerance"/> (per channel, 0..255) of the expected colour.</summary>
    public void AssertColor(Vector3 screenPoint, Color expected, int tolerance, string what)
    {
        var actual = At(screenPoint);
        var x = (int)MathF.Round(screenPoint.X);
        var y = (int)MathF.Round(screenPoint.Y);
        Record(new Rectangle(x - 3, Height - 1 - y - 3, 7, 7), Close(actual, expected, tolerance),
            $"{what}: pixel ({x}, {y}) is {Show(actual)}, expected {Show(expected)} ± {tolerance}");
    }

    /// <summary>The pixel at a screen point passes <paramref name="test"/> (for shaded surfaces, where only the hue is fixed).</summary>
    public void AssertPixel(Vector3 screenPoint, Func<Color, bool> test, string expected, string what)
    {
        var actual = At(screenPoint);
        var x = (int)MathF.Round(screenPoint.X);
        var y = (int)MathF.Round(screenPoint.Y);
        Record(new Rectangle(x - 3, Height - 1 - y - 3, 7, 7), test(actual), $"{what}: pixel ({x}, {y}) is {Show(actual)}, expected {expected}");
    }

    /// <summary>At least <paramref name="fraction"/> of the pixels in a screen rectangle (bottom-left origin) pass <paramref name="test"/>.</summary>
    public void AssertShare(int left, int bottom, int width, int height, Func<Color, bool> test, double fraction, string what)
    {
        var hits = 0;
        var total = 0;
        for (var y = bottom; y < bottom + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                total++;
                if (test(At(x, y))) hits++;
            }
        }
        var share = total == 0 ? 0 : (double)hits / total;
        Record(new Rectangle(left, Height - bottom - height, width, height), share >= fraction,
            $"{what}: {share:P1} of the {total} pixels in ({left}, {bottom}, {width}×{height}) match, expected at least {fraction:P0}");
    }

    public static bool Close(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Deletes the screenshot; fails when nothing was checked on it.</summary>
    public void Dispose()
    {
        // TIDEWHARF_KEEP_CAPTURES=1 keeps every capture in artifacts/visual, to look at what passed too.
        if (Environment.GetEnvironmentVariable("TIDEWHARF_KEEP_CAPTURES") == "1" && !failed) WriteArtifacts();
        File.Delete(path);
        if (checks.Count == 0 && !failed) throw new InvalidOperationException($"The capture of {testName} was never checked.");
    }

    private void Record(Rectangle area, bool passed, string message)
    {
        checks.Add((area, passed));
        if (passed) return;
        failed = true;
        var written = WriteArtifacts();
        Assert.Fail($"{message}. Capture and marked copy: {written}");
    }

    private string WriteArtifacts()
    {
        var folder = Path.Combine(RepositoryFolder.Root, "artifacts", "visual");
        Directory.CreateDirectory(folder);
        var capture = Path.Combine(folder, testName + ".png");
        File.Copy(path, capture, overwrite: true);
        var image = Rl.LoadImage(path);
        foreach (var (area, passed) in checks) Rl.ImageDrawRectangleLines(ref image, area, 2, passed ? Color.Green : Color.Red);
        var marked = Path.Combine(folder, testName + ".marked.png");
        Rl.ExportImage(image, marked);
        Rl.UnloadImage(image);
        return capture + ", " + marked;
    }

    private static string Show(Color c) => $"({c.R}, {c.G}, {c.B})";
}
