/*
 * Runs the world through RealTimeRunner in real time instead of stepping it by hand, and checks
 * the two ways out of its loop: a quit request from a behaviour and a cancelled token. Both must
 * let the current frame finish, start no other, and deliver the quit event to the behaviours.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class RealTimeRunnerTests : HostFixture
{
    private sealed class QuitsAfterThreeTicks : Behaviour
    {
        public int Ticks { get; private set; }

        public override void OnTick()
        {
            // Quit is asked for in the middle of the third frame, yet that frame still has to
            // finish and be counted.
            if (++Ticks == 3) Application.Quit();
        }
    }

    [Fact]
    public void The_runner_steps_the_world_until_quit_and_delivers_the_quit_event()
    {
        // A high frame rate keeps the real waiting between frames short.
        World.Application.TargetFrameRate = 500;
        var quitter = new SceneObject("q").AddComponent<QuitsAfterThreeTicks>();
        Add("listener");
        var frames = 0;
        var runner = new RealTimeRunner(World);
        runner.FrameFinished += () => frames++;

        // The 30 second token is only a backstop, so a runner that misses the quit fails the test
        // instead of hanging it.
        runner.Run(new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);

        Assert.Equal(3, quitter.Ticks);
        Assert.Equal(3, frames);
        Assert.Contains("listener.quit", Journal.Entries);
        Assert.True(Time.RealTimeSinceStartup > 0f);
    }

    [Fact]
    public void Cancelling_the_runner_ends_it_with_the_quit_event()
    {
        World.Application.TargetFrameRate = 500;
        Add("listener");
        using var cancel = new CancellationTokenSource();
        var runner = new RealTimeRunner(World);
        runner.FrameFinished += () =>
        {
            // Cancelling inside the callback of frame 5 means a sixth frame must not begin.
            if (Time.FrameCount == 5) cancel.Cancel();
        };
        runner.Run(cancel.Token);
        Assert.Equal(5, Time.FrameCount);
        Assert.Contains("listener.quit", Journal.Entries);
    }
}
