using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Tests.Mathematics;

internal static class MathAssert
{
    // Two independent directions already pin down a rotation; the rest make failure messages more telling.
    private static readonly Vector3[] Probes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, 2f, 3f))];

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }

    public static void Near(float expected, float actual, float tolerance)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"Expected {expected}, got {actual} (tolerance {tolerance}).");
    }

    /// <summary>Angles equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(Scalar.DeltaAngle(expected, actual)) <= tolerance, $"Expected angle {expected}, got {actual}.");
    }

    /// <summary>Both quaternions turn every probe direction the same way (so q and −q count as equal).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        foreach (Vector3 probe in Probes)
        {
            Vector3 e = Vector3.Transform(probe, expected);
            Vector3 a = Vector3.Transform(probe, actual);
            Assert.True(Vector3.Distance(e, a) <= tolerance, $"Probe {probe}: expected {e}, got {a} ({expected} vs {actual}).");
        }
    }

    public static void UnitAndFinite(Quaternion q)
    {
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"Not finite: {q}");
        Near(1f, q.Length(), 1e-5f);
    }
}
