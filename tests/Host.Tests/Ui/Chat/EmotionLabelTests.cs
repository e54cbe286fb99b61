/*
 * Lays out chat messages in a KelLabel and checks that each code known to the atlas becomes a run
 * of no-break spaces with a pooled sprite over it. Three helpers build the parts: an atlas whose
 * sprite names are the codes, a pool filled from a prefab, and a label bound to both.
 * ShowEmotionLabel then produces the text, the layout and the Emotions records that the asserts
 * compare. RoundFont's fixed advances let most positions be worked out by hand. The collection
 * attribute keeps these tests from running in parallel with others of the same collection.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Chat;

/// <summary>Emoticon codes shown as pooled sprites in the text flow of a chat label, on a font with round metrics.</summary>
[Collection(HostStatics.Name)]
public sealed class EmotionLabelTests
{
    const char Nbsp = '\u00A0';

    /// <summary>
    /// Sprite names double as the codes looked up in messages, so a code missing from names stays
    /// plain text. The 32 x 32 source size does not decide the shown size: the label draws at the
    /// side given to its Init.
    /// </summary>
    internal static Atlas MakeAtlas(params string[] names)
    {
        Atlas atlas = new SceneObject("Emotions").AddComponent<Atlas>();
        foreach (string n in names) atlas.AddSprite(new SpriteData { name = n, width = 32, height = 32 });
        return atlas;
    }

    /// <summary>
    /// The limit and the prefab go in before Init, which fills the queue: with the default limit it
    /// holds 50 objects when this returns. Sprites given back later are parented to the holder made
    /// here.
    /// </summary>
    internal static ChatEmotionPool MakePool(UiHostFixture ui, int limit = 50)
    {
        var prefab = new SceneObject("EmotionSprite");
        prefab.AddComponent<Sprite>();
        var holder = new SceneObject("Pool");
        holder.Transform.SetParent(ui.Root.Transform, false);
        ChatEmotionPool pool = holder.AddComponent<ChatEmotionPool>();
        pool.StackLimit = limit;
        pool.prefab = prefab;
        pool.Init();
        return pool;
    }

    // Size 20: Latin and no-break spaces advance 10, CJK 20; lines 24 apart. Side 20 makes a run of two.
    internal static KelLabel MakeLabel(UiHostFixture ui, ChatEmotionPool pool, Atlas atlas, int side = 20, string name = "Chat", Font? face = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(ui.Root.Transform, false);
        KelLabel label = o.AddComponent<KelLabel>();
        if (face is null) label.font = new RoundFont();
        else label.trueTypeFont = face;
        // Face and size come before Init, which counts the blanks from the width of a space: side
        // 20 over 10 gives 2, and side 32 over 10 rounds up to 4.
        label.fontSize = 20;
        label.pivot = Pivot.TopLeft;
        label.alignment = Alignment.Left;
        label.InitPool(pool);
        label.Init(side, atlas);
        return label;
    }

    static readonly string[] Codes = ["#01", "#02", "#03", "#04", "#05"];

    /// <summary>
    /// Each row holds a message, the maximum width and the codes expected to turn into sprites, in
    /// text order. At width 100 five runs of 20 fill a line, so the row of seven codes wraps after
    /// the fifth. Malformed codes, and #99, which Codes does not hold, must stay as typed.
    /// </summary>
    public static TheoryData<string, int, string[]> Texts => new()
    {
        { "ab#01cd", 200, ["#01"] },
        { "你好#02世界#03", 200, ["#02", "#03"] },
        // The run would straddle the end of the first line: it moves to the next one.
        { "abcdefghi#01xyz", 100, ["#01"] },
        { "#01#02#03#04#05#01#02", 100, ["#01", "#02", "#03", "#04", "#05", "#01", "#02"] },
        { "第一行\n#04在这里#05", 100, ["#04", "#05"] },
        { "我们今天晚上一起去吃饭吧#05好不好#01还有#02", 100, ["#05", "#01", "#02"] },
        { "#1a #9 #99 ## #-1 # 1 #+1 #0", 300, [] },
        { "#03#99#03", 300, ["#03", "#03"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void EachSpriteSitsOverTheRunOfItsCodeInTheLaidOutText(string message, int maxWidth, string[] expected)
    {
        using var ui = new UiHostFixture();
        Atlas atlas = MakeAtlas(Codes);
        ChatEmotionPool pool = MakePool(ui);
        KelLabel label = MakeLabel(ui, pool, atlas);

        label.ShowEmotionLabel(message, maxWidth);
        ui.Frame();

        Assert.Equal(2, label.BLANK_NUM);
        Assert.Equal(expected, label.Emotions.Select(e => e.spriteName));
        string shown = label.text;
        TextLayout layout = label.Layout;
        foreach (EmotionData e in label.Emotions)
        {
            // The run stands where the record says, whole and on one line.
            Assert.Equal(new string(Nbsp, label.BLANK_NUM), shown.Substring(e.startIndex, label.BLANK_NUM));
            // Single fails if the index has no glyph or more than one, so each blank must be laid
            // out as a glyph of its own although it shows nothing.
            PrintedGlyph first = layout.Glyphs.Single(g => g.Index == e.startIndex);
            PrintedGlyph last = layout.Glyphs.Single(g => g.Index == e.startIndex + label.BLANK_NUM - 1);
            Assert.Equal(first.Line, last.Line);
            // Top-left of the sprite: 2 right of the run's start and 2 above the middle of its line.
            var at = new Vector3(first.PenX + 2, first.LineTop - 10 + 2, 0);
            // Y grows upwards and 10 is half the font size: a run on the first line, whose top is
            // 0, gives y = -8, and one on the second line gives -32.
            Assert.Equal(at, e.pos);
            Assert.NotNull(e.go);
            Assert.Equal(at, e.go!.Transform.LocalPosition);
            Assert.Same(label.Transform, e.go.Transform.Parent);
            Sprite sprite = e.go.GetComponent<Sprite>()!;
            Assert.Equal(e.spriteName, sprite.spriteName);
            Assert.Same(atlas, sprite.atlas);
            Assert.Equal((20, 20), (sprite.width, sprite.height));
            Assert.Equal(label.depth + 1, sprite.depth);
            Assert.Equal(Pivot.TopLeft, sprite.pivot);
        }
        // Everything but the codes is still there, in order.
        string rest = message;
        // Removing the first match each time works because expected follows the text order;
        // "#03#99#03" ends as "#99".
        foreach (string code in expected) rest = ReplaceFirst(rest, code);
        // Newlines go from both sides, so a break added for a moved run does not count as a
        // difference.
        Assert.Equal(rest.Replace("\n", ""), shown.Replace("\n", "").Replace(Nbsp.ToString(), ""));
        Assert.Equal(expected.Length, label.Transform.ChildCount);
    }

    // Showing a message lays it out once (plus once per run moved past a line end); the step-by-step
    // form lays out each code's prefix again. Both must give the same records, places and sprites,
    // whatever the alignment, and a label showing a new text reuses its own sprites.
    [Theory]
    [InlineData(Alignment.Left)]
    [InlineData(Alignment.Center)]
    [InlineData(Alignment.Right)]
    public void ShowingAMessageGivesWhatTheStepByStepLayoutGives(Alignment alignment)
    {
        using var ui = new UiHostFixture();
        Atlas atlas = MakeAtlas(Codes);
        ChatEmotionPool pool = MakePool(ui);
        KelLabel shown = MakeLabel(ui, pool, atlas, name: "Shown");
        shown.alignment = alignment;
        // The rows enumerate as object arrays, hence the casts. The expected codes are dropped,
        // since the stepped label supplies the expected values.
        foreach ((string message, int maxWidth, _) in Texts.Select(r => ((string)r[0], (int)r[1], 0)))
        {
            // A new stepped label starts each round without sprites, while the shown one is kept,
            // so that its change from one text to the next is tested too.
            KelLabel stepped = MakeLabel(ui, pool, atlas, name: "Stepped");
            stepped.alignment = alignment;
            shown.ShowEmotionLabel(message, maxWidth);
            // The width is settled first, because the cut that follows places the runs against it.
            stepped.SetLabelWidth(maxWidth, message);
            stepped.CutAndShowEmotionLabel(message);

            Assert.Equal(stepped.width, shown.width);
            Assert.Equal(
                stepped.Emotions.Select(e => (e.spriteName, e.startIndex, e.endIndex, e.pos)),
                shown.Emotions.Select(e => (e.spriteName, e.startIndex, e.endIndex, e.pos)));
            // Equal counts show that the sprites of the previous row have left the label.
            Assert.Equal(shown.Emotions.Count, shown.Transform.ChildCount);
            Assert.All(shown.Emotions, e => Assert.Equal(e.pos, e.go!.Transform.LocalPosition));
            // This stepped label is not used again, so its sprites are handed back here for later
            // rounds to take.
            foreach (EmotionData e in stepped.Emotions) pool.Push(e.go);
        }
    }

    /// <summary>
    /// Real font metrics give no round numbers, so the expected places are derived from the
    /// laid-out glyphs instead of constants.
    /// </summary>
    [Fact]
    public void OnTheCjkFaceWithTheSampleAtlasEveryCodeIsPlacedOnItsRun()
    {
        using var ui = new UiHostFixture();
        Atlas atlas = Atlas.LoadFromFile(Path.Combine(Repository.Content, "Resources", "UI", "Chat", "Emotions.json"))!;
        ChatEmotionPool pool = MakePool(ui);
        // The blank run is fixed by the first one a label builds: the face is set before.
        KelLabel label = MakeLabel(ui, pool, atlas, side: 24, face: Font.FromFile(Path.Combine(Repository.Content, "Fonts", "DroidSansFallbackFull.ttf")));

        label.ShowEmotionLabel("大家好#00今天一起去打副本吗#05我已经准备好了，装备都修理完毕#09等你们#03#07", 240);
        ui.Frame();

        Assert.Equal(["#00", "#05", "#09", "#03", "#07"], label.Emotions.Select(e => e.spriteName));
        // Three lines or more prove that the message wrapped, so runs are checked beyond the first
        // line.
        Assert.True(label.Layout.LineWidths.Count >= 3);
        foreach (EmotionData e in label.Emotions)
        {
            PrintedGlyph first = label.Layout.Glyphs.Single(g => g.Index == e.startIndex);
            PrintedGlyph last = label.Layout.Glyphs.Single(g => g.Index == e.startIndex + label.BLANK_NUM - 1);
            Assert.Equal(first.Line, last.Line);
            Assert.Equal(new Vector3(first.PenX + 2, first.LineTop - label.fontSize / 2f + 2, 0), e.go!.Transform.LocalPosition);
        }
    }

    /// <summary>
    /// The code must occur in the text: otherwise IndexOf gives -1 and Remove throws.
    /// </summary>
    static string ReplaceFirst(string text, string code)
    {
        int at = text.IndexOf(code, StringComparison.Ordinal);
        return text.Remove(at, code.Length);
    }

    [Fact]
    public void ARunOfFourGivesTheSpriteTwoRightAndTwoAboveTheMiddleOfTheLine()
    {
        using var ui = new UiHostFixture();
        KelLabel label = MakeLabel(ui, MakePool(ui), MakeAtlas("#01"), side: 40);

        label.ShowEmotionLabel("ab#01cd", 300);

        // Side 40 needs four blanks of 10.
        Assert.Equal(4, label.BLANK_NUM);
        Assert.Equal("ab" + new string(Nbsp, 4) + "cd", label.text);
        // The two letters take 20, and the 2 to the right makes x = 22.
        Assert.Equal(new Vector3(22, -10 + 2, 0), label.Emotions[0].pos);
    }

    /// <summary>
    /// Nine letters take 90, so the run of 20 would end at 110, past the limit of 100. The break
    /// goes in front of the whole run, which keeps its two blanks together under one sprite.
    /// </summary>
    [Fact]
    public void AStraddlingRunMovesToTheStartOfTheNextLine()
    {
        using var ui = new UiHostFixture();
        KelLabel label = MakeLabel(ui, MakePool(ui), MakeAtlas("#01"));

        label.ShowEmotionLabel("abcdefghi#01xyz", 100);

        Assert.Equal("abcdefghi\n" + Nbsp + Nbsp + "xyz", label.Layout.ProcessedText);
        Assert.Equal(new Vector3(2, -24 - 10 + 2, 0), label.Emotions[0].pos);
    }

    /// <summary>
    /// The widths follow from the advances: "ab", two blanks and "cd" give 20 + 20 + 20 = 60. The
    /// last row breaks into "a long", "text that" and "wraps", and the nine characters of the
    /// middle line make 90.
    /// </summary>
    [Theory]
    [InlineData("ab#01cd", 300, 60)]
    [InlineData("短", 300, 20)]
    // Wrapped, the widest line ("text that") sets the width.
    [InlineData("a long text that wraps", 100, 90)]
    public void AShortTextNarrowsTheLabelToItsPrintedWidth(string message, int maxWidth, int width)
    {
        using var ui = new UiHostFixture();
        KelLabel label = MakeLabel(ui, MakePool(ui), MakeAtlas("#01"));
        label.ShowEmotionLabel(message, maxWidth);
        Assert.Equal(width, label.width);
        Assert.Equal(Overflow.ResizeHeight, label.overflowMethod);
    }

    /// <summary>
    /// A side of zero leaves the default in place; 32 needs four blanks of 10, as three cover only
    /// 30.
    /// </summary>
    [Fact]
    public void InitWithSideZeroKeepsThirtyTwo()
    {
        using var ui = new UiHostFixture();
        KelLabel label = MakeLabel(ui, MakePool(ui), MakeAtlas("#01"), side: 0);
        Assert.Equal(32, label.emotionSide);
        Assert.Equal(4, label.BLANK_NUM);
    }

    /// <summary>
    /// A second Init changes the count but not the run: BLANK_NUM reads 4 while the text still gets
    /// the two blanks built for side 20. The two agree only as long as a label keeps its first
    /// side.
    /// </summary>
    [Fact]
    public void TheBlankRunIsFixedByTheFirstOneBuilt()
    {
        using var ui = new UiHostFixture();
        Atlas atlas = MakeAtlas("#01");
        KelLabel label = MakeLabel(ui, MakePool(ui), atlas, side: 20);
        label.Init(40, atlas);
        Assert.Equal(4, label.BLANK_NUM);
        label.ShowEmotionLabel("a#01", 300);
        Assert.Equal("a" + Nbsp + Nbsp, label.text);
    }

    /// <summary>
    /// Colour and link tags must come out as literal characters, with neither the link list nor the
    /// lookup by character finding a link. StartsWith leaves out the end, where the code has become
    /// blanks.
    /// </summary>
    [Fact]
    public void TextFromOtherPlayersShowsItsMarkupAsText()
    {
        using var ui = new UiHostFixture();
        KelLabel label = MakeLabel(ui, MakePool(ui), MakeAtlas("#01"));
        label.ShowEmotionLabel("[ff0000][url=pay]点我[/url][-]#01", 400);
        ui.Frame();
        Assert.StartsWith("[ff0000][url=pay]点我[/url][-]", label.text);
        Assert.Empty(label.Layout.Links);
        Assert.Null(label.GetUrlAtCharacterIndex(20));
    }

    [Fact]
    public void ANewTextReturnsTheOldSpritesAndTwoLabelsNeverShareOne()
    {
        using var ui = new UiHostFixture();
        Atlas atlas = MakeAtlas(Codes);
        // The limit of 3 is below the 7 sprites both labels hold at once: it sets how far the
        // queue is filled and does not cap what can be handed out.
        ChatEmotionPool pool = MakePool(ui, limit: 3);
        KelLabel a = MakeLabel(ui, pool, atlas, name: "A");
        KelLabel b = MakeLabel(ui, pool, atlas, name: "B");

        a.ShowEmotionLabel("#01#02#03#04", 300);
        b.ShowEmotionLabel("#05#01#02", 300);
        SceneObject[] ofA = a.Emotions.Select(e => e.go!).ToArray();
        SceneObject[] ofB = b.Emotions.Select(e => e.go!).ToArray();
        Assert.Equal(7, ofA.Concat(ofB).Distinct().Count());

        // The same text again does nothing; a new one gives the old sprites back first.
        a.ShowEmotionLabel("#01#02#03#04", 300);
        Assert.Equal(ofA, a.Emotions.Select(e => e.go!));
        a.ShowEmotionLabel("没有表情", 300);
        Assert.Empty(a.Emotions);
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.All(ofA, o => Assert.Same(pool.Transform, o.Transform.Parent));
        // Label b must be untouched while a gives its sprites back.
        Assert.Equal(ofB, b.Emotions.Select(e => e.go!));
        Assert.All(ofB, o => Assert.Same(b.Transform, o.Transform.Parent));

        // A sprite pushed twice is queued once: it cannot be handed out twice.
        int queued = pool.pool.Count;
        // This sprite already went back when a's text changed, so this is its second push.
        pool.Push(ofA[0]);
        Assert.Equal(queued, pool.pool.Count);
        // Eight codes need more than the four sprites a returned; all eight must differ, and none
        // may be one that b still holds.
        a.ShowEmotionLabel("#01#02#03#04#05#01#02#03", 300);
        Assert.Equal(8, a.Emotions.Select(e => e.go).Distinct().Count());
        Assert.Empty(a.Emotions.Select(e => e.go).Intersect(ofB));
    }

    /// <summary>
    /// Ten taken straight from the queue leave 40; Pop refills it to 50 and then hands one out,
    /// which leaves 49. Without the refill 39 would remain.
    /// </summary>
    [Fact]
    public void APoolDrainedBelowItsLimitFillsUpBeforeTheNextObjectIsTaken()
    {
        using var ui = new UiHostFixture();
        ChatEmotionPool pool = MakePool(ui);
        Assert.Equal(50, pool.pool.Count);
        for (int i = 0; i < 10; i++) pool.pool.Dequeue();
        Assert.NotNull(pool.Pop());
        Assert.Equal(49, pool.pool.Count);

        // Without a prefab an empty pool answers nothing, and the label keeps the blank run.
        pool.prefab = null;
        pool.pool.Clear();
        Assert.Null(pool.Pop());
    }

    /// <summary>
    /// Limit 0 leaves the queue empty after Init, and clearing the prefab then keeps Pop from
    /// making an object. The record is still kept with a null go, so code that reads the records
    /// must allow for that.
    /// </summary>
    [Fact]
    public void WithoutASpriteToHandOutTheCodeStillBecomesItsBlankRun()
    {
        using var ui = new UiHostFixture();
        ChatEmotionPool pool = MakePool(ui, limit: 0);
        pool.prefab = null;
        KelLabel label = MakeLabel(ui, pool, MakeAtlas("#01"));
        label.ShowEmotionLabel("a#01b", 300);
        Assert.Equal("a" + Nbsp + Nbsp + "b", label.text);
        Assert.Null(label.Emotions[0].go);
    }
}
