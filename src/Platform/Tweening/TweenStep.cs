using System.Numerics;
using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// The common step of a plain tween (a move, local move or scale of a transform, or a float or vector through its
/// setter) that stays inside its current loop, done from the step state alone: no loop ends, no delay,
/// no custom curve. It writes exactly what the record's general step would write.
/// </summary>
internal static class TweenStep
{
    private const int PlainKinds = (int)TweenKind.Vector3 - (int)TweenKind.Position + 1;

    /// <summary>False (nothing done) for every other case; the record's own step takes those.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool WithinLoop(ref TweenState state, float dt)
    {
        if ((state.Flags & (TweenStateFlags.Started | TweenStateFlags.Completed | TweenStateFlags.HasCurve)) != TweenStateFlags.Started) return false;
        var kind = state.Kind;
        if ((uint)(kind - TweenKind.Position) >= PlainKinds || state.DelayLeft > 0f) return false;
        var duration = state.Duration;
        var position = state.Position + dt;
        if (!(position < duration) || position < 0f) return false;
        state.Position = position;
        var loop = state.CompletedLoops;
        var loopMode = (LoopMode)state.LoopMode;
        var t = loopMode == LoopMode.Yoyo && (loop & 1) == 1 ? duration - position : position;
        var raw = t / duration; // in [0, 1): the step stays inside the loop
        var ease = (Ease)state.Ease;
        var k = ease == Ease.Linear ? raw : Easing.Evaluate(ease == Ease.Unset ? TweenEngine.DefaultEase : ease, raw, state.Overshoot);
        if (loopMode == LoopMode.Incremental) k += loop;
        Write(ref state, kind, k);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Write(ref TweenState state, TweenKind kind, float k)
    {
        var subject = state.Subject!;
        switch (kind)
        {
            case TweenKind.Position:
                Unsafe.As<Transform>(subject).Position = Vector3At(ref state, k);
                return;
            case TweenKind.LocalPosition:
                Unsafe.As<Transform>(subject).LocalPosition = Vector3At(ref state, k);
                return;
            case TweenKind.LocalScale:
                Unsafe.As<Transform>(subject).LocalScale = Vector3At(ref state, k);
                return;
            default:
                WriteValue(ref state, kind, k);
                return;
        }
    }

    private static void WriteValue(ref TweenState state, TweenKind kind, float k)
    {
        var subject = state.Subject!;
        switch (kind)
        {
            case TweenKind.Float:
                Unsafe.As<Action<float>>(subject)(state.Start.X + state.Change.X * k);
                return;
            case TweenKind.Vector2:
                Unsafe.As<Action<Vector2>>(subject)(new Vector2(state.Start.X + state.Change.X * k, state.Start.Y + state.Change.Y * k));
                return;
            default:
                Unsafe.As<Action<Vector3>>(subject)(Vector3At(ref state, k));
                return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Vector3At(ref TweenState state, float k) => state.Start + state.Change * k;
}
