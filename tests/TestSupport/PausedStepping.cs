using Tidewharf.Platform.Core;

namespace Tidewharf.TestSupport;

/// <summary>Stepping a headless host while work on other threads (loopback transfers, hashing, writes) goes on.</summary>
public static class PausedStepping
{
    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (tested before each frame), pausing a millisecond after
    /// each frame so the other threads get the processor; false if it never held within <paramref name="maxFrames"/>.
    /// </summary>
    public static bool StepUntilPausing(this HeadlessHost host, Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
