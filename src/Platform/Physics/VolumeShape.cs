using System.Numerics;

namespace Tidewharf.Platform.Physics;

/// <summary>A volume's shape in world space for one pass: an oriented box or a sphere, with its axis-aligned bounds.</summary>
internal struct VolumeShape
{
    public bool IsSphere;
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    /// <summary>Half the box's size along its own axes; for a sphere, the radius on every axis.</summary>
    public Vector3 HalfExtents;
    public Vector3 Min;
    public Vector3 Max;

    public readonly float Radius => HalfExtents.X;

    public static VolumeShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var shape = new VolumeShape
        {
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            HalfExtents = halfExtents,
        };
        var reach = Vector3.Abs(shape.AxisX) * halfExtents.X + Vector3.Abs(shape.AxisY) * halfExtents.Y + Vector3.Abs(shape.AxisZ) * halfExtents.Z;
        shape.Min = center - reach;
        shape.Max = center + reach;
        return shape;
    }

    public static VolumeShape Sphere(Vector3 center, float radius) => new()
    {
        IsSphere = true,
        Center = center,
        AxisX = Vector3.UnitX,
        AxisY = Vector3.UnitY,
        AxisZ = Vector3.UnitZ,
        HalfExtents = new Vector3(radius),
        Min = center - new Vector3(radius),
        Max = center + new Vector3(radius),
    };
}
