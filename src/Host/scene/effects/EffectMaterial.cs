using Kiln;

/// <summary>
/// The material of a full-screen effect, made from its shader once and kept until the effect is
/// destroyed: the effects are switched on and off per timeline clip, and a material per enable
/// would pile up. A missing shader is logged once per enable and leaves the effect a plain copy.
/// </summary>
internal static class EffectMaterial
{
    public static Material? Make(Material? current, string shaderName, string owner)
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

    public static void Release(Material? material)
    {
        if (!EngineObject.IsNull(material)) EngineObject.Destroy(material);
    }
}
