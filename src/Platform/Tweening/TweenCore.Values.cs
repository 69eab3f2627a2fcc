/*
 * Reads a tween's start from its target, prepares its end from that start and its settings, and
 * writes the value for a given progress back to the target. CaptureStart comes first, then Change
 * must hold EndValue − StartValue before ApplyValue runs, because numbers, vectors and colours are
 * written as start + Change × progress. Kind decides which shared fields count: StartValue and
 * EndValue for those, StartRotation and EndRotation for slerps, and Path, Sequence, Typewriter or
 * Vibration for the rest. ShowEndIfInstant takes the same steps early for a zero-duration tween
 * and can undo them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Platform.Tweening;

/// <summary>The value side of a tween: reading where the target starts and writing the value at a progress.</summary>
internal sealed partial class TweenCore
{
    /// <summary>
    /// Reading comes before preparing, since a relative end and a speed-based duration are both
    /// worked out from the start value. False means the tween was killed on the way, so the caller
    /// must not apply a value.
    /// </summary>
    private bool CaptureStart()
    {
        ReadStart();
        return Prepare();
    }

    /// <summary>Reads where the target stands now: the start value, or the start rotation.</summary>
    private void ReadStart()
    {
        // Kinds without a case read nothing here: a path takes its start position in Prepare, and
        // a sequence's elements read their own.
        switch (Kind)
        {
            case TweenKind.Float:
                StartValue = new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f);
                break;
            case TweenKind.Vector2:
            {
                var v = ((Func<Vector2>)Getter!)();
                StartValue = new Vector4(v.X, v.Y, 0f, 0f);
                break;
            }
            case TweenKind.Vector3:
                StartValue = new Vector4(((Func<Vector3>)Getter!)(), 0f);
                break;
            case TweenKind.Color:
                StartValue = ToVector(((Func<Color>)Getter!)());
                break;
            case TweenKind.Quaternion:
                StartRotation = ((Func<Quaternion>)Getter!)();
                break;
            case TweenKind.Position:
                StartValue = new Vector4(((Transform)Subject!).Position, 0f);
                break;
            case TweenKind.LocalPosition:
                StartValue = new Vector4(((Transform)Subject!).LocalPosition, 0f);
                break;
            case TweenKind.LocalAxis:
            {
                var p = ((Transform)Subject!).LocalPosition;
                StartValue = new Vector4(Axis == 0 ? p.X : Axis == 1 ? p.Y : p.Z, 0f, 0f, 0f);
                break;
            }
            case TweenKind.Rotation:
                StartRotation = ((Transform)Subject!).Rotation;
                break;
            case TweenKind.LocalRotation:
                StartRotation = ((Transform)Subject!).LocalRotation;
                break;
            case TweenKind.LocalScale:
                StartValue = new Vector4(((Transform)Subject!).LocalScale, 0f);
                break;
            case TweenKind.GraphicColor:
                StartValue = ToVector(((Graphic)Subject!).Color);
                break;
            case TweenKind.GraphicAlpha:
                StartValue = new Vector4(((Graphic)Subject!).Color.A, 0f, 0f, 0f);
                break;
            case TweenKind.FieldOfView:
                StartValue = new Vector4(((Camera)Subject!).FieldOfView, 0f, 0f, 0f);
                break;
            case TweenKind.Text:
                StartText = ((TextLabel)Subject!).Text;
                break;
            case TweenKind.VibratePosition:
            case TweenKind.VibrateRotation:
            {
                var transform = (Transform)Subject!;
                StartValue = new Vector4(transform.LocalPosition, 0f);
                StartRotation = transform.LocalRotation;
                break;
            }
        }
    }

    /// <summary>Builds what the tween needs from its start and its settings (relative end, speed, path, shake); false when it died doing so.</summary>
    private bool Prepare()
    {
        // Path returns from inside the switch, so the relative step below never touches it; the
        // other kinds fall through to that step and the speed step.
        switch (Kind)
        {
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                CaptureRotation(StartRotation);
                break;
            case TweenKind.Text:
                Typewriter.SetTarget(EndText);
                EndValue = Vector4.UnitX;
                break;
            case TweenKind.VibratePosition:
            case TweenKind.VibrateRotation:
                Vibration.Build(Duration, Engine.Random);
                break;
            case TweenKind.Path:
            {
                var transform = (Transform)Subject!;
                // The position at this moment goes into the path, in local or world space to match
                // what ApplyPath writes. The length is known only after Build, so the speed is
                // applied after it.
                Path.Build(Path.Local ? transform.LocalPosition : transform.Position);
                if (SpeedBased) return ApplySpeed(Path.Length);
                return true;
            }
        }
        // The two rotation kinds are left out because CaptureRotation has already added the start:
        // from 30 with 90 given it stores 120, and adding again would give 150. The quaternion
        // kind moves between StartRotation and EndRotation and does not read EndValue.
        if (Relative && Kind != TweenKind.Rotation && Kind != TweenKind.LocalRotation && Kind != TweenKind.Quaternion) EndValue += StartValue;
        // Runs after the relative step, so EndValue is absolute and the distance is the straight
        // line between both ends: (0, 0, 0) to (3, 4, 0) is 5 units, which at speed 2 takes 2.5 s.
        if (SpeedBased) return ApplySpeed((EndValue - StartValue).Length());
        return true;
    }

    /// <summary>
    /// A zero-duration tween shows its end as soon as it is made, and again whenever a setting made before its first
    /// step changes that end (relative); one that waits (a delay, a speed, a place in a sequence) puts its target back
    /// until its time comes. Its callbacks run in its first step, as they are set after it is made. Shakes and punches
    /// end where they started, and paths and sequences have no end of their own to show.
    /// </summary>
    internal void ShowEndIfInstant()
    {
        // Undoes the earlier showing before anything is read again. With the target at 10 and 5
        // given, the first call shows 5; SetRelative then puts back 10, restores the given 5 and
        // shows 15. Without the undo, the start would be read as 5, and an end that was already
        // relative would have its start added twice.
        if (EndShown)
        {
            ShowStart();
            EndValue = GivenEnd;
            EndShown = false;
        }
        // Checked after the undo, so a tween that has just gained a delay, a speed or a parent
        // leaves its target at the start value.
        if (!IsAlive || Started || Parent is not null || Duration > 0f || Delay > 0f || SpeedBased) return;
        if (Kind is TweenKind.None or TweenKind.Path or TweenKind.Sequence or TweenKind.VibratePosition or TweenKind.VibrateRotation) return;
        // Saved before CaptureStart, which may overwrite EndValue with an absolute end.
        GivenEnd = EndValue;
        if (!CaptureStart()) return;
        Change = EndValue - StartValue;
        ApplyValue(1f, 0, backwards: false, callbacks: false);
        EndShown = true;
    }

    /// <summary>Puts back the start read when the end was shown early (a label gets its earlier text).</summary>
    private void ShowStart()
    {
        // Progress 0 would write TextAt(0), a stage of the new text, so the label's earlier text
        // is written directly.
        if (Kind == TweenKind.Text) ((TextLabel)Subject!).Text = StartText ?? string.Empty;
        else ApplyValue(0f, 0, backwards: false, callbacks: false);
    }

    /// <summary>
    /// Beyond 360 the angles stay plain numbers in StartValue and EndValue, so whole turns survive:
    /// from 30 to 720 covers 690 degrees. Otherwise both ends become quaternions for a slerp, where
    /// 720 and 0 are the same rotation. A relative turn is multiplied on the right, so it is about
    /// the rotation's own axes.
    /// </summary>
    private void CaptureRotation(Quaternion current)
    {
        var endEuler = new Vector3(EndValue.X, EndValue.Y, EndValue.Z);
        if (RotationMode == RotationMode.EulerBeyond360)
        {
            var start = Rotation.ToEuler(current);
            StartValue = new Vector4(start, 0f);
            EndValue = new Vector4(Relative ? start + endEuler : endEuler, 0f);
            return;
        }
        StartRotation = current;
        EndRotation = Relative ? current * Rotation.FromEuler(endEuler) : Rotation.FromEuler(endEuler);
    }

    /// <summary>Speed-based: the duration argument was a speed in units per second; the duration follows from the distance.</summary>
    private bool ApplySpeed(float distance)
    {
        // Until this point Duration holds the speed; afterwards it holds seconds (12 units at
        // speed 3 give 4). A second call would take those seconds for a speed. A distance of 0
        // gives a duration of 0.
        var speed = Duration;
        if (!float.IsFinite(speed) || speed <= 0f)
        {
            Log.Warning($"A speed-based tween got the speed {speed}; it needs a finite speed above 0 and is stopped without callbacks.");
            Engine.Kill(this);
            return false;
        }
        Duration = distance / speed;
        return true;
    }

    /// <summary>
    /// The progress u is not limited to 0..1 here, and increments adds whole extra Changes on top:
    /// start 2, Change 3, u 0.5 and increments 2 give 2 + 3 × 2.5 = 9.5.
    /// </summary>
    private void ApplyValue(float u, int increments, bool backwards, bool callbacks)
    {
        // The usual transform kinds first, in a small method of their own; the rest carry more locals.
        switch (Kind)
        {
            case TweenKind.Position:
                // Unsafe.As makes no type check, so these kinds must only be set together with a
                // Transform as Subject; a mismatch would not throw as the casts in ApplyOther do.
                Unsafe.As<Transform>(Subject!).Position = Vector3At(u + increments);
                return;
            case TweenKind.LocalPosition:
                Unsafe.As<Transform>(Subject!).LocalPosition = Vector3At(u + increments);
                return;
            case TweenKind.LocalScale:
                Unsafe.As<Transform>(Subject!).LocalScale = Vector3At(u + increments);
                return;
            case TweenKind.Path:
                ApplyPath(u, increments, backwards, callbacks);
                return;
            case TweenKind.Sequence:
                // Progress becomes a time on the timeline (0.25 of 8 s is 2 s); a time below the
                // last one makes MoveTimeline visit the elements backwards. Increments have no
                // effect on a sequence.
                MoveTimeline(u * Duration, callbacks);
                return;
            default:
                ApplyOther(u, u + increments);
                return;
        }
    }

    private Vector3 Vector3At(float k) =>
        new(StartValue.X + Change.X * k, StartValue.Y + Change.Y * k, StartValue.Z + Change.Z * k);

    /// <summary>
    /// Takes both forms of progress: k includes the increments and serves the kinds that add up,
    /// while u serves slerps, text and shakes, which do not accumulate over loops.
    /// </summary>
    private void ApplyOther(float u, float k)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                ((Action<float>)Setter!)(StartValue.X + Change.X * k);
                return;
            case TweenKind.Vector2:
            {
                var v = StartValue + Change * k;
                ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y));
                return;
            }
            case TweenKind.Vector3:
                ((Action<Vector3>)Setter!)(Vector3At(k));
                return;
            case TweenKind.Color:
                ((Action<Color>)Setter!)(ToColor(StartValue + Change * k));
                return;
            case TweenKind.Quaternion:
                ((Action<Quaternion>)Setter!)(Rotation.SlerpUnclamped(StartRotation, EndRotation, u));
                return;
            case TweenKind.LocalAxis:
            {
                var transform = (Transform)Subject!;
                // Read afresh on every step, so the two other axes keep whatever else has moved
                // them. An Axis other than 0 or 1 means Z.
                var p = transform.LocalPosition;
                var value = StartValue.X + Change.X * k;
                transform.LocalPosition = Axis == 0 ? p with { X = value } : Axis == 1 ? p with { Y = value } : p with { Z = value };
                return;
            }
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                Quaternion q;
                if (RotationMode == RotationMode.EulerBeyond360)
                {
                    var e = StartValue + Change * k;
                    q = Rotation.FromEuler(e.X, e.Y, e.Z);
                }
                else
                {
                    q = Rotation.SlerpUnclamped(StartRotation, EndRotation, u);
                }
                if (Kind == TweenKind.Rotation) ((Transform)Subject!).Rotation = q;
                else ((Transform)Subject!).LocalRotation = q;
                return;
            }
            case TweenKind.GraphicColor:
                ((Graphic)Subject!).Color = ToColor(StartValue + Change * k);
                return;
            case TweenKind.GraphicAlpha:
            {
                var graphic = (Graphic)Subject!;
                // Only alpha is replaced in the current colour, so red, green and blue can change
                // meanwhile.
                graphic.Color = graphic.Color.WithAlpha(StartValue.X + Change.X * k);
                return;
            }
            case TweenKind.FieldOfView:
                ((Camera)Subject!).FieldOfView = StartValue.X + Change.X * k;
                return;
            case TweenKind.Text:
            {
                var writer = Typewriter;
                // Math is rounded to the nearest count, halves to even: 10 characters at u 0.25
                // give 2.5, so 2 are shown. The clamp on u stops an overshooting ease from asking
                // for too few or too many.
                var shown = Math.Clamp((int)MathF.Round(Math.Clamp(u, 0f, 1f) * writer.VisibleCount), 0, writer.VisibleCount);
                // Many steps land on the same count; the label is then left untouched and no text
                // is built.
                if (shown == writer.LastShown) return;
                writer.LastShown = shown;
                ((TextLabel)Subject!).Text = writer.TextAt(shown);
                return;
            }
            // Both shakes add their offset to the captured start, not to the current value, so
            // offsets do not pile up from step to step.
            case TweenKind.VibratePosition:
                ((Transform)Subject!).LocalPosition = new Vector3(StartValue.X, StartValue.Y, StartValue.Z) + Vibration.OffsetAt(u);
                return;
            case TweenKind.VibrateRotation:
                ((Transform)Subject!).LocalRotation = StartRotation * Rotation.FromEuler(Vibration.OffsetAt(u));
                return;
        }
    }

    private void ApplyPath(float u, int increments, bool backwards, bool callbacks)
    {
        var data = Path;
        var transform = (Transform)Subject!;
        // Clamped, so an overshooting ease stops at the ends of the path.
        var distance = Math.Clamp(u, 0f, 1f) * data.Length;
        var position = data.PositionAt(distance);
        // Each increment shifts the path by the vector from its first to its last point: a path
        // from X 0 to X 10 with 2 increments is shifted by 20. The count check also keeps an empty
        // path from being indexed at −1.
        if (increments != 0 && data.PointCount > 1) position += (data.Points[data.PointCount - 1] - data.Points[0]) * increments;
        var current = data.Local ? transform.LocalPosition : transform.Position;
        var placed = Lock(position, current, data.LockPosition);
        if (data.Local) transform.LocalPosition = placed;
        else transform.Position = placed;
        // The point is read again without the increment shift or the position lock, so the
        // orientation follows the path itself. A null result leaves the rotation alone.
        var orientation = data.OrientationAt(distance, data.PositionAt(distance), backwards);
        if (orientation is Quaternion rotation)
        {
            var currentRotation = data.Local ? transform.LocalRotation : transform.Rotation;
            if (data.LockRotation != AxisConstraint.None)
            {
                var wanted = Rotation.ToEuler(rotation);
                rotation = Rotation.FromEuler(Lock(wanted, Rotation.ToEuler(currentRotation), data.LockRotation));
            }
            if (data.Local) transform.LocalRotation = rotation;
            else transform.Rotation = rotation;
        }
        var from = data.LastDistance;
        // Stored even when callbacks are off, so a silent jump is not reported as crossings later.
        // Stored before reporting, because a callback may call GoToWaypoint, which sets
        // LastDistance itself and would otherwise be overwritten.
        data.LastDistance = distance;
        if (callbacks && OnWaypoint is not null) data.ReportCrossings(from, distance, this);
    }

    internal void ReportWaypoint(int index)
    {
        // Caught here so that a throwing callback does not end the tween: an exception that
        // reached MoveChild would kill a tween inside a sequence.
        try { OnWaypoint?.Invoke(index); }
        catch (Exception e) { Log.Exception(e, "A tween's waypoint callback threw"); }
    }

    /// <summary>
    /// A set flag keeps the current component: with X and Z locked, wanted (1, 2, 3) and current
    /// (7, 8, 9) give (7, 2, 9). Also used on Euler angles.
    /// </summary>
    private static Vector3 Lock(Vector3 wanted, Vector3 current, AxisConstraint locks) => new(
        (locks & AxisConstraint.X) != 0 ? current.X : wanted.X,
        (locks & AxisConstraint.Y) != 0 ? current.Y : wanted.Y,
        (locks & AxisConstraint.Z) != 0 ? current.Z : wanted.Z);

    /// <summary>
    /// The order R, G, B, A must match ToColor, which turns the blended vector back into a colour.
    /// </summary>
    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
