using Kiln;

/// <summary>A track whose clips pause their own timeline when they start; it binds nothing.</summary>
public sealed class PauseControlTrack : TimelineTrack
{
    public override bool Accepts(TimelineClipAsset clip) => clip is PauseControlClip;
}

/// <summary>A clip of the pause track; its template is not read.</summary>
public sealed class PauseControlClip : TimelineClipAsset
{
    public PauseControlBehaviour template = new();

    public override ClipAbilities Abilities => ClipAbilities.Blending;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => Playable.Create<PauseControlBehaviour>(graph);
}

/// <summary>Pauses the director playing its graph the first time its clip starts within one graph's life.</summary>
public sealed class PauseControlBehaviour : TimelineBehaviour
{
    public bool isPause;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        if (isPause) return;
        isPause = true;
        if (playable.Graph.Resolver is TimelineDirector director) director.Pause();
    }

    public override void OnDestroy(Playable playable) => isPause = false;
}
