/*
 * Loads the sample city scene, steps it, and checks that its components have set up the shader
 * globals, skybox, grass, liquid and camera without logging errors or warnings. The game's
 * component types are registered before the load, and the timeline's automatic start is turned off
 * before the first frame. The test then moves the hero and runs 240 more frames to see the camera
 * follow and the hills shift.
 */
using System.Numerics;
using Kel;
using Kiln;

namespace Host.Tests.Scenery;

/// <summary>The sample scene "main_city" loaded from the sample content, run on a stepped clock.</summary>
[Collection(ShaderGlobals.Name)]
public sealed class MainCitySceneTests : IDisposable
{
    readonly SceneEngine scene = SceneEngine.OverContent();
    readonly LogCapture log = new();

    /// <summary>
    /// The scene uses component types from the game assembly, so they must be registered before
    /// LoadScene; AutoBattleConfig serves here as a handle to that assembly.
    /// </summary>
    public MainCitySceneTests() => scene.Engine.ComponentTypes.Register(typeof(AutoBattleConfig).Assembly);

    public void Dispose()
    {
        log.Dispose();
        scene.Dispose();
        Shader.DisableKeyword(SceneParameters.FogKeyword);
        Shader.DisableKeyword(SceneParameters.SpecularKeyword);
    }

    /// <summary>
    /// A missing object and a missing component both fail with the path and type wanted, rather
    /// than with a null reference later on.
    /// </summary>
    T Find<T>(string name) where T : class => SceneObject.Find(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {name}");

    [Fact]
    public void The_city_loads_without_errors_and_sets_up_its_environment_water_grass_liquid_and_camera()
    {
        Assert.NotNull(scene.Engine.Scenes.LoadScene(AutoBattleConfig.CitySceneName));
        // The city's timeline has its own test (MainCityTimelineTests); here the scene runs without it.
        SceneObject.Find("main_city/Timeline")!.GetComponent<TimelineDirector>()!.PlayOnAwake = false;
        scene.Frames(3);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);

        Assert.True(Shader.IsKeywordEnabled("_USEFOG"));
        Assert.True(Shader.IsKeywordEnabled("_SCENESPECULAR"));
        Assert.Equal(20, Shader.GetGlobalVectorArray("waveData").Length);
        Assert.Equal(new Vector4(0, 0, -15, 0), Shader.GetGlobalVector("_TerrainPos"));
        Assert.Same(Find<MeshRenderer>("main_city/Sky").SharedMaterial, RenderSettings.Skybox);

        var grass = Find<InstanceGrassLod>("main_city/Grass");
        Assert.Equal(168, grass.grassRenderer.Length);
        // The tint is read from each renderer's property block, not from a shared material, where
        // tufts could not differ.
        Color[] tints = [.. grass.grassRenderer.Select(r => { var b = new MaterialPropertyBlock(); r.GetPropertyBlock(b); return b.GetColor("_GrassColor"); })];
        Assert.True(tints.Distinct().Count() > 10, "the noise should tint the tufts differently");

        Vector4 level = Find<LiquidBox>("main_city/Bottle/Liquid").bottleLiquidMat!.GetVector("_Volum");
        Assert.Equal(1f, level.X, 3);
        Assert.Equal(0f, level.Y, 3);

        Camera camera = Camera.Main!;
        Assert.Equal("Main Camera", camera.SceneObject.Name);
        Assert.False(camera.GetComponent<ScreenEffect>()!.Enabled);
        // The character stands idle until the game's scripts walk it: here the test moves it.
        Assert.NotNull(SceneObject.Find("main_city/Hero/hero/Hips/Spine/Head"));
        Transform hero = SceneObject.Find("main_city/Hero")!.Transform;
        hero.Position = new Vector3(2, 0, -1);
        // Four seconds of 1/60 s frames give the camera time to settle 9 behind the hero: -1 - 9 =
        // -10 on z. By then the near hills must also have left x = 0.
        scene.Frames(240);
        Assert.Empty(log.Errors);
        Assert.Equal(hero.Position.Z - 9, camera.Transform.Position.Z, 3);
        Assert.NotEqual(0f, Find<ParallaxViewCtrl>("main_city/Near Hills").Transform.LocalPosition.X);
    }
}
