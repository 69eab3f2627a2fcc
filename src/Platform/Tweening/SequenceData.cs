namespace Tidewharf.Platform.Tweening;

/// <summary>The timeline of a sequence: its elements (nested tweens and callbacks) with their start times, in the order they were added.</summary>
internal sealed class SequenceData
{
    internal readonly List<Entry> Entries = [];

    /// <summary>Length of one pass of the timeline.</summary>
    internal float Duration;

    /// <summary>Start time of the element appended last (where a join goes).</summary>
    internal float LastAppendStart;

    /// <summary>Timeline position of the last update; below 0 before the first, so elements at 0 run on the first update.</summary>
    internal float LastTime = -1f;

    internal void Reset()
    {
        Entries.Clear();
        Duration = 0f;
        LastAppendStart = 0f;
        LastTime = -1f;
    }

    internal readonly record struct Entry(TweenCore? Child, Action? Callback, float Start);
}
