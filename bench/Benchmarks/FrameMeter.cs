using System.Diagnostics;
using Tidewharf.Platform.Core;

namespace Tidewharf.Benchmarks;

/// <summary>Counts a window run's frames and, from the warm-up frame on, its time and the main thread's allocations.</summary>
internal sealed class FrameMeter : Behaviour
{
    /// <summary>Frames run before the clock starts and allocations are counted.</summary>
    public const int Warmup = 60;

    public int Frames { get; private set; }

    public long StartAllocated { get; private set; }

    public long EndAllocated { get; private set; }

    public Stopwatch Clock { get; } = new();

    public override void OnTick()
    {
        Frames++;
        if (Frames == Warmup)
        {
            Clock.Start();
            StartAllocated = GC.GetAllocatedBytesForCurrentThread();
        }
        EndAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Frames per second and bytes allocated per frame, over the frames after the warm-up.</summary>
    public (double Fps, double BytesPerFrame) Measured()
    {
        var measured = Frames - Warmup;
        return (measured / Clock.Elapsed.TotalSeconds, (double)(EndAllocated - StartAllocated) / measured);
    }
}
