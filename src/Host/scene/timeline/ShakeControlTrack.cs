using Kiln;

/// <summary>A track that shakes the camera through the impulse source bound to it, once each time one of its clips starts.</summary>
public sealed class ShakeControlTrack : TimelineTrack
{
    public override Type? BindingType => typeof(ImpulseSource);

    public override bool Accepts(TimelineClipAsset clip) => clip is ShakeControlClip;
}

/// <summary>A clip of the shake track; its template is not read (each graph gets a fresh behaviour).</summary>
public sealed class ShakeControlClip : TimelineClipAsset
{
    public ShakeControlBehaviour template = new();

    public override ClipAbilities Abilities => ClipAbilities.Blending;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => Playable.Create<ShakeControlBehaviour>(graph);
}

/// <summary>Fires one impulse on the first frame after each start of its clip.</summary>
public sealed class ShakeControlBehaviour : TimelineBehaviour
{
    public bool isSend;
    public ImpulseSource? m_TrackBinding;

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (isSend) return;
        isSend = true;
        m_TrackBinding = binding as ImpulseSource;
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.GenerateImpulse();
    }

    public override void OnPause(Playable playable, FrameInfo info) => isSend = false;

    public override void OnDestroy(Playable playable) => isSend = false;
}
