using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Animation;

/// <summary>
/// One animated property of one transform: <see cref="Path"/> names the transform from the controller's scene object
/// down ("CAR/Wheel"; empty for the controller's own object), with keys in time order. Before the first key it holds
/// the first value, after the last key the last value.
/// </summary>
public sealed class AnimationChannel
{
    private readonly AnimationKey[] keys;

    /// <summary>Makes a channel; keys out of time order are put in order (and that is logged), never refused.</summary>
    public AnimationChannel(string path, AnimatedProperty property, IReadOnlyList<AnimationKey> keys, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0) throw new ArgumentException("A channel needs at least one key.", nameof(keys));
        Path = path;
        Property = property;
        Interpolation = interpolation;
        this.keys = [.. keys];
        for (var i = 1; i < this.keys.Length; i++)
        {
            if (this.keys[i].Time >= this.keys[i - 1].Time) continue;
            Core.Log.Warning($"The keys of the {property} channel of {Core.LogText.Quote(path)} were out of time order; they are used sorted.");
            // A stable sort keeps keys of equal time in their given order (a jump at that time).
            var sorted = this.keys.Select((k, n) => (k, n)).OrderBy(p => p.k.Time).ThenBy(p => p.n).Select(p => p.k).ToArray();
            sorted.CopyTo(this.keys, 0);
            break;
        }
        if (property == AnimatedProperty.Rotation)
        {
            for (var i = 0; i < this.keys.Length; i++)
            {
                var v = this.keys[i].Value;
                var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                this.keys[i] = this.keys[i] with { Value = new Vector4(q.X, q.Y, q.Z, q.W) };
            }
        }
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public KeyInterpolation Interpolation { get; }

    public IReadOnlyList<AnimationKey> Keys => keys;

    /// <summary>The time of the last key.</summary>
    public float EndTime => keys[^1].Time;

    /// <summary>The value at <paramref name="time"/>: a position or scale in x, y, z; a rotation as a quaternion in x, y, z, w.</summary>
    public Vector4 Sample(float time)
    {
        var value = Raw(time);
        if (Property != AnimatedProperty.EulerAngles) return value;
        var q = Rotation.FromEuler(value.X, value.Y, value.Z);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    private Vector4 Raw(float time)
    {
        if (time <= keys[0].Time || keys.Length == 1) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        // The last key at or before the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (Interpolation == KeyInterpolation.Step || b.Time <= a.Time) return a.Value;
        var t = (time - a.Time) / (b.Time - a.Time);
        if (Property != AnimatedProperty.Rotation) return Vector4.Lerp(a.Value, b.Value, t);
        var q = Rotation.Slerp(new Quaternion(a.Value.X, a.Value.Y, a.Value.Z, a.Value.W), new Quaternion(b.Value.X, b.Value.Y, b.Value.Z, b.Value.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
