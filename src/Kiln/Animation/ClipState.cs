namespace Kiln;

/// <summary>
/// A clip being played on a layer of an animator: its time, speed and looping, and the one end
/// notification the caller may set (a later one replaces it).
/// </summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip, string name, int layer, ControllerState? state)
    {
        Clip = clip;
        Name = name;
        Layer = layer;
        State = state;
        IsLooping = state?.Loop ?? clip.IsLooping;
        Speed = state?.Speed ?? 1f;
    }

    public AnimationClip Clip { get; }

    /// <summary>The state's name, or the clip's when the clip was handed over without a state.</summary>
    public string Name { get; }

    public int Layer { get; }

    /// <summary>Speed factor of this state; a value that is not a number is ignored.</summary>
    public float Speed
    {
        get => speed;
        set { if (float.IsFinite(value)) speed = value; }
    }

    float speed;

    public bool IsLooping { get; set; }

    /// <summary>
    /// Called each time play reaches the end of the clip (once for a clip that plays once, every
    /// round for a looping one), after the pose of that frame is in place. Setting it replaces the
    /// earlier notification.
    /// </summary>
    public Action? OnEnd { get; set; }

    /// <summary>Seconds into the clip (within one round for a looping clip).</summary>
    public float Time
    {
        get
        {
            float length = Clip.Length;
            if (length <= 0) return 0;
            if (!IsLooping) return (float)Math.Min(Elapsed, length);
            return (float)(Elapsed % length);
        }
    }

    /// <summary>Seconds played since the start, all rounds together.</summary>
    public double Elapsed { get; internal set; }

    /// <summary>Rounds played: 1.5 is half-way through the second round.</summary>
    public float NormalizedTime => Clip.Length > 0 ? (float)(Elapsed / Clip.Length) : 1f;

    /// <summary>A clip that plays once and has reached its end.</summary>
    public bool IsFinished => !IsLooping && Elapsed + Tolerance >= Clip.Length;

    /// <summary>
    /// Seconds by which a time counts as reached early: frame times are floats, and steps such as
    /// 0.05 s add up to a hair below the event time they should reach.
    /// </summary>
    public const double Tolerance = 1e-5;

    /// <summary>False once the state was replaced or stopped.</summary>
    public bool IsPlaying { get; internal set; } = true;

    internal ControllerState? State { get; }

    // The first advance takes in the events at the very start.
    internal bool Fresh = true;

    internal AnimationBindings.ClipMap? Map;
}
