using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Gui;

public sealed partial class GuiContext
{
    private readonly GuiStyle windowStyle = new() { Alignment = Tidewharf.Platform.UI.TextAlignment.UpperCenter };

    /// <summary>
    /// Draws a window with a title bar at <paramref name="rect"/> and lays out <paramref name="content"/> inside it (the
    /// callback gets <paramref name="id"/>). The window grows to fit its content and is drawn over the main area; it
    /// does not move by itself. Returns its rectangle after layout, which callers keep for the next pass.
    /// </summary>
    public Rect Window(int id, Rect rect, Action<int>? content, string? title)
    {
        rect = Clean(rect);
        if (currentWindow >= 0)
        {
            Log("A window cannot be drawn inside another window; it was skipped.");
            return rect;
        }
        currentWindow = windowCounter++;
        var commandIndex = windowCommands.Count;
        windowCommands.Add(new GuiDrawCommand(GuiDrawKind.Window, rect, title ?? string.Empty, windowStyle.FontSize, windowStyle.TextColor,
            windowStyle.Alignment, false, null, GuiControlState.Normal, currentWindow));
        var depth = groups.Count;
        groups.Add(new Group
        {
            Kind = GroupKind.Window,
            Vertical = true,
            X = rect.X + WindowPadding,
            Y = rect.Y + TitleHeight,
            Width = Math.Max(0f, rect.Width - 2f * WindowPadding),
        });
        try
        {
            content?.Invoke(id);
        }
        catch (Exception e)
        {
            Core.Log.Exception(e, $"The content of window {id} (\"{title}\") threw");
        }
        if (groups.Count > depth + 1) Log($"Window {id} (\"{title}\") left {groups.Count - depth - 1} group(s) open; every Begin needs its End.");
        while (groups.Count > depth + 1) CloseTop();
        var group = Top;
        groups.RemoveAt(groups.Count - 1);
        var (width, height) = Extent(group);
        var result = new Rect(rect.X, rect.Y, Math.Max(rect.Width, width + 2f * WindowPadding), Math.Max(rect.Height, TitleHeight + height + WindowPadding));
        windowCommands[commandIndex] = windowCommands[commandIndex] with { Rect = result };
        windowRects.Add(result);
        currentWindow = -1;
        return result;
    }

    private static void Log(string message) => Core.Log.Error(message);
}
