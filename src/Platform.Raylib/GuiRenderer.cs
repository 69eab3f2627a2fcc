/*
 * Turns a GUI pass's recorded commands into rectangles and text. Draw walks the list once, so a
 * later command covers an earlier one, and picks a background by command kind. Text goes through
 * DrawText, which places it by alignment and either breaks it into lines or draws it as one. No
 * state is kept between calls; fonts come from the FontSet handed in.
 */
using System.Numerics;
using Raylib_cs;
using Tidewharf.Platform.Gui;
using Tidewharf.Platform.UI;
using Rl = Raylib_cs.Raylib;

namespace Tidewharf.Platform.Raylib;

/// <summary>Draws the immediate GUI's commands of the latest pass, in order, on top of everything else.</summary>
internal sealed class GuiRenderer(FontSet fonts)
{
    /// <summary>
    /// An alpha below 255 lets what lies beneath show through: 215 covers about 84% of it.
    /// </summary>
    private static readonly Color BoxColour = new(24, 26, 32, 215);
    private static readonly Color WindowColour = new(30, 33, 40, 235);
    private static readonly Color TitleColour = new(52, 58, 72, 255);
    private static readonly Color ButtonColour = new(62, 68, 82, 255);
    private static readonly Color ButtonHover = new(84, 92, 110, 255);
    private static readonly Color ButtonActive = new(44, 48, 58, 255);
    private static readonly Color TrackColour = new(40, 43, 52, 255);
    private static readonly Color ThumbColour = new(110, 118, 138, 255);
    private const float TitleHeight = 20f;

    public void Draw(GuiSystem gui)
    {
        var commands = gui.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            var clipped = command.Clip.HasValue;
            if (clipped)
            {
                var clip = command.Clip!.Value;
                // The scissor takes whole pixels: the corner is cut down and the size rounded up,
                // so a width of 20.2 becomes 21.
                Rl.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            var r = command.Rect;
            var area = new Rectangle(r.X, r.Y, r.Width, r.Height);
            switch (command.Kind)
            {
                case GuiDrawKind.Box:
                    Rl.DrawRectangleRec(area, BoxColour);
                    DrawText(command, area);
                    break;
                case GuiDrawKind.Window:
                    Rl.DrawRectangleRec(area, WindowColour);
                    // A window lower than 20 gets a title bar of its own height, so the bar never
                    // hangs out below it.
                    var title = area with { Height = Math.Min(TitleHeight, area.Height) };
                    Rl.DrawRectangleRec(title, TitleColour);
                    DrawText(command with { Alignment = TextAlignment.MiddleCenter }, title);
                    break;
                case GuiDrawKind.Button:
                    Rl.DrawRectangleRec(area, command.State switch { GuiControlState.Hover => ButtonHover, GuiControlState.Active => ButtonActive, _ => ButtonColour });
                    DrawText(command with { Alignment = TextAlignment.MiddleCenter }, area);
                    break;
                case GuiDrawKind.ScrollTrack:
                    Rl.DrawRectangleRec(area, TrackColour);
                    break;
                case GuiDrawKind.ScrollThumb:
                    Rl.DrawRectangleRec(area, ThumbColour);
                    break;
                default:
                    DrawText(command, area);
                    break;
            }
            // Clipping is ended per command, so one command's clip can't reach the next.
            // DrawText's early returns come back here too.
            if (clipped) Rl.EndScissorMode();
        }
    }

    private void DrawText(in GuiDrawCommand command, Rectangle area)
    {
        if (string.IsNullOrEmpty(command.Text)) return;
        var size = command.FontSize > 0 ? command.FontSize : 14;
        var colour = Convert.ToColor(command.TextColor);
        // Alignment counts row by row in threes: value 5 gives 5 % 3 = 2, so 1.0 (right), and 5 /
        // 3 = 1, so 0.5 (middle). The second division must stay an integer one.
        var horizontal = (int)command.Alignment % 3 * 0.5f;
        var vertical = (int)command.Alignment / 3 * 0.5f;
        var wrapped = command.WordWrap && area.Width > 4f;
        if (wrapped || command.Text.AsSpan().IndexOfAny('\n', '\r') >= 0)
        {
            // The layout gave a wrapped label the height of its lines: draw it broken the same way, as text with line breaks.
            var layout = TextLayout.Build([new TextRun(command.Text, FontStyle.Normal, command.TextColor, size)], TextLabel.DefaultFontMetrics, wrapped ? area.Width - 4f : null, 1f, size);
            // A layout of one line or none falls through to the single-line drawing below.
            if (layout.Lines.Count > 1)
            {
                var top = area.Y + (area.Height - layout.Height) * vertical;
                foreach (var line in layout.Lines)
                {
                    var text = line.Runs.Count == 1 ? line.Runs[0].Text : string.Concat(line.Runs.Select(run => run.Text));
                    if (text.Length > 0) fonts.Draw(text, new Vector2(area.X + 2f + (area.Width - 4f - line.Width) * horizontal, top), size, colour);
                    // Empty lines draw nothing but still move down, which keeps blank lines in the
                    // text.
                    top += line.Height;
                }
                return;
            }
        }
        var measured = fonts.Measure(command.Text, size);
        // Two pixels stay free on each side: with width 100 and text 40 wide, centring shares out
        // 56 and starts 30 in.
        var x = area.X + 2f + (area.Width - 4f - measured.X) * horizontal;
        var y = area.Y + (area.Height - size) * vertical;
        fonts.Draw(command.Text, new Vector2(x, y), size, colour);
    }
}
