/*
 * Checks the text layout and drawing of Label, mostly against FakeFont, whose round numbers let
 * each expected value be worked out by hand. At size 20 a Latin character advances 10, a CJK one
 * 20, ink is 15 tall, and lines are 24 apart with the baseline 20 below the top. MakeLabel builds
 * a label and Fill returns the vertices it would draw, four per glyph; tests read those, the
 * processed text or the printed size. Later tests cover font rebuilds, translation hooks, a bitmap
 * font and a real TrueType font.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public sealed class LabelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so these are not shared between
    /// tests, and Dispose closes the fixture after each.
    /// </summary>
    readonly UiFixture ui = new();
    readonly FakeFont font = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The copies must not share layout state with the template or with each other: "1" is 10 wide
    /// and "22" is 20.
    /// </summary>
    [Fact]
    public void CopiesOfALabelPrintTheirOwnTexts()
    {
        Label template = MakeLabel("");
        Label a = EngineObject.Instantiate(template.SceneObject).GetComponent<Label>()!;
        Label b = EngineObject.Instantiate(template.SceneObject).GetComponent<Label>()!;
        a.text = "1";
        b.text = "22";
        ui.Frame();
        Assert.NotEqual(a.printedSize.X, b.printedSize.X);
        Assert.Equal("1", a.processedText);
        Assert.Equal("22", b.processedText);
    }

    /// <summary>
    /// The top-left pivot puts the origin at the first line's top-left corner, so x runs right from
    /// 0 and y runs down into negative numbers. The 200 x 100 default holds 20 Latin characters on
    /// each of 4 lines.
    /// </summary>
    Label MakeLabel(string text, int width = 200, int height = 100, int size = 20, Overflow overflow = Overflow.ClampContent)
    {
        var l = ui.Add<Label>("label");
        l.font = font;
        l.pivot = Pivot.TopLeft;
        l.fontSize = size;
        l.overflowMethod = overflow;
        l.SetDimensions(width, height);
        l.text = text;
        return l;
    }

    /// <summary>
    /// Calls OnFill directly, without a frame or a draw call, and throws the texture coordinates
    /// and colours away. Glyph n starts at index 4n, with its bottom-left corner first and its
    /// top-right corner at 4n + 2.
    /// </summary>
    static List<Vector3> Fill(Widget w)
    {
        var v = new List<Vector3>();
        w.OnFill(v, [], []);
        return v;
    }

    [Fact]
    public void GlyphsSitOnTheBaselineBelowTheTopLeft()
    {
        Label l = MakeLabel("AB");
        List<Vector3> v = Fill(l);
        Assert.Equal(8, v.Count);
        // Ink of "A": x 0..10, from the baseline (20 below the top) up 15.
        Assert.Equal(new Vector3(0, -20, 0), v[0]);
        Assert.Equal(new Vector3(10, -5, 0), v[2]);
        // "B" starts one advance to the right, and the printed size is two advances by one full
        // line, not the height of the ink.
        Assert.Equal(new Vector3(10, -20, 0), v[4]);
        Assert.Equal(new Vector2(20, 24), l.printedSize);
    }

    [Fact]
    public void ExactPositionsGiveBothEdgesOfEachPrintedCharacterWithItsIndex()
    {
        Label l = MakeLabel("");
        var verts = new List<Vector3>();
        var indices = new List<int>();
        l.PrintExactCharacterPositions("a b\nc", verts, indices);
        // The space at 1 and the line break at 3 are skipped. Each remaining character adds two
        // vertices, left edge then right edge, so "c" starts at verts[4].
        Assert.Equal([0, 2, 4], indices);
        // The height is the middle of the line: 24 / 2 = 12 down, and 24 + 12 = 36 for the second
        // line.
        Assert.Equal(new Vector3(0, -12, 0), verts[0]);
        Assert.Equal(new Vector3(10, -12, 0), verts[1]);
        Assert.Equal(new Vector3(20, -12, 0), verts[2]);
        Assert.Equal(new Vector3(0, -36, 0), verts[4]);
        // The label began empty, so this shows that the call also sets the label's text to the
        // string it measures.
        Assert.Equal("a b\nc", l.text);
    }

    [Fact]
    public void ApproximatePositionsGiveStartsAndEndsAndOnlyAStartForALineBreak()
    {
        Label l = MakeLabel("");
        var verts = new List<Vector3>();
        var indices = new List<int>();
        l.PrintApproximateCharacterPositions("ab\nc", verts, indices);
        // Index 1 comes twice, as the end of "a" and the start of "b"; index 2 comes once, where
        // "b" ends and the line break stands.
        Assert.Equal([0, 1, 1, 2, 3, 4], indices);
        // Here the height is half the font size below the line's top, 10 and then 24 + 10 = 34,
        // unlike the half line height of the exact positions.
        Assert.Equal(new Vector3(10, -10, 0), verts[1]);
        Assert.Equal(new Vector3(0, -34, 0), verts[4]);
    }

    [Theory]
    [InlineData(Alignment.Center)]
    [InlineData(Alignment.Right)]
    [InlineData(Alignment.Automatic)]
    public void ApproximatePositionsAreLeftAlignedWhateverTheLabelsAlignment(Alignment alignment)
    {
        Label l = MakeLabel("");
        l.pivot = Pivot.Center;
        l.alignment = alignment;
        var verts = new List<Vector3>();
        var indices = new List<int>();
        // The call leaves its text in the label, which is why Fill below has glyphs to return
        // although the label was made empty.
        l.PrintApproximateCharacterPositions("ab\nc", verts, indices);
        Assert.Equal(new Vector3(0, -10, 0), verts[0]);
        Assert.Equal(new Vector3(10, -10, 0), verts[1]);
        Assert.Equal(new Vector3(0, -34, 0), verts[4]);
        // The label still draws with its own alignment: the line "c" is not at the left edge.
        List<Vector3> drawn = Fill(l);
        Assert.NotEqual(l.drawingDimensions.X, drawn[^4].X);
    }

    /// <summary>
    /// In 75 units "aaa bbb" takes 70 and the next word would not fit; a word too long for 55 is
    /// split after five letters. A full-width comma may not start a line: "你好" fits in 50, but the
    /// comma does not, so "好" moves down with it.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75, "aaa bbb\nccc", 2)]
    [InlineData("aaaaaaaaaaaa", 55, "aaaaa\naaaaa\naa", 3)]
    [InlineData("你好世界再见", 50, "你好\n世界\n再见", 3)]
    [InlineData("ab你好", 50, "ab你\n好", 2)]
    [InlineData("你好，世界", 50, "你\n好，\n世界", 3)]
    [InlineData("line\nnext", 500, "line\nnext", 2)]
    public void WrapsAtSpacesForWordsAndBetweenAnyCjkCharacters(string text, int width, string processed, int lines)
    {
        Label l = MakeLabel(text, width, 1000);
        Assert.Equal(processed, l.processedText);
        Assert.Equal(lines * 24, l.printedSize.Y);
    }

    [Fact]
    public void LineAndCharacterSpacingWidenThePrintedSize()
    {
        Label l = MakeLabel("abc\nd", 500, 500);
        l.spacingX = 2;
        l.spacingY = 3;
        // Spacing goes between characters and lines, not after the last: 3 x 10 + 2 x 2 = 34 wide,
        // and one gap of 3 between two lines.
        Assert.Equal(new Vector2(34, 24 * 2 + 3), l.printedSize);
        List<Vector3> v = Fill(l);
        Assert.Equal(12, v[4].X);
        // The second line starts 24 + 3 = 27 down and its baseline lies 20 below that; index 12 is
        // the fourth glyph, "d".
        Assert.Equal(-27 - 20, v[12].Y);
    }

    [Fact]
    public void ClampDropsTheLinesBelowTheHeightAndTheLineLimit()
    {
        Label l = MakeLabel("a\nb\nc\nd", 100, 50);
        // Two lines take 48 of the 50 units and a third would need 72. At height 500 all four
        // would fit, so there the line limit alone drops "d".
        Assert.Equal("a\nb", l.processedText);
        Assert.False(l.Layout.Fits);
        l.height = 500;
        l.maxLineCount = 3;
        Assert.Equal("a\nb\nc", l.processedText);
    }

    [Fact]
    public void ShrinkTriesSmallerSizesUntilTheTextFits()
    {
        Label l = MakeLabel("aaaaaaaaaa", 50, 30, 20, Overflow.ShrinkContent);
        l.multiLine = false;
        // Ten letters on one line are 5 x size wide, so size 11 needs 55 and size 10 exactly fills
        // the 50. The requested fontSize stays as it was set.
        Assert.Equal(10, l.finalFontSize);
        Assert.Equal(20, l.fontSize);
    }

    [Fact]
    public void ResizeFreelyAndResizeHeightTakeThePrintedSize()
    {
        Label free = MakeLabel("abcd\nab", 10, 10, 20, Overflow.ResizeFreely);
        Assert.Equal((40, 48), (free.width, free.height));
        // The width of 45 is kept and holds one word of 40 per line, so the height grows to 3 x 24
        // = 72.
        Label tall = MakeLabel("aaaa aaaa aaaa", 45, 10, 20, Overflow.ResizeHeight);
        Assert.Equal(45, tall.width);
        Assert.Equal(72, tall.height);
    }

    /// <summary>
    /// "abcd" is 40 wide in a label of 120, so 80 units are free: none, half or all of them go
    /// before the line.
    /// </summary>
    [Theory]
    [InlineData(Alignment.Left, 0)]
    [InlineData(Alignment.Center, 40)]
    [InlineData(Alignment.Right, 80)]
    public void AlignmentPlacesEachLineInTheWidth(Alignment a, float x)
    {
        Label l = MakeLabel("abcd", 120);
        l.alignment = a;
        Assert.Equal(x, Fill(l)[0].X);
    }

    [Fact]
    public void ColourMarkupTintsGlyphsAndLinksAreFoundByPosition()
    {
        Label l = MakeLabel("[ff0000]a[-]b[url=item:7]cd[/url]");
        l.color = new Color(1, 1, 1, 0.5f);
        var cols = new List<Color32>();
        l.OnFill([], [], cols);
        // The tag sets red, green and blue, while the label's alpha of 0.5 still applies and
        // becomes 128. cols[4] is the first corner of "b", after the tag has ended.
        Assert.Equal(new Color32(255, 0, 0, 128), cols[0]);
        Assert.Equal(new Color32(255, 255, 255, 128), cols[4]);
        Assert.Equal("abcd", l.processedText.Replace("[ff0000]", "").Replace("[-]", "").Replace("[url=item:7]", "").Replace("[/url]", ""));
        // The tags take no room: "c" covers x 20 to 30 and "b" covers 10 to 20. A point with the
        // right x but 60 down is below the only line and must find no link.
        Vector3 onC = l.Transform.TransformPoint(new Vector3(25, -10, 0));
        Vector3 onB = l.Transform.TransformPoint(new Vector3(15, -10, 0));
        Assert.Equal("item:7", l.GetUrlAtPosition(onC));
        Assert.Null(l.GetUrlAtPosition(onB));
        Assert.Null(l.GetUrlAtPosition(l.Transform.TransformPoint(new Vector3(25, -60, 0))));
        l.supportEncoding = false;
        // With markup off each tag character is printed as well, 33 glyphs for the whole string.
        Assert.Equal(33, l.Layout.Glyphs.Count);
    }

    /// <summary>
    /// Two letters need 2 quads; a shadow adds one copy of the text and an outline adds four, so 2
    /// x 5 = 10.
    /// </summary>
    [Theory]
    [InlineData(Effect.None, 2)]
    [InlineData(Effect.Shadow, 4)]
    [InlineData(Effect.Outline, 10)]
    public void EffectsDrawCopiesUnderTheText(Effect effect, int quads)
    {
        Label l = MakeLabel("ab");
        l.effectStyle = effect;
        l.effectColor = Color.Black;
        var cols = new List<Color32>();
        var v = new List<Vector3>();
        l.OnFill(v, [], cols);
        Assert.Equal(quads * 4, v.Count);
        if (effect == Effect.Shadow)
        {
            // The copy comes first in the buffer so that the text is drawn over it, shifted by (1,
            // -1) from the normal (0, -20). The text's own quads start at vertex 8, after the two
            // shadow quads.
            Assert.Equal(new Vector3(1, -21, 0), v[0]);
            Assert.Equal(new Color32(0, 0, 0, 255), cols[0]);
            Assert.Equal(Color32.White, cols[8]);
        }
    }

    [Fact]
    public void ModifiersChangeTheTextBeforeLayout()
    {
        Label l = MakeLabel("Ab");
        l.modifier = Modifier.ToUppercase;
        Assert.Equal("AB", l.processedText);
        l.customModifier = s => s + "!";
        l.modifier = Modifier.Custom;
        // The custom modifier receives the text as it was set, not the uppercase result of the
        // previous modifier.
        Assert.Equal("Ab!", l.processedText);
    }

    [Fact]
    public void AFontRebuildRefillsTheLabel()
    {
        Label l = MakeLabel("ab");
        ui.Frame();
        DrawCall dc = l.drawCall!.Call;
        // A false vertex is planted in the live draw call; it can only vanish if the rebuild event
        // makes the label fill its geometry again.
        dc.Vertices[0] = new Vector3(99, 99, 0);
        font.RaiseRebuilt();
        ui.Frame();
        Assert.NotEqual(new Vector3(99, 99, 0), dc.Vertices[0]);
    }

    [Theory]
    [InlineData("0", "orig")]
    [InlineData("", "orig")]
    [InlineData("key1", "abc")]
    public void TextKeyAsksTheLanguageHookWhenTheLabelWakes(string key, string expected)
    {
        ToolkitHooks.Current.LanguageContent = k => k == "key1" ? "abc" : "?";
        var o = new SceneObject("keyed");
        // The object stays inactive until text and key are set, because the lookup happens when
        // the label wakes.
        o.SetActive(false);
        o.Transform.SetParent(ui.Root.Transform, false);
        var l = o.AddComponent<Label>();
        l.text = "orig";
        l.TransCode = key;
        o.SetActive(true);
        Assert.Equal(expected, l.text);
    }

    [Fact]
    public void MeasuringAnotherTextLeavesTheLabelAlone()
    {
        Label l = MakeLabel("keep", 45, 500);
        // The measured text wraps in the label's width of 45, giving 40 by 2 x 24.
        Assert.Equal(new Vector2(40, 48), l.CalculatePrintedSize("aaaa aaaa"));
        Assert.Equal("keep", l.text);
        Assert.Equal(10, l.GetGlyphWidth('\u00A0'));
    }

    /// <summary>
    /// A null selection leaves the text alone. The raw "ok" is shown even though a translation
    /// exists, unless the hook's second value asks for it.
    /// </summary>
    [Theory]
    [InlineData(null, false, "orig")]
    [InlineData("ok", false, "ok")]
    [InlineData("ok", true, "确定")]
    public void CurrentSelectionShowsTheNotifyingListsValue(string? value, bool localized, string expected)
    {
        Localization.Set("zh", new Dictionary<string, string> { ["ok"] = "确定" });
        Localization.language = "zh";
        ToolkitHooks.Current.CurrentScrollSelection = () => value is null ? null : (value, localized);
        Label l = MakeLabel("orig");
        l.SetCurrentSelectionScroll();
        Assert.Equal(expected, l.text);
    }

    [Fact]
    public void LocalizeShowsTheTextOfTheSelectedLanguage()
    {
        Localization.Set("zh", new Dictionary<string, string> { ["ok"] = "确定" });
        Localization.Set("en", new Dictionary<string, string> { ["ok"] = "OK" });
        Label l = MakeLabel("");
        var loc = l.SceneObject.AddComponent<Localize>();
        loc.key = "ok";
        loc.OnLocalize();
        Assert.Equal("确定", l.text);
        Localization.language = "en";
        // No call to OnLocalize here: changing the language must refresh the label by itself. A
        // key without an entry comes back as its own text.
        Assert.Equal("OK", l.text);
        Assert.Equal("missing", Localization.Get("missing"));
    }

    [Fact]
    public void BitmapFontScalesItsGlyphsToTheLabelSize()
    {
        var bf = BitmapFont.FromJson("""
            { "size": 10, "lineHeight": 12, "base": 9,
              "glyphs": [ { "id": 65, "x": 0, "y": 0, "width": 6, "height": 8, "offsetX": 1, "offsetY": 1, "advance": 7 } ] }
            """, new Texture2D(16, 16))!;
        Label l = MakeLabel("");
        l.bitmapFont = bf;
        l.fontSize = 20;
        l.text = "AA";
        List<Vector3> v = Fill(l);
        // The label is twice the font's size of 10, so the metrics double: offsets of 2, a height
        // of 16 and an advance of 14, which puts the second glyph at 14 + 2.
        Assert.Equal(new Vector3(2, -2 - 16, 0), v[0]);
        Assert.Equal(14 + 2, v[4].X);
        Assert.Equal(new Vector2(28, 24), l.printedSize);
        Assert.Null(BitmapFont.FromJson("{}", new Texture2D(1, 1)));
    }

    [Fact]
    public void DynamicCjkFontFillsItsAtlasOnFirstUse()
    {
        Font? ttf = Font.FromFile(Path.Combine(Repository.Content, "Fonts", "DroidSansFallbackFull.ttf"));
        Assert.NotNull(ttf);
        var l = ui.Add<Label>("cjk");
        l.trueTypeFont = ttf;
        l.fontSize = 24;
        l.overflowMethod = Overflow.ResizeFreely;
        l.text = "正在检查资源更新";
        ui.Frame();
        // The eight characters all differ, so each needs its own glyph. Widths are checked as a
        // range, since a real font's advances are not round numbers.
        Assert.True(ttf!.GlyphCount >= 8);
        Assert.Equal(8 * 4, l.verts.Count);
        Assert.InRange(l.width, 8 * 20, 8 * 28);
        Assert.Same(ttf.Texture, l.drawCall!.Texture);
        Assert.True(ttf.GetCharacterInfo('检', out CharacterInfo info, 24) && info.GlyphWidth > 0);
    }
}
