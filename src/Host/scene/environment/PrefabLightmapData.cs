using System.Numerics;
using Kiln;

/// <summary>
/// On the root of an object template: the lightmaps baked with the template and, per lit renderer,
/// which of them it uses. <see cref="Init"/> merges them into the scene's lightmap array.
/// </summary>
public sealed class PrefabLightmapData : Behaviour
{
    /// <summary>One lit renderer of the template.</summary>
    public sealed class RendererInfo
    {
        public Renderer? renderer;
        /// <summary>Index into <see cref="m_Lightmaps"/>.</summary>
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public RendererInfo?[]? m_RendererInfo;
    public Texture2D?[]? m_Lightmaps;
    /// <summary>Carried with the template; not read while the game runs.</summary>
    public Material? skyMaterial;
    /// <summary>Carried with the template; not read while the game runs.</summary>
    public Texture? reflectCubemap;

    /// <summary>
    /// Appends the template's lightmaps the scene does not hold yet (a texture already in the scene
    /// array is reused), points the template's renderers at the merged entries and installs the array.
    /// </summary>
    public void Init()
    {
        if (m_RendererInfo is null || m_RendererInfo.Length == 0) return;
        LightmapData[] scene = LightmapSettings.Lightmaps;
        Texture2D?[] own = m_Lightmaps ?? [];
        int[] index = new int[own.Length];
        var added = new List<LightmapData>();
        int count = scene.Length;
        for (int i = 0; i < own.Length; i++)
        {
            int found = Array.FindIndex(scene, e => ReferenceEquals(e.LightmapColor, own[i]));
            if (found >= 0)
            {
                index[i] = found;
                continue;
            }
            index[i] = count++;
            added.Add(new LightmapData { LightmapColor = own[i] });
        }
        LightmapData[] combined = [.. scene, .. added];
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        foreach (RendererInfo? record in m_RendererInfo)
        {
            if (record is null || EngineObject.IsNull(record.renderer)) continue;
            // A record left at "no lightmap" (-1) or pointing past the template's lightmaps would
            // otherwise stop the merge halfway, with renderers re-indexed and the array not installed.
            if (record.lightmapIndex < 0 || record.lightmapIndex >= index.Length)
            {
                Log.Error($"PrefabLightmapData {Name}: renderer {record.renderer.Name} has lightmap index {record.lightmapIndex}, outside the template's {index.Length} lightmaps; skipped.");
                continue;
            }
            record.renderer.LightmapIndex = index[record.lightmapIndex];
            record.renderer.LightmapScaleOffset = record.lightmapOffsetScale;
            foreach (Material? material in record.renderer.SharedMaterials)
            {
                if (EngineObject.IsNull(material)) continue;
                if (Shader.Find(material.Shader.Name) is { } shader) material.Shader = shader;
            }
        }
        LightmapSettings.Lightmaps = combined;
    }
}
