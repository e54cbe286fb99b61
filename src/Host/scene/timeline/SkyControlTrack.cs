using Kiln;

/// <summary>A track that blends the sky, the ambient light and the scene darkening by clip weight; it binds nothing.</summary>
public sealed class SkyControlTrack : TimelineTrack
{
    public override bool Accepts(TimelineClipAsset clip) => clip is SkyControlClip;

    public override Playable CreateTrackMixer(TimelineGraph graph, SceneObject owner, int inputCount) =>
        Playable.CreateWith(graph, new SkyControlMixerBehaviour { m_DefSkyMaterial = RenderSettings.Skybox }, inputCount);
}

/// <summary>A sky clip: its template holds the sky values that each graph copies.</summary>
public sealed class SkyControlClip : TimelineClipAsset
{
    public SkyControlBehaviour template = new();

    public override ClipAbilities Abilities => ClipAbilities.Blending;

    public override Playable CreatePlayable(TimelineGraph graph, SceneObject owner) => Playable.Create(graph, template);
}

/// <summary>One sky clip in a playing graph: its values, and the skybox it puts back when it stops.</summary>
public sealed class SkyControlBehaviour : TimelineBehaviour
{
    public Color tintColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color ambientColor = new(0.78f, 0.78f, 0.78f, 1f);
    public float Exposure = 1;
    public float Rotation = 1;
    public float Brightness = 1;
    public Material? SkyMaterial;
    public Material? oriSkyMaterial;

    public override void OnGraphStart(Playable playable) => oriSkyMaterial = RenderSettings.Skybox;

    public override void OnPause(Playable playable, FrameInfo info)
    {
        if (oriSkyMaterial is not null) RenderSettings.Skybox = oriSkyMaterial;
    }
}
