using Tidewharf.Platform.Core;

namespace Tidewharf.PublisherSdk;

/// <summary>
/// Runs SDK answers on the main thread in a frame after the one in which they were asked for. Work posted to the
/// world during a frame's ticks or interface events would otherwise still run in that same frame.
/// </summary>
internal static class LaterFrame
{
    public static void Deliver(Action work)
    {
        var world = World.Current;
        var askedInFrame = world.Time.FrameCount;
        void Run()
        {
            if (world.Time.FrameCount == askedInFrame)
            {
                world.Post(Run);
                return;
            }
            work();
        }
        world.Post(Run);
    }
}
