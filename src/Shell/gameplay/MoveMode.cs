namespace Tidewharf.Shell.Gameplay;

/// <summary>A camera mode setting the script reads; the host's camera components do not.</summary>
public enum MoveMode
{
    cam = 0,
    obj = 1,
}
