using Kiln;
using Widgets;

/// <summary>
/// The older scroll-view clipper: like <see cref="UIParticle"/>, but it clips every renderer below it
/// and never takes an outer view's extent.
/// </summary>
public sealed class ParticleSystemClipper : Behaviour, IParticleClipper
{
    /// <summary>The clipping panel (the one on this object).</summary>
    public Panel? m_targetPanel;

    /// <summary>Kept for the scene data; not used.</summary>
    public Shader? m_shader;

    /// <summary>The root that gives the design height.</summary>
    public Root? uiRoot;

    /// <summary>The renderers being clipped.</summary>
    public Renderer[] particles = [];

    /// <summary>Seconds between re-clips.</summary>
    public float resetTime = 1f;

    /// <summary>Number of clips; 9 or less becomes 120 at start.</summary>
    public int doCount = 2;

    /// <summary>Clips done.</summary>
    public int curCount;

    /// <summary>Seconds since the last clip.</summary>
    public float curTime;

    bool stopped;

    /// <summary>Serves only its own view.</summary>
    public bool coversViewsBelow => false;

    protected override void Start()
    {
        m_targetPanel = GetComponent<Panel>();
        if (EngineObject.IsNull(m_targetPanel))
        {
            Log.Info("ParticleSystemClipper: no panel on " + SceneObject.Name);
            stopped = true;
            return;
        }
        if (!m_targetPanel.clipsChildren)
        {
            Log.Info("Don't need to clip");
            stopped = true;
            return;
        }
        if (doCount <= 9) doCount = 120;
        uiRoot = Root.First;
        particles = ParticleClip.AllRenderers(SceneObject);
        Clip();
    }

    protected override void Update()
    {
        if (stopped || EngineObject.IsNull(m_targetPanel) || !m_targetPanel.clipsChildren) return;
        if (curCount >= doCount || EngineObject.IsNull(uiRoot)) return;
        curTime += Time.DeltaTime;
        if (curTime <= resetTime) return;
        curTime = 0;
        particles = ParticleClip.AllRenderers(SceneObject);
        Clip();
    }

    /// <summary>Counts one clip and writes the panel's rectangle into every collected renderer's materials.</summary>
    public void Clip()
    {
        curCount++;
        if (EngineObject.IsNull(m_targetPanel) || EngineObject.IsNull(uiRoot)) return;
        ParticleClip.Write(particles, ParticleClip.Area(m_targetPanel, uiRoot, null));
    }
}
