namespace Tidewharf.Platform.Tweening;

/// <summary>Axes a path tween leaves alone (stored flag numbers X 2, Y 4, Z 8, W 16). W has no meaning for 3-D positions and rotations and is ignored.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
