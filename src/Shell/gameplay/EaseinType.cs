namespace Tidewharf.Shell.Gameplay;

/// <summary>Counts slowly first: u × (u × D) in single precision.</summary>
public sealed class EaseinType : ChangeTypeBase
{
    public EaseinType(int startNum, int targetNum, float duration)
        : base(startNum, targetNum, duration)
    {
    }

    public override int ChangeText(float time)
    {
        var u = time / duration;
        return (int)(u * (u * Distance));
    }
}
