using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Tidewharf.Platform.Raylib;

/// <summary>
/// Between the engine's space (left-handed, +Z forward) and the drawing library's (right-handed): mirroring Z turns
/// one into the other, applied to every position, direction and rotation alike.
/// </summary>
internal static class Convert
{
    public static Vector3 ToDrawSpace(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation conjugated by the Z mirror.</summary>
    public static Quaternion ToDrawSpace(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static RlColor ToColor(Mathematics.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
