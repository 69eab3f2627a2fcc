// The one place the world meets the real clock: the analyzer's clock ban does not apply to this file.
#pragma warning disable RS0030

namespace Tidewharf.Platform.Core;

/// <summary>
/// Runs a world against the real clock without a window: each frame's delta is the measured time since the last,
/// frames are paced to <see cref="ApplicationState.TargetFrameRate"/> (60 when unset), and the loop ends after the
/// frame in which the application asked to quit (the quit event is delivered first) or when cancelled.
/// </summary>
public sealed class RealTimeRunner(World world)
{
    private const int DefaultFrameRate = 60;

    /// <summary>Called after every frame, on the loop's thread.</summary>
    public event Action? FrameFinished;

    public void Run(CancellationToken cancellation = default)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!cancellation.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            world.Frame(now - last);
            last = now;
            FrameFinished?.Invoke();
            if (world.Application.QuitRequested)
            {
                world.RaiseApplicationQuit();
                return;
            }
            var rate = world.Application.TargetFrameRate > 0 ? world.Application.TargetFrameRate : DefaultFrameRate;
            var wait = last + 1.0 / rate - clock.Elapsed.TotalSeconds;
            if (wait > 0) cancellation.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
        }
        world.RaiseApplicationQuit();
    }
}
