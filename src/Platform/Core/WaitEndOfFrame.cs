namespace Tidewharf.Platform.Core;

/// <summary>Yielded by a frame task: resume at the end of this frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
