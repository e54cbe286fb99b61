using Kiln;

/// <summary>
/// The older scroll-view clipper: like <see cref="UIParticle"/>, but it clips every renderer below it
/// and never takes an outer view's extent.
/// </summary>
public sealed class ParticleSystemClipper : ScrollViewClipper
{
    /// <summary>Kept for the scene data; not used.</summary>
    public Shader? m_shader;

    /// <summary>Every renderer below this object.</summary>
    protected override Renderer[] CollectRenderers() => ParticleClip.AllRenderers(SceneObject);
}
