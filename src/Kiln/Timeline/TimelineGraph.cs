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

    internal TimelineGraph(Timeline timeline, SceneObject owner, IReferenceResolver? resolver, Func<TimelineTrack, object?> bindingOf,
        Action<TimelineCallback, Playable, FrameInfo>? observer = null)
    {
        Timeline = timeline;
        Observer = observer;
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
            mixer.Track = track;
            var nodes = new TrackNodes(track, mixer, [.. clips], new Playable[clips.Count]);
            for (int i = 0; i < clips.Count; i++)
            {
                Playable clip = clips[i].Asset!.CreatePlayable(this, owner);
                clip.Track = track;
                clip.Clip = clips[i];
                nodes.ClipNodes[i] = clip;
                if (i < mixer.InputCount) mixer.SetInput(i, clip);
            }
            tracks.Add(nodes);
        }
    }

    public Timeline Timeline { get; }

    /// <summary>Told of every behaviour callback just before it runs (for traces and tools).</summary>
    public Action<TimelineCallback, Playable, FrameInfo>? Observer { get; }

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
                Call(t.Mixer, TimelineCallback.GraphStart, default);
                foreach (Playable c in t.ClipNodes) Call(c, TimelineCallback.GraphStart, default);
            }
        }
        playing = true;
        foreach (TrackNodes t in tracks)
            Call(t.Mixer, TimelineCallback.Play, new FrameInfo(lastTime, 0, 1));
    }

    /// <summary>Pauses every active clip and then the mixers.</summary>
    internal void Pause()
    {
        if (destroyed || !playing) return;
        playing = false;
        foreach (TrackNodes t in tracks)
        {
            for (int i = 0; i < t.ClipNodes.Length; i++) PauseClip(t, i, lastTime);
            Call(t.Mixer, TimelineCallback.Pause, new FrameInfo(lastTime, 0, 1));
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
                    Call(node, TimelineCallback.Play, new FrameInfo(node.Time, deltaTime, weight));
                }
            }
            t.Mixer.Time = time;
            var mixerInfo = new FrameInfo(time, deltaTime, 1);
            Call(t.Mixer, TimelineCallback.PrepareFrame, mixerInfo);
            for (int i = 0; i < t.Clips.Length; i++)
                if (t.ClipNodes[i].IsPlaying)
                    Call(t.ClipNodes[i], TimelineCallback.PrepareFrame, Info(t, i, deltaTime));
            for (int i = 0; i < t.Clips.Length; i++)
            {
                Playable node = t.ClipNodes[i];
                if (node.IsPlaying) Call(node, TimelineCallback.ProcessFrame, Info(t, i, deltaTime), binding);
            }
            Call(t.Mixer, TimelineCallback.ProcessFrame, mixerInfo, binding);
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
            Call(t.Mixer, TimelineCallback.Destroy, default);
            t.Mixer.IsValid = false;
            foreach (Playable c in t.ClipNodes)
            {
                Call(c, TimelineCallback.Destroy, default);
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
        Call(node, TimelineCallback.Pause, new FrameInfo(node.Time, 0, 0));
    }

    void Call(Playable node, TimelineCallback callback, FrameInfo info, object? binding = null)
    {
        if (node.Behaviour is not TimelineBehaviour b) return;
        Observer?.Invoke(callback, node, info);
        try
        {
            switch (callback)
            {
                case TimelineCallback.GraphStart: b.OnGraphStart(node); break;
                case TimelineCallback.Play: b.OnPlay(node, info); break;
                case TimelineCallback.Pause: b.OnPause(node, info); break;
                case TimelineCallback.PrepareFrame: b.OnPrepareFrame(node, info); break;
                case TimelineCallback.ProcessFrame: b.OnProcessFrame(node, info, binding); break;
                default: b.OnDestroy(node); break;
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    sealed record TrackNodes(TimelineTrack Track, Playable Mixer, TrackClip[] Clips, Playable[] ClipNodes);
}
