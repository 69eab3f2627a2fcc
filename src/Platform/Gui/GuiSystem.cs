using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Gui;

/// <summary>
/// Runs the immediate GUI once per frame in the <see cref="FrameStage.Rendering"/> stage: every handler (each active,
/// enabled <see cref="GuiBehaviour"/>, and every <see cref="IGuiHandler"/> added), in the order they joined, lays out,
/// takes pointer input and records its draw commands. After the pass,
/// <see cref="Commands"/> holds what to draw (main area first, then windows in the order they were drawn) and
/// <see cref="WindowRects"/> the windows' rectangles. One per world, made on first use.
/// </summary>
public sealed class GuiSystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<World, GuiSystem> Systems = new();

    private readonly List<IGuiHandler> handlers = [];
    private readonly GuiContext context;
    private List<GuiDrawCommand> published = [];
    private List<GuiDrawCommand> building = [];
    private List<Rect> publishedWindows = [];
    private List<Rect> buildingWindows = [];

    private GuiSystem()
    {
        context = new GuiContext(this);
    }

    /// <summary>The draw commands of the latest pass, in drawing order.</summary>
    public IReadOnlyList<GuiDrawCommand> Commands => published;

    /// <summary>The windows' rectangles in the latest pass, in the order they were drawn (the last is on top).</summary>
    public IReadOnlyList<Rect> WindowRects => publishedWindows;

    /// <summary>The control that holds the pointer, as a key of its behaviour and control number; 0 when none.</summary>
    internal long ActiveControl { get; set; }

    internal Dictionary<long, GuiScrollState> Scrolls { get; } = [];

    public static GuiSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Systems.GetValue(world, static w =>
        {
            var system = new GuiSystem();
            w.AddSystem(FrameStage.Rendering, system);
            return system;
        });
    }

    /// <summary>Adds a handler (once); it draws from the next pass on.</summary>
    public void Add(IGuiHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.Contains(handler)) handlers.Add(handler);
    }

    public void Remove(IGuiHandler? handler)
    {
        if (handler is not null) handlers.Remove(handler);
    }

    void IFrameSystem.RunFrameStage(World world)
    {
        handlers.RemoveAll(static h => h is EngineObject { IsDestroyed: true });
        building.Clear();
        buildingWindows.Clear();
        context.BeginFrame(world, publishedWindows, building, buildingWindows);
        for (var i = 0; i < handlers.Count; i++)
        {
            var handler = handlers[i];
            if (handler is Behaviour { IsActiveAndEnabled: false } or EngineObject { IsDestroyed: true }) continue;
            context.BeginHandler(handler);
            try { handler.OnGui(context); }
            catch (Exception e) { Log.Exception(e, $"{handler.GetType().Name}.OnGui{(handler is EngineObject named ? $" on \"{named.Name}\"" : "")} threw"); }
            context.EndHandler();
        }
        context.EndFrame();
        (published, building) = (building, published);
        (publishedWindows, buildingWindows) = (buildingWindows, publishedWindows);
    }
}
