namespace Kiln;

/// <summary>
/// A clip that drives a scene object: the object is active while the clip plays and inactive once
/// the clip has ended (a paused timeline leaves it as it is). The object is a scene reference that
/// the director resolves when the graph is built.
/// </summary>
public sealed class ObjectControlClip : TimelineClipAsset
{
    public SceneReference<SceneObject> SourceObject { get; set; } = new();

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        Playable.CreateWith(graph, new ObjectControlBehaviour { Target = SourceObject.Resolve(graph.Resolver) });
}

/// <summary>Shows its object while its clip plays.</summary>
public sealed class ObjectControlBehaviour : TimelineBehaviour
{
    public SceneObject? Target { get; set; }

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        if (!EngineObject.IsNull(Target)) Target.SetActive(true);
    }

    public override void OnPause(Playable playable, FrameInfo info)
    {
        if (playable.Graph.IsPlaying && !EngineObject.IsNull(Target)) Target.SetActive(false);
    }
}

/// <summary>A track for object control clips only.</summary>
public sealed class ObjectControlTrack : TimelineTrack
{
    public override bool Accepts(TimelineClipAsset clip) => clip is ObjectControlClip;
}
