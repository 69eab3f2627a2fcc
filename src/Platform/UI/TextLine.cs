namespace Tidewharf.Platform.UI;

/// <summary>One laid-out line: its runs (pieces of one style, left to right), its width without trailing spaces, and its height.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width, float Height);
