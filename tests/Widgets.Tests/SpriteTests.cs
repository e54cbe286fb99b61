/*
 * Tests how an atlas is loaded and how sprites and texture widgets turn it into vertices, texture
 * coordinates and draw calls. WriteAtlas puts a real PNG and description on disk, MakeSprite binds
 * a widget to one of its entries, and Fill asks that widget for its geometry directly. Tests about
 * batching or redrawing step a frame instead and read the panel's draw call list. Most sizes rest
 * on a 64 x 32 texture with a pixel size of 2.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public sealed class SpriteTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so tests running side by side do not
    /// overwrite or delete each other's atlas.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "widgets-sprites-" + Guid.NewGuid().ToString("N"));
    readonly UiFixture ui = new();

    const string Json = """
        { "name": "Test", "texture": "Test.png", "pixelSize": 2,
          "sprites": [
            { "name": "box", "x": 0, "y": 0, "width": 32, "height": 16, "border": [4, 2, 6, 8] },
            { "name": "dot", "x": 32, "y": 16, "width": 8, "height": 8 } ] }
        """;

    public SpriteTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        ui.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Writes the texture before loading, because the description refers to it by file name. The
    /// null-forgiving mark hides that a refused description yields null, which one test relies on.
    /// </summary>
    Atlas WriteAtlas(string json = Json)
    {
        var png = new Texture2D(64, 32);
        File.WriteAllBytes(Path.Combine(folder, "Test.png"), png.EncodeToPNG());
        File.WriteAllText(Path.Combine(folder, "Test.json"), json);
        return Atlas.LoadFromFile(Path.Combine(folder, "Test.json"))!;
    }

    Sprite MakeSprite(Atlas atlas, string name, SpriteType type = SpriteType.Simple)
    {
        var s = ui.Add<Sprite>(name);
        s.atlas = atlas;
        s.spriteName = name;
        s.type = type;
        return s;
    }

    /// <summary>
    /// Calls OnFill with fresh lists, so each call returns the complete geometry of the widget's
    /// present state without stepping a frame. The third list is thrown away.
    /// </summary>
    static List<Vector3> Fill(Widget w, out List<Vector2> uvs)
    {
        var v = new List<Vector3>();
        uvs = [];
        w.OnFill(v, uvs, []);
        return v;
    }

    [Fact]
    public void AtlasReadsSpritesBordersAndPixelSize()
    {
        Atlas atlas = WriteAtlas();
        Assert.True(atlas.HasSprite("box"));
        Assert.False(atlas.HasSprite("nothing"));
        SpriteData box = atlas.GetSprite("box")!;
        // The JSON array [4, 2, 6, 8] is read in the order left, bottom, right, top.
        Assert.Equal((4, 2, 6, 8), (box.borderLeft, box.borderBottom, box.borderRight, box.borderTop));
        Assert.Equal(2f, atlas.pixelSize);
        Assert.Equal(64, atlas.texture!.Width);
        // y counts from the top of the texture, texture coordinates from the bottom.
        Assert.Equal(Rect.MinMax(0.5f, 0.25f, 0.625f, 0.5f), atlas.GetSprite("dot")!.UvRect(64, 32));
    }

    // A scene names the atlas's description and texture; the atlas is ready before anything wakes.
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void AnAtlasInASceneIsReadFromItsDescriptionAndTexture(bool withDescription, bool withTexture, bool loads)
    {
        // The reader finds components by type name, so the widget assembly has to be registered
        // before the scene is read.
        ui.Engine.ComponentTypes.Register(typeof(Atlas).Assembly);
        var assets = new Dictionary<string, EngineObject> { ["A.json"] = new TextAsset("A", Json), ["A.png"] = new Texture2D(64, 32) };
        // A missing half becomes null, and OfType drops it before the join, so the scene text
        // stays valid JSON without a stray comma.
        string?[] named = [withDescription ? """ "description": {"asset": "A.json"} """ : null, withTexture ? """ "sourceTexture": {"asset": "A.png"} """ : null];
        string scene = $$"""
            { "format": 1, "objects": [ { "name": "Faces", "components": [
                { "type": "Widgets.Atlas", "fields": { {{string.Join(",", named.OfType<string>())}} } } ] } ] }
            """;
        using var log = new LogCapture();

        Atlas atlas = new SceneReader(ui.Engine.ComponentTypes, (path, _) => assets[path]).Read(scene, "test")[0].GetComponent<Atlas>()!;

        Assert.Equal(loads, atlas.HasSprite("dot"));
        // An atlas that lacks either asset keeps a pixel size of 1, has no sprites and logs
        // exactly one error.
        Assert.Equal(loads ? 2f : 1f, atlas.pixelSize);
        Assert.Equal(loads, atlas.spriteMaterial?.MainTexture == assets["A.png"]);
        Assert.Equal(loads ? 0 : 1, log.Errors.Count());
    }

    /// <summary>
    /// A path that climbs out of the folder, an absolute path and text that does not parse each
    /// give a null atlas instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "texture": "../Test.png", "sprites": [] }""")]
    [InlineData("""{ "texture": "/etc/Test.png", "sprites": [] }""")]
    [InlineData("not json")]
    public void BrokenOrEscapingAtlasFilesAreRefused(string json) => Assert.Null(WriteAtlas(json));

    [Fact]
    public void PixelPerfectUsesTheAtlasPixelSize()
    {
        // The dot is 8 x 8 atlas pixels, and 8 times the pixel size of 2 gives 16.
        Sprite s = MakeSprite(WriteAtlas(), "dot");
        s.MakePixelPerfect();
        Assert.Equal((16, 16), (s.width, s.height));
    }

    [Fact]
    public void SlicedSpriteKeepsItsCornersAndStretchesTheMiddle()
    {
        Sprite s = MakeSprite(WriteAtlas(), "box", SpriteType.Sliced);
        s.pivot = Pivot.BottomLeft;
        s.SetDimensions(200, 100);
        List<Vector3> v = Fill(s, out List<Vector2> uv);
        // A three by three grid gives nine quads of four vertices each.
        Assert.Equal(36, v.Count);
        // Neighbouring quads share their edges, so the distinct coordinates are the four cut lines
        // on each axis: 4 x 2 = 8 from the left and 200 - 6 x 2 = 188 on the right.
        float[] xs = v.Select(p => p.X).Distinct().Order().ToArray();
        float[] ys = v.Select(p => p.Y).Distinct().Order().ToArray();
        // Borders 4, 2, 6, 8 atlas pixels at pixel size 2.
        Assert.Equal(new float[] { 0, 8, 188, 200 }, xs);
        Assert.Equal(new float[] { 0, 4, 84, 100 }, ys);
        // The centre quad starts at the inner corner of the borders.
        Assert.Equal(new Vector2(4 / 64f, 1f - 14 / 32f), uv[16]);

        // Leaving out the centre removes one quad: 8 x 4 = 32 vertices.
        s.fillCenter = false;
        Assert.Equal(32, Fill(s, out _).Count);
    }

    [Fact]
    public void TiledSpriteRepeatsAndCutsTheLastTile()
    {
        Sprite s = MakeSprite(WriteAtlas(), "dot", SpriteType.Tiled);
        s.pivot = Pivot.BottomLeft;
        s.SetDimensions(40, 16);
        List<Vector3> v = Fill(s, out List<Vector2> uv);
        // One tile is 8 x 2 = 16 units wide, so a width of 40 takes two whole tiles and a half
        // one, in a single row.
        Assert.Equal(3 * 4, v.Count);
        // Vertex 10 is the third corner of the third quad, the top right one, and it must stop at
        // the widget's edge.
        Assert.Equal(new Vector3(40, 16, 0), v[10]);
        // The cut tile is 8 of 16 units wide, so its u ends halfway through the dot's range, which
        // starts at 32/64 and is 8/64 wide.
        Assert.Equal(0.5f + 0.125f * 0.5f, uv[10].X, 5);
    }

    [Theory]
    [InlineData(FillDirection.Horizontal, false, 0, 0, 25, 100)]
    [InlineData(FillDirection.Horizontal, true, 75, 0, 100, 100)]
    [InlineData(FillDirection.Vertical, false, 0, 0, 100, 25)]
    [InlineData(FillDirection.Vertical, true, 0, 75, 100, 100)]
    public void FilledSpriteDrawsTheFilledPart(FillDirection dir, bool invert, float x0, float y0, float x1, float y1)
    {
        Sprite s = MakeSprite(WriteAtlas(), "dot", SpriteType.Filled);
        s.pivot = Pivot.BottomLeft;
        s.SetDimensions(100, 100);
        s.fillDirection = dir;
        s.invert = invert;
        s.fillAmount = 0.25f;
        List<Vector3> v = Fill(s, out _);
        // Vertices 0 and 2 are opposite corners, bottom left and top right, so together they fix
        // the filled rectangle.
        Assert.Equal(new Vector3(x0, y0, 0), v[0]);
        Assert.Equal(new Vector3(x1, y1, 0), v[2]);
        s.fillAmount = 0;
        Assert.Empty(Fill(s, out _));
    }

    /// <summary>
    /// Adds up the area of a list of quads, each split into two triangles along its 0-2 diagonal.
    /// Absolute values make the winding irrelevant, and a quad collapsed into a triangle still
    /// counts correctly; overlapping quads would be counted twice.
    /// </summary>
    static float Area(List<Vector3> v)
    {
        float area = 0;
        for (int q = 0; q + 3 < v.Count; q += 4)
        {
            area += Tri(v[q], v[q + 1], v[q + 2]) + Tri(v[q + 2], v[q + 3], v[q]);
        }
        return area;

        static float Tri(Vector3 a, Vector3 b, Vector3 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
    }

    /// <summary>
    /// Shares follow from the angle. A full-circle fill of 0.6 covers two quadrants plus 36
    /// degrees, a triangle of 0.125 x tan 36° of the area. A quarter-circle fill of 0.25 sweeps
    /// 22.5 degrees, which gives 0.5 x tan 22.5°.
    /// </summary>
    [Theory]
    [InlineData(FillDirection.Radial360, 0.125f, 0.125f)]
    [InlineData(FillDirection.Radial360, 0.5f, 0.5f)]
    [InlineData(FillDirection.Radial360, 0.6f, 0.5f + 0.125f * 0.7265425f)] // the share of the angle, not of the area
    [InlineData(FillDirection.Radial360, 1f, 1f)]
    [InlineData(FillDirection.Radial180, 0.25f, 0.25f)]
    [InlineData(FillDirection.Radial90, 0.5f, 0.5f)]
    [InlineData(FillDirection.Radial90, 0.25f, 0.5f * 0.41421356f)]
    public void RadialFillsCoverTheSweptShareOfTheRectangle(FillDirection dir, float amount, float share)
    {
        Sprite s = MakeSprite(WriteAtlas(), "dot", SpriteType.Filled);
        s.pivot = Pivot.BottomLeft;
        s.SetDimensions(100, 100);
        s.fillDirection = dir;
        s.fillAmount = amount;
        Assert.Equal(share * 10000, Area(Fill(s, out _)), 0);
    }

    [Fact]
    public void InvertedRadialFillRunsTheOtherWayRound()
    {
        Sprite s = MakeSprite(WriteAtlas(), "dot", SpriteType.Filled);
        s.pivot = Pivot.BottomLeft;
        s.SetDimensions(100, 100);
        s.fillDirection = FillDirection.Radial360;
        s.fillAmount = 0.25f;
        s.invert = true;
        List<Vector3> v = Fill(s, out List<Vector2> uv);
        // An inverted quarter lies wholly in the top left quadrant; the small margins absorb
        // rounding.
        Assert.All(v, p => Assert.True(p.X <= 50.001f && p.Y >= 49.999f));
        Assert.Equal(2500, Area(v), 0);
        // The first vertex is the centre of the sweep, so it takes the middle of the dot's texture
        // rectangle.
        Assert.Equal(new Vector2(0.5f + 0.125f * 0.5f, 0.25f + 0.25f * 0.5f), uv[0]);
    }

    /// <summary>
    /// The first vertex stays at the bottom left corner, while its texture coordinate moves to the
    /// opposite edge on each flipped axis.
    /// </summary>
    [Theory]
    [InlineData(Flip.Nothing, 0.5f, 0.25f)]
    [InlineData(Flip.Horizontally, 0.625f, 0.25f)]
    [InlineData(Flip.Vertically, 0.5f, 0.5f)]
    [InlineData(Flip.Both, 0.625f, 0.5f)]
    public void FlipsMirrorTheTextureCoordinates(Flip flip, float u, float v)
    {
        Sprite s = MakeSprite(WriteAtlas(), "dot");
        s.flip = flip;
        Fill(s, out List<Vector2> uv);
        Assert.Equal(new Vector2(u, v), uv[0]);
    }

    [Fact]
    public void SpritesOfOneAtlasShareADrawCallAndAMissingSpriteDrawsNothing()
    {
        Atlas atlas = WriteAtlas();
        MakeSprite(atlas, "box").depth = 1;
        MakeSprite(atlas, "dot").depth = 2;
        MakeSprite(atlas, "missing").depth = 3;
        ui.Frame();
        Assert.Single(ui.Panel.drawCallList);
        // Three widgets are on the panel, but the one whose name is not in the atlas adds no
        // geometry and is not counted.
        Assert.Equal(2, ui.Panel.drawCallList[0].WidgetCount);
        Assert.Same(atlas.texture, ui.Panel.drawCallList[0].Texture);
    }

    [Fact]
    public void TextureWidgetDrawsItsTextureAndSplitsFromSprites()
    {
        Atlas atlas = WriteAtlas();
        MakeSprite(atlas, "dot").depth = 0;
        var t = ui.Add<TextureWidget>("tex");
        t.mainTexture = new Texture2D(10, 20);
        t.depth = 1;
        t.MakePixelPerfect();
        ui.Frame();
        Assert.Equal((10, 20), (t.width, t.height));
        // The two widgets use different textures, so they cannot share a draw call; depth puts the
        // texture widget second.
        Assert.Equal(2, ui.Panel.drawCallList.Count);
        Assert.Same(t.mainTexture, ui.Panel.drawCallList[1].Texture);
    }

    [Fact]
    public void ChangingATextureWidgetsFillRedrawsIt()
    {
        var t = ui.Add<TextureWidget>("bar");
        t.mainTexture = new Texture2D(10, 10);
        t.pivot = Pivot.BottomLeft;
        t.SetDimensions(200, 20);
        t.type = SpriteType.Filled;
        ui.Frame();
        Assert.Equal(200, ui.Panel.drawCallList[0].Call.Vertices[2].X, 3);
        // No redraw is requested by hand: the setter alone must make the next frame rebuild the
        // vertices. The right edge moves to 200 x 0.25 = 50, and inverting then puts the left edge
        // at 150.
        t.fillAmount = 0.25f;
        ui.Frame();
        Assert.Equal(50, ui.Panel.drawCallList[0].Call.Vertices[2].X, 3);
        t.invert = true;
        ui.Frame();
        Assert.Equal(150, ui.Panel.drawCallList[0].Call.Vertices[0].X, 3);
        // Amounts above 1 are clamped when set, so reading back gives 1.
        t.fillAmount = 2f;
        Assert.Equal(1f, t.fillAmount);
    }
}
