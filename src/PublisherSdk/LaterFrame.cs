using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.PublisherSdk;

/// <summary>
/// Runs SDK answers on the main thread in a frame after the one in which they were asked for. Work posted to the
/// world during a frame's ticks or interface events would otherwise still run in that same frame.
/// </summary>
internal static class LaterFrame
{
    private static readonly ConditionalWeakTable<World, StrongBox<int>> Waiting = new();

    /// <summary>The answers posted in <paramref name="world"/> that have not run yet.</summary>
    public static int Pending(World world) => Waiting.TryGetValue(world, out var count) ? count.Value : 0;

    public static void Deliver(Action work)
    {
        var world = World.Current;
        var askedInFrame = world.Time.FrameCount;
        var waiting = Waiting.GetOrCreateValue(world);
        waiting.Value++;
        void Run()
        {
            if (world.Time.FrameCount == askedInFrame)
            {
                world.Post(Run);
                return;
            }
            waiting.Value--;
            work();
        }
        world.Post(Run);
    }
}
