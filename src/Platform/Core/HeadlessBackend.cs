namespace Tidewharf.Platform.Core;

/// <summary>Runs the world on the real clock with no window, no drawing and no sound.</summary>
public sealed class HeadlessBackend(int maxFrames = 0) : IPlatformBackend
{
    public string Name => "headless";

    public void Run(World world, CancellationToken cancellation)
    {
        var runner = new RealTimeRunner(world);
        if (maxFrames > 0)
        {
            runner.FrameFinished += () =>
            {
                if (world.Time.FrameCount >= maxFrames) world.Application.Quit();
            };
        }
        runner.Run(cancellation);
    }

    public void Dispose()
    {
    }
}
