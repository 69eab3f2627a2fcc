using System.Numerics;

namespace Tidewharf.Platform.Gui;

/// <summary>What a scroll view remembers between passes: its content's size (known only at its end) and a thumb's grab offset.</summary>
internal sealed class GuiScrollState
{
    public Vector2 ContentSize { get; set; }

    public float GrabOffset { get; set; }

    public bool GrabbedVertical { get; set; }
}
