namespace Tidewharf.Platform.UI;

/// <summary>Measures text for layout. A font asset that implements it is used for its labels; otherwise the default metrics.</summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after <paramref name="character"/>, in canvas units.</summary>
    float GetAdvance(char character, int fontSize, FontStyle style);

    /// <summary>The distance between the tops of two lines at a size, in canvas units.</summary>
    float GetLineHeight(int fontSize);
}
