using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// What a game needs on the bound host surface to run its steady frames without allocating: a label's text given as
/// characters (set from a span or a number into the label's own buffer, read back without making a string), award
/// coins made ahead of their bursts, and a canvas's draw list sized for the hidden graphics it may show.
/// </summary>
internal static class SteadyFrameSurfaceBindings
{
    public static void Register(BindingRegistry bindings)
    {
        bindings.For(typeof(TextLabel))
            .Method(nameof(TextLabel.SetText), typeof(ReadOnlySpan<char>))
            .Method(nameof(TextLabel.SetNumber), typeof(long))
            .Getters(nameof(TextLabel.Characters));
        bindings.For(typeof(TweenCtrl)).Method(nameof(TweenCtrl.KeepAwardCoins), typeof(int), typeof(Transform));
        bindings.For(typeof(Canvas)).Method(nameof(Canvas.ReserveDrawRoom));
    }
}
