namespace Tidewharf.Platform.UI;

public enum FitMode
{
    /// <summary>The fitter leaves this axis alone.</summary>
    Unconstrained,

    /// <summary>The size becomes the minimum the object asks for.</summary>
    MinSize,

    /// <summary>The size becomes the preferred size the object asks for.</summary>
    PreferredSize,
}
