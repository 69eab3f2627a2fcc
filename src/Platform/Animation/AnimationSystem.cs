using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Animation;

/// <summary>
/// Evaluates a world's enabled animation controllers in the <see cref="FrameStage.Animation"/> stage (after the frame
/// tasks, before the tweens), in the order they were enabled. Controllers enabled during the stage wait for the next
/// frame. One per world, added when the first controller is enabled.
/// </summary>
internal sealed class AnimationSystem : IFrameSystem
{
    private readonly List<AnimationController> controllers = [];
    private bool addedToFrame;
    private bool hasRemoved;

    public static AnimationSystem Of(World world)
    {
        var system = world.GetService<AnimationSystem>();
        if (!system.addedToFrame)
        {
            system.addedToFrame = true;
            world.AddSystem(FrameStage.Animation, system);
        }
        return system;
    }

    public void Add(AnimationController controller)
    {
        if (controller.Registered) return;
        controller.Registered = true;
        if (!controllers.Contains(controller)) controllers.Add(controller);
    }

    public void Remove(AnimationController controller)
    {
        controller.Registered = false;
        hasRemoved = true;
    }

    public void RunFrameStage(World world)
    {
        if (hasRemoved)
        {
            hasRemoved = false;
            controllers.RemoveAll(static c => !c.Registered);
        }
        var delta = world.Time.DeltaTime;
        var count = controllers.Count;
        for (var i = 0; i < count; i++)
        {
            var controller = controllers[i];
            if (!controller.Registered || controller.IsDestroyed) continue;
            try { controller.Evaluate(delta); }
            catch (Exception e) { Log.Exception(e, $"The animation controller on \"{controller.Name}\" failed"); }
        }
    }
}
