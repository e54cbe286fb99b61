namespace Kiln;

/// <summary>
/// A timeline built for playing: per track a mixer with the track's clips as inputs. Evaluating it
/// at a time switches clips on and off, sets the input weights and runs prepare and process.
/// Every behaviour callback is guarded: one that throws is logged and the others still run.
/// </summary>
public sealed class TimelineGraph
{
    readonly List<TrackNodes> tracks = [];
    readonly Func<TimelineTrack, object?> bindingOf;
    bool started, playing, destroyed;
    double lastTime;

    internal TimelineGraph(Timeline timeline, SceneObject owner, IReferenceResolver? resolver, Func<TimelineTrack, object?> bindingOf)
    {
        Timeline = timeline;
        Resolver = resolver;
        this.bindingOf = bindingOf;
        foreach (TimelineTrack track in timeline.Tracks)
        {
            if (track.Muted) continue;
            var clips = new List<TrackClip>();
            foreach (TrackClip c in track.Clips)
            {
                if (c.Asset is null) continue;
                if (!track.Accepts(c.Asset))
                {
                    Log.Error($"The timeline '{timeline.Name}': the track '{track.Name}' cannot hold the clip '{c.DisplayName}' ({c.Asset.GetType().Name}).");
                    continue;
                }
                clips.Add(c);
            }
            Playable mixer = track.CreateTrackMixer(this, owner, clips.Count);
            var nodes = new TrackNodes(track, mixer, [.. clips], new Playable[clips.Count]);
            for (int i = 0; i < clips.Count; i++)
            {
                Playable clip = clips[i].Asset!.CreatePlayable(this, owner);
                nodes.ClipNodes[i] = clip;
                if (i < mixer.InputCount) mixer.SetInput(i, clip);
            }
            tracks.Add(nodes);
        }
    }

    public Timeline Timeline { get; }

    /// <summary>What the clips' scene references resolve through: the director playing the graph.</summary>
    public IReferenceResolver? Resolver { get; }

    public bool IsValid => !destroyed;

    /// <summary>False while the timeline is paused or stopped: a clip's pause then comes from the timeline, not from its end.</summary>
    public bool IsPlaying => playing;

    /// <summary>The mixer of each track in the graph, in track order (muted tracks are left out).</summary>
    public IEnumerable<Playable> Mixers => tracks.Select(t => t.Mixer);

    /// <summary>Starts or resumes playing: graph start the first time, then play for the mixers.</summary>
    internal void Play()
    {
        if (destroyed || playing) return;
        if (!started)
        {
            started = true;
            foreach (TrackNodes t in tracks)
            {
                Call(t.Mixer, static (b, p) => b.OnGraphStart(p));
                foreach (Playable c in t.ClipNodes) Call(c, static (b, p) => b.OnGraphStart(p));
            }
        }
        playing = true;
        foreach (TrackNodes t in tracks)
            Call(t.Mixer, new FrameInfo(lastTime, 0, 1), static (b, p, i) => b.OnPlay(p, i));
    }

    /// <summary>Pauses every active clip and then the mixers.</summary>
    internal void Pause()
    {
        if (destroyed || !playing) return;
        playing = false;
        foreach (TrackNodes t in tracks)
        {
            for (int i = 0; i < t.ClipNodes.Length; i++) PauseClip(t, i, lastTime);
            Call(t.Mixer, new FrameInfo(lastTime, 0, 1), static (b, p, i) => b.OnPause(p, i));
        }
    }

    /// <summary>
    /// Evaluates at <paramref name="time"/>. After a jump (<paramref name="jumped"/>) every active
    /// clip is paused and the clips active at the new time play again, as a loop's wrap does.
    /// </summary>
    internal void Evaluate(double time, float deltaTime, bool jumped, bool heldAtEnd)
    {
        if (destroyed) return;
        lastTime = time;
        foreach (TrackNodes t in tracks)
        {
            object? binding = Binding(t.Track);
            for (int i = 0; i < t.Clips.Length; i++)
                if (t.ClipNodes[i].IsPlaying && (jumped || !t.Clips[i].IsActiveAt(time, heldAtEnd))) PauseClip(t, i, time);
            for (int i = 0; i < t.Clips.Length; i++)
            {
                TrackClip clip = t.Clips[i];
                Playable node = t.ClipNodes[i];
                bool active = clip.IsActiveAt(time, heldAtEnd);
                float weight = active ? clip.WeightAt(time) : 0f;
                t.Mixer.SetInputWeight(i, weight);
                node.Time = active ? time - clip.Start : node.Time;
                if (active && !node.IsPlaying)
                {
                    node.IsPlaying = true;
                    Call(node, new FrameInfo(node.Time, deltaTime, weight), static (b, p, f) => b.OnPlay(p, f));
                }
            }
            t.Mixer.Time = time;
            var mixerInfo = new FrameInfo(time, deltaTime, 1);
            Call(t.Mixer, mixerInfo, static (b, p, f) => b.OnPrepareFrame(p, f));
            for (int i = 0; i < t.Clips.Length; i++)
                if (t.ClipNodes[i].IsPlaying)
                    Call(t.ClipNodes[i], Info(t, i, deltaTime), static (b, p, f) => b.OnPrepareFrame(p, f));
            for (int i = 0; i < t.Clips.Length; i++)
            {
                Playable node = t.ClipNodes[i];
                if (node.IsPlaying) Process(node, Info(t, i, deltaTime), binding);
            }
            Process(t.Mixer, mixerInfo, binding);
        }
    }

    /// <summary>Pauses what plays, then destroys every node: mixers first, then their clips, track by track.</summary>
    internal void Destroy()
    {
        if (destroyed) return;
        Pause();
        destroyed = true;
        foreach (TrackNodes t in tracks)
        {
            Call(t.Mixer, static (b, p) => b.OnDestroy(p));
            t.Mixer.IsValid = false;
            foreach (Playable c in t.ClipNodes)
            {
                Call(c, static (b, p) => b.OnDestroy(p));
                c.IsValid = false;
            }
        }
    }

    object? Binding(TimelineTrack track)
    {
        object? b = bindingOf(track);
        return b is EngineObject o && EngineObject.IsNull(o) ? null : b;
    }

    static FrameInfo Info(TrackNodes t, int i, float deltaTime) =>
        new(t.ClipNodes[i].Time, deltaTime, t.Mixer.GetInputWeight(i));

    void PauseClip(TrackNodes t, int i, double time)
    {
        Playable node = t.ClipNodes[i];
        if (!node.IsPlaying) return;
        node.IsPlaying = false;
        t.Mixer.SetInputWeight(i, 0);
        Call(node, new FrameInfo(node.Time, 0, 0), static (b, p, f) => b.OnPause(p, f));
    }

    static void Call(Playable node, Action<TimelineBehaviour, Playable> call)
    {
        if (node.Behaviour is not TimelineBehaviour b) return;
        try { call(b, node); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Call(Playable node, FrameInfo info, Action<TimelineBehaviour, Playable, FrameInfo> call)
    {
        if (node.Behaviour is not TimelineBehaviour b) return;
        try { call(b, node, info); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Process(Playable node, FrameInfo info, object? binding)
    {
        if (node.Behaviour is not TimelineBehaviour b) return;
        try { b.OnProcessFrame(node, info, binding); }
        catch (Exception e) { Log.Exception(e); }
    }

    sealed record TrackNodes(TimelineTrack Track, Playable Mixer, TrackClip[] Clips, Playable[] ClipNodes);
}
