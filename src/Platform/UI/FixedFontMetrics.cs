namespace Tidewharf.Platform.UI;

/// <summary>
/// Deterministic metrics for headless use and as the fallback: every narrow character advances half the font size,
/// every wide one (CJK, Hangul, full-width forms) the whole size; lines are 1.25 times the size apart. Control
/// characters and the second half of a surrogate pair take no room; style changes nothing.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public const float NarrowAdvance = 0.5f;
    public const float WideAdvance = 1f;
    public const float LineHeightFactor = 1.25f;

    public static FixedFontMetrics Instance { get; } = new();

    public float GetAdvance(char character, int fontSize, FontStyle style)
    {
        if (fontSize <= 0 || char.IsControl(character) || char.IsLowSurrogate(character)) return 0f;
        return fontSize * (IsWide(character) ? WideAdvance : NarrowAdvance);
    }

    public float GetLineHeight(int fontSize) => Math.Max(0, fontSize) * LineHeightFactor;

    /// <summary>Characters shown at full width, between which a line may also break.</summary>
    public static bool IsWide(char c) =>
        c is (>= '\u1100' and <= '\u115F') or (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7A3')
            or (>= '\uF900' and <= '\uFAFF') or (>= '\uFE30' and <= '\uFE4F') or (>= '\uFF00' and <= '\uFF60')
            or (>= '\uFFE0' and <= '\uFFE6') || char.IsHighSurrogate(c);
}
