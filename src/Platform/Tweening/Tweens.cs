using System.Numerics;
using Tidewharf.Platform.Core;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// Entry points of the running world's tween engine: sequences, tweens of any value through a getter and a setter,
/// and the operations on every tween of a target (kill, pause, play, restart, rewind, complete). The target of a
/// shortcut tween is the component it acts on (the transform, graphic, camera or label); other tweens have the
/// target given with <see cref="Tween.SetTarget"/>. By-target operations return how many tweens they touched.
/// </summary>
public static class Tweens
{
    /// <summary>Multiplies the time of every tween of the running world (see <see cref="TweenEngine.TimeScale"/>).</summary>
    public static float TimeScale
    {
        get => TweenEngine.Current.TimeScale;
        set => TweenEngine.Current.TimeScale = value;
    }

    /// <summary>A new, empty sequence; it starts playing at once and is linear unless eased.</summary>
    public static Sequence Sequence()
    {
        var core = TweenEngine.Current.Rent(TweenKind.Sequence, 0f);
        core.Ease = Ease.Linear;
        return new Sequence(core);
    }

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Make(TweenKind.Float, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Make(TweenKind.Vector2, getter, setter, new Vector4(end.X, end.Y, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Make(TweenKind.Vector3, getter, setter, new Vector4(end, 0f), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Make(TweenKind.Color, getter, setter, new Vector4(end.R, end.G, end.B, end.A), duration);

    /// <summary>A rotation value, the shortest way.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        if (!TweenChecks.Finite(end.X, end.Y, end.Z, end.W))
        {
            Log.Warning("A rotation tween's end is not a finite rotation; no tween is made.");
            return default;
        }
        var tween = Make(TweenKind.Quaternion, getter, setter, Vector4.Zero, duration);
        if (tween.Live is { } core)
        {
            core.EndRotation = Quaternion.Normalize(end);
            core.ShowEndIfInstant();
        }
        return tween;
    }

    public static int Kill(object? target, bool complete = false) =>
        TweenEngine.Current.ForTarget(target, complete ? KillCompleting : KillOnly);

    public static int KillAll(bool complete = false) => TweenEngine.Current.ForAll(complete ? KillCompleting : KillOnly);

    public static int Pause(object? target) => TweenEngine.Current.ForTarget(target, static c => c.Playing = false);

    public static int Play(object? target) => TweenEngine.Current.ForTarget(target, static c => c.Playing = !c.Completed);

    public static int Restart(object? target) => TweenEngine.Current.ForTarget(target, static c => new Tween(c).Restart());

    public static int Rewind(object? target) => TweenEngine.Current.ForTarget(target, static c => new Tween(c).Rewind());

    /// <summary>Runs every tween of the target to its end, with callbacks (killed afterwards unless not auto-killed).</summary>
    public static int Complete(object? target) => TweenEngine.Current.ForTarget(target, static c => c.CompleteNow());

    public static bool IsTweening(object? target) => TweenEngine.Current.ForTarget(target, static _ => { }) > 0;

    private static readonly Action<TweenCore> KillOnly = static c => c.Engine.Kill(c);

    private static readonly Action<TweenCore> KillCompleting = static c =>
    {
        c.CompleteNow();
        c.Engine.Kill(c);
    };

    private static Tween Make(TweenKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        if (getter is null || setter is null)
        {
            Log.Warning("A tween needs both a getter and a setter; no tween is made.");
            return default;
        }
        if (!TweenChecks.Finite(end.X, end.Y, end.Z, end.W))
        {
            Log.Warning($"A tween's end value {end} is not finite; no tween is made.");
            return default;
        }
        var core = TweenEngine.Current.Rent(kind, TweenChecks.Seconds(duration, "duration"));
        core.Getter = getter;
        core.Setter = setter;
        core.EndValue = end;
        if (kind != TweenKind.Quaternion) core.ShowEndIfInstant();
        return new Tween(core);
    }
}
