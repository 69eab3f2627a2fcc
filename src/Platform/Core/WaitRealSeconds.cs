namespace Tidewharf.Platform.Core;

/// <summary>Yielded by a frame task: resume after this many seconds of real time (not scaled), in a later frame.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
