namespace Tidewharf.Platform.Core;

/// <summary>What a frame task is waiting for.</summary>
internal enum TaskWait
{
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
}
