namespace Kiln;

/// <summary>
/// Plays a model's clips on the node objects made by <see cref="Model.Instantiate"/>: the clip
/// playing advances with the frame time (looping when <see cref="Loop"/>) and poses the nodes
/// before the renderers skin.
/// </summary>
public sealed class ModelAnimation : Behaviour
{
    public IReadOnlyList<ModelClip> Clips { get; internal set; } = [];

    /// <summary>The model's node transforms, by glTF node index.</summary>
    public IReadOnlyList<Transform> Nodes { get; internal set; } = [];

    public ModelClip? Current { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; set; }

    public bool Loop { get; set; } = true;

    public float Speed { get; set; } = 1f;

    /// <summary>Starts the clip of this name from its beginning; false when the model has none.</summary>
    public bool Play(string name)
    {
        ModelClip? clip = Clips.FirstOrDefault(c => c.Name == name);
        if (clip is null) return false;
        Current = clip;
        Time = 0;
        clip.Sample(0, Nodes);
        return true;
    }

    /// <summary>Poses the nodes at <paramref name="time"/> of the current clip now.</summary>
    public void Sample(float time)
    {
        Time = time;
        Current?.Sample(time, Nodes);
    }

    protected override void Update()
    {
        if (Current is null) return;
        float length = Current.Length;
        Time += Kiln.Time.DeltaTime * Speed;
        // The end itself is a pose of the clip; only time past it wraps round.
        if (length > 0 && Time > length) Time = Loop ? Time % length : length;
        Current.Sample(Time, Nodes);
    }
}
