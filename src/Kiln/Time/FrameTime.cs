namespace Kiln;

/// <summary>The time values of the frame being run; one instance per engine, updated once per frame.</summary>
public sealed class FrameTime
{
    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Scaled seconds of this frame (0 while the time scale is 0).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of this frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since start-up, as of the start of this frame.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public double RealtimeSinceStartup => clock.Now - startedAt;

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the engine accounts for; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Factor from real to scaled time; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>The clock the frames are measured with.</summary>
    public IClock Clock => clock;

    readonly IClock clock;
    readonly double startedAt;
    double lastFrameAt;
    float timeScale = 1f;
    internal double FixedAccumulator;

    internal FrameTime(IClock clock)
    {
        this.clock = clock;
        startedAt = clock.Now;
        lastFrameAt = startedAt;
    }

    internal void BeginFrame()
    {
        double now = clock.Now;
        float real = (float)Math.Min(now - lastFrameAt, MaximumDeltaTime);
        lastFrameAt = now;
        FrameCount++;
        UnscaledDeltaTime = real;
        DeltaTime = real * timeScale;
        UnscaledTime = now - startedAt;
        Time += DeltaTime;
        FixedAccumulator += DeltaTime;
    }
}
