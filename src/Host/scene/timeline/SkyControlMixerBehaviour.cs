/*
 * Blends the sky clips of a timeline into the scene's skybox material, ambient light and scene
 * brightness. SkyControlTrack creates the mixer with the skybox to put back; graph start then
 * notes the skybox whose properties are saved. The first processed frame saves the starting
 * values, and each frame sums the clips by weight, fills the remainder from those defaults and
 * writes the result. Teardown writes the defaults back, so it relies on that first frame having
 * saved them.
 */
using Kiln;

/// <summary>
/// The sky track's mixer: the clips' tint, ambient light, exposure, rotation and brightness summed
/// by weight, the weight the clips leave filled with the scene's own values; a clip fully in
/// swaps the skybox. Tearing the graph down puts the scene's values and skybox back.
/// </summary>
public sealed class SkyControlMixerBehaviour : TimelineBehaviour
{
    public Color m_DefaultColor;
    public Color m_DefaultAmbientColor;
    public float m_DefaultExposure;
    public float m_DefaultRotation;
    public Material? m_DefSkyMaterial;
    /// <summary>
    /// Unlike the other defaults, this is not read from the scene: brightness blends towards 1 and
    /// returns to 1.
    /// </summary>
    public float m_DefaultBrightness = 1;
    /// <summary>
    /// Serves both as the key for the rotation and as the test for whether a material takes the sky
    /// values at all.
    /// </summary>
    public int hasShaderID = Shader.PropertyToID("_Rotation");
    public SceneParameters? sceneParameters;
    public Material? m_TrackBinding;
    public bool m_FirstFrameHappened;

    static readonly int tintID = Shader.PropertyToID("_Tint");
    static readonly int exposureID = Shader.PropertyToID("_Exposure");

    public override void OnGraphStart(Playable playable) => m_TrackBinding = RenderSettings.Skybox;

    public override void OnProcessFrame(Playable playable, FrameInfo info, object? binding)
    {
        if (EngineObject.IsNull(m_TrackBinding)) return;
        // Must run before the writes below, which change this same material; a later read would
        // save blended values as defaults.
        if (!m_FirstFrameHappened)
        {
            if (m_TrackBinding.HasProperty(hasShaderID))
            {
                m_DefaultColor = m_TrackBinding.GetColor(tintID);
                m_DefaultExposure = m_TrackBinding.GetFloat(exposureID);
                m_DefaultRotation = m_TrackBinding.GetFloat(hasShaderID);
            }
            m_DefaultAmbientColor = RenderSettings.AmbientLight;
            sceneParameters = TimelineSceneSearch.First<SceneParameters>();
            m_FirstFrameHappened = true;
        }

        Color tint = default, ambient = default;
        float exposure = 0, rotation = 0, brightness = 0, total = 0;
        Material? sky = null;
        bool skySet = false;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (playable.GetInput(i)?.Behaviour is not SkyControlBehaviour clip) continue;
            float w = playable.GetInputWeight(i);
            tint += clip.tintColor * w;
            ambient += clip.ambientColor * w;
            exposure += clip.Exposure * w;
            rotation += clip.Rotation * w;
            brightness += clip.Brightness * w;
            total += w;
            if (w == 1f)
            {
                // The last input fully in decides, also when it has no material of its own.
                sky = clip.SkyMaterial;
                skySet = true;
            }
        }
        if (skySet && sky is not null) RenderSettings.Skybox = sky;

        // One clip at weight 0.25 with exposure 2 over a default of 1 gives 0.5 + 0.75 * 1 = 1.25.
        float r = 1 - total;
        // Read again after the possible swap, so the values land in the skybox now showing.
        Material? current = RenderSettings.Skybox;
        if (!EngineObject.IsNull(current) && current.HasProperty(hasShaderID))
        {
            current.SetColor(tintID, tint + m_DefaultColor * r);
            current.SetFloat(exposureID, exposure + r * m_DefaultExposure);
            current.SetFloat(hasShaderID, rotation + r * m_DefaultRotation);
            RenderSettings.AmbientLight = ambient + m_DefaultAmbientColor * r;
        }
        if (!EngineObject.IsNull(sceneParameters)) sceneParameters.brightness = brightness + r * m_DefaultBrightness;
    }

    public override void OnDestroy(Playable playable)
    {
        // Cleared ahead of the early return, so the next first frame saves afresh even without a
        // skybox.
        m_FirstFrameHappened = false;
        if (EngineObject.IsNull(m_TrackBinding)) return;
        if (m_TrackBinding.HasProperty(hasShaderID))
        {
            m_TrackBinding.SetColor(tintID, m_DefaultColor);
            m_TrackBinding.SetFloat(exposureID, m_DefaultExposure);
            m_TrackBinding.SetFloat(hasShaderID, m_DefaultRotation);
        }
        RenderSettings.AmbientLight = m_DefaultAmbientColor;
        if (!EngineObject.IsNull(sceneParameters)) sceneParameters.brightness = m_DefaultBrightness;
        RenderSettings.Skybox = m_DefSkyMaterial;
    }
}
