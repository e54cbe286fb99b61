/*
 * Checks the GameCommon helpers that build a quad mesh and turn the pixel frames of an XML sheet
 * into texture coordinates. The constructor writes a two-frame sheet.xml into a temporary folder
 * that is also the engine's persistent data path, so the helpers are given bare file names. The
 * engine is created first and disposed before that folder is deleted.
 */
using System.Numerics;
using Kiln;

namespace Host.Tests.Core;

public sealed class MeshHelpersTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("sheets").FullName;
    readonly Engine engine;

    public MeshHelpersTests()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = folder });
        File.WriteAllText(Path.Combine(folder, "sheet.xml"),
            "<Sheet><Frame name=\"a\" x=\"0\" y=\"0\" w=\"32\" h=\"16\"/><Frame name=\"b\" x=\"32\" y=\"16\" w=\"32\" h=\"16\"/></Sheet>");
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The floats are the lowest and highest corner coordinate: a centred quad spans -0.5 to 0.5,
    /// the other one 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(true, -0.5f, 0.5f)]
    [InlineData(false, 0f, 1f)]
    public void The_quad_faces_forward_with_two_triangles(bool centred, float a, float b)
    {
        var mesh = new Mesh();
        GameCommon.ReadyMesh(mesh, centred);
        Assert.Equal([new(a, a, 0), new(b, a, 0), new(a, b, 0), new(b, b, 0)], mesh.Vertices);
        // Both triangles share the edge between vertices 1 and 2 and have the same winding;
        // reversing only one would make the two face opposite ways.
        Assert.Equal([2, 1, 0, 3, 1, 2], mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        GameCommon.SetMeshUV(mesh, new Vector4(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal([new(0.1f, 0.2f), new(0.3f, 0.2f), new(0.1f, 0.4f), new(0.3f, 0.4f)], mesh.Uv);
    }

    [Fact]
    public void A_frame_rectangle_is_read_from_the_sheet_description()
    {
        Vector4 r = GameCommon.ReadyTextureUV("sheet.xml", 1, out int w, out int h, 64, 64);
        Assert.Equal((32, 16), (w, h));
        // Pixel rows count from the top, texture coordinates from the bottom: left is 32/64 = 0.5
        // and top is 1 - 16/64 = 0.75.
        Assert.Equal(new Vector4(0.5f, 0.75f, 0.5f, 1f), r);
        // Index 2 is one past the last of the two frames.
        Assert.Equal(Vector4.Zero, GameCommon.ReadyTextureUV("sheet.xml", 2, out w, out _, 64, 64));
        Assert.Equal(0, w);
        Assert.Equal(Vector4.Zero, GameCommon.ReadyTextureUV("missing.xml", 0, out _, out _, 64, 64));
    }

    [Theory]
    [InlineData("sheet.xml", 2)]
    [InlineData("sheet.xml", -1)]
    [InlineData("missing.xml", 0)]
    [InlineData("bad.xml", 0)]
    public void A_frame_that_cannot_be_read_gives_zeros(string file, int index)
    {
        // The x value is not a number, so this file exists and parses as XML but its frame cannot
        // be read.
        File.WriteAllText(Path.Combine(folder, "bad.xml"), "<Sheet><Frame name=\"a\" x=\"one\" y=\"0\" w=\"32\" h=\"16\"/></Sheet>");
        Assert.Equal(Vector4.Zero, GameCommon.ReadyTextureUV(file, index, out int w, out int h, 64, 64));
        Assert.Equal((0, 0), (w, h));
    }

    [Fact]
    public void A_sheet_texture_loads_with_all_its_frames()
    {
        var png = new Texture2D(64, 32);
        File.WriteAllBytes(Path.Combine(folder, "sheet.png"), png.EncodeToPNG());
        Vector4[]? frames = GameCommon.ReadyTextureAnimaiton("sheet.png", "sheet.xml", out Texture2D tex, out int w, out int h);
        Assert.Equal((64, 32, TextureWrapMode.Clamp), (tex.Width, tex.Height, tex.WrapMode));
        Assert.Equal(2, frames!.Length);
        Assert.Equal((32, 16), (w, h));
        // The same rule on a 64 by 32 texture: left 0/64 = 0, top 1 - 0/32 = 1.
        Assert.Equal(new Vector4(0f, 1f, 0.5f, 0.5f), frames[0]);
        Assert.Null(GameCommon.LoadUVAnimation(tex, "missing.xml", out _, out _));
    }
}
