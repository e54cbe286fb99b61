/*
 * Loads materials from JSON files through the engine's resources, both well-formed and faulty
 * ones. The constructor writes a small package into a temporary folder and then points the
 * engine's Package at it, so each test loads by bare name, without the Resources folder or the
 * .material.json ending.
 */
using Kiln;

namespace Kiln.Tests;

public sealed class MaterialFileTests : IDisposable
{
    readonly TempFolder package = new("material-files-");
    readonly TestEngine t;

    public MaterialFileTests()
    {
        string resources = Directory.CreateDirectory(Path.Combine(package.Path, "Resources")).FullName;
        var white = new Texture2D(2, 2);
        // A real image, two pixels wide, so that the width read back proves that the "_MainTex"
        // reference was followed.
        File.WriteAllBytes(Path.Combine(resources, "tile.png"), white.EncodeToPNG());
        File.WriteAllText(Path.Combine(resources, "tinted.material.json"), """
            { "shader": "Unlit/Texture", "queue": 2100, "keywords": ["_GLOW"],
              "properties": { "_Color": [1, 0, 0.5], "_Level": 0.25, "_MainTex": { "asset": "Resources/tile.png" } } }
            """);
        File.WriteAllText(Path.Combine(resources, "lost.material.json"), """{ "shader": "No/Such" }""");
        File.WriteAllText(Path.Combine(resources, "broken.material.json"), """{ "shader": "Unlit/Texture", "properties": { "_Color": [1] } }""");
        t = new TestEngine();
        t.Engine.Package = new PackageFiles(package.Path);
    }

    public void Dispose()
    {
        // The engine is closed before the folder that its package reads from is removed.
        t.Dispose();
        package.Dispose();
    }

    [Fact]
    public void A_material_file_gives_its_shader_queue_keywords_and_values()
    {
        var m = Assert.IsType<Material>(t.Engine.Resources.Load("tinted"));
        Assert.Equal("Unlit/Texture", m.Shader.Name);
        Assert.Equal(2100, m.RenderQueue);
        Assert.True(m.IsKeywordEnabled("_GLOW"));
        // The file gives only three numbers for the colour, so alpha is filled in as 1.
        Assert.Equal(new Color(1, 0, 0.5f, 1), m.GetColor("_Color"));
        Assert.Equal(0.25f, m.GetFloat("_Level"));
        Assert.Equal(2, m.MainTexture!.Width);
    }

    [Theory]
    [InlineData("lost", "No/Such")]
    [InlineData("broken", "three or four numbers")]
    public void A_material_without_its_shader_or_with_a_bad_value_is_logged_and_loads_as_nothing(string name, string reason)
    {
        // The capture has to be open before the load, since the reason for a failure appears only
        // in the log and the caller just gets null.
        using var log = new LogCapture();
        Assert.Null(t.Engine.Resources.Load(name));
        Assert.Contains(log.Errors, e => e.Contains(reason));
    }
}
