/*
 * Tests glyph rasterising, metrics, atlas growth and fallback of fonts, then the text renderer
 * that draws from them. The font file is found and read once per test class, and a test makes its
 * own font from those bytes, so glyph and rebuild counts start at zero. Glyphs must be requested
 * at a size before their info can be looked up at that size. The renderer tests also need an
 * engine and a camera, because they inspect the draw items recorded for a frame.
 */
using System.Text;
using Kiln;

namespace Kiln.Tests;

/// <summary>The sample content's CJK font, read once for the class.</summary>
public sealed class CjkFontFile
{
    public CjkFontFile()
    {
        // Climbs from the folder of the test binaries towards the drive root, so the depth of the
        // build output does not matter. Parent is null at the root, which ends the loop and leads
        // to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "Fonts", "DroidSansFallbackFull.ttf");
            if (File.Exists(path))
            {
                Bytes = File.ReadAllBytes(path);
                FontPath = path;
                return;
            }
        }
        throw new FileNotFoundException("content/Fonts/DroidSansFallbackFull.ttf was not found above the test folder.");
    }

    public byte[] Bytes { get; }

    /// <summary>
    /// Reads the disk again on each access, and expects the Latin font in the same folder as the
    /// CJK one.
    /// </summary>
    public byte[] LatinBytes => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(FontPath)!, "DejaVuSans.ttf"));

    string FontPath { get; } = "";

    /// <summary>
    /// Font.FromBytes answers null for bytes it cannot use; the constructor has read a real font
    /// file, hence the null-forgiving mark.
    /// </summary>
    public Font NewFont() => Font.FromBytes(Bytes, "DroidSansFallbackFull")!;

    /// <summary>The CJK face with the Latin face behind it, as the game uses them.</summary>
    public Font NewFontWithFallback()
    {
        Font font = NewFont();
        font.AddFallback(Font.FromBytes(LatinBytes, "DejaVuSans")!);
        return font;
    }
}

public class FontTests(CjkFontFile file) : IClassFixture<CjkFontFile>
{
    [Fact]
    public void Chinese_glyphs_enter_the_atlas_on_first_use_with_ink_where_their_uvs_point()
    {
        Font font = file.NewFont();
        // Looking a glyph up does not rasterise it, so this fails until the request on the next
        // line has run.
        Assert.False(font.GetCharacterInfo('你', out _, 32));
        Assert.True(font.RequestCharactersInTexture("你好，世界", 32));
        // Four ideographs and the full-width comma make five.
        Assert.Equal(5, font.GlyphCount);
        Texture2D atlas = font.Texture;
        foreach (char c in "你好，世界")
        {
            Assert.True(font.GetCharacterInfo(c, out CharacterInfo g, 32));
            Assert.Equal(c, g.Codepoint);
            Assert.InRange(g.GlyphWidth, 2, 40);
            Assert.InRange(g.GlyphHeight, 2, 40);
            int ink = 0;
            // Uvs are fractions of the atlas, so multiplying by its size gives the glyph's first
            // pixel: 0.25 of a 512 wide atlas is column 128.
            int x0 = (int)(g.Uv.XMin * atlas.Width), y0 = (int)MathF.Round(g.Uv.YMin * atlas.Height);
            for (int y = y0; y < y0 + g.GlyphHeight; y++)
                for (int x = x0; x < x0 + g.GlyphWidth; x++)
                    if (atlas.GetPixel32(x, y).A > 128) ink++;
            // Asking for more opaque pixels than the glyph is wide rules out a few stray ones: a
            // glyph 30 wide needs at least 31.
            Assert.True(ink > g.GlyphWidth, $"'{c}' has no ink in the atlas at its uvs");
        }
        // The same request again rasterises nothing new.
        int version = atlas.Version;
        Assert.True(font.RequestCharactersInTexture("世界你好", 32));
        Assert.Equal(version, atlas.Version);
    }

    [Fact]
    public void Metrics_of_cjk_text_are_full_width_and_sit_on_the_baseline()
    {
        Font font = file.NewFontWithFallback();
        font.RequestCharactersInTexture("中文gA ", 40);
        font.GetCharacterInfo('中', out CharacterInfo zhong, 40);
        font.GetCharacterInfo('g', out CharacterInfo g, 40);
        font.GetCharacterInfo('A', out CharacterInfo a, 40);
        font.GetCharacterInfo(' ', out CharacterInfo space, 40);
        Assert.InRange(zhong.Advance, 38, 42);
        Assert.InRange(a.Advance, 10, 34);
        Assert.True(g.MinY < 0, "a descender reaches below the baseline");
        Assert.InRange(a.MinY, -1, 1);
        Assert.True(zhong.MaxY <= font.GetAscent(40) + 1);
        Assert.True(space.Advance > 0);
        // A space moves the pen but has no box in the atlas, so code that walks glyphs must allow
        // for a width of zero.
        Assert.Equal(0, space.GlyphWidth);
        // Line height is ascent plus descent, give or take rounding up by at most one pixel.
        Assert.InRange(font.GetLineHeight(40) - (font.GetAscent(40) + font.GetDescent(40)), 0, 1);
        Assert.True(font.GetLineHeight(40) > 40);
        Assert.Equal(zhong.Advance * 2, font.MeasureWidth("中中", 40));
        // Each size is rounded by itself, so doubling is exact only to a pixel: if size 40 gives
        // 47, size 80 may give 93 to 95.
        Assert.InRange(font.GetLineHeight(80) - 2 * font.GetLineHeight(40), -1, 1);
    }

    [Fact]
    public void Many_glyphs_grow_the_atlas_and_every_glyph_keeps_a_place_of_its_own()
    {
        Font font = file.NewFont();
        var rebuilt = 0;
        font.TextureRebuilt += _ => rebuilt++;
        var text = new StringBuilder();
        // Covers U+4E00 to U+5057, all below the surrogate range, so the cast to char loses
        // nothing.
        for (int cp = 0x4E00; cp < 0x4E00 + 600; cp++) text.Append((char)cp);
        Assert.True(font.RequestCharactersInTexture(text.ToString(), 36));
        Assert.True(rebuilt > 0);
        // The event has to be raised once for each rebuild, as holders of old uvs depend on it to
        // learn that they are stale.
        Assert.Equal(rebuilt, font.RebuildCount);
        Assert.True(font.Texture.Width * font.Texture.Height > 512 * 512);
        var boxes = new List<Rect>();
        foreach (char c in text.ToString())
        {
            Assert.True(font.GetCharacterInfo(c, out CharacterInfo info, 36));
            // A glyph without ink takes no atlas space, so it has no box to compare.
            if (info.GlyphWidth == 0) continue;
            Assert.InRange(info.Uv.XMax, 0, 1);
            Assert.InRange(info.Uv.YMax, 0, 1);
            boxes.Add(info.Uv);
        }
        // Compares each box with at most the 39 after it, about 23,000 pairs instead of nearly
        // 180,000 for 600 glyphs.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < Math.Min(boxes.Count, i + 40); j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"glyphs {i} and {j} share atlas pixels");
    }

    [Fact]
    public void Characters_the_cjk_face_lacks_come_from_the_fallback_into_the_same_atlas()
    {
        Font font = file.NewFont();
        Assert.True(font.HasCharacter('你'));
        Assert.False(font.HasCharacter('A'));
        font.RequestCharactersInTexture("A1", 32);
        font.GetCharacterInfo('A', out CharacterInfo missing, 32);
        // A character no face can supply still gets an entry, but one with nothing to draw.
        Assert.Equal(0, missing.GlyphWidth);
        Font withLatin = file.NewFontWithFallback();
        Assert.True(withLatin.Fallbacks[0].HasCharacter('A'));
        withLatin.RequestCharactersInTexture("你A1", 32);
        withLatin.GetCharacterInfo('A', out CharacterInfo a, 32);
        withLatin.GetCharacterInfo('你', out CharacterInfo ni, 32);
        Assert.InRange(a.GlyphHeight, 18, 26);
        Assert.InRange(a.Uv.XMax, 0.001f, 1);
        Assert.Equal(3, withLatin.GlyphCount);
        // The fallback only lends its outlines: the glyph is counted and stored in the font that
        // was asked, so one texture serves mixed text.
        Assert.Equal(0, withLatin.Fallbacks[0].GlyphCount);
        Assert.False(a.Uv.Overlaps(ni.Uv));
    }

    [Fact]
    public void Sizes_are_separate_glyphs_and_surrogate_pairs_are_one_character()
    {
        Font font = file.NewFont();
        font.RequestCharactersInTexture("字", 16);
        font.RequestCharactersInTexture("字", 48);
        font.GetCharacterInfo('字', out CharacterInfo small, 16);
        font.GetCharacterInfo('字', out CharacterInfo large, 48);
        // The size is part of a glyph's identity; if 48 replaced 16, both heights would be equal.
        Assert.True(large.GlyphHeight > 2 * small.GlyphHeight);
        Assert.Equal([0x1F600, 'a'], Font.Codepoints("\U0001F600a"));
    }

    [Fact]
    public void Bad_font_bytes_and_bad_sizes_are_refused()
    {
        Assert.Null(Font.FromBytes([0, 1, 0, 0, 0, 0], "broken"));
        Assert.Null(Font.FromBytes(Encoding.ASCII.GetBytes("definitely not a font file"), "text"));
        Font font = file.NewFont();
        Assert.False(font.RequestCharactersInTexture("字", 0));
        // Control characters succeed with zero advance, whereas a size of zero fails the whole
        // request.
        Assert.True(font.RequestCharactersInTexture("\n\t", 20));
        Assert.True(font.GetCharacterInfo('\n', out CharacterInfo newline, 20));
        Assert.Equal(0, newline.Advance);
    }
}

public class TextRendererTests(CjkFontFile file) : IClassFixture<CjkFontFile>, IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so this engine is current before any
    /// scene object is made.
    /// </summary>
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_text_renderer_draws_one_quad_per_inked_glyph_from_the_fonts_atlas()
    {
        new SceneObject("cam").AddComponent<Camera>();
        TextRenderer label = new SceneObject("label").AddComponent<TextRenderer>();
        label.Font = file.NewFont();
        label.FontSize = 24;
        label.Text = "你好 世界\n第二行";
        t.Frame();
        DrawItem item = RenderSystem.Current.Recording!.LastFrame[0].Items.Single();
        Assert.Same(label.Font.Texture, item.MainTexture);
        Assert.Equal(RenderQueues.Transparent, item.RenderQueue);
        // Four inked characters on the first line and three on the second give 28 vertices; the
        // space and the line break add none.
        Assert.Equal(7 * 4, item.Mesh!.VertexCount);
        Assert.Equal(2 * label.Font.GetLineHeight(24), label.Size.Y);
    }

    [Fact]
    public void A_growing_atlas_makes_the_text_rebuild_its_uvs()
    {
        new SceneObject("cam").AddComponent<Camera>();
        Font font = file.NewFont();
        TextRenderer label = new SceneObject("label").AddComponent<TextRenderer>();
        label.Font = font;
        label.FontSize = 30;
        label.Text = "界";
        t.Frame();
        // The mesh is fetched before the atlas grows and read again afterwards, so the test passes
        // only if the renderer refills this same mesh.
        Mesh mesh = RenderSystem.Current.Recording!.LastFrame[0].Items.Single().Mesh!;
        float before = mesh.Uv[0].X + mesh.Uv[0].Y;
        var text = new StringBuilder();
        for (int cp = 0x4E00; cp < 0x4E00 + 500; cp++) text.Append((char)cp);
        // Five hundred glyphs at size 64 force growth without touching the label, so only the
        // font's rebuild can prompt its new uvs.
        font.RequestCharactersInTexture(text.ToString(), 64);
        Assert.True(font.RebuildCount > 0);
        t.Frame();
        font.GetCharacterInfo('界', out CharacterInfo now, 30);
        Assert.Equal(new System.Numerics.Vector2(now.Uv.XMin, now.Uv.YMin), mesh.Uv[0]);
        Assert.NotEqual(before, mesh.Uv[0].X + mesh.Uv[0].Y);
    }
}
