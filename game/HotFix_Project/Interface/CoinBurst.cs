using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Interface;

/// <summary>
/// The reward-coin burst of a payment: the award preset's coins scatter where the car paid (its point on the screen)
/// and fly to the money figure. At most <see cref="MaxBursts"/> fly at once (a payment while that many fly shows no
/// coins; the money still counts), and the coins for all of them are made with the HUD and reused from burst to
/// burst, so payments make no new coins.
/// </summary>
public sealed class CoinBurst
{
    public const int Coins = 8;
    public const int MaxBursts = 3;

    private readonly Hud hud;
    private readonly Sprite? coin;
    private readonly Action landed;
    private Camera? camera;
    private int flying;

    public CoinBurst(Hud hud, Sprite? coin)
    {
        this.hud = hud;
        this.coin = coin;
        landed = () => flying--;
        var tweens = TweenCtrl.Instance;
        if (!EngineObject.IsAlive(tweens) || !hud.IsAlive) return;
        // Arrived coins are kept for the next burst.
        tweens!.ReuseAwardCoins = true;
        tweens.KeepAwardCoins(Coins * MaxBursts, hud.EffectsLayer);
        // Room in the canvas's draw list for all of them flying at once.
        hud.Canvas.ReserveDrawRoom();
    }

    public int Flying => flying;

    /// <summary>Starts a burst from the world point <paramref name="world"/>; false when none was started.</summary>
    public bool Play(Vector3 world)
    {
        var tweens = TweenCtrl.Instance;
        // The main camera is looked up only when the one found last has gone (the look-up makes a list).
        if (!EngineObject.IsAlive(camera)) camera = Camera.Main;
        if (flying >= MaxBursts || !hud.IsAlive || !EngineObject.IsAlive(tweens) || !EngineObject.IsAlive(camera)) return false;
        // The overlay canvas's world space is the screen's pixels.
        var screen = ScreenConversions.WorldToScreenPoint(camera, world);
        flying++;
        tweens!.ReuseAwardCoins = true;
        tweens.ShowAwardEffect(new Vector3(screen.X, screen.Y, 0f), hud.CoinTarget, hud.EffectsLayer, coin!, Coins, -1, landed);
        return true;
    }
}
