using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// Cuts the sorted renderers inside a scroll view off at the view's edges. Every scroll view gets
/// one unless a clipper already serves it.
/// </summary>
public class UIParticle : ScrollViewClipper
{
    /// <summary>An outer view whose vertical extent replaces the own panel's.</summary>
    public Panel? parentView;

    /// <summary>The renderers to clip: those below this object whose sort behaviour belongs to no panel or to this one.</summary>
    protected override Renderer[] CollectRenderers() =>
        EngineObject.IsNull(m_targetPanel) ? [] : ParticleClip.SortedRenderers(SceneObject, m_targetPanel);

    /// <inheritdoc/>
    public override Vector4 CalcClipArea() =>
        EngineObject.IsNull(m_targetPanel) || EngineObject.IsNull(uiRoot) ? Vector4.Zero : ParticleClip.Area(m_targetPanel, uiRoot, parentView);
}
