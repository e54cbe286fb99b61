namespace Kiln;

/// <summary>
/// One track of a timeline: its clips in time order and the mixer that combines them. The object a
/// director binds to the track reaches the clips' and the mixer's processing.
/// </summary>
public abstract class TimelineTrack
{
    public string Name { get; set; } = "";

    /// <summary>A muted track takes no part in the graph.</summary>
    public bool Muted { get; set; }

    public List<TrackClip> Clips { get; } = [];

    /// <summary>The kind of object the track expects to be bound to; null for a track without binding.</summary>
    public virtual Type? BindingType => null;

    /// <summary>Whether the track may hold clips of this kind.</summary>
    public virtual bool Accepts(TimelineClipAsset clip) => true;

    /// <summary>The track's mixer, whose inputs are the track's clips in order; a plain node by default.</summary>
    public virtual Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        Playable.Create(graph, inputCount);
}
