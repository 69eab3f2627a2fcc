using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// Brings the canvases up to date once per frame in the <see cref="FrameStage.Rendering"/> stage, so layouts and hit
/// areas follow the frame's changes even with no event system. One per world, added when the first canvas is enabled.
/// </summary>
internal sealed class CanvasUpdater : IFrameSystem
{
    private static readonly ConditionalWeakTable<World, CanvasUpdater> Updaters = new();

    public static void EnsureFor(World world) =>
        Updaters.GetValue(world, static w =>
        {
            var updater = new CanvasUpdater();
            w.AddSystem(FrameStage.Rendering, updater);
            return updater;
        });

    public void RunFrameStage(World world) => Canvas.UpdateCanvases();
}
