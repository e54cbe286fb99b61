using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// A clipper above one or more scroll views: it clips every renderer below it to the narrowest view's
/// width (at that view's x offset) and the tallest view's height.
/// </summary>
public sealed class ParticleClipperForViews : UIParticle
{
    /// <summary>The active panels on and below this object, found at start.</summary>
    public Panel[] m_targetPanels = [];

    /// <summary>The narrowest view's x offset from this object.</summary>
    public float OffsetX;

    /// <summary>The narrowest soft-clipping width found.</summary>
    public float width = 99999;

    /// <summary>The greatest soft-clipping height found.</summary>
    public float height;

    /// <inheritdoc/>
    public override bool coversViewsBelow => true;

    protected override void Start()
    {
        var found = new List<Panel>();
        SceneObject.GetComponentsInChildren(found);
        found.RemoveAll(p => !p.IsActiveAndEnabled);
        m_targetPanels = [.. found];
        if (m_targetPanels.Length == 0)
        {
            Log.Warning("ParticleClipperForViews: no panel below " + SceneObject.Name);
            StopAndRemove();
            return;
        }
        m_targetPanel = null;
        foreach (Panel p in m_targetPanels)
        {
            if (!p.clipsChildren) continue;
            Vector4 r = p.finalClipRegion;
            height = Math.Max(height, r.W);
            width = Math.Min(width, r.Z);
            // Equal widths: the last of them gives the offset.
            if (r.Z == width) OffsetX = GetChildLocalPositionX(SceneObject, p.SceneObject);
            m_targetPanel ??= p;
        }
        if (m_targetPanel is null)
        {
            Log.Warning("Don't need to clip");
            StopAndRemove();
            return;
        }
        BeginClipping();
    }

    void StopAndRemove()
    {
        stopped = true;
        Destroy(this);
    }

    /// <summary>Every renderer below this object, inactive ones included.</summary>
    protected override Renderer[] CollectRenderers() => ParticleClip.AllRenderers(SceneObject);

    protected override void Update()
    {
        if (stopped || curCount >= doCount) return;
        Tick();
    }

    /// <inheritdoc/>
    public override Vector4 CalcClipArea()
    {
        if (EngineObject.IsNull(m_targetPanel) || EngineObject.IsNull(uiRoot)) return Vector4.Zero;
        Vector4 c = m_targetPanel.finalClipRegion;
        Vector3 p = m_targetPanel.Transform.Position - uiRoot.Transform.Position;
        float d = 2f / Math.Max(1, uiRoot.activeHeight);
        float x = c.X + OffsetX;
        return new Vector4(p.X + (x - width / 2) * d, p.Y + (c.Y - height / 2) * d, p.X + (x + width / 2) * d, p.Y + (c.Y + height / 2) * d);
    }

    /// <summary>The x of the child's world position in the parent's local space; 0 when either is missing.</summary>
    public static float GetChildLocalPositionX(SceneObject? topParent, SceneObject? child)
    {
        if (EngineObject.IsNull(topParent) || EngineObject.IsNull(child)) return 0f;
        return topParent.Transform.InverseTransformPoint(child.Transform.Position).X;
    }
}
