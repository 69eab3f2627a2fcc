using Tidewharf.Platform.Assets.Templates;

namespace Tidewharf.Shell.Gameplay;

/// <summary>The road mover and the relays, as templates and scene documents may name them.</summary>
public static class RoadComponents
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<MsplineMove>();
        registry.Register<HeadCollision>();
        registry.Register<BodyCollision>();
        registry.Register<BehaviourTrigger>();
        registry.Register<HotfixPointerTrigger>();
    }
}
