namespace Tidewharf.Platform.Tweening;

/// <summary>Switches of a tween's step state, in one field so the step tests several with one comparison.</summary>
[Flags]
internal enum TweenStateFlags : ushort
{
    None = 0,
    Playing = 1,
    Started = 2,
    Completed = 4,
    Unscaled = 8,

    /// <summary>The tween is an element of a sequence, which steps it.</summary>
    InSequence = 16,

    /// <summary>It has an update callback.</summary>
    HasUpdate = 32,

    /// <summary>It eases by a custom curve.</summary>
    HasCurve = 64,

    /// <summary>The subject is the owner: the tween stops when it is destroyed.</summary>
    OwnedBySubject = 128,

    /// <summary>The owner is another object than the subject (the record holds it).</summary>
    OtherOwner = 256,
}
