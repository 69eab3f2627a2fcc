namespace Tidewharf.Shell.Gameplay;

/// <summary>How the guide mask's hole reaches a new target: at once, or sliding there.</summary>
public enum TranslateType
{
    Direct = 0,
    Slow = 1,
}
