using System.Numerics;

namespace Tidewharf.Platform.Mathematics;

/// <summary>The uniform Catmull-Rom curve: the segment from p1 (t = 0) to p2 (t = 1), shaped by its neighbours p0 and p3.</summary>
public static class CatmullRom
{
    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
