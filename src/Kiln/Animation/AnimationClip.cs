namespace Kiln;

/// <summary>
/// A named animation: curves over a model's transforms and components' values, and events at
/// times that call components by method name. Its length is the last key or event unless set.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<ClipTrack> tracks = [];
    readonly List<ClipEvent> events = [];
    float length;
    float natural;

    public AnimationClip(string name = "", float length = 0f) : base(name) => Length = length;

    /// <summary>Seconds: the length given, or, when none was (0), the time of the last key or event.</summary>
    public float Length
    {
        get => length > 0 ? length : natural;
        set => length = float.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool IsLooping { get; set; }

    public IReadOnlyList<ClipTrack> Tracks => tracks;

    /// <summary>The events in time order (events at the same time in the order added).</summary>
    public IReadOnlyList<ClipEvent> Events => events;

    /// <summary>Rises with every change of tracks, so players bound to the clip rebind it.</summary>
    internal int Version { get; private set; }

    public void AddTrack(ClipTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        natural = Math.Max(natural, track.End);
        Version++;
    }

    public void AddEvent(ClipEvent clipEvent)
    {
        ArgumentNullException.ThrowIfNull(clipEvent);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > clipEvent.Time) i--;
        events.Insert(i, clipEvent);
        natural = Math.Max(natural, clipEvent.Time);
    }
}
