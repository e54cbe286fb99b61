using Kiln;

namespace Host.Tests.Scenery;

/// <summary>A headless engine on a manual clock with the host's timeline types, and directors built from timeline text.</summary>
public sealed class TimelineStage : IDisposable
{
    /// <summary>Quarter seconds keep every stepped time exact.</summary>
    public const double Step = 0.25;

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }

    public TimelineStage()
    {
        Engine = new Engine(new EngineOptions { Clock = Clock });
        Engine.ComponentTypes.Register(typeof(ShakeControlTrack).Assembly);
    }

    /// <summary>A director on a new object playing the timeline of <paramref name="json"/>; not started.</summary>
    public TimelineDirector Director(string json, DirectorWrapMode wrap = DirectorWrapMode.Hold)
    {
        TimelineDirector d = new SceneObject("director").AddComponent<TimelineDirector>();
        d.PlayOnAwake = false;
        d.WrapMode = wrap;
        d.Asset = TimelineReader.Read(json, "test.timeline.json", Engine.ComponentTypes);
        return d;
    }

    /// <summary>A one-track timeline of <paramref name="clips"/> (JSON clip objects) on a track of <paramref name="trackType"/>.</summary>
    public static string OneTrack(string trackType, double duration, params string[] clips) =>
        $$"""{ "duration": {{duration}}, "tracks": [ { "type": "{{trackType}}", "name": "{{trackType}}", "clips": [ {{string.Join(", ", clips)}} ] } ] }""";

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step(Step);
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>
/// The errors logged on the thread that made it: tests run in parallel and the log is process-wide,
/// so a test that expects no error of its own must not see the others'.
/// </summary>
public sealed class ThreadErrors : IDisposable
{
    readonly int thread = Environment.CurrentManagedThreadId;
    readonly List<string> errors = [];

    public ThreadErrors() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<string> Errors => errors;

    void OnMessage(string message, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception && Environment.CurrentManagedThreadId == thread)
            lock (errors) errors.Add(message);
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}
