using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Clips the graphics below it (and its own) to its rectangle: they are drawn and hit only inside it. A scroll
/// view's viewport carries one so that content scrolled out of view takes no presses. Needs a rectangle transform.
/// </summary>
public sealed class RectMask : Behaviour
{
    public override void OnEnable() => UIEpochs.StructureChanged();

    public override void OnDisable() => UIEpochs.StructureChanged();
}
