/*
 * Picks the tint for a widget's selection state and scales all four of its channels by one
 * multiplier.
 */
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.UI;

/// <summary>The tints a widget gives its target graphic in each state, times <see cref="ColorMultiplier"/>.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier = 1f)
{
    public static ColorBlock Default { get; } = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state)
    {
        // A state without its own arm, even an undefined enum value, gets the normal tint.
        var tint = state switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
        // Alpha is scaled too: a multiplier of 0.5 halves the default disabled alpha to 0.25.
        return new Color(tint.R * ColorMultiplier, tint.G * ColorMultiplier, tint.B * ColorMultiplier, tint.A * ColorMultiplier);
    }
}
