using Kiln;

/// <summary>
/// What the camera effects share: the shader found and the material made when the effect is
/// enabled (the material once, destroyed with the effect), and the image hook that sends the
/// effect's values and draws the picture through every pass, or copies it unchanged without a material.
/// </summary>
public abstract class PictureEffect : Behaviour, IImageHook
{
    /// <summary>The name of the effect's shader.</summary>
    protected abstract string ShaderName { get; }

    /// <summary>The effect's own fields holding its shader and material (they keep the names scripts know).</summary>
    protected abstract Shader? EffectShader { set; }

    protected abstract Material? EffectMaterial { get; set; }

    /// <summary>Writes the effect's values and keywords into its material, every frame.</summary>
    protected abstract void Send(Material material);

    protected override void OnEnable()
    {
        EffectShader = Shader.Find(ShaderName);
        EffectMaterial = MakeMaterial(EffectMaterial, ShaderName, GetType().Name);
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.IsNull(EffectMaterial)) Destroy(EffectMaterial);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? m = EffectMaterial;
        if (EngineObject.IsNull(m))
        {
            Graphics.Blit(source, destination);
            return;
        }
        Send(m);
        Graphics.Blit(source, destination, m, -1);
    }

    // Timeline clips switch the effects on and off per clip: a material per enable would pile up.
    internal static Material? MakeMaterial(Material? current, string shaderName, string owner)
    {
        if (!EngineObject.IsNull(current)) return current;
        Shader? shader = Shader.Find(shaderName);
        if (shader is null)
        {
            Log.Error($"{owner}: shader \"{shaderName}\" not found; the picture passes through unchanged.");
            return null;
        }
        return new Material(shader) { Name = shaderName };
    }

    /// <summary>Switches a keyword of the material; answers whether it is on, so the caller sends that option's values only then.</summary>
    protected static bool Switch(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
        return on;
    }
}
