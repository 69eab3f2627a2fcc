namespace Tidewharf.Shell.Gameplay;

/// <summary>A counting curve: how much of the way from <see cref="startNum"/> to <see cref="targetNum"/> is added after a time.</summary>
public abstract class ChangeTypeBase
{
    protected int startNum;
    protected int targetNum;
    protected float duration;

    protected ChangeTypeBase(int startNum, int targetNum, float duration)
    {
        this.startNum = startNum;
        this.targetNum = targetNum;
        this.duration = duration;
    }

    /// <summary>Points the curve at another count, so a counting number reuses it for its next count.</summary>
    internal void Reset(int startNum, int targetNum, float duration)
    {
        this.startNum = startNum;
        this.targetNum = targetNum;
        this.duration = duration;
    }

    /// <summary>The distance of the count, D, as a float (counted in 64 bits, so the ends' full range cannot overflow).</summary>
    protected float Distance => (long)targetNum - startNum;

    /// <summary>The amount added to the start value <paramref name="time"/> seconds into the count, truncated towards zero.</summary>
    public abstract int ChangeText(float time);
}
