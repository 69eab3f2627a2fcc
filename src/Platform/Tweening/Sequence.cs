using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// A handle to a sequence: a timeline of tweens, intervals and callbacks that plays as one tween (it converts to
/// <see cref="Tween"/> for everything else: loops, easing of the whole timeline, pausing, killing). Elements can be
/// added only before the sequence's first step. A tween added to a sequence stops running on its own and is played
/// by the sequence; killing the sequence kills its elements. Its easing is linear unless set.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal Sequence(TweenCore core) => Tween = new Tween(core);

    /// <summary>The sequence as a tween, for the operations every tween has.</summary>
    public Tween Tween { get; }

    public bool IsActive => Tween.IsActive;

    /// <summary>Length of one pass of the timeline.</summary>
    public float Duration => Tween.Duration();

    public static implicit operator Tween(Sequence sequence) => sequence.Tween;

    /// <summary>Puts <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        if (Live("Append") is { } c && Child(tween, "Append") is { } child)
        {
            var start = c.Sequence.Duration;
            if (c.AddElement(child, null, start, "Append")) c.Sequence.LastAppendStart = start;
        }
        return this;
    }

    /// <summary>Runs <paramref name="tween"/> at the same time as the element appended last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Live("Join") is { } c && Child(tween, "Join") is { } child) c.AddElement(child, null, c.Sequence.LastAppendStart, "Join");
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds from the start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (Live("Insert") is { } c && Child(tween, "Insert") is { } child) c.AddElement(child, null, time, "Insert");
        return this;
    }

    /// <summary>Appends a pause of <paramref name="seconds"/> (negative or non-finite: none, logged).</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Live("AppendInterval") is { } c)
        {
            seconds = TweenChecks.Seconds(seconds, "interval");
            if (c.Started) Log.Warning("A sequence that has started cannot take more elements (AppendInterval ignored).");
            else c.Duration = c.Sequence.Duration += seconds;
        }
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the playhead reaches the current end (an empty callback is skipped).</summary>
    public Sequence AppendCallback(Action? callback)
    {
        if (Live("AppendCallback") is { } c) c.AddElement(null, callback, c.Sequence.Duration, "AppendCallback");
        return this;
    }

    public Sequence InsertCallback(float time, Action? callback)
    {
        if (Live("InsertCallback") is { } c) c.AddElement(null, callback, time, "InsertCallback");
        return this;
    }

    public Sequence SetEase(Ease ease)
    {
        Tween.SetEase(ease);
        return this;
    }

    public Sequence SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        Tween.SetLoops(loops, mode);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        Tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetUnscaled(bool unscaled = true)
    {
        Tween.SetUnscaled(unscaled);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        Tween.SetTarget(target);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        Tween.OnComplete(callback);
        return this;
    }

    public Sequence OnStepComplete(Action? callback)
    {
        Tween.OnStepComplete(callback);
        return this;
    }

    public void Kill(bool complete = false) => Tween.Kill(complete);

    public void Pause() => Tween.Pause();

    public void Play() => Tween.Play();

    public void Complete() => Tween.Complete();

    public bool Equals(Sequence other) => Tween.Equals(other.Tween);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => Tween.GetHashCode();

    private TweenCore? Live(string operation)
    {
        var core = Tween.Live;
        if (core is null) Log.Warning($"{operation} on a sequence that is no longer alive; ignored.");
        return core;
    }

    private static TweenCore? Child(Tween tween, string operation)
    {
        var core = tween.Live;
        if (core is null) Log.Warning($"{operation}: the tween is not alive (an empty handle, killed or finished); ignored.");
        return core;
    }
}
