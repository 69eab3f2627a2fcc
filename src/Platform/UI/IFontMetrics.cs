namespace Tidewharf.Platform.UI;

/// <summary>Measures text for layout. A font asset that implements it is used for its labels; otherwise the default metrics.</summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after <paramref name="character"/>, in canvas units.</summary>
    float GetAdvance(char character, int fontSize, FontStyle style);

    /// <summary>The distance between the tops of two lines at a size, in canvas units.</summary>
    float GetLineHeight(int fontSize);

    /// <summary>
    /// Called with a run's whole text before its characters are measured one by one, so metrics that load glyphs on
    /// demand can take all of the text's new characters at once rather than one load per character.
    /// </summary>
    void Prepare(string text)
    {
    }
}
