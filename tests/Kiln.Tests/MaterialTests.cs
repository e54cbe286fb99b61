/*
 * Checks how shaders and materials store and look up values, keywords and render queues, and what
 * a renderer makes of them when it draws. A value can sit on the material or be global to all
 * shaders. The Get and IsKeywordEnabled calls on a material read its own state only, while the
 * Resolve calls and IsKeywordActive take the globals into account as well.
 */
using System.Numerics;
using Kiln;

namespace Kiln.Tests;

// Global shader state is shared by the whole run, so every test uses names of its own.
public class MaterialTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Declares three properties without setting any. HasProperty depends on "_Volum" being in this
    /// list, and "_Rotation" must stay out of it.
    /// </summary>
    static Shader NewShader(string name, int queue = 2000) =>
        Shader.Register(name, queue, ["_MainTex", "_Color", "_Volum"]);

    [Fact]
    public void Material_values_win_over_globals_and_globals_fill_the_rest()
    {
        var m = new Material(NewShader("Test/Resolve"));
        Shader.SetGlobalFloat("_ResolveLevel", 0.25f);
        Shader.SetGlobalVector("_ResolveWind", new Vector4(1, 0, 0, 1));
        Shader.SetGlobalColor("_ResolveFog", Color.Red);
        // This name now has a value in both places: 0.25 globally and 2 on the material, and the
        // material's must win.
        m.SetFloat("_ResolveLevel", 2f);
        Assert.Equal(2f, m.ResolveFloat("_ResolveLevel"));
        Assert.Equal(new Vector4(1, 0, 0, 1), m.ResolveVector("_ResolveWind"));
        Assert.Equal(Color.Red, m.ResolveColor("_ResolveFog"));
        // GetFloat does not fall back to the globals, so a name set only there gives 0.
        Assert.Equal(0f, m.GetFloat("_ResolveWind"));
        Assert.Equal(0f, m.ResolveFloat("_ResolveNothing"));
    }

    [Fact]
    public void Globals_read_back_by_name_and_by_id_and_arrays_are_copied()
    {
        int id = Shader.PropertyToID("_GlobalIdLookup");
        Assert.Equal(id, Shader.PropertyToID("_GlobalIdLookup"));
        Assert.Equal("_GlobalIdLookup", Shader.IdToPropertyName(id));
        int before = Shader.GlobalVersion;
        Shader.SetGlobalVector(id, new Vector4(1, 2, 3, 4));
        // Asks only for a rise, not for a step of one, because other tests may set globals in the
        // same run.
        Assert.True(Shader.GlobalVersion > before);
        Assert.Equal(new Vector4(1, 2, 3, 4), Shader.GetGlobalVector("_GlobalIdLookup"));
        var texture = new Texture2D(2, 2);
        Shader.SetGlobalTexture("_GlobalLookupTex", texture);
        Assert.Same(texture, Shader.GetGlobalTexture("_GlobalLookupTex"));
        var waves = new Vector4[20];
        waves[10] = new Vector4(5, 6, 0, 0);
        Shader.SetGlobalVectorArray("waveDataLookup", waves);
        // Changes the caller's array after the call. The stored global must keep (5, 6, 0, 0),
        // which it does only if the array was copied when set.
        waves[10] = default;
        Assert.Equal(new Vector4(5, 6, 0, 0), Shader.GetGlobalVectorArray("waveDataLookup")[10]);
        Assert.Equal(20, Shader.GetGlobalVectorArray("waveDataLookup").Length);
    }

    [Fact]
    public void Keywords_are_per_material_and_global_and_a_draw_sees_both()
    {
        var m = new Material(NewShader("Test/Keywords"));
        m.EnableKeyword("_ICEEFFECTON_T");
        Shader.EnableKeyword("_USEFOG_T");
        Assert.True(m.IsKeywordEnabled("_ICEEFFECTON_T"));
        // Enabled here means on this material, so a global keyword answers false, while active on
        // the next line covers both places.
        Assert.False(m.IsKeywordEnabled("_USEFOG_T"));
        Assert.True(m.IsKeywordActive("_USEFOG_T"));
        Assert.True(Shader.IsKeywordEnabled("_USEFOG_T"));
        // Also puts the run-wide state back, so the keyword does not stay on for later draws.
        Shader.DisableKeyword("_USEFOG_T");
        m.DisableKeyword("_ICEEFFECTON_T");
        Assert.False(m.IsKeywordActive("_USEFOG_T"));
        Assert.False(m.IsKeywordActive("_ICEEFFECTON_T"));
        Assert.Empty(m.ShaderKeywords);
    }

    [Fact]
    public void HasProperty_answers_for_declared_and_for_set_properties()
    {
        var m = new Material(NewShader("Test/HasProperty"));
        Assert.True(m.HasProperty("_Volum"));
        Assert.False(m.HasProperty("_Rotation"));
        // Setting a value is enough to make an undeclared property count as present.
        m.SetFloat("_Rotation", 90);
        Assert.True(m.HasProperty("_Rotation"));
        Assert.True(m.HasProperty(Shader.PropertyToID("_Volum")));
    }

    [Fact]
    public void Find_answers_registered_shaders_only()
    {
        Assert.Null(Shader.Find("Hidden/NotThere"));
        Shader s = NewShader("Test/Find", 3000);
        Assert.Same(s, Shader.Find("Test/Find"));
        // Registering a name again returns the shader already there, so a second call neither
        // replaces it nor changes the object that materials hold.
        Assert.Same(s, Shader.Register("Test/Find"));
        Assert.NotNull(Shader.Find("Unlit/Texture"));
    }

    [Fact]
    public void A_copy_takes_values_keywords_and_queue_and_then_goes_its_own_way()
    {
        // The queue set here overrides the shader's 2000, so finding 3004 on the copy shows that
        // it came from the material.
        var source = new Material(NewShader("Test/Copy")) { RenderQueue = 3004 };
        source.SetColor("_Color", Color.Green);
        source.EnableKeyword("_CURVATURE_T");
        var copy = new Material(source);
        Assert.Equal(Color.Green, copy.Color);
        Assert.True(copy.IsKeywordEnabled("_CURVATURE_T"));
        Assert.Equal(3004, copy.RenderQueue);
        copy.Color = Color.Blue;
        Assert.Equal(Color.Green, source.Color);
        var other = new Material(Shader.Find("Unlit/Texture")!);
        // Takes over the values but keeps the target's own shader, unlike the copy constructor
        // above.
        other.CopyPropertiesFromMaterial(source);
        Assert.Equal("Unlit/Texture", other.Shader.Name);
        Assert.Equal(Color.Green, other.Color);
    }

    [Fact]
    public void An_unset_tint_is_white_so_it_leaves_textures_alone()
    {
        var m = new Material(Shader.Find("Unlit/Texture")!);
        Assert.Equal(Color.White, m.Color);
        // The white default belongs to the tint alone. Other colours that were never set read as
        // clear.
        Assert.Equal(Color.Clear, m.GetColor("_OtherColor"));
    }

    [Fact]
    public void A_renderers_own_material_is_made_once_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(NewShader("Test/Instance")) { Name = "Fish" };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material is not a plain read: the first one makes a copy for this renderer, and
        // later ones return that same copy. SharedMaterial gives access without making one.
        Material own = a.Material!;
        Assert.Same(own, a.Material);
        Assert.NotSame(shared, own);
        Assert.Equal("Fish (Instance)", own.Name);
        own.SetFloat("_Speed", 3);
        Assert.Equal(0f, shared.GetFloat("_Speed"));
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void A_property_block_overrides_the_drawn_tint_without_touching_the_material()
    {
        var o = new SceneObject("grass");
        o.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], Triangles = [0, 1, 2] };
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(NewShader("Test/Block"));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Green);
        r.SetPropertyBlock(block);
        // Changed after the block was handed over. The draw must still be green, so the renderer
        // keeps the values as they were at the call, and a block can be reused for the next
        // renderer.
        block.SetColor("_Color", Color.Red);
        // Items are recorded per camera, so without one there would be no draw to look at.
        new SceneObject("cam").AddComponent<Camera>();
        t.Frame();
        DrawItem item = RenderSystem.Current.Recording!.LastFrame[0].Items[0];
        Assert.Equal(Color.Green, item.Tint);
        Assert.Equal(Color.White, r.SharedMaterial!.Color);
    }
}
