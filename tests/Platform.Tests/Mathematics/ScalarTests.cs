/*
 * Covers the float helpers in Scalar: wrapping, damping, stepping, clamping, interpolation,
 * tolerant comparison and rounding to int. Most tests are tables of single calls with boundary,
 * empty-range and negative inputs. The SmoothDamp tests instead run a simulation, feeding the
 * returned position and the ref velocity into the next call, and check properties of the whole
 * path. Other code wraps angles with these rules, and MathAssert.SameAngle itself rests on
 * DeltaAngle.
 */
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Tests.Mathematics;

public class ScalarTests
{
    /// <summary>
    /// The result lies in (-180, 180], so a half turn is +180 whichever way it is asked. From -1000
    /// to 1000 the difference 2000 leaves 200 after whole turns, and the shorter way is -160.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(90f, 0f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(-30f, 30f, 60f)]
    [InlineData(-1000f, 1000f, -160f)]
    [InlineData(0f, 179.5f, 179.5f)]
    [InlineData(0f, 180.5f, -179.5f)]
    [InlineData(42f, 42f, 0f)]
    public void DeltaAngle_IsTheShortestSignedTurn(float current, float target, float expected)
    {
        MathAssert.Near(expected, Scalar.DeltaAngle(current, target), 1e-4f);
    }

    [Theory]
    [InlineData(0f, 10f, 0.5f, 0.016f, 400)]
    [InlineData(5f, -3f, 0.2f, 0.016f, 300)]
    [InlineData(-100f, 100f, 1f, 0.05f, 300)]
    [InlineData(0f, 1f, 0.3f, 0.5f, 200)]
    [InlineData(0f, 1f, 0f, 0.02f, 200)]
    [InlineData(3f, 1f, 0.05f, 1f, 200)]
    public void SmoothDamp_ApproachesMonotonicallyAndSettlesOnTheTarget(float start, float target, float smoothTime, float deltaTime, int steps)
    {
        float current = start;
        float velocity = 0f;
        // Multiplying by the sign lets the same two checks serve rising and falling runs.
        float sign = MathF.Sign(target - start);

        for (int i = 0; i < steps; i++)
        {
            // An infinite speed limit leaves the damping alone to shape the path. The rows include
            // a zero smoothTime and time steps longer than smoothTime, where a simple integration
            // would overshoot or diverge.
            float next = Scalar.SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
            Assert.True((next - current) * sign >= 0f, $"Step {i} moved away: {current} → {next}");
            Assert.True((target - next) * sign >= 0f, $"Step {i} overshot: {next} past {target}");
            current = next;
        }

        // Scaled by the distance travelled, so a run of 200 units may end 0.2 away while a run of
        // 1 must end within 0.001.
        MathAssert.Near(target, current, 1e-3f * MathF.Abs(target - start));
        Assert.True(MathF.Abs(velocity) < 1e-2f * MathF.Abs(target - start), $"Still moving at {velocity}");
    }

    // A spring already moving fast towards the target would carry past it; the result stops on the target.
    [Fact]
    public void SmoothDamp_WithMomentumTowardsTheTarget_StopsOnIt()
    {
        float velocity = 100f;

        // At speed 100 a step of 0.1 would cover 10 units with only 1 to go. The position must
        // stop exactly on the target and the velocity must drop to 0, or the next call would move
        // past it.
        float next = Scalar.SmoothDamp(0f, 1f, ref velocity, 0.5f, float.PositiveInfinity, 0.1f);

        Assert.Equal(1f, next);
        Assert.Equal(0f, velocity);
    }

    [Theory]
    [InlineData(0f, 100f, 1f, 2f, 0.016f)]
    [InlineData(0f, -50f, 0.3f, 5f, 0.02f)]
    [InlineData(10f, 40f, 2f, 1f, 0.1f)]
    [InlineData(0f, 1000f, 0.1f, 3f, 0.01f)]
    public void SmoothDamp_NeverExceedsMaxSpeed(float start, float target, float smoothTime, float maxSpeed, float deltaTime)
    {
        float current = start;
        float velocity = 0f;
        float fastest = 0f;

        for (int i = 0; i < 600; i++)
        {
            float next = Scalar.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
            // Speed is measured from the actual change in position, not from the velocity
            // variable, which could stay within the limit while the position jumps.
            fastest = MathF.Max(fastest, MathF.Abs(next - current) / deltaTime);
            current = next;
        }

        // Allow for float rounding of the positions only.
        Assert.True(fastest <= maxSpeed * 1.001f, $"Reached {fastest} with a limit of {maxSpeed}");
        // The limit binds: far from the target the chase runs close to it.
        Assert.True(fastest >= maxSpeed * 0.9f, $"Only reached {fastest}; the limit {maxSpeed} never applied");
    }

    /// <summary>
    /// The velocity has to survive as well, so that a paused frame does not wipe out the momentum.
    /// Deriving it by dividing by a deltaTime of 0 would leave it infinite or NaN.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void SmoothDamp_WithoutElapsedTime_ChangesNothing(float deltaTime)
    {
        float velocity = 3f;

        float next = Scalar.SmoothDamp(2f, 10f, ref velocity, 0.5f, 100f, deltaTime);

        Assert.Equal(2f, next);
        Assert.Equal(3f, velocity);
    }

    /// <summary>
    /// The step shortens when the target is nearer than the limit: 5 towards 4.5 by 1 stops at 4.5.
    /// A negative limit moves away, so 0 towards 10 by -2 gives -2.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 10f, 10f)]
    [InlineData(0f, 10f, 25f, 10f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(5f, 4.5f, 1f, 4.5f)]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(0f, 10f, -2f, -2f)]
    public void MoveTowards_StepsByAtMostTheLimitAndNeverPassesTheTarget(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, Scalar.MoveTowards(current, target, maxDelta));
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(float.NegativeInfinity, -2f, 2f, -2f)]
    [InlineData(0.25f, 0.25f, 0.25f, 0.25f)]
    public void Clamp_LimitsToTheRange(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Scalar.Clamp(value, min, max));
    }

    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(int.MaxValue, 0, 10, 10)]
    public void Clamp_LimitsIntegersToTheRange(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, Scalar.Clamp(value, min, max));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    public void Clamp01_LimitsToTheUnitRange(float value, float expected)
    {
        Assert.Equal(expected, Scalar.Clamp01(value));
    }

    [Theory]
    [InlineData(2f, 6f, 0.25f, 3f, 3f)]
    [InlineData(2f, 6f, -1f, 2f, -2f)]
    [InlineData(2f, 6f, 1.5f, 6f, 8f)]
    [InlineData(6f, 2f, 0.5f, 4f, 4f)]
    public void Lerp_ClampsTAndLerpUnclampedExtrapolates(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Scalar.Lerp(a, b, t));
        Assert.Equal(unclamped, Scalar.LerpUnclamped(a, b, t));
        // InverseLerp undoes LerpUnclamped and then clamps: for 2 to 6, t = 1.5 gives 8, which
        // maps back to 1. The falling range 6 to 2 must work too.
        Assert.Equal(Scalar.Clamp01(t), Scalar.InverseLerp(a, b, Scalar.LerpUnclamped(a, b, t)), 5);
    }

    [Fact]
    public void InverseLerp_OfAnEmptyRange_IsZero()
    {
        // An empty range has zero width to divide by; the answer is 0 even when the value lies
        // outside it.
        Assert.Equal(0f, Scalar.InverseLerp(3f, 3f, 3f));
        Assert.Equal(0f, Scalar.InverseLerp(3f, 3f, 7f));
    }

    /// <summary>
    /// The tolerance grows with the values: near 1e6 a gap of 0.5 passes and 2 fails. Around zero
    /// little is left of it, so 1e-45, the smallest float step, passes but 1e-40 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.0001f, false)]
    [InlineData(1e6f, 1000000.5f, true)]
    [InlineData(1e6f, 1000002f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(-2f, 2f, false)]
    public void Approximately_UsesARelativeTolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, Scalar.Approximately(a, b));
        // Swapping the arguments must not change the answer, so the tolerance cannot depend on one
        // side alone.
        Assert.Equal(expected, Scalar.Approximately(b, a));
    }

    /// <summary>
    /// Unlike the % operator, negative input wraps upwards, so -1 with length 3 gives 2. For -1e-7
    /// the sum with 360 rounds to 360, which is out of range and has to become 0.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(-6f, 3f, 0f)]
    [InlineData(725f, 360f, 5f)]
    [InlineData(-1e-7f, 360f, 0f)]
    [InlineData(5f, 0f, 0f)]
    public void Repeat_WrapsIntoTheHalfOpenRange(float t, float length, float expected)
    {
        float result = Scalar.Repeat(t, length);

        MathAssert.Near(expected, result, 1e-4f);
        // Skipped for length 0, where the half-open range holds no value at all and the result is
        // simply 0.
        if (length > 0f) Assert.True(result >= 0f && result < length, $"{result} outside [0, {length})");
    }

    /// <summary>
    /// The wave repeats after twice the length: with length 2, 3 is on the way back at 1, 4 is at 0
    /// and 5 is at 1 again. Negative input mirrors positive, and length 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(1f, 0f, 0f)]
    public void PingPong_BouncesBetweenZeroAndLength(float t, float length, float expected)
    {
        MathAssert.Near(expected, Scalar.PingPong(t, length), 1e-5f);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 1.5 and 2.5 both round to 2. NaN becomes 0 and 1e20
    /// saturates at int.MaxValue; a bare unchecked cast has no specified result for these.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 0, 1)]
    [InlineData(1.5f, 2, 1, 2)]
    [InlineData(2.5f, 2, 2, 3)]
    [InlineData(-0.5f, 0, -1, 0)]
    [InlineData(-1.5f, -2, -2, -1)]
    [InlineData(2.49f, 2, 2, 3)]
    [InlineData(-3f, -3, -3, -3)]
    [InlineData(float.NaN, 0, 0, 0)]
    [InlineData(1e20f, int.MaxValue, int.MaxValue, int.MaxValue)]
    public void Rounding_HalvesToEvenAndSaturates(float value, int round, int floor, int ceiling)
    {
        Assert.Equal(round, Scalar.RoundToInt(value));
        Assert.Equal(floor, Scalar.FloorToInt(value));
        Assert.Equal(ceiling, Scalar.CeilToInt(value));
    }
}
