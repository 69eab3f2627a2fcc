using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>One graphic hit by an interface ray cast. Results come topmost first.</summary>
public readonly record struct RaycastResult
{
    public SceneObject? SceneObject { get; init; }

    public Graphic? Graphic { get; init; }

    /// <summary>The raycaster that found the hit.</summary>
    public GraphicRaycaster? Module { get; init; }

    /// <summary>Distance from the camera along its forward axis in world units (0 for an overlay canvas).</summary>
    public float Distance { get; init; }

    /// <summary>The graphic's position in its canvas's draw order.</summary>
    public int Depth { get; init; }

    public int SortingOrder { get; init; }

    /// <summary>Position among the results of the ray cast (0 is the topmost).</summary>
    public int Index { get; init; }

    public Vector2 ScreenPosition { get; init; }

    public bool IsValid => SceneObject is not null;
}
