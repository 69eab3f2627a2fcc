using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// A component beside a graphic that decides, per hit, whether the graphic takes a pointer at a screen point.
/// Returning false lets the pointer through to whatever lies below. Asked only for points inside the graphic.
/// </summary>
public interface IRaycastFilter
{
    /// <param name="screenPoint">Pixels, origin bottom-left, y up.</param>
    /// <param name="eventCamera">The camera of the graphic's canvas; null for an overlay canvas.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
