/*
 * Picks a vector component when cast to int: Horizontal is 0 for X, Vertical is 1 for Y.
 */
namespace Tidewharf.Platform.UI;

public enum RectTransformAxis
{
    Horizontal,
    Vertical,
}
