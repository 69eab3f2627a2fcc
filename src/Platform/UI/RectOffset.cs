/*
 * Stores four paddings that are cleaned in the constructor and in every init accessor, so each
 * field is finite and at least 0 however the value is built.
 */
namespace Tidewharf.Platform.UI;

/// <summary>Padding inside a rectangle, in canvas units. Negative values are taken as 0.</summary>
public readonly record struct RectOffset
{
    private readonly float left, right, top, bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = Clean(left);
        this.right = Clean(right);
        this.top = Clean(top);
        this.bottom = Clean(bottom);
    }

    public float Left { get => left; init => left = Clean(value); }

    public float Right { get => right; init => right = Clean(value); }

    public float Top { get => top; init => top = Clean(value); }

    public float Bottom { get => bottom; init => bottom = Clean(value); }

    public float Horizontal => left + right;

    public float Vertical => top + bottom;

    /// <summary>
    /// NaN and infinities also become 0: -3 and NaN give 0, while 2.5 stays 2.5.
    /// </summary>
    private static float Clean(float value) => float.IsFinite(value) && value > 0f ? value : 0f;
}
