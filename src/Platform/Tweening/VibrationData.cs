using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// The offsets of a punch or a shake over its progress u in [0, 1]; both end back at zero.
/// A punch swings along its vector, <see cref="Vibrato"/> oscillations that die away linearly; <see cref="Elasticity"/>
/// (0..1) scales the swings to the other side. A shake jumps between random offsets, <see cref="Vibrato"/> per second:
/// each new direction lies within <see cref="Randomness"/> degrees of the opposite of the last, scaled per axis by
/// <see cref="Strength"/>, shrinking to zero over the duration when <see cref="FadeOut"/> is set.
/// </summary>
internal sealed class VibrationData
{
    private Vector3[] keys = [];
    private int keyCount;

    internal bool IsShake;
    internal Vector3 Strength;
    internal int Vibrato;
    internal float Randomness;
    internal float Elasticity;
    internal bool FadeOut;
    internal int? Seed;

    internal void Reset()
    {
        IsShake = false;
        Strength = Vector3.Zero;
        Vibrato = 10;
        Randomness = 90f;
        Elasticity = 1f;
        FadeOut = true;
        Seed = null;
        keyCount = 0;
    }

    /// <summary>Draws the shake's offsets (a punch needs none).</summary>
    internal void Build(float duration, RandomSource shared)
    {
        if (!IsShake) return;
        var random = Seed is int seed ? new RandomSource(seed) : shared;
        var steps = Math.Clamp((int)MathF.Round(Vibrato * MathF.Max(duration, 0f)), 2, 10_000);
        keyCount = steps + 1;
        if (keys.Length < keyCount) keys = new Vector3[keyCount];
        keys[0] = Vector3.Zero;
        keys[steps] = Vector3.Zero;
        var direction = RandomDirection(random);
        var spread = Math.Clamp(Randomness, 0f, 180f) * MathF.PI / 180f;
        for (var k = 1; k < steps; k++)
        {
            if (k > 1) direction = Deviate(-direction, spread, random);
            var size = FadeOut ? 1f - (float)k / steps : 1f;
            keys[k] = direction * Strength * size;
        }
    }

    internal Vector3 OffsetAt(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        if (!IsShake)
        {
            var wave = MathF.Sin(2f * MathF.PI * Math.Max(1, Vibrato) * u);
            if (wave < 0f) wave *= Math.Clamp(Elasticity, 0f, 1f);
            return Strength * wave * (1f - u);
        }
        if (keyCount < 2) return Vector3.Zero;
        var position = u * (keyCount - 1);
        var i = Math.Min((int)position, keyCount - 2);
        return Vector3.Lerp(keys[i], keys[i + 1], position - i);
    }

    private static Vector3 RandomDirection(RandomSource random)
    {
        while (true)
        {
            var p = random.InsideUnitSphere();
            var length = p.Length();
            if (length > 1e-3f) return p / length;
        }
    }

    /// <summary>A unit direction at most <paramref name="spread"/> radians away from <paramref name="around"/>.</summary>
    private static Vector3 Deviate(Vector3 around, float spread, RandomSource random)
    {
        if (spread <= 0f) return around;
        var other = RandomDirection(random);
        var axis = Vector3.Cross(around, other);
        if (axis.LengthSquared() < 1e-8f) return around;
        var angle = random.Range(-spread, spread);
        return Vector3.Normalize(Vector3.Transform(around, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
    }
}
