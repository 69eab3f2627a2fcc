using Tidewharf.Platform.Assets.Templates;

namespace Tidewharf.Shell.Gameplay;

/// <summary>The worker mover and the point-list car mover, as templates and scene documents may name them.</summary>
public static class WorkerComponents
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<WorkerMoveAnimCtrl>();
        registry.Register<MoveNav>();
    }
}
