using System.Text;
using Tidewharf.TestSupport;

namespace Tidewharf.ContentBuilder.Tests;

/// <summary>A temporary asset folder with files of known contents, and output folders beside it; deleted on dispose.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "tidewharf-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Assets);
    }

    public string Root { get; }

    public string Assets => Path.Combine(Root, "AssetsPackage");

    public string Rules => Path.Combine(Root, "rules.json");

    public string Output => Path.Combine(Root, "streaming");

    public string Release => Path.Combine(Root, "release");

    public string Keys => Path.Combine(Root, "keys");

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void WriteRules(string json) => File.WriteAllText(Rules, json);

    public (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = CommandLineApp.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    public (int Code, string Output, string Errors) Build(params string[] extra) =>
        Run(["build", "--assets", Assets, "--rules", Rules, "--out", Output, .. extra]);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>An RGBA PNG whose pixel (x, y) is (x·40, y·60, x+y, 255 − x).</summary>
    public static byte[] Png(int width, int height) =>
        TestMedia.Png(width, height, static (x, y) => ((byte)(x * 40), (byte)(y * 60), (byte)(x + y), (byte)(255 - x)));

    /// <summary>A mono 16-bit WAV at 8000 Hz holding <paramref name="samples"/>.</summary>
    public static byte[] Wav(params short[] samples) => TestMedia.Wav(1, 1, 8000, 16, TestMedia.Pcm16(samples));
}
