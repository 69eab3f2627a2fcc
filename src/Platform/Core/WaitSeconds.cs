namespace Tidewharf.Platform.Core;

/// <summary>Yielded by a frame task: resume after this many seconds of scaled time, in a later frame.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
