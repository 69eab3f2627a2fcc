/*
 * Gives tween tests their shared helpers, which build an object at a known place, advance the host
 * by quarter-second frames and compare floats or points within a tolerance. Time passes when a
 * test steps the host, so tweens are arranged first and read after.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.Tweening;

namespace Tidewharf.Platform.Tests.Tweening;

/// <summary>A headless world stepped in quarter seconds (exact in binary, so times add up without drift).</summary>
public abstract class TweenFixture : HostFixture
{
    protected const double Quarter = 0.25;

    protected TweenEngine Engine => TweenEngine.For(World);

    protected static Transform Thing(string name = "thing", Vector3 position = default)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        return sceneObject.Transform;
    }

    protected void Quarters(int count = 1) => Host.Step(count, Quarter);

    /// <summary>
    /// Measures the straight-line distance, so one tolerance covers the three axes together.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    protected static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
