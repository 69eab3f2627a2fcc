namespace Tidewharf.Shell.Gameplay;

/// <summary>Counts fast first: sin(u × π/2) × D in double precision.</summary>
public sealed class EaseoutType : ChangeTypeBase
{
    public EaseoutType(int startNum, int targetNum, float duration)
        : base(startNum, targetNum, duration)
    {
    }

    public override int ChangeText(float time) => (int)(Math.Sin(time / duration * Math.PI / 2) * ((double)targetNum - startNum));
}
