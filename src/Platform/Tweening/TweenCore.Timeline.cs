using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tweening;

/// <summary>
/// The sequence side of a tween record: building the timeline and moving its playhead. Elements are visited in the
/// order they were added (last first when the playhead runs backwards), so an element appended after another on the
/// same target starts from where the earlier one ended. A nested tween starts (reads its start values) when the
/// playhead first reaches it; a callback runs when the playhead moves forward onto or past its place.
/// </summary>
internal sealed partial class TweenCore
{
    /// <summary>Adds an element at <paramref name="start"/>; false (logged) when it cannot be added.</summary>
    internal bool AddElement(TweenCore? child, Action? callback, float start, string operation)
    {
        if (Started)
        {
            Log.Warning($"A sequence that has started cannot take more elements ({operation} ignored).");
            return false;
        }
        if (!float.IsFinite(start) || start < 0f)
        {
            Log.Warning($"A sequence element cannot be placed at {start} s ({operation} ignored).");
            return false;
        }
        if (child is not null)
        {
            if (!child.IsAlive || child.Parent is not null || child.Started || ReferenceEquals(child, this) || IsInside(child))
            {
                Log.Warning($"{operation}: the tween is dead, already started, already in a sequence, or this sequence itself; ignored.");
                return false;
            }
            if (child.Loops < 0)
            {
                Log.Warning($"{operation}: a tween without end plays one loop inside a sequence.");
                child.Loops = 1;
            }
            if (child.SpeedBased)
            {
                Log.Warning($"{operation}: a speed-based tween inside a sequence takes its speed as its duration.");
                child.SpeedBased = false;
            }
            child.Parent = this;
            child.Playing = true;
            child.ShowEndIfInstant();
            Engine.NoteAdopted();
        }
        var data = Sequence;
        data.Entries.Add(new SequenceData.Entry(child, callback, start));
        var end = start + (child?.PlacedDuration ?? 0f);
        if (end > data.Duration) data.Duration = end;
        Duration = data.Duration;
        return true;
    }

    private bool IsInside(TweenCore candidateAncestor)
    {
        for (var node = Parent; node is not null; node = node.Parent)
        {
            if (ReferenceEquals(node, candidateAncestor)) return true;
        }
        return false;
    }

    /// <summary>Moves the playhead to <paramref name="time"/> on the timeline.</summary>
    private void MoveTimeline(float time, bool callbacks)
    {
        var data = Sequence;
        var previous = data.LastTime;
        data.LastTime = time;
        var entries = data.Entries;
        if (time >= previous)
        {
            for (var i = 0; i < entries.Count; i++)
            {
                var entry = entries[i];
                if (entry.Child is null)
                {
                    if (callbacks && previous < entry.Start && entry.Start <= time) Invoke(entry.Callback);
                }
                else
                {
                    MoveChild(entry.Child, entry.Start, previous, time, callbacks);
                }
                if (!IsAlive) return;
            }
            return;
        }
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var entry = entries[i];
            if (entry.Child is { } child && child.Started && child.IsAlive && previous >= entry.Start) MoveChild(child, entry.Start, previous, time, callbacks: false);
            if (!IsAlive) return;
        }
    }

    private void MoveChild(TweenCore child, float start, float previous, float time, bool callbacks)
    {
        if (!child.IsAlive) return;
        if (child.Owner is not null && child.Owner.IsDestroyed)
        {
            Engine.Kill(child);
            return;
        }
        if (time < start && !child.Started) return;
        var end = start + child.PlacedDuration;
        if (child.Completed && previous >= end && time >= end) return;
        // At or past its end the element is put exactly at its end: time − start can come out a little short of its
        // length in single precision, which would leave it unfinished (no completion callback) as the sequence ends.
        var local = time >= end ? child.PlacedDuration : Math.Clamp(time - start, 0f, child.PlacedDuration);
        try
        {
            child.SeekLocal(local, callbacks);
        }
        catch (Exception e)
        {
            Log.Exception(e, "A tween inside a sequence failed; it is stopped");
            Engine.Kill(child);
        }
    }

    /// <summary>Puts every element back to its start, last first, so the timeline can play again.</summary>
    private void RewindElements()
    {
        var data = Sequence;
        var entries = data.Entries;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].Child is { } child && child.IsAlive) child.RewindValues();
        }
        data.LastTime = -1f;
    }
}
