using Tidewharf.Platform.Core;

namespace Tidewharf.Benchmarks;

/// <summary>What a benchmark's set-up prints about the allocations of its warm frames.</summary>
internal static class WarmFrameAllocations
{
    /// <summary>Prints what a further <paramref name="frames"/> warm frames of <paramref name="world"/> allocate on this thread, and in how many of them.</summary>
    public static void Report(World world, int frames)
    {
        long total = 0;
        var allocating = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Frame(1.0 / 60.0);
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            total += spent;
            if (spent > 0) allocating++;
        }
        Console.WriteLine($"// {total} B allocated in {frames} warm frames, by {allocating} of them");
    }
}
