namespace Tidewharf.Platform.Tweening;

/// <summary>
/// A custom easing curve: keyframes (time, value, in and out tangents) joined by cubic Hermite segments. A tween
/// reads it over the curve's own time span, from its first key's time to its last, as its progress 0 to 1; the
/// value is the eased progress (so a curve from (0, 0) to (1, 1) with slopes 1 is linear). Outside the keys the
/// curve holds the first or last value. Keys need not be given in order; non-finite keys are dropped (logged).
/// An empty curve reads as linear. A curve cannot be changed once made, so tweens and components may share one;
/// templates and scene documents write it as an array of keys, [time, value] or [time, value, in tangent, out tangent].
/// </summary>
public sealed class EaseCurve
{
    private readonly EaseKeyframe[] keys;

    public EaseCurve(params EaseKeyframe[] keyframes)
    {
        ArgumentNullException.ThrowIfNull(keyframes);
        var kept = new List<EaseKeyframe>(keyframes.Length);
        foreach (var key in keyframes)
        {
            if (float.IsFinite(key.Time) && float.IsFinite(key.Value) && float.IsFinite(key.InTangent) && float.IsFinite(key.OutTangent)) kept.Add(key);
            else Core.Log.Warning($"An easing curve key ({key.Time}, {key.Value}) is not a finite number and is left out.");
        }
        kept.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        keys = [.. kept];
    }

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static EaseCurve Linear() => new(new EaseKeyframe(0f, 0f, 1f, 1f), new EaseKeyframe(1f, 1f, 1f, 1f));

    public IReadOnlyList<EaseKeyframe> Keys => keys;

    /// <summary>The curve's value at <paramref name="time"/> (in the keys' own time).</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0) return time;
        if (!(time > keys[0].Time)) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        var u = (time - a.Time) / span;
        var u2 = u * u;
        var u3 = u2 * u;
        // Hermite basis; tangents are slopes per unit of time, so they scale with the segment's length.
        return (2f * u3 - 3f * u2 + 1f) * a.Value
            + (u3 - 2f * u2 + u) * span * a.OutTangent
            + (-2f * u3 + 3f * u2) * b.Value
            + (u3 - u2) * span * b.InTangent;
    }

    /// <summary>Eased progress for a tween's progress <paramref name="t"/> in [0, 1], mapped onto the keys' time span.</summary>
    public float EvaluateProgress(float t)
    {
        if (keys.Length == 0) return Math.Clamp(t, 0f, 1f);
        var start = keys[0].Time;
        var end = keys[^1].Time;
        return Evaluate(start + (end - start) * Math.Clamp(t, 0f, 1f));
    }
}
