namespace Kiln;

/// <summary>The current engine's frame time, for code that is not handed the engine.</summary>
public static class Time
{
    static FrameTime Now => Engine.Current.Time;

    public static int FrameCount => Now.FrameCount;

    public static float DeltaTime => Now.DeltaTime;

    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => Now.FixedDeltaTime;
        set => Now.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Now.TimeScale;
        set => Now.TimeScale = value;
    }

    /// <summary>Scaled seconds since start-up.</summary>
    public static float TimeSinceStartup => (float)Now.Time;

    public static float UnscaledTime => (float)Now.UnscaledTime;

    public static float RealtimeSinceStartup => (float)Now.RealtimeSinceStartup;
}
