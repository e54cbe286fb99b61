using Kiln;

/// <summary>
/// A track that blends the radial blur by clip weight. It binds nothing: its behaviours find the
/// first <see cref="RadiaBlur_WB"/> of the loaded scenes.
/// </summary>
public sealed class RadiaBlurTrack : TimelineTrack
{
    public override bool Accepts(TimelineClipAsset clip) => clip is RadiaBlurClip;

    public override Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        Playable.Create<RadiaBlurMixer>(graph, inputCount);
}

/// <summary>A radial-blur clip: its template holds the blur values that each graph copies.</summary>
public sealed class RadiaBlurClip : TimelineClipAsset
{
    public RadiaBlurBehaviour template = new();

    public override ClipAbilities Abilities => ClipAbilities.Blending;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => Playable.Create(graph, template);
}

/// <summary>One radial-blur clip in a playing graph: switches the blur on while it plays.</summary>
public sealed class RadiaBlurBehaviour : TimelineBehaviour
{
    public float Level = 10;
    public float BufferRadius = 0.5f;
    public float CenterX = 0.5f;
    public float CenterY = 0.5f;
    public bool WhiteBlackFlash;
    public Color Color01 = new(0, 0, 0, 0.3f);
    public Color Color02 = new(1, 1, 1, 0.7f);
    public float DistortionInt = 0.05f;
    public bool ColorDistortion;
    public RadiaBlur_WB? m_TrackBinding;

    public override void OnPlay(Playable playable, FrameInfo info)
    {
        m_TrackBinding = TimelineSceneSearch.First<RadiaBlur_WB>();
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = true;
    }

    public override void OnPause(Playable playable, FrameInfo info)
    {
        if (!EngineObject.IsNull(m_TrackBinding)) m_TrackBinding.Enabled = false;
    }
}
