using System.Numerics;

namespace Tidewharf.Shell.Gameplay;

/// <summary>Points on quadratic and cubic Bézier curves, and a quadratic curve sampled into a walkable point list.</summary>
public static class BezierUtil
{
    /// <summary>How many points <see cref="Bezier2Path"/> returns.</summary>
    private static float _pointCount = 20;

    public static Vector3 Bezier2(Vector3 startPos, Vector3 controlPos, Vector3 endPos, float t)
    {
        var u = 1f - t;
        return u * u * startPos + 2f * t * u * controlPos + t * t * endPos;
    }

    public static Vector3 Bezier3(Vector3 startPos, Vector3 controlPos1, Vector3 controlPos2, Vector3 endPos, float t)
    {
        var u = 1f - t;
        return u * u * u * startPos + 3f * t * u * u * controlPos1 + 3f * t * t * u * controlPos2 + t * t * t * endPos;
    }

    /// <summary>
    /// The curve at t = 1/20, 2/20 … 1: twenty points that leave out the start (where the walker already stands)
    /// and end exactly on <paramref name="endPos"/>.
    /// </summary>
    public static Vector3[] Bezier2Path(Vector3 startPos, Vector3 controlPos, Vector3 endPos)
    {
        var count = (int)_pointCount;
        var path = new Vector3[count];
        for (var i = 1; i <= count; i++) path[i - 1] = Bezier2(startPos, controlPos, endPos, i / _pointCount);
        return path;
    }
}
