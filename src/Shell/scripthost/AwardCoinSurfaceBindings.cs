using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Scripthost;

/// <summary>The award burst's coin reuse switch of the bound host surface (<c>TweenCtrl.ReuseAwardCoins</c>).</summary>
internal static class AwardCoinSurfaceBindings
{
    public static void Register(BindingRegistry bindings) =>
        bindings.For(typeof(TweenCtrl)).Properties(nameof(TweenCtrl.ReuseAwardCoins));
}
