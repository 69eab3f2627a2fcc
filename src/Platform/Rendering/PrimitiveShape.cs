namespace Tidewharf.Platform.Rendering;

/// <summary>
/// Built-in meshes, in their own units: a cube of side 1, a plane of 10 × 10 lying in X-Z facing +Y, a quad of
/// 1 × 1 in X-Y facing −Z, a sphere of diameter 1, a cylinder of diameter 1 and height 2, all centred on the origin.
/// </summary>
public enum PrimitiveShape
{
    Cube,
    Plane,
    Quad,
    Sphere,
    Cylinder,
}
