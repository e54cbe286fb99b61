using Kiln;

/// <summary>A clip, on any track that takes playable clips, that shows or hides a scene object when it starts.</summary>
public sealed class TimeLineGameObjectControl : TimelineClipAsset
{
    public SceneReference<SceneObject> Target = new();
    public bool Show;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) =>
        Playable.CreateWith(graph, new TimeLineGameObjectTrack { Target = Target.Resolve(graph.Resolver), Show = Show });
}

/// <summary>The behaviour of <see cref="TimeLineGameObjectControl"/>: nothing is undone when the clip ends.</summary>
public sealed class TimeLineGameObjectTrack : TimelineBehaviour
{
    public SceneObject? Target;
    public bool Show;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        if (!EngineObject.IsNull(Target) && Target.ActiveSelf != Show) Target.SetActive(Show);
    }
}
