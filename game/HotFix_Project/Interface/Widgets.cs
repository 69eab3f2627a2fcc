using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace HotFix_Project.Interface;

/// <summary>Finds the widgets of an instantiated interface template by their paths.</summary>
public static class Widgets
{
    /// <summary>The component at <paramref name="path"/> under <paramref name="root"/>; a template that lacks it is an error naming the path.</summary>
    // Scripts may not reflect on host types (typeof(T).Name of a widget type fails), so the caller names the kind.
    public static T Find<T>(SceneObject root, string path, string kind)
        where T : Component
    {
        var found = root.Transform.Find(path);
        var widget = found is null ? null : found.SceneObject.GetComponent<T>();
        return widget ?? throw new InvalidOperationException($"The interface template \"{root.Name}\" has no {kind} at \"{path}\".");
    }

    public static RectTransform Rect(SceneObject root, string path)
    {
        var found = root.Transform.Find(path);
        return found as RectTransform ?? throw new InvalidOperationException($"The interface template \"{root.Name}\" has no element at \"{path}\".");
    }

    public static TextLabel Label(SceneObject root, string path) => Find<TextLabel>(root, path, "text label");

    public static Button Button(SceneObject root, string path) => Find<Button>(root, path, "button");

    /// <summary>Sets a label's text when the label still exists (a tap or an event may come after its screen has gone).</summary>
    public static void SetText(TextLabel? label, string text)
    {
        if (EngineObject.IsAlive(label) && label!.Text != text) label.Text = text;
    }

    public static void SetColour(Graphic? graphic, string html)
    {
        if (EngineObject.IsAlive(graphic) && Color.TryParseHtml(html, out var colour)) graphic!.Color = colour;
    }
}
