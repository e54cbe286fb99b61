using Kiln;

/// <summary>A track that switches the bound camera rig's post-processing off while its clip plays.</summary>
public sealed class DisPostControlTrack : TimelineTrack
{
    public override Type? BindingType => typeof(CameraRigPostProcessing);

    public override bool Accepts(TimelineClipAsset clip) => clip is DisPostControlClip;
}

/// <summary>A clip of the post-processing-off track; its template is not read.</summary>
public sealed class DisPostControlClip : TimelineClipAsset
{
    public DisPostControlBehaviour template = new();

    public override ClipAbilities Abilities => ClipAbilities.Blending;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => Playable.Create<DisPostControlBehaviour>(graph);
}

/// <summary>
/// Switches the post-processing off on its first frame within one graph's life and on again when
/// the clip stops or the graph is torn down.
/// </summary>
public sealed class DisPostControlBehaviour : TimelineBehaviour
{
    public bool isSend;
    public CameraRigPostProcessing? m_TrackBinding;

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (isSend) return;
        isSend = true;
        m_TrackBinding = binding as CameraRigPostProcessing;
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = false;
    }

    public override void OnPause(Playable playable, FrameInfo info)
    {
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = true;
    }

    public override void OnDestroy(Playable playable)
    {
        isSend = false;
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = true;
    }
}
