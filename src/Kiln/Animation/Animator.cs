namespace Kiln;

/// <summary>
/// Plays clips on its object and the objects below it: the states of its controller, layer by
/// layer, or clips handed to it at run time. Each frame (or physics step, by
/// <see cref="UpdateMode"/>) it advances what plays, poses the transforms and values the clips
/// drive, and then calls the clips' events and the end notifications that fell in that time, in
/// time order, so an event at t fires in the frame whose advance reaches t.
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class LayerPlay
    {
        public ClipState? Current;
        public ClipState? Fading;
        public float FadeDuration;
        public float FadeTime;
        public float? Weight;
    }

    readonly struct Due(ClipEvent? clipEvent, ClipState state)
    {
        public readonly ClipEvent? Event = clipEvent;
        public readonly ClipState State = state;
    }

    RuntimeAnimatorController? controller;
    LayerPlay[] layers = [new()];
    AnimationBindings? bindings;
    List<Due> due = [];
    bool controllerStarted;
    int dispatchDepth;

    /// <summary>The controller whose states this animator plays; setting it starts its first states afresh.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            StopAll();
            controllerStarted = false;
        }
    }

    /// <summary>Playback speed factor; a value that is not a number is ignored (it would end up in the transforms).</summary>
    public float Speed
    {
        get => speed;
        set { if (float.IsFinite(value)) speed = value; }
    }

    float speed = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    public DisableAction ActionOnDisable { get; set; }

    /// <summary>The controller's layers, or more when clips were played on higher layers.</summary>
    public int LayerCount => layers.Length;

    AnimationBindings Bindings => bindings ??= new AnimationBindings(Transform);

    /// <summary>
    /// Plays the state of that name at once (no fade), from <paramref name="normalizedTime"/> rounds
    /// in, on <paramref name="layer"/> or, with -1, the first layer that has it. False (warned) when
    /// there is no such state.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f) => Enter(stateName, layer, normalizedTime, 0f);

    /// <summary>Plays the state of that name, fading it in over the state playing for <paramref name="fadeDuration"/> seconds.</summary>
    public bool CrossFade(string stateName, float fadeDuration, int layer = -1) => Enter(stateName, layer, 0f, fadeDuration);

    /// <summary>
    /// Plays <paramref name="clip"/> on <paramref name="layer"/> at once, or fading in over
    /// <paramref name="fadeDuration"/> seconds, without a state of the controller; the returned state
    /// carries its end notification.
    /// </summary>
    public ClipState PlayClip(AnimationClip clip, int layer = 0, float fadeDuration = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        StartController();
        if (layer >= layers.Length)
        {
            int old = layers.Length;
            Array.Resize(ref layers, layer + 1);
            for (int i = old; i < layers.Length; i++) layers[i] = new LayerPlay();
        }
        ClipState state = Begin(layer, clip, clip.Name, null, 0, fadeDuration);
        Pose();
        return state;
    }

    /// <summary>The state fading in or playing on the layer, or null.</summary>
    public ClipState? GetPlayingState(int layer = 0) => (uint)layer < (uint)layers.Length ? layers[layer].Current : null;

    /// <summary>The layer's weight: set here, else the controller's; the first layer always counts fully.</summary>
    public float GetLayerWeight(int layer)
    {
        if (layer == 0) return 1f;
        if ((uint)layer >= (uint)layers.Length) return 0f;
        return layers[layer].Weight ?? (controller is { } c && layer < c.Layers.Count ? c.Layers[layer].Weight : 1f);
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)layers.Length) layers[layer].Weight = Math.Clamp(float.IsFinite(weight) ? weight : 0, 0, 1);
    }

    /// <summary>Stops every state (no end notification comes); the pose stays as it is.</summary>
    public void StopAll()
    {
        foreach (LayerPlay l in layers)
        {
            if (l.Current is { } c) c.IsPlaying = false;
            if (l.Fading is { } f) f.IsPlaying = false;
            l.Current = l.Fading = null;
        }
    }

    /// <summary>Forgets what the clips drive; the next pose reads the rest values of the transforms and values afresh.</summary>
    public void Rebind() => bindings?.Clear();

    /// <summary>
    /// Advances everything playing by <paramref name="seconds"/> (times <see cref="Speed"/>), poses,
    /// then calls the events and end notifications that came due.
    /// </summary>
    public void Evaluate(float seconds)
    {
        if (!float.IsFinite(seconds)) return;
        StartController();
        float d = seconds * Speed;
        for (int i = 0; i < layers.Length; i++) Advance(layers[i], d);
        Pose();
        Dispatch();
    }

    protected override void Update()
    {
        if (UpdateMode == AnimatorUpdateMode.PhysicsStep) return;
        FrameTime time = Engine.Current.Time;
        Evaluate(UpdateMode == AnimatorUpdateMode.Unscaled ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (UpdateMode == AnimatorUpdateMode.PhysicsStep) Evaluate(Engine.Current.Time.FixedDeltaTime);
    }

    // A copy plays afresh on its own objects: what the original plays and binds stays with it.
    protected override void OnCloned()
    {
        layers = [new()];
        bindings = null;
        due = [];
        controllerStarted = false;
        dispatchDepth = 0;
    }

    protected override void OnDisable()
    {
        switch (ActionOnDisable)
        {
            case DisableAction.Reset:
                StopAll();
                bindings?.WriteRest();
                controllerStarted = false;
                break;
            case DisableAction.Stop:
                StopAll();
                break;
        }
    }

    bool Enter(string stateName, int layer, float normalizedTime, float fade)
    {
        if (controller is not null)
        {
            StartController();
            for (int i = 0; i < controller.Layers.Count && i < layers.Length; i++)
            {
                if (layer >= 0 && i != layer) continue;
                if (controller.Layers[i].Find(stateName) is not { Clip: { } clip } state) continue;
                double at = float.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) * clip.Length : 0;
                Begin(i, clip, state.Name, state, at, fade);
                Pose();
                return true;
            }
        }
        Log.Warning($"Animator on '{SceneObject.Name}' has no state '{stateName}'.");
        return false;
    }

    void StartController()
    {
        if (controllerStarted || controller is null) return;
        controllerStarted = true;
        int n = controller.Layers.Count;
        if (n > layers.Length)
        {
            int old = layers.Length;
            Array.Resize(ref layers, n);
            for (int i = old; i < n; i++) layers[i] = new LayerPlay();
        }
        for (int i = 0; i < n; i++)
            if (controller.Layers[i].Entry is { Clip: { } clip } entry)
                Begin(i, clip, entry.Name, entry, 0, 0);
    }

    ClipState Begin(int layer, AnimationClip clip, string name, ControllerState? state, double elapsed, float fade)
    {
        LayerPlay l = layers[layer];
        var s = new ClipState(clip, name, layer, state) { Elapsed = elapsed };
        if (l.Fading is { } old) old.IsPlaying = false;
        l.Fading = null;
        if (l.Current is { } current)
        {
            if (fade > 0 && float.IsFinite(fade))
            {
                l.Fading = current;
                l.FadeDuration = fade;
                l.FadeTime = 0;
            }
            else current.IsPlaying = false;
        }
        l.Current = s;
        return s;
    }

    void Advance(LayerPlay l, float d)
    {
        if (l.Fading is { } fading)
        {
            fading.Elapsed = Math.Max(0, fading.Elapsed + d * fading.Speed);
            l.FadeTime += Math.Abs(d);
            if (l.FadeTime >= l.FadeDuration)
            {
                fading.IsPlaying = false;
                l.Fading = null;
            }
        }
        // A state that hands over passes the rest of the frame's time to the next; a bounded
        // number of hand-overs per frame keeps zero-length states from spinning.
        for (int hops = 0; hops < 8 && l.Current is { } s; hops++)
        {
            double rest = AdvanceState(s, d * s.Speed);
            if (rest < 0 || !ReferenceEquals(l.Current, s)) return;
            ControllerState? next = s.State is { Next.Length: > 0 } from && controller is not null
                ? controller.Layers[s.Layer].Find(from.Next) : null;
            if (next?.Clip is not { } clip) return;
            Begin(s.Layer, clip, next.Name, next, 0, s.State!.FadeDuration);
            // The left-over time is the state's own; the next state takes it back at the animator's pace.
            d = s.Speed != 0 ? (float)(rest / s.Speed) : 0;
        }
    }

    // Moves a state on and records what came due. Returns the time left over past the state's
    // exit point when it hands over, or -1 when it plays on.
    double AdvanceState(ClipState s, double d)
    {
        double from = s.Elapsed;
        bool fresh = s.Fresh;
        s.Fresh = false;
        if (d < 0 || !double.IsFinite(d))
        {
            s.Elapsed = Math.Max(0, from + (double.IsFinite(d) ? d : 0));
            return -1;
        }
        double to = from + d;
        double length = s.Clip.Length;
        bool loops = s.IsLooping && length > 0;
        double exit = -1;
        if (s.State is { Next.Length: > 0 } state) exit = Math.Max(0, state.ExitTime) * length;
        bool exits = exit >= 0 && to + ClipState.Tolerance >= exit && (fresh || from + ClipState.Tolerance < exit);
        double until = exits ? exit : to;
        s.Elapsed = exits ? Math.Max(from, exit) : to;
        if (until > from || fresh) Collect(s, from, until, fresh, length, loops);
        return exits ? Math.Max(0, to - exit) : -1;
    }

    // What lies in (from, to] of the state's time comes due, shifted by the tolerance on both
    // sides so nothing comes twice; a fresh state also takes what lies at its start.
    void Collect(ClipState s, double from, double to, bool fresh, double length, bool loops)
    {
        double lo = fresh ? from - ClipState.Tolerance : from + ClipState.Tolerance;
        double hi = to + ClipState.Tolerance;
        IReadOnlyList<ClipEvent> events = s.Clip.Events;
        long first = loops ? (long)Math.Floor(Math.Max(0, lo) / length) : 0;
        long last = loops ? (long)Math.Floor(hi / length) : 0;
        // A frame longer than many rounds of a short clip plays its last rounds only.
        if (last - first > 16) first = last - 16;
        for (long k = first; k <= last; k++)
        {
            double start = k * length;
            for (int i = 0; i < events.Count; i++)
            {
                ClipEvent e = events[i];
                if (e.Time > length) break;
                double t = start + e.Time;
                if (t > hi) break;
                if (t > lo) due.Add(new Due(e, s));
            }
            double end = start + length;
            if (end <= hi && end > lo) due.Add(new Due(null, s));
        }
    }

    void Pose()
    {
        AnimationBindings b = Bindings;
        b.BeginPose();
        for (int i = 0; i < layers.Length; i++)
        {
            LayerPlay l = layers[i];
            float w = GetLayerWeight(i);
            if (w <= 0) continue;
            float fadeIn = 1f;
            if (l.Fading is { } fading)
            {
                b.Apply(fading.Clip, ref fading.Map, fading.Time, w);
                fadeIn = l.FadeDuration > 0 ? Math.Clamp(l.FadeTime / l.FadeDuration, 0, 1) : 1f;
            }
            if (l.Current is { } current) b.Apply(current.Clip, ref current.Map, current.Time, w * fadeIn);
        }
        b.WritePose();
    }

    void Dispatch()
    {
        if (dispatchDepth > 0) return;
        dispatchDepth++;
        try
        {
            // Calls may play other states, whose first events then join this same list.
            for (int i = 0; i < due.Count; i++)
            {
                if (IsDestroyed || SceneObject.IsDestroyed) break;
                Due d = due[i];
                if (d.Event is { } e) SceneObject.SendMessage(e.Method, e.Argument, requireReceiver: false);
                else if (d.State.OnEnd is { } end)
                {
                    try { end(); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
            }
        }
        finally
        {
            due.Clear();
            dispatchDepth--;
        }
    }
}
