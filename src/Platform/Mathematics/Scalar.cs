namespace Tidewharf.Platform.Mathematics;

/// <summary>
/// Scalar helpers used by gameplay and animation code. Angles are in degrees. Nothing here throws:
/// degenerate arguments (empty ranges, non-positive lengths, zero time steps) have a defined result.
/// </summary>
public static class Scalar
{
    /// <summary>Smallest smoothing time accepted by <see cref="SmoothDamp"/>; shorter times are raised to it.</summary>
    public const float MinSmoothTime = 0.0001f;

    /// <summary>Limits <paramref name="value"/> to [min, max]. Expects min ≤ max; NaN passes through.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    /// <summary>Limits <paramref name="value"/> to [min, max]. Expects min ≤ max.</summary>
    public static int Clamp(int value, int min, int max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Interpolates from a to b with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => LerpUnclamped(a, b, Clamp01(t));

    /// <summary>Interpolates (or extrapolates) from a to b; t is not clamped.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to [0, 1]; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value)
    {
        if (a == b) return 0f;
        return Clamp01((value - a) / (b - a));
    }

    /// <summary>
    /// True when a and b differ by less than a relative tolerance of 1e-6 of the larger magnitude, with a
    /// floor of a few float ulps around zero so that values computed slightly differently still compare equal.
    /// </summary>
    public static bool Approximately(float a, float b)
    {
        float tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
        return MathF.Abs(b - a) < tolerance;
    }

    /// <summary>
    /// Moves current towards target by at most <paramref name="maxDelta"/>, landing exactly on the target
    /// instead of passing it. A negative delta moves away from the target.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float difference = target - current;
        if (MathF.Abs(difference) <= maxDelta) return target;
        return current + MathF.Sign(difference) * maxDelta;
    }

    /// <summary>
    /// Follows <paramref name="target"/> with a critically damped spring that settles in roughly
    /// <paramref name="smoothTime"/> seconds. Uses the usual closed-form approximation of the spring's
    /// exponential decay, which stays stable for any time step. <paramref name="velocity"/> carries the spring
    /// state between calls. The distance the spring pulls over is capped at maxSpeed × smoothTime, which keeps
    /// the speed at or below <paramref name="maxSpeed"/> (pass <see cref="float.PositiveInfinity"/> for no
    /// limit; negative counts as zero). The result never passes the target: on arrival it snaps there and the
    /// velocity becomes zero. A non-positive <paramref name="deltaTime"/> leaves everything unchanged.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;

        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float decay = SpringDecay(omega * deltaTime);

        float maxChange = MathF.Max(0f, maxSpeed) * smoothTime;
        float change = Clamp(current - target, -maxChange, maxChange);
        float limitedTarget = current - change;

        float temp = (velocity + omega * change) * deltaTime;
        float nextVelocity = (velocity - omega * temp) * decay;
        float output = limitedTarget + (change + temp) * decay;

        // Arriving at or passing the real target ends the motion there.
        if ((target - current > 0f) == (output > target))
        {
            velocity = 0f;
            return target;
        }

        velocity = nextVelocity;
        return output;
    }

    /// <summary>Approximates e^-x for x ≥ 0 with a rational polynomial that is accurate for small steps and stable for large ones.</summary>
    internal static float SpringDecay(float x) => 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

    /// <summary>Wraps t into [0, length). Returns 0 when length is not positive.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        float result = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length (or a hair below zero) for values just under a multiple.
        if (result >= length || result < 0f) return 0f;
        return result;
    }

    /// <summary>Bounces t back and forth between 0 and length. Returns 0 when length is not positive.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        float wrapped = Repeat(t, length * 2f);
        return length - MathF.Abs(wrapped - length);
    }

    /// <summary>The shortest signed turn in degrees from current to target, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        double delta = ((double)target - current) % 360.0;
        if (delta <= -180.0) delta += 360.0;
        else if (delta > 180.0) delta -= 360.0;
        float result = (float)delta;
        // A difference a hair above −180 can round onto it; the half-turn is reported as +180.
        return result <= -180f ? 180f : result;
    }

    /// <summary>Rounds to the nearest integer, halves to even (2.5 → 2, 3.5 → 4). Saturates at the int range; NaN gives 0.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value);

    /// <summary>Largest integer not above the value. Saturates at the int range; NaN gives 0.</summary>
    public static int FloorToInt(float value) => (int)MathF.Floor(value);

    /// <summary>Smallest integer not below the value. Saturates at the int range; NaN gives 0.</summary>
    public static int CeilToInt(float value) => (int)MathF.Ceiling(value);
}
