using Tidewharf.Platform.Assets.Templates;

namespace Tidewharf.Shell.Gameplay;

/// <summary>The small effect components and the tween presets, as templates and scenes may name them.</summary>
public static class EffectComponents
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<TweenCtrl>();
        registry.Register<ParticleCtrl>();
        registry.Register<AwardGold>();
        registry.Register<CanvasPointText>();
        registry.Register<CountingNumber>();
        registry.Register<RacingCarRMP>();
        registry.Register<ParMove>();
    }
}
