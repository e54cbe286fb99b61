/*
 * Checks labels that replace known emoji sequences with one em-quad each and then lay a pooled
 * sprite over each quad. MakeWrapper builds the wrapper, which owns the atlas, the name lookup and
 * the pool of free sprites; MakeLabel builds a label that uses it. Setting the text changes the
 * string at once, while the sprites are checked after a frame has been stepped. The last tests
 * cover the wrapper alone: its atlas, its clearing and its conversions between text and code
 * points.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Chat;

/// <summary>Emoji sequences shown as pooled sprites over em-quads, on a font with round metrics.</summary>
[Collection(HostStatics.Name)]
public sealed class EmojiLabelTests
{
    const string Smile = "\U0001F600";          // two units
    const string Flag = "\U0001F1E8\U0001F1F3";   // four units
    const string Heart = "\u2764";              // one unit
    const char Quad = '\u2001';

    /// <summary>
    /// The heart is listed both alone and with a variation selector, so a lookup that tried the
    /// short form first would pick the wrong sprite.
    /// </summary>
    static readonly Dictionary<string, string> Table = new()
    {
        [Smile] = "smile", [Flag] = "cn", [Heart] = "heart", ["\u2764\uFE0F"] = "heart2",
    };

    /// <summary>
    /// When a list is passed, it receives each sequence the label looks up, in order. Without a
    /// prefab the wrapper has nothing to make sprites from.
    /// </summary>
    internal static UIEmojiWrapper MakeWrapper(UiHostFixture ui, List<string>? asked = null, bool prefab = true)
    {
        var o = new SceneObject("Emoji");
        o.Transform.SetParent(ui.Root.Transform, false);
        UIEmojiWrapper w = o.AddComponent<UIEmojiWrapper>();
        if (prefab)
        {
            w.emojiPrefab = new SceneObject("EmojiSprite");
            w.emojiPrefab.AddComponent<Sprite>();
        }
        // Added to the font size to get the sprite size: 20 + 4 = 24 in the plain label's test.
        w.emojiFontSizeOffest = 4;
        w.Init(EmotionLabelTests.MakeAtlas([.. Table.Values]));
        w.SetGetEmojiName(s =>
        {
            asked?.Add(s);
            // An unknown sequence yields null, which tells the label to try a shorter one or keep
            // the character.
            return Table.GetValueOrDefault(s);
        });
        return w;
    }

    static T MakeLabel<T>(UiHostFixture ui, UIEmojiWrapper wrapper, Pivot pivot = Pivot.TopLeft, int width = 100) where T : UIEmojiLabel, new()
    {
        var o = new SceneObject("Label");
        o.Transform.SetParent(ui.Root.Transform, false);
        T label = o.AddComponent<T>();
        label.font = new RoundFont();
        label.fontSize = 20;
        label.pivot = pivot;
        label.alignment = Alignment.Left;
        label.overflowMethod = Overflow.ResizeHeight;
        label.width = width;
        label.wrapper = wrapper;
        return label;
    }

    [Fact]
    public void KnownSequencesBecomeEmQuadsWithTheirPlacesRecorded()
    {
        using var ui = new UiHostFixture();
        var asked = new List<string>();
        UIEmojiLabel label = MakeLabel<UIEmojiLabel>(ui, MakeWrapper(ui, asked));

        label.text = "a" + Smile + "b" + Flag;

        Assert.Equal($"a{Quad}b{Quad}", label.text);
        // Places are counted in the shown text, where a sequence has shrunk to one unit: the flag
        // starts at unit 4 of the input but is recorded at 3. Lookups count UTF-16 units, so a
        // candidate may end in half a surrogate pair.
        Assert.Equal([new PosStringTuple(1, Smile), new PosStringTuple(3, Flag)], label.Replacements);
        // Four units first, then two, then one: at "a" all three are asked, at the smile the pair wins.
        Assert.Equal(["a" + Smile + "b", "a" + Smile[0], "a", Smile + "b" + Flag[0], Smile], asked.Take(5));
    }

    /// <summary>
    /// The first case holds both a two-unit and a one-unit match, and the longer must win. In the
    /// last, the heart ends the string, so no longer candidate fits there.
    /// </summary>
    [Theory]
    [InlineData("\u2764\uFE0Fx", "heart2")]
    [InlineData("\u2764x", "heart")]
    [InlineData("x\u2764", "heart")]
    public void OneUnitIsTriedOnlyWhenNeitherLongerSequenceIsKnown(string input, string name)
    {
        using var ui = new UiHostFixture();
        UIEmojiWrapper wrapper = MakeWrapper(ui);
        UIEmojiLabel label = MakeLabel<UIEmojiLabel>(ui, wrapper);
        label.text = input;
        ui.Frame();
        Assert.Single(label.Replacements);
        Assert.Equal(name, label.Emoji.Single().GetComponent<Sprite>()!.spriteName);
    }

    [Fact]
    public void SetTextDropsLineBreaksAndTheTextSetterKeepsThem()
    {
        using var ui = new UiHostFixture();
        UIEmojiLabel label = MakeLabel<UIEmojiLabel>(ui, MakeWrapper(ui));
        label.SetText("上\n下" + Smile);
        Assert.Equal("上下" + Quad, label.text);
        label.text = "上\n下";
        Assert.Equal("上\n下", label.text);
        label.SetText("甲" + Heart);
        label.text = "乙";
        // Reloading must use the latest text, whichever way it was set, and not the one last given
        // to SetText.
        label.ReloadText();
        Assert.Equal("乙", label.text);
    }

    /// <summary>
    /// The width of 200 keeps the first text on one line; the others are narrow enough to wrap,
    /// which the test itself checks.
    /// </summary>
    public static TheoryData<string, Pivot, int> Texts => new()
    {
        { "a" + Smile + "b" + Flag, Pivot.TopLeft, 200 },
        { "你好" + Smile + "世界" + Heart + "再见" + Flag + "朋友们大家好" + Smile, Pivot.TopLeft, 100 },
        { Smile + Smile + Smile + Smile + Smile + Smile + Smile, Pivot.Center, 60 },
        { "今天天气" + Flag + "很好我们出去玩" + Heart, Pivot.Center, 100 },
        { "abc def ghi" + Smile + "jkl mno", Pivot.BottomRight, 80 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void EachSpriteSitsOnItsEmQuadAcrossLineBreaks(string input, Pivot pivot, int width)
    {
        using var ui = new UiHostFixture();
        UIEmojiWrapper wrapper = MakeWrapper(ui);
        UIEmojiLabel label = MakeLabel<UIEmojiLabel>(ui, wrapper, pivot, width);

        label.text = input;
        ui.Frame();

        // A plain label with the same settings, printing the shown text, says where each em-quad is.
        var probe = new SceneObject("Probe").AddComponent<Label>();
        (probe.font, probe.fontSize, probe.pivot, probe.alignment, probe.overflowMethod, probe.width) =
            (label.font, 20, pivot, Alignment.Left, Overflow.ResizeHeight, width);
        var verts = new List<Vector3>();
        var indices = new List<int>();
        probe.PrintExactCharacterPositions(label.text, verts, indices);

        Assert.Equal(label.Replacements.Count, label.Emoji.Count);
        Assert.True(label.Layout.Glyphs.Select(g => g.Line).Distinct().Count() > 1 || width >= 200);
        for (int i = 0; i < label.Replacements.Count; i++)
        {
            // The probe gives two opposite corners for each printed character, and indices says
            // which character each pair belongs to. Entry 2, for example, uses corners 4 and 5,
            // and their mean is the middle of the quad.
            int at = indices.IndexOf(label.Replacements[i].pos);
            Vector3 mid = (verts[2 * at] + verts[2 * at + 1]) / 2;
            SceneObject sprite = label.Emoji[i];
            Assert.Equal(mid, sprite.Transform.LocalPosition);
            Assert.Same(label.Transform, sprite.Transform.Parent);
            Sprite s = sprite.GetComponent<Sprite>()!;
            Assert.Equal(Table[label.Replacements[i].emoji], s.spriteName);
            Assert.Equal(Table[label.Replacements[i].emoji], sprite.Name);
            Assert.Equal((24, 24), (s.width, s.height));
            // One level above the label, so the sprite is drawn over its quad.
            Assert.Equal(label.depth + 1, s.depth);
            Assert.Same(wrapper.atlas, s.atlas);
        }
        // A sprite handed out twice would leave one of the quads without its own.
        Assert.Equal(label.Emoji.Count, label.Emoji.Distinct().Count());
    }

    [Fact]
    public void SpritesAreRebuiltAtEachTextSetAndReturnedFirst()
    {
        using var ui = new UiHostFixture();
        UIEmojiWrapper wrapper = MakeWrapper(ui);
        UIEmojiLabel a = MakeLabel<UIEmojiLabel>(ui, wrapper);
        UIEmojiLabel b = MakeLabel<UIEmojiLabel>(ui, wrapper);
        a.text = Smile + Smile + Smile;
        b.text = Heart + Heart;
        ui.Frame();
        // Copied, because the label's own list changes when the text is set again.
        SceneObject[] ofA = [.. a.Emoji];
        Vector3 placed = ofA[0].Transform.LocalPosition;
        Assert.Equal(5, ofA.Concat(b.Emoji).Distinct().Count());

        // No caching: the same text again rebuilds them.
        ofA[0].Transform.LocalPosition = new Vector3(999, 999, 0);
        a.text = Smile + Smile + Smile;
        ui.Frame();
        Assert.Equal(placed, a.Emoji[0].Transform.LocalPosition);
        Assert.Equal(3, a.Emoji.Count);

        // Fewer emoji: the rest goes back to the wrapper, parked off screen, and no sprite is on two labels.
        a.text = "only" + Smile;
        ui.Frame();
        Assert.Single(a.Emoji);
        // The label gives back its three sprites and takes one again, which leaves two free.
        Assert.Equal(2, wrapper.FreeCount);
        foreach (SceneObject o in ofA.Except(a.Emoji))
        {
            Assert.Same(wrapper.Transform, o.Transform.Parent);
            Assert.Equal(wrapper.OutOffScreen, o.Transform.LocalPosition);
        }
        Assert.Empty(a.Emoji.Intersect(b.Emoji));
        a.text = "none";
        ui.Frame();
        Assert.Empty(a.Emoji);
        Assert.Equal(3, wrapper.FreeCount);

        // Returning one twice queues it once.
        wrapper.PushEmoji(ofA[0]);
        Assert.Equal(3, wrapper.FreeCount);
        // Were the sprite queued twice, two of these pops would return the same object.
        Assert.Equal(3, new[] { wrapper.PopEmoji(), wrapper.PopEmoji(), wrapper.PopEmoji() }.Distinct().Count());
    }

    [Fact]
    public void TheInputLabelDrawsOnlyTheEmojiLevelWithItself()
    {
        using var ui = new UiHostFixture();
        UIEmojiInputLabel label = MakeLabel<UIEmojiInputLabel>(ui, MakeWrapper(ui), width: 60);
        // The first line's middle is 12 below the top: the label sits there.
        label.Transform.LocalPosition = new Vector3(0, -12, 0);
        label.text = "ab" + Smile + "cdef" + Smile;
        ui.Frame();
        // Both sequences are recorded as replaced, but only the one on the line at the label's own
        // local y of -12 gets a sprite. Here the sprite has the font size of 20, without the extra
        // 4.
        Assert.Equal(2, label.Replacements.Count);
        SceneObject only = Assert.Single(label.Emoji);
        Assert.Equal(new Vector3(25, -12, 0), only.Transform.LocalPosition);
        Assert.Equal((20, 20), (only.GetComponent<Sprite>()!.width, only.GetComponent<Sprite>()!.height));
    }

    [Fact]
    public void WithoutAPrefabEmojiBecomeEmQuadsWithNoSprites()
    {
        using var ui = new UiHostFixture();
        UIEmojiLabel label = MakeLabel<UIEmojiLabel>(ui, MakeWrapper(ui, prefab: false));
        label.text = Smile + "x";
        ui.Frame();
        // The text is replaced all the same, so the missing prefab costs only the sprites.
        Assert.Equal(Quad + "x", label.text);
        Assert.Empty(label.Emoji);
    }

    [Fact]
    public void TheWrapperTakesItsAtlasOnceAndClearDestroysEverySpriteOnce()
    {
        using var ui = new UiHostFixture();
        UIEmojiWrapper wrapper = MakeWrapper(ui);
        Atlas first = wrapper.atlas!;
        wrapper.Init(EmotionLabelTests.MakeAtlas("x"));
        // A second Init leaves the first atlas in place.
        Assert.Same(first, wrapper.atlas);

        var fresh = new SceneObject("W").AddComponent<UIEmojiWrapper>();
        fresh.Init(null);
        Assert.Contains(ui.Log.Lines, l => l.Message.Contains("[UIEmojiWrapper Atlas is null]"));
        Assert.Null(fresh.atlas);
        Assert.False(fresh.HasEmoji(Smile));
        // With no check function set, the answer is false; it follows the function once one is
        // given.
        Assert.False(fresh.CheckEmoji(Smile));
        fresh.SetCheckEmoji(s => s == Smile);
        Assert.True(fresh.CheckEmoji(Smile));

        SceneObject one = wrapper.PopEmoji()!, two = wrapper.PopEmoji()!;
        // One sprite is back in the pool and the other still out, so clearing has to reach both.
        wrapper.PushEmoji(one);
        wrapper.ClearEmoji();
        ui.Frame();
        // The variables still hold their references, so the comparison succeeds only because a
        // destroyed object counts as equal to null.
        Assert.True(one == null && two == null);
        Assert.Equal(0, wrapper.FreeCount);
    }

    /// <summary>
    /// The input is hexadecimal code points joined by hyphens; those above FFFF become two units
    /// each.
    /// </summary>
    [Theory]
    [InlineData("1f600", Smile)]
    [InlineData("1f1e8-1f1f3", Flag)]
    [InlineData("41-4e2d", "A中")]
    public void ConvertedStringsJoinTheCodePoints(string text, string expected) =>
        Assert.Equal(expected, UIEmojiWrapper.GetConvertedString(text));

    /// <summary>
    /// The cases are text that is not hexadecimal, the first value past the last code point 10FFFF,
    /// and a trailing hyphen that leaves an empty part.
    /// </summary>
    [Theory]
    [InlineData("zz")]
    [InlineData("110000")]
    [InlineData("1f600-")]
    public void ANonCodePointFailsTheConversion(string text) =>
        Assert.Throws<FormatException>(() => UIEmojiWrapper.GetConvertedString(text));

    /// <summary>
    /// Units are written one at a time with four uppercase hex digits. Half of a surrogate pair
    /// cannot be encoded alone, so the smile gives the replacement character FFFD twice.
    /// </summary>
    [Theory]
    [InlineData("a中", "\\u0061\\u4E2D")]
    [InlineData(Smile, "\\uFFFD\\uFFFD")]
    [InlineData("", "")]
    public void StringToUnicodeWritesEachUnit(string text, string expected) =>
        Assert.Equal(expected, UIEmojiWrapper.StringToUnicode(text));
}
