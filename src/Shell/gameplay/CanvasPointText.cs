using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// A screen element that follows a scene object: every frame the target's world position is projected with the main
/// camera and placed in the canvas's local space through <see cref="UICamera"/>. While the target, the canvas, the main
/// camera or this element's rectangle is missing, or the point misses the canvas's plane, the element stays where it is.
/// </summary>
public sealed class CanvasPointText : Behaviour
{
    public SceneObject? targetGo;
    public Camera? UICamera;
    public RectTransform? canvasTran;

    public override void OnTick()
    {
        if (!IsAlive(targetGo) || !IsAlive(canvasTran) || Transform is not RectTransform self) return;
        var main = Camera.Main;
        if (!IsAlive(main)) return;
        var screen = ScreenConversions.WorldToScreenPoint(main, targetGo!.Transform.Position);
        if (ScreenConversions.ScreenPointToLocalPointInRectangle(canvasTran!, screen, UICamera, out var local))
            self.AnchoredPosition = local;
    }
}
