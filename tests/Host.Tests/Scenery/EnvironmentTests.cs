/*
 * Checks what SceneParameters, RealTimeShadow, PlantShadowMaker and PlantsTerrainMove write into
 * the global shader state. A test builds a scene object, sets the component's fields, triggers a
 * write by activating the object, calling the component's method or stepping a frame, and reads
 * the globals back by name. Those globals belong to the process and not to the engine, so the
 * class joins the non-parallel collection and switches its keywords off at the end.
 */
using System.Numerics;
using Kiln;

namespace Host.Tests.Scenery;

[Collection(ShaderGlobals.Name)]
public sealed class EnvironmentTests : IDisposable
{
    readonly SceneEngine scene = new();

    public void Dispose()
    {
        scene.Dispose();
        // A keyword left on would outlive this engine and reach the next test that asserts it is
        // off.
        foreach (string k in new[] { SceneParameters.FogKeyword, SceneParameters.SpecularKeyword }) Shader.DisableKeyword(k);
    }

    /// <summary>
    /// The rows fit x = cos v · cos h, y = cos v · sin h, z = sin v, with both angles multiplied by
    /// pi. For 0.25 and 0.5 that is 45° and 90°, giving (0, 0.7071, 0.7071). At vertical 0.5 the
    /// cosine is zero, so the horizontal angle no longer matters.
    /// </summary>
    public static TheoryData<float, float, float, float, float> ShadowDirections => new()
    {
        // vertical, horizontal (half-turns) -> direction
        { 0.25f, 0.5f, 0f, 0.7071f, 0.7071f },
        { 0.5f, 0f, 0f, 0f, 1f },
        { 0.5f, 0.3f, 0f, 0f, 1f },
        { 0.5f, 1.7f, 0f, 0f, 1f },
        { 0f, 0f, 1f, 0f, 0f },
        { 0f, 1f, -1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(ShadowDirections))]
    public void The_shadow_direction_comes_from_half_turns_with_the_attenuation_in_w(float vertical, float horizontal, float x, float y, float z)
    {
        // The object is already active, so the fields set below reach the shaders through the
        // explicit ActiveSceneParam call. The 1.2 in w is the attenuation's default, as the test
        // leaves it alone.
        var p = SceneEngine.Object("env").AddComponent<SceneParameters>();
        p.verticalDir = vertical;
        p.horizontalDir = horizontal;
        p.ActiveSceneParam();
        VectorAssert.Near(new Vector4(x, y, z, 1.2f), Shader.GetGlobalVector("_ShadowOffset"));
    }

    [Fact]
    public void Enabling_writes_the_whole_block_and_the_darkening_follows_the_field_every_frame()
    {
        var o = new SceneObject("env");
        // On an inactive object the new component is not enabled yet, so the fields are in place
        // when SetActive(true) triggers the write.
        o.SetActive(false);
        var p = o.AddComponent<SceneParameters>();
        p.useFog = true;
        p.fogColor = new Color(0.2f, 0.3f, 0.4f, 1);
        p.sceneSpecularDir = true;
        p.shadowColor = new Color(0.1f, 0, 0, 0.5f);
        p.shadowHeight = 0.25f;
        p.brightness = 0.8f;
        o.SetActive(true);

        Assert.Equal(new Color(0.1f, 0, 0, 0.5f), Shader.GetGlobalColor("_ShadowColor"));
        Assert.Equal(0.25f, Shader.GetGlobalFloat("_ShadowHeight"));
        Assert.Equal(0.8f, Shader.GetGlobalFloat("_ProgramDark"));
        Assert.Equal(new Vector4(1, 0, 1, 1), Shader.GetGlobalVector("_WindFarm"));
        Assert.True(Shader.IsKeywordEnabled("_USEFOG"));
        Assert.Equal(new Vector4(0, 120, 30, -10), Shader.GetGlobalVector("_FogParam"));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), Shader.GetGlobalColor("_FogColor"));
        Assert.True(Shader.IsKeywordEnabled("_SCENESPECULAR"));
        VectorAssert.Near(new Vector4(0, 0.7068f, 0.7074f, 0), Shader.GetGlobalVector("_SceneSpecularDir"));

        // A timeline writes the field; the shaders see it in the same frame.
        p.brightness = 0.3f;
        scene.Frames();
        Assert.Equal(0.3f, Shader.GetGlobalFloat("_ProgramDark"));
    }

    [Fact]
    public void Fog_off_switches_only_the_keyword_and_disabling_resets_wind_and_keywords_but_keeps_the_shadow()
    {
        var p = SceneEngine.Object("env").AddComponent<SceneParameters>();
        p.useFog = true;
        p.fogParameters = new Vector4(1, 2, 3, 4);
        p.sceneSpecularDir = true;
        p.ActiveSceneParam();

        p.useFog = false;
        // These values must not arrive: with fog off the component clears the keyword and leaves
        // _FogParam at what the last write with fog on sent.
        p.fogParameters = new Vector4(9, 9, 9, 9);
        p.ActiveSceneParam();
        Assert.False(Shader.IsKeywordEnabled("_USEFOG"));
        Assert.Equal(new Vector4(1, 2, 3, 4), Shader.GetGlobalVector("_FogParam"));

        p.shadowHeight = 0.5f;
        p.ActiveSceneParam();
        p.Enabled = false;
        Assert.Equal(new Vector4(1, 0, 0, 1), Shader.GetGlobalVector("_WindFarm"));
        Assert.False(Shader.IsKeywordEnabled("_SCENESPECULAR"));
        Assert.False(Shader.IsKeywordEnabled("_USEFOG"));
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_ShadowHeight"));
    }

    [Fact]
    public void The_shadow_component_writes_the_shadow_alone()
    {
        // A marker value: it would change if this component also wrote the darkening, as
        // SceneParameters does.
        Shader.SetGlobalFloat("_ProgramDark", 0.7f);
        var o = new SceneObject("shadow");
        o.SetActive(false);
        var s = o.AddComponent<RealTimeShadow>();
        s.verticalDir = 0;
        s.shadowAttenuation = 2;
        s.shadowHeight = 0.125f;
        o.SetActive(true);
        VectorAssert.Near(new Vector4(1, 0, 0, 2), Shader.GetGlobalVector("_ShadowOffset"));
        Assert.Equal(0.125f, Shader.GetGlobalFloat("_ShadowHeight"));
        Assert.Equal(0.7f, Shader.GetGlobalFloat("_ProgramDark"));
    }

    [Fact]
    public void The_plant_shadow_rectangle_is_the_top_down_cameras_square_and_the_terrain_position_follows_every_frame()
    {
        var shadow = new Texture2D(4, 4);
        // Centre (3, -2) on x and z with half-size 4 gives minimum (-1, -6) and maximum (7, 2),
        // packed as one vector; the height 10 plays no part.
        var o = SceneEngine.Object("plant shadow", new Vector3(3, 10, -2));
        o.SetActive(false);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 4;
        o.AddComponent<PlantShadowMaker>().shadowTex = shadow;
        o.SetActive(true);
        Assert.Equal(new Vector4(-1, -6, 7, 2), Shader.GetGlobalVector("_LMUV"));
        Assert.Same(shadow, Shader.GetGlobalTexture("_LMTex"));

        // Zero is the marker here: without a camera there is no rectangle to compute, so neither
        // enabling nor the direct call may touch _LMUV.
        Shader.SetGlobalVector("_LMUV", Vector4.Zero);
        var lonely = SceneEngine.Object("no camera").AddComponent<PlantShadowMaker>();
        lonely.SetPlantsShadow();
        Assert.Equal(Vector4.Zero, Shader.GetGlobalVector("_LMUV"));

        var terrain = SceneEngine.Object("terrain", new Vector3(5, 1, 2));
        terrain.AddComponent<PlantsTerrainMove>();
        Assert.Equal(new Vector4(5, 1, 2, 0), Shader.GetGlobalVector("_TerrainPosition"));
        terrain.Transform.Position = new Vector3(-1, 0, 4);
        scene.Frames();
        Assert.Equal(new Vector4(-1, 0, 4, 0), Shader.GetGlobalVector("_TerrainPosition"));
    }
}
