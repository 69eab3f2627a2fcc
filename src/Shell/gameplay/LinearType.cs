namespace Tidewharf.Shell.Gameplay;

/// <summary>Counts at an even pace: u × D in single precision (u the share of the duration passed, D the distance).</summary>
public sealed class LinearType : ChangeTypeBase
{
    public LinearType(int startNum, int targetNum, float duration)
        : base(startNum, targetNum, duration)
    {
    }

    public override int ChangeText(float time) => (int)(time / duration * Distance);
}
