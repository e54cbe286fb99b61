/*
 * Checks shaders described by JSON sheets in a package, from lookup to drawing and uniform upload.
 * Sheet writes a description and the plain programs it may refer to, Shader.Find reads it by the
 * name inside the JSON, and the tests inspect the shader or the passes it draws. The last test
 * leaves rendering out: it feeds materials to a UniformState and lets CountingSink write down what
 * would be sent.
 */
using System.Numerics;

namespace Kiln.Tests;

public sealed class ShaderProgramTests : IDisposable
{
    readonly TestEngine t = new();
    readonly TempFolder package = new();

    /// <summary>
    /// The package has to be in place before a test calls Shader.Find, which looks for the sheets
    /// there.
    /// </summary>
    public ShaderProgramTests() => t.Engine.Package = new PackageFiles(package.Path);

    public void Dispose()
    {
        t.Dispose();
        package.Dispose();
    }

    const string Vertex = "#version 330\nin vec3 vertexPosition;\nuniform mat4 uMVP;\nvoid main() { gl_Position = uMVP * vec4(vertexPosition, 1.0); }\n";

    /// <summary>
    /// The programs go to Shaders/lib. A sheet directly under Shaders reaches them as
    /// "lib/plain.vert"; one in Shaders/fx would need "../lib/plain.vert", which the loader
    /// refuses.
    /// </summary>
    void Sheet(string file, string json)
    {
        package.Write("Shaders/" + file, json);
        package.Write("Shaders/lib/plain.vert", Vertex);
        package.Write("Shaders/lib/plain.frag", "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n");
    }

    [Fact]
    public void A_packaged_description_is_found_by_name_with_its_queue_lod_tags_keywords_properties_and_passes()
    {
        Sheet("fx/glow.sheet.json", """
            {
              "name": "Test/Sheet/Glow", "queue": 3100, "lod": 250,
              "tags": { "MirrorReflect": "On" },
              "keywords": ["_GLOW_ON", "_SOFT"],
              "properties": { "_MainTex": ["texture", "black"], "_Level": ["float", 0.5], "_Tint": ["color"], "waveData": ["vector[20]"] },
              "passes": [
                { "name": "glow", "vertex": "../lib/plain.vert", "fragment": "../lib/plain.frag" },
                { "vertex": "glow.vert", "blend": "additive", "depthWrite": false, "cull": "back" }
              ]
            }
            """);
        package.Write("Shaders/fx/glow.vert", Vertex);
        using var log = new LogCapture();
        // The file that "../lib/plain.vert" points to exists, so the refusal is about the path
        // climbing out of the sheet's folder and not about a missing program.
        Assert.Null(Shader.Find("Test/Sheet/Glow"));
        Assert.Contains(log.Errors, e => e.Contains("glow.sheet.json") && e.Contains("refused"));

        package.Write("Shaders/fx/glow.sheet.json", File.ReadAllText(package["Shaders/fx/glow.sheet.json"]).Replace("../lib/", "lib/"));
        package.Write("Shaders/fx/lib/plain.vert", Vertex);
        package.Write("Shaders/fx/lib/plain.frag", "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n");
        // A new engine looks the corrected sheet up from the start, free of whatever the failed
        // lookup left in the first one. It also becomes the current engine, so Shader.Find below
        // searches its package.
        var fresh = new TestEngine();
        try
        {
            fresh.Engine.Package = new PackageFiles(package.Path);
            Shader s = Shader.Find("Test/Sheet/Glow")!;
            Assert.Equal((3100, 250, "On", true), (s.RenderQueue, s.Lod, s.GetTag("MirrorReflect"), s.HasPrograms));
            Assert.Equal(["_GLOW_ON", "_SOFT"], s.Keywords);
            Assert.Equal([ShaderPropertyKind.Texture, ShaderPropertyKind.Float, ShaderPropertyKind.Color, ShaderPropertyKind.VectorArray],
                s.Properties.Select(p => p.Kind));
            // A colour given without numbers defaults to white, a single float is kept in X, and
            // "vector[20]" becomes an array of length 20.
            Assert.Equal(("black", 0.5f, Vector4.One, 20), (s.Properties[0].DefaultTexture, s.Properties[1].Default.X, s.Properties[2].Default, s.Properties[3].Length));
            Assert.True(s.HasProperty("_Level"));
            Assert.Equal(2, s.PassCount);
            // The first pass names no blend, depth write or cull, so these are the defaults. A
            // null DepthWrite means the sheet did not say, which differs from the explicit false
            // of the second pass.
            Assert.Equal(("glow", BlendMode.Alpha, (bool?)null, CullMode.Off), (s.Passes[0].Name, s.Passes[0].Blend, s.Passes[0].DepthWrite, s.Passes[0].Cull));
            Assert.Equal((BlendMode.Additive, (bool?)false, CullMode.Back, (string?)null), (s.Passes[1].Blend, s.Passes[1].DepthWrite, s.Passes[1].Cull, s.Passes[1].FragmentSource));
            Assert.Contains("uMVP", s.Passes[1].VertexSource);
            Assert.Same(s, Shader.Find("Test/Sheet/Glow"));
        }
        finally
        {
            fresh.Dispose();
        }
    }

    [Theory]
    [InlineData("""{ "name": "Test/Sheet/Bad1", "passes": [ { "vertex": "missing.vert" } ] }""", "missing")]
    [InlineData("""{ "name": "Test/Sheet/Bad2", "properties": { "_X": "colour" } }""", "unknown kind")]
    [InlineData("""{ "name": "Test/Sheet/Bad3", "passes": [ { "blend": "screen" } ] }""", "unknown blend")]
    [InlineData("""{ "name": "Test/Sheet/Bad4", "passes": [ { "vertex": "/etc/passwd" } ] }""", "refused")]
    public void A_malformed_description_is_logged_and_gives_no_shader(string json, string reason)
    {
        Sheet("bad.sheet.json", json);
        // Cut at the quotes, the text gives "{ ", "name", ": " and then the shader's name at index
        // 3. Each case must therefore keep "name" as its first property.
        string name = json.Split('"')[3];
        using var log = new LogCapture();
        Assert.Null(Shader.Find(name));
        Assert.Contains(log.Errors, e => e.Contains("bad.sheet.json") && e.Contains(reason));
    }

    /// <summary>
    /// A single triangle, enough to make one draw item per pass.
    /// </summary>
    static Mesh Quad() => new() { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], Triangles = [0, 1, 2] };

    [Fact]
    public void A_material_draws_every_pass_in_order_and_shaders_above_the_lod_limit_draw_nothing()
    {
        Sheet("passes.sheet.json", """
            { "name": "Test/Sheet/ThreePasses", "lod": 300,
              "passes": [ { "name": "a", "vertex": "lib/plain.vert" }, { "name": "b" }, { "name": "c" } ] }
            """);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var o = new SceneObject("three");
        o.AddComponent<MeshFilter>().SharedMesh = Quad();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Test/Sheet/ThreePasses")!);
        // Lifts the limit shared by all shaders, so that only the shader's own MaximumLod decides
        // below.
        Shader.GlobalMaximumLod = int.MaxValue;
        t.Frame();
        Assert.Equal([0, 1, 2], RenderSystem.Current.Recording!.LastFrame[0].Items.Select(i => i.Pass));

        // Find returns the same instance the material uses, so the limit reaches its draws. The
        // sheet's lod is 300, one above 299, and all three passes drop out.
        Shader.Find("Test/Sheet/ThreePasses")!.MaximumLod = 299;
        t.Frame();
        Assert.Empty(RenderSystem.Current.Recording!.LastFrame[0].Items);
    }

    /// <summary>
    /// Writes each upload as "index=value", where the index is the property's place in the sheet.
    /// Matrices and arrays are shortened to a mark or a length.
    /// </summary>
    sealed class CountingSink : IUniformSink
    {
        public List<string> Sent { get; } = [];
        public void UploadFloat(int index, float value) => Sent.Add($"{index}={value}");
        public void UploadVector(int index, Vector4 value) => Sent.Add($"{index}={value}");
        public void UploadMatrix(int index, Matrix4x4 value) => Sent.Add($"{index}=m");
        public void UploadVectors(int index, ReadOnlySpan<Vector4> values) => Sent.Add($"{index}=[{values.Length}]");
    }

    [Fact]
    public void Only_changed_values_are_uploaded_and_an_unchanged_draw_uploads_nothing()
    {
        Sheet("uniforms.sheet.json", """
            { "name": "Test/Sheet/Uniforms",
              "properties": { "_Level": ["float", 0.5], "_Tint": ["color", 1, 0, 0, 1], "_MainTex": "texture", "_TestUniformGlobal": ["vector"] } }
            """);
        Shader shader = Shader.Find("Test/Sheet/Uniforms")!;
        var state = new UniformState(shader.Properties);
        var sink = new CountingSink();
        var a = new Material(shader);
        var b = new Material(shader);

        state.Apply(a, null, sink);
        // The first Apply sends every value, defaults included. Index 2 is missing because it is
        // the texture, which does not go through this sink.
        Assert.Equal(["0=0.5", "1=<1, 0, 0, 1>", "3=<0, 0, 0, 0>"], sink.Sent);
        sink.Sent.Clear();
        state.Apply(a, null, sink);
        // Another material with equal values sends nothing: what counts is the value last sent and
        // not the material it came from.
        state.Apply(b, null, sink);
        Assert.Empty(sink.Sent);

        a.SetFloat("_Level", 2);
        state.Apply(a, null, sink);
        Assert.Equal(["0=2"], sink.Sent);
        sink.Sent.Clear();
        // Going back to b sends its 0.5 again, since a left 2 behind.
        state.Apply(b, null, sink);
        Assert.Equal(["0=0.5"], sink.Sent);
        sink.Sent.Clear();

        var block = new MaterialPropertyBlock();
        block.SetColor("_Tint", new Color(0, 1, 0, 1));
        // The block's colour wins over the material's, and only that one property is sent.
        state.Apply(b, block, sink);
        Assert.Equal(["1=<0, 1, 0, 1>"], sink.Sent);
        sink.Sent.Clear();

        // Neither the material nor the block sets this property, so the global value replaces the
        // sheet's default of zeros.
        Shader.SetGlobalVector("_TestUniformGlobal", new Vector4(1, 2, 3, 4));
        state.Apply(b, block, sink);
        Assert.Equal(["3=<1, 2, 3, 4>"], sink.Sent);
        // Three uploads from the first Apply and one from each of the four later changes.
        Assert.Equal(7, state.Uploads);
    }
}
