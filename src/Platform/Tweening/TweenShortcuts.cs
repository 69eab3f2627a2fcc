using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// Tweens of the usual targets, from where they stand now (read on the tween's first step) to the given end. The
/// acted-on component is the tween's target and owner: when it is destroyed the tween stops silently. A null or
/// destroyed target, or a non-finite end value, makes no tween (logged) and returns the inert handle; a negative or
/// non-finite duration counts as 0. A zero-duration tween shows its end value at once and runs its callbacks in the
/// next tween step (they are set after it is made); with a delay it shows it when the delay is over.
/// </summary>
public static class TweenShortcuts
{
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, TweenKind.Position, end, duration, "TweenPosition");

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, TweenKind.LocalPosition, end, duration, "TweenLocalPosition");

    public static Tween TweenLocalX(this Transform transform, float end, float duration) => Axis(transform, 0, end, duration);

    public static Tween TweenLocalY(this Transform transform, float end, float duration) => Axis(transform, 1, end, duration);

    public static Tween TweenLocalZ(this Transform transform, float end, float duration) => Axis(transform, 2, end, duration);

    /// <summary>The world rotation to the Euler angles <paramref name="endEuler"/> (degrees).</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endEuler, float duration, RotationMode mode = RotationMode.Shortest) =>
        Rotation(transform, TweenKind.Rotation, endEuler, duration, mode, "TweenRotation");

    public static Tween TweenLocalRotation(this Transform transform, Vector3 endEuler, float duration, RotationMode mode = RotationMode.Shortest) =>
        Rotation(transform, TweenKind.LocalRotation, endEuler, duration, mode, "TweenLocalRotation");

    public static Tween TweenLocalScale(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, TweenKind.LocalScale, end, duration, "TweenLocalScale");

    public static Tween TweenLocalScale(this Transform transform, float end, float duration) =>
        Vector(transform, TweenKind.LocalScale, new Vector3(end), duration, "TweenLocalScale");

    /// <summary>All four channels of the graphic's colour (an image's or a label's).</summary>
    public static Tween TweenColor(this Graphic graphic, Color end, float duration)
    {
        if (!Check(graphic, "TweenColor") || !Finite("TweenColor", end.R, end.G, end.B, end.A)) return default;
        var core = Start(TweenKind.GraphicColor, graphic, duration);
        core.EndValue = new Vector4(end.R, end.G, end.B, end.A);
        core.ShowEndIfInstant();
        return new Tween(core);
    }

    /// <summary>The alpha of the graphic's colour (a fade); the other channels stay as they are on every step.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float end, float duration) =>
        Scalar(graphic, TweenKind.GraphicAlpha, end, duration, "TweenAlpha");

    public static Tween TweenFieldOfView(this Camera camera, float end, float duration) =>
        Scalar(camera, TweenKind.FieldOfView, end, duration, "TweenFieldOfView");

    /// <summary>Writes <paramref name="endText"/> out as a typewriter; rich-text tags are kept whole (see the label's rich-text rules).</summary>
    public static Tween TweenText(this TextLabel label, string? endText, float duration)
    {
        if (!Check(label, "TweenText")) return default;
        var core = Start(TweenKind.Text, label, duration);
        core.EndText = endText ?? string.Empty;
        core.Ease = Ease.Linear;
        core.ShowEndIfInstant();
        return new Tween(core);
    }

    /// <summary>Swings the local position along <paramref name="punch"/> and back, <paramref name="vibrato"/> times, dying away; ends where it started.</summary>
    public static Tween PunchLocalPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(transform, TweenKind.VibratePosition, false, punch, duration, vibrato, 0f, elasticity, true, null);

    /// <summary>The same for the local rotation; <paramref name="punch"/> is in degrees per axis.</summary>
    public static Tween PunchLocalRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(transform, TweenKind.VibrateRotation, false, punch, duration, vibrato, 0f, elasticity, true, null);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> per axis, <paramref name="vibrato"/> jumps a second,
    /// each within <paramref name="randomness"/> degrees (0..180) of reversing the last; fading to nothing with
    /// <paramref name="fadeOut"/>. Ends where it started. <paramref name="seed"/> repeats the same shake; without one
    /// the engine's random source is used.
    /// </summary>
    public static Tween ShakeLocalPosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Vibrate(transform, TweenKind.VibratePosition, true, strength, duration, vibrato, randomness, 1f, fadeOut, seed);

    /// <summary>The same for the local rotation; <paramref name="strength"/> is in degrees per axis.</summary>
    public static Tween ShakeLocalRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Vibrate(transform, TweenKind.VibrateRotation, true, strength, duration, vibrato, randomness, 1f, fadeOut, seed);

    /// <summary>
    /// Moves the world position from where the transform stands through <paramref name="points"/> over
    /// <paramref name="duration"/> seconds (or at that speed with <see cref="Tween.SetSpeedBased"/>), at an even speed
    /// along the path; <paramref name="resolution"/> is the number of samples per Catmull-Rom segment (1..100).
    /// The path's points, which <see cref="Tween.OnWaypoint"/> numbers, are the start position (index 0) and then the
    /// given points; a first given point on the start position is merged with it, so then index i is
    /// <paramref name="points"/>[i]. Non-finite points are dropped; with no points the transform stays where it is
    /// and the tween still runs its time and callbacks (both logged).
    /// </summary>
    public static Tween TweenPath(this Transform transform, ReadOnlySpan<Vector3> points, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Path(transform, points, duration, type, mode, resolution, local: false);

    /// <summary>The same in the parent's space: the points are local positions and the local position and rotation move.</summary>
    public static Tween TweenLocalPath(this Transform transform, ReadOnlySpan<Vector3> points, float duration, PathType type = PathType.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        Path(transform, points, duration, type, mode, resolution, local: true);

    private static Tween Path(Transform transform, ReadOnlySpan<Vector3> points, float duration, PathType type, PathMode mode, int resolution, bool local)
    {
        if (!Check(transform, "TweenPath")) return default;
        var core = Start(TweenKind.Path, transform, duration);
        var data = core.Path;
        var dropped = data.SetInput(points);
        if (dropped > 0) Log.Warning($"TweenPath on \"{transform.Name}\": {dropped} point(s) that are not finite are left out.");
        if (data.InputCount == 0) Log.Warning($"TweenPath on \"{transform.Name}\" has no points; the transform stays where it is.");
        data.Type = type == PathType.CatmullRom ? PathType.CatmullRom : PathType.Linear;
        data.Mode = Enum.IsDefined(mode) ? mode : PathMode.Ignore;
        data.Resolution = resolution;
        data.Local = local;
        return new Tween(core);
    }

    private static Tween Vector(Transform transform, TweenKind kind, Vector3 end, float duration, string operation)
    {
        if (!Check(transform, operation) || !Finite(operation, end.X, end.Y, end.Z)) return default;
        var core = Start(kind, transform, duration);
        core.EndValue = new Vector4(end, 0f);
        core.ShowEndIfInstant();
        return new Tween(core);
    }

    private static Tween Axis(Transform transform, int axis, float end, float duration)
    {
        if (!Check(transform, "TweenLocalAxis") || !Finite("TweenLocalAxis", end)) return default;
        var core = Start(TweenKind.LocalAxis, transform, duration);
        core.Axis = axis;
        core.EndValue = new Vector4(end, 0f, 0f, 0f);
        core.ShowEndIfInstant();
        return new Tween(core);
    }

    private static Tween Rotation(Transform transform, TweenKind kind, Vector3 endEuler, float duration, RotationMode mode, string operation)
    {
        if (!Check(transform, operation) || !Finite(operation, endEuler.X, endEuler.Y, endEuler.Z)) return default;
        var core = Start(kind, transform, duration);
        core.EndValue = new Vector4(endEuler, 0f);
        core.RotationMode = mode;
        core.ShowEndIfInstant();
        return new Tween(core);
    }

    private static Tween Scalar(Component subject, TweenKind kind, float end, float duration, string operation)
    {
        if (!Check(subject, operation) || !Finite(operation, end)) return default;
        var core = Start(kind, subject, duration);
        core.EndValue = new Vector4(end, 0f, 0f, 0f);
        core.ShowEndIfInstant();
        return new Tween(core);
    }

    private static Tween Vibrate(Transform transform, TweenKind kind, bool shake, Vector3 strength, float duration, int vibrato, float randomness, float elasticity, bool fadeOut, int? seed)
    {
        var operation = shake ? "Shake" : "Punch";
        if (!Check(transform, operation) || !Finite(operation, strength.X, strength.Y, strength.Z, randomness + elasticity)) return default;
        var core = Start(kind, transform, duration);
        var data = core.Vibration;
        data.IsShake = shake;
        data.Strength = strength;
        data.Vibrato = Math.Max(1, vibrato);
        data.Randomness = randomness;
        data.Elasticity = elasticity;
        data.FadeOut = fadeOut;
        data.Seed = seed;
        core.Ease = Ease.Linear;
        return new Tween(core);
    }

    private static TweenCore Start(TweenKind kind, Component subject, float duration)
    {
        var core = TweenEngine.Current.Rent(kind, TweenChecks.Seconds(duration, "duration"));
        core.Subject = subject;
        core.Target = subject;
        core.Owner = subject;
        return core;
    }

    private static bool Check(Component? subject, string operation)
    {
        if (EngineObject.IsAlive(subject)) return true;
        Log.Warning($"{operation}: the target is missing or destroyed; no tween is made.");
        return false;
    }

    private static bool Finite(string operation, float x, float y = 0f, float z = 0f, float w = 0f)
    {
        if (TweenChecks.Finite(x, y, z, w)) return true;
        Log.Warning($"{operation}: the end value is not a finite number; no tween is made.");
        return false;
    }
}
