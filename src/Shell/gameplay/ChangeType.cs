namespace Tidewharf.Shell.Gameplay;

/// <summary>The curve a <see cref="CountingNumber"/> counts along.</summary>
public enum ChangeType
{
    Linear = 0,
    Easein = 1,
    Easeout = 2,
}
