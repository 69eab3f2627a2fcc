namespace Tidewharf.Platform.UI;

/// <summary>The corner of a grid the first child goes in.</summary>
public enum GridCorner
{
    UpperLeft,
    UpperRight,
    LowerLeft,
    LowerRight,
}
