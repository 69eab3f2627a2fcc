namespace Tidewharf.Platform.Tweening;

/// <summary>Where a tween record is in its life: waiting in the pool, running (top level or inside a sequence), or dead until recycled.</summary>
internal enum TweenLife : byte
{
    Pooled,
    Active,
    Dead,
}
