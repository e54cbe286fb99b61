namespace Kiln;

/// <summary>
/// The states an animator can play, in layers: each state plays a clip, and may hand over to
/// another state when it reaches its exit time.
/// </summary>
public sealed class RuntimeAnimatorController(string name = "") : EngineObject(name)
{
    AnimationClip[] loose = [];

    /// <summary>Layers in blending order: each later one blends over the ones before by its weight.</summary>
    public List<ControllerLayer> Layers { get; } = [];

    /// <summary>
    /// Every clip the controller carries: the clips of its states, then the ones set here directly
    /// (clips carried along without a state), each once.
    /// </summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            if (Layers.Count == 0) return loose;
            var all = new List<AnimationClip>();
            foreach (ControllerLayer layer in Layers)
                foreach (ControllerState state in layer.States)
                    if (state.Clip is { } clip && !all.Contains(clip)) all.Add(clip);
            foreach (AnimationClip clip in loose)
                if (!all.Contains(clip)) all.Add(clip);
            return [.. all];
        }
        set => loose = value ?? [];
    }

    /// <summary>Adds a layer of states; the first state added is the one the layer starts in.</summary>
    public ControllerLayer AddLayer(string layerName, float weight = 1f)
    {
        var layer = new ControllerLayer(layerName) { Weight = weight };
        Layers.Add(layer);
        return layer;
    }
}

/// <summary>One layer of a controller: its states, the one it starts in, and its blending weight.</summary>
public sealed class ControllerLayer(string name)
{
    public string Name { get; } = name;

    /// <summary>0..1: how much of this layer's pose blends over the layers before it (the first layer always counts fully).</summary>
    public float Weight { get; set; } = 1f;

    public List<ControllerState> States { get; } = [];

    /// <summary>The state entered when the animator starts; the first state when empty.</summary>
    public string DefaultState { get; set; } = "";

    public ControllerState AddState(string stateName, AnimationClip? clip)
    {
        var state = new ControllerState(stateName, clip);
        States.Add(state);
        return state;
    }

    public ControllerState? Find(string stateName)
    {
        foreach (ControllerState s in States)
            if (s.Name == stateName) return s;
        return null;
    }

    internal ControllerState? Entry => DefaultState.Length > 0 ? Find(DefaultState) : States.Count > 0 ? States[0] : null;
}

/// <summary>A state of a layer: the clip it plays, its speed, and where it goes when it is done.</summary>
public sealed class ControllerState(string name, AnimationClip? clip)
{
    public string Name { get; } = name;

    public AnimationClip? Clip { get; set; } = clip;

    public float Speed { get; set; } = 1f;

    /// <summary>Loops when true, plays once when false; the clip's own setting when not set.</summary>
    public bool? Loop { get; set; }

    /// <summary>The state to go to, or empty to stay.</summary>
    public string Next { get; set; } = "";

    /// <summary>When to go to <see cref="Next"/>, in lengths of the clip played (1: at its end).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds over which the next state fades in over this one.</summary>
    public float FadeDuration { get; set; }

    /// <summary>Sets where the state goes and when.</summary>
    public ControllerState Then(string next, float exitTime = 1f, float fadeDuration = 0f)
    {
        Next = next;
        ExitTime = exitTime;
        FadeDuration = fadeDuration;
        return this;
    }
}
