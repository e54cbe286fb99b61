using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// What the scroll-view clippers share: the panel whose soft-clip rectangle they hand to the
/// materials of renderers below them, at start and then once per <see cref="resetTime"/> for
/// <see cref="doCount"/> clips in all. Which renderers and which rectangle is each clipper's own.
/// </summary>
public abstract class ScrollViewClipper : Behaviour, IParticleClipper
{
    /// <summary>The clipping panel (the one on this object).</summary>
    public Panel? m_targetPanel;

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

    /// <summary>Set when the start found nothing to clip: the component then stays idle for good.</summary>
    protected bool stopped;

    /// <summary>Whether this clipper also serves the views below its object.</summary>
    public virtual bool coversViewsBelow => false;

    protected override void Start()
    {
        m_targetPanel = GetComponent<Panel>();
        if (EngineObject.IsNull(m_targetPanel))
        {
            Log.Info(GetType().Name + ": no panel on " + SceneObject.Name);
            stopped = true;
            return;
        }
        if (!m_targetPanel.clipsChildren)
        {
            Log.Info("Don't need to clip");
            stopped = true;
            return;
        }
        BeginClipping();
    }

    /// <summary>The start steps once a clipping panel is known: the count, the root, the renderers and the first clip.</summary>
    protected void BeginClipping()
    {
        // Counts of 9 and less are the old default, which stopped clipping before a view had settled.
        if (doCount <= 9) doCount = 120;
        uiRoot = Root.First;
        particles = CollectRenderers();
        Clip();
    }

    /// <summary>The renderers to clip.</summary>
    protected abstract Renderer[] CollectRenderers();

    protected override void Update()
    {
        if (stopped || EngineObject.IsNull(m_targetPanel) || !m_targetPanel.clipsChildren) return;
        if (curCount >= doCount || EngineObject.IsNull(uiRoot)) return;
        Tick();
    }

    /// <summary>Re-collects and clips once <see cref="resetTime"/> has passed since the last clip.</summary>
    protected void Tick()
    {
        curTime += Time.DeltaTime;
        if (curTime <= resetTime) return;
        curTime = 0;
        particles = CollectRenderers();
        Clip();
    }

    /// <summary>Counts one clip and writes the current rectangle into every collected renderer's materials.</summary>
    public void Clip()
    {
        curCount++;
        // Without a panel or a root there is no rectangle to give; the clip still counts.
        if (EngineObject.IsNull(m_targetPanel) || EngineObject.IsNull(uiRoot)) return;
        ParticleClip.Write(particles, CalcClipArea());
    }

    /// <summary>The rectangle (x min, y min, x max, y max) in world units relative to the root.</summary>
    public virtual Vector4 CalcClipArea() =>
        EngineObject.IsNull(m_targetPanel) || EngineObject.IsNull(uiRoot) ? Vector4.Zero : ParticleClip.Area(m_targetPanel, uiRoot, null);
}
