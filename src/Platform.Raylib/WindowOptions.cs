namespace Tidewharf.Platform.Raylib;

/// <summary>How the window backend opens its window and what it does unattended.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Tidewharf";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>When set, frame <see cref="ScreenshotFrame"/> is written to this PNG path.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrame { get; init; } = 1;

    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; init; }
}
