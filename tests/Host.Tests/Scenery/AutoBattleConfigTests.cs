/*
 * Checks that AutoBattleConfig applies its sky and reflection when enabled, and that it adds or
 * clears lightmaps as the city scene comes and goes. The constructor writes two empty scenes,
 * "main_city" and "arena", into a temporary package and starts a SceneEngine on it. Tests then
 * build objects by hand and load or unload those scenes, so that only the scene name can cause a
 * difference. Results are read from the static RenderSettings and LightmapSettings.
 */
using Kiln;

namespace Host.Tests.Scenery;

public sealed class AutoBattleConfigTests : IDisposable
{
    readonly TempFolder package = new("city-package-");
    readonly SceneEngine scene;

    public AutoBattleConfigTests()
    {
        string scenes = Directory.CreateDirectory(Path.Combine(package.Path, "Scenes")).FullName;
        foreach (string name in new[] { "main_city", "arena" })
            File.WriteAllText(Path.Combine(scenes, name + ".scene.json"), """{ "format": 1, "objects": [] }""");
        scene = new SceneEngine(package.Path);
    }

    public void Dispose()
    {
        // The engine goes first because it was started on this folder, which is deleted next.
        scene.Dispose();
        package.Dispose();
    }

    [Fact]
    public void Enabling_sets_the_sky_and_the_reflection()
    {
        var sky = new Material(Shader.Find("Unlit/Texture")!);
        var cube = new Texture2D(1, 1);
        var o = new SceneObject("root");
        // The object sleeps while its fields are filled, since the settings are applied at the
        // moment of enabling.
        o.SetActive(false);
        var config = o.AddComponent<AutoBattleConfig>();
        config.skyMaterial = sky;
        config.reflectCubemap = cube;
        o.SetActive(true);
        Assert.Same(sky, RenderSettings.Skybox);
        Assert.Same(cube, RenderSettings.CustomReflection);
    }

    [Fact]
    public void Loading_the_city_merges_the_templates_below_and_unloading_it_clears_every_lightmap()
    {
        var root = new SceneObject("root");
        root.AddComponent<AutoBattleConfig>();
        var lit = SceneEngine.Object("lit", default, root.Transform).AddComponent<MeshRenderer>();
        var template = lit.SceneObject.AddComponent<PrefabLightmapData>();
        var own = new Texture2D(2, 2);
        template.m_Lightmaps = [own];
        template.m_RendererInfo = [new PrefabLightmapData.RendererInfo { renderer = lit, lightmapIndex = 0 }];
        // This template lies on an inactive object and must be skipped. It points at the same
        // renderer, so merging it would give three lightmaps instead of two.
        var hidden = SceneEngine.Object("hidden", default, root.Transform);
        var hiddenTemplate = hidden.AddComponent<PrefabLightmapData>();
        hiddenTemplate.m_Lightmaps = [new Texture2D(2, 2)];
        hiddenTemplate.m_RendererInfo = [new PrefabLightmapData.RendererInfo { renderer = lit, lightmapIndex = 0 }];
        hidden.SetActive(false);
        var other = new LightmapData { LightmapColor = new Texture2D(2, 2) };
        LightmapSettings.Lightmaps = [other];

        // Loading a scene other than the city has to leave the existing list alone.
        scene.Engine.Scenes.LoadScene("arena", LoadSceneMode.Additive);
        Assert.Equal([other], LightmapSettings.Lightmaps);

        scene.Engine.Scenes.LoadScene("main_city", LoadSceneMode.Additive);
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        Assert.Same(own, LightmapSettings.Lightmaps[1].LightmapColor);
        // The template's own index 0 is moved up by the one lightmap already in the list, giving
        // 1.
        Assert.Equal(1, lit.LightmapIndex);

        scene.Engine.Scenes.UnloadSceneAsync("arena");
        // Unloading is asynchronous, so frames must pass before its effect can be checked.
        scene.Frames(2);
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        scene.Engine.Scenes.UnloadSceneAsync("main_city");
        scene.Frames(2);
        // The list is emptied completely, including the entry that was there before the city was
        // loaded.
        Assert.Empty(LightmapSettings.Lightmaps);
    }

    [Fact]
    public void A_destroyed_config_no_longer_listens()
    {
        var root = new SceneObject("root");
        root.AddComponent<AutoBattleConfig>();
        var lit = root.AddComponent<MeshRenderer>();
        var template = root.AddComponent<PrefabLightmapData>();
        template.m_Lightmaps = [new Texture2D(2, 2)];
        template.m_RendererInfo = [new PrefabLightmapData.RendererInfo { renderer = lit, lightmapIndex = 0 }];
        // Destroyed at once, the config must have left the scene-loaded event before the city is
        // loaded on the next line.
        EngineObject.DestroyImmediate(root);
        scene.Engine.Scenes.LoadScene("main_city", LoadSceneMode.Additive);
        Assert.Empty(LightmapSettings.Lightmaps);
    }
}
