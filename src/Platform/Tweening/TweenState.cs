using System.Numerics;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// The part of a tween record that every step reads, kept by the engine in flat pages (one entry per record, never
/// moved) so that stepping many tweens walks a dense array of 64-byte entries instead of one object per tween. The
/// fourth channel of the start and change (a colour's alpha) and everything else live with the record.
/// </summary>
internal struct TweenState
{
    /// <summary>What the value is written to: the component of a shortcut, or the setter of a value tween.</summary>
    public object? Subject;

    public Vector3 Start;
    public Vector3 Change;
    public float Position;
    public float Duration;
    public float DelayLeft;
    public float TimeScale;
    public float Overshoot;
    public int CompletedLoops;
    public TweenStateFlags Flags;
    public TweenLife Life;
    public TweenKind Kind;
    public byte LoopMode;
    public byte Ease;

    public void Set(TweenStateFlags flag, bool on) => Flags = on ? Flags | flag : Flags & ~flag;
}
