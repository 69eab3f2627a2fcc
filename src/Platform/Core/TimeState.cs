namespace Tidewharf.Platform.Core;

/// <summary>The world's clock, advanced once at the start of every frame. Read it through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    private float timeScale = 1f;

    /// <summary>Scaled delta of this frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real delta of this frame, clamped to <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Sum of scaled deltas since start-up.</summary>
    public double ElapsedTime { get; private set; }

    /// <summary>Sum of clamped real deltas since start-up.</summary>
    public double UnscaledElapsedTime { get; private set; }

    /// <summary>Real time since start-up, not clamped.</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Frames begun since start-up; 0 before the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The longest step a single frame may take, so a stall does not make the game jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplies scaled time; 0 pauses it. Must be 0 or more.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of 0 or more.");
            timeScale = value;
        }
    }

    internal void Advance(double realDelta)
    {
        FrameCount++;
        RealTimeSinceStartup += realDelta;
        var unscaled = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)(unscaled * timeScale);
        UnscaledElapsedTime += unscaled;
        ElapsedTime += unscaled * timeScale;
    }
}
