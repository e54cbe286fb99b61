/*
 * Tests how PrefabLightmapData.Init merges a template's lightmaps into LightmapSettings.Lightmaps
 * and points the template's renderers at the merged entries. Textures are named by single letters:
 * Map hands out one texture per letter, and SceneLightmaps reads the scene's array back as a
 * string, so arrays can be written and compared as text. Template fills in a component's lightmaps
 * and records, and the test then calls Init itself.
 */
using System.Numerics;
using Kiln;

namespace Host.Tests.Scenery;

public sealed class LightmapMergeTests : IDisposable
{
    readonly SceneEngine scene = new();
    readonly Dictionary<char, Texture2D> maps = [];

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The cache matters because the merge must recognise a shared texture: asking twice for 'B'
    /// has to return the same object, not a second texture with that name.
    /// </summary>
    Texture2D Map(char name) => maps.TryGetValue(name, out Texture2D? t) ? t : maps[name] = new Texture2D(2, 2) { Name = name.ToString() };

    string SceneLightmaps() => string.Concat(LightmapSettings.Lightmaps.Select(l => l.LightmapColor!.Name));

    MeshRenderer Lit(string name, Material? material = null)
    {
        var r = SceneEngine.Object(name).AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    PrefabLightmapData Template(string lightmaps, params (Renderer? Renderer, int Index)[] records)
    {
        var t = SceneEngine.Object("template").AddComponent<PrefabLightmapData>();
        t.m_Lightmaps = [.. lightmaps.Select(Map)];
        t.m_RendererInfo = [.. records.Select((r, i) => new PrefabLightmapData.RendererInfo
        {
            renderer = r.Renderer, lightmapIndex = r.Index, lightmapOffsetScale = new Vector4(i + 1, 1, 0, 0),
        })];
        return t;
    }

    /// <summary>
    /// In the first row B is found at 1, while both Cs are missing from the scene's old array and
    /// are appended at 2 and 3, so duplicates within a template stay separate. In the third row
    /// nothing is appended and the indices swap.
    /// </summary>
    [Theory]
    // scene lightmaps, template lightmaps, template index per renderer -> merged array, renderer indices
    [InlineData("AB", "BCC", new[] { 0, 1, 2 }, "ABCC", new[] { 1, 2, 3 })]
    [InlineData("", "AB", new[] { 1, 0 }, "AB", new[] { 1, 0 })]
    [InlineData("AB", "BA", new[] { 0, 1 }, "AB", new[] { 1, 0 })]
    public void A_template_appends_only_the_lightmaps_the_scene_lacks_and_points_its_renderers_at_them(
        string sceneMaps, string templateMaps, int[] indices, string merged, int[] expected)
    {
        LightmapSettings.Lightmaps = [.. sceneMaps.Select(c => new LightmapData { LightmapColor = Map(c) })];
        MeshRenderer[] renderers = [.. indices.Select((_, i) => Lit("r" + i))];
        Template(templateMaps, [.. renderers.Select((r, i) => ((Renderer?)r, indices[i]))]).Init();

        Assert.Equal(merged, SceneLightmaps());
        Assert.Equal(expected, renderers.Select(r => r.LightmapIndex));
        Assert.Equal(new Vector4(1, 1, 0, 0), renderers[0].LightmapScaleOffset);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
    }

    [Fact]
    public void A_second_template_sharing_a_texture_reuses_its_entry()
    {
        MeshRenderer a = Lit("a"), b = Lit("b");
        Template("XY", (a, 1)).Init();
        // Y already sits at 1 from the first template, so Z alone is appended and template index 0
        // becomes scene index 1.
        Template("YZ", (b, 0)).Init();
        Assert.Equal("XYZ", SceneLightmaps());
        Assert.Equal(1, b.LightmapIndex);
    }

    [Fact]
    public void Missing_renderers_and_indices_outside_the_template_are_skipped_and_the_array_is_still_installed()
    {
        using var log = new LogCapture();
        MeshRenderer good = Lit("good"), unlit = Lit("unlit"), stale = Lit("stale");
        // The missing renderer is passed over without a lightmap index error; -1 and 7 fall
        // outside 0 to 1, are logged once each, and leave those renderers at -1.
        Template("AB", (null, 0), (unlit, -1), (stale, 7), (good, 1)).Init();
        Assert.Equal("AB", SceneLightmaps());
        Assert.Equal(1, good.LightmapIndex);
        Assert.Equal(-1, unlit.LightmapIndex);
        Assert.Equal(-1, stale.LightmapIndex);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("lightmap index")));
    }

    [Fact]
    public void A_template_without_records_changes_nothing()
    {
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = Map('A') }];
        // This differs from the NonDirectional that a real merge sets, so an Init that touched the
        // mode before giving up would be noticed.
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        Template("BC").Init();
        Assert.Equal("A", SceneLightmaps());
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
    }
}
