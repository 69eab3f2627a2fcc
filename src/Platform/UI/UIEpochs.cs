namespace Tidewharf.Platform.UI;

/// <summary>
/// Change counters of the interface, compared by canvases to know when their cached draw lists and layouts are stale
/// (hit areas follow each root rectangle's own placement counter). Only ever incremented, on the main thread.
/// </summary>
internal static class UIEpochs
{
    /// <summary>What is drawn changed: a graphic, mask, canvas or layout component was enabled or disabled, an
    /// object was (de)activated, a canvas setting changed. Counts as a layout change too.</summary>
    public static int Structure { get; private set; }

    /// <summary>What layouts depend on changed: a size, anchor or pivot, a text or sprite, a layout setting.</summary>
    public static int Layout { get; private set; }

    public static void StructureChanged()
    {
        Structure++;
        Layout++;
    }

    public static void LayoutChanged() => Layout++;
}
