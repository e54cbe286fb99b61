namespace Kiln;

/// <summary>
/// Plays a <see cref="Timeline"/> on its object: builds the graph, moves the time each frame and
/// evaluates, with the objects bound to the tracks and the scene references the clips name.
/// Pause and stop asked for by a clip while the graph evaluates take effect once that evaluation
/// is over, so every track of the frame sees the same time.
/// </summary>
public sealed class TimelineDirector : Behaviour, IReferenceResolver
{
    readonly Dictionary<TimelineTrack, EngineObject?> bindings = [];
    Dictionary<string, EngineObject?>? references;
    Timeline? asset;
    TimelineGraph? graph;
    double time;
    bool jumpPending, evaluating, pauseAsked, stopAsked;
    int playedInFrame = -1;

    public Timeline? Asset
    {
        get => asset;
        set
        {
            if (ReferenceEquals(asset, value)) return;
            DestroyGraph();
            asset = value;
        }
    }

    /// <summary>Plays when the component starts.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.Hold;

    public DirectorUpdateMode UpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    /// <summary>The time a stop goes back to.</summary>
    public double InitialTime { get; set; }

    /// <summary>Track bindings as a scene file gives them, by track name.</summary>
    public List<DirectorBinding> Bindings { get; set; } = [];

    /// <summary>Scene references as a scene file gives them, by name.</summary>
    public List<DirectorReference> References { get; set; } = [];

    public DirectorState State { get; private set; }

    /// <summary>Told of every behaviour callback of the graphs built from now on (for traces and tools).</summary>
    [NonSerializedField]
    public Action<TimelineCallback, Playable, FrameInfo>? Observer { get; set; }

    /// <summary>The graph while one is built; null when stopped.</summary>
    public TimelineGraph? Graph => graph;

    public double Duration => asset?.Duration ?? 0;

    /// <summary>The timeline time; setting it jumps there (clips re-fire play and pause at the next evaluation).</summary>
    public double Time
    {
        get => time;
        set
        {
            time = double.IsFinite(value) ? Math.Max(0, value) : 0;
            jumpPending = true;
        }
    }

    /// <summary>Plays from the current time, building the graph when there is none; resumes when paused.</summary>
    public void Play()
    {
        if (State == DirectorState.Playing) return;
        if (asset is null)
        {
            Log.Warning($"The director on '{SceneObject.Name}' has no timeline to play.");
            return;
        }
        graph ??= Build();
        State = DirectorState.Playing;
        graph.Play();
        EvaluateNow(0);
    }

    /// <summary>Pauses: active clips are paused, the time stays.</summary>
    public void Pause()
    {
        if (State != DirectorState.Playing) return;
        if (evaluating) { pauseAsked = true; return; }
        State = DirectorState.Paused;
        graph?.Pause();
    }

    /// <summary>Goes on after a pause from the same time.</summary>
    public void Resume()
    {
        if (State == DirectorState.Paused) Play();
    }

    /// <summary>Tears the graph down and goes back to <see cref="InitialTime"/>.</summary>
    public void Stop()
    {
        if (evaluating) { stopAsked = true; return; }
        DestroyGraph();
        time = InitialTime;
        jumpPending = false;
    }

    /// <summary>Builds the graph again (after references or the asset changed), keeping the time and the state.</summary>
    public void RebuildGraph()
    {
        if (asset is null) return;
        DirectorState was = State;
        DestroyGraph();
        graph = Build();
        if (was == DirectorState.Stopped) return;
        State = DirectorState.Playing;
        graph.Play();
        EvaluateNow(0);
        if (was == DirectorState.Paused) Pause();
    }

    /// <summary>Evaluates the playing graph at the current time without moving it (for the manual update mode).</summary>
    public void Evaluate()
    {
        if (State == DirectorState.Playing && !evaluating) EvaluateNow(0);
    }

    public void SetBinding(TimelineTrack track, EngineObject? target) => bindings[track] = target;

    /// <summary>The object bound to <paramref name="track"/>: one set in code, else the scene file's by track name.</summary>
    public EngineObject? GetBinding(TimelineTrack track)
    {
        if (bindings.TryGetValue(track, out EngineObject? bound)) return bound;
        foreach (DirectorBinding b in Bindings)
            if (b.Track == track.Name) return b.Target;
        return null;
    }

    public EngineObject? GetReferenceValue(string name, out bool found)
    {
        found = ReferenceTable().TryGetValue(name, out EngineObject? value);
        return value;
    }

    public void SetReferenceValue(string name, EngineObject? value) => ReferenceTable()[name] = value;

    public void ClearReferenceValue(string name) => ReferenceTable().Remove(name);

    protected override void Start()
    {
        if (PlayOnAwake && asset is not null && State == DirectorState.Stopped) Play();
    }

    protected override void Update()
    {
        if (State != DirectorState.Playing || UpdateMode == DirectorUpdateMode.Manual) return;
        FrameTime clock = Engine.Current.Time;
        // A play or resume earlier in this frame has evaluated already.
        if (playedInFrame == clock.FrameCount) return;
        float delta = UpdateMode == DirectorUpdateMode.UnscaledGameTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
        time += delta;
        EvaluateNow(delta);
    }

    protected override void OnDestroy() => DestroyGraph();

    TimelineGraph Build() =>
        new(asset!, SceneObject, this, track => GetBinding(track), Observer);

    void EvaluateNow(float delta)
    {
        if (graph is null) return;
        if (Engine.HasCurrent) playedInFrame = Engine.Current.Time.FrameCount;
        bool jumped = jumpPending, held = false;
        jumpPending = false;
        double duration = Duration;
        if (time >= duration)
        {
            switch (WrapMode)
            {
                case DirectorWrapMode.Loop:
                    time = duration > 0 ? time % duration : 0;
                    jumped = true;
                    break;
                case DirectorWrapMode.Hold:
                    time = duration;
                    held = true;
                    break;
                default:
                    Stop();
                    return;
            }
        }
        evaluating = true;
        try { graph.Evaluate(time, delta, jumped, held); }
        finally { evaluating = false; }
        if (stopAsked) { stopAsked = pauseAsked = false; Stop(); }
        else if (pauseAsked) { pauseAsked = false; Pause(); }
    }

    void DestroyGraph()
    {
        State = DirectorState.Stopped;
        TimelineGraph? g = graph;
        graph = null;
        g?.Destroy();
    }

    Dictionary<string, EngineObject?> ReferenceTable()
    {
        if (references is null)
        {
            references = new Dictionary<string, EngineObject?>(StringComparer.Ordinal);
            foreach (DirectorReference r in References) references[r.Name] = r.Target;
        }
        return references;
    }
}
