using System.Numerics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// The part of a tween record that every step reads, kept by the engine in flat pages (one entry per record, never
/// moved) so that stepping many tweens walks a dense array instead of one object per tween.
/// </summary>
internal struct TweenState
{
    /// <summary>What the value is written to: the component of a shortcut, or the setter of a value tween.</summary>
    public object? Subject;

    /// <summary>When this object is destroyed the tween stops silently.</summary>
    public EngineObject? Owner;

    public Vector4 StartValue;
    public Vector4 Change;
    public float Position;
    public float Duration;
    public float DelayLeft;
    public float TimeScale;
    public float Overshoot;
    public int CompletedLoops;
    public TweenStateFlags Flags;
    public TweenLife Life;
    public TweenKind Kind;
    public LoopMode LoopMode;
    public Ease Ease;

    public void Set(TweenStateFlags flag, bool on) => Flags = on ? Flags | flag : Flags & ~flag;
}
