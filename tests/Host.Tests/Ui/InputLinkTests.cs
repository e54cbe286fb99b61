/*
 * Tests two text components: KelUIInput, which limits its text by characters and by display width,
 * and LinkLabelOnClick, which reports the target of a tapped link. MakeField and MakeInput build a
 * selected input with a label, and the tests set values, insert text or type through the engine,
 * then compare text, caret and notifications. BuildLinkLabel makes a label with a hit box, and
 * ScreenOfCharacter finds the pixel to tap for a given character. Two tests repeat the essentials
 * from a script environment.
 */
using System.Numerics;
using Host.Tests.Core;
using Host.Tests.Script;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>
/// Sharing a collection with other host tests keeps xUnit from running them in parallel with these.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class InputLinkTests
{
    /// <summary>
    /// One character to the reader, but two UTF-16 units and four UTF-8 bytes, so limits that count
    /// units can fall inside it.
    /// </summary>
    const string Emoji = "\U0001F600";

    /// <summary>
    /// The limits change places in this call: MakeField takes the character limit first. Both are
    /// integers, so the compiler would not notice a mix-up.
    /// </summary>
    static KelUIInput MakeInput(UiHostFixture ui, int byteLimit, int characterLimit = 0) =>
        (KelUIInput)MakeField(ui, "width-limited", characterLimit, byteLimit);

    /// <summary>
    /// The widths follow from (UTF-8 bytes + UTF-16 units) / 2, rounded down. A Chinese character
    /// gives (3 + 1) / 2 = 2 and the emoji (4 + 2) / 2 = 3. The rounding applies to the whole text,
    /// so three é make 4 while one makes 1.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 1)]
    [InlineData("中", 2)]
    [InlineData(Emoji, 3)]
    [InlineData("ééé", 4)]          // (6 bytes + 3 units) / 2
    [InlineData("é", 1)]
    [InlineData("a中" + Emoji, 6)]
    public void DisplayWidthCountsLatinOneChineseTwoEmojiThree(string text, int width) =>
        Assert.Equal(width, KelUIInput.GetStringByteLength(text));

    [Fact]
    public void ALoneSurrogateHalfCountsAsTheReplacementCharacter()
    {
        // Built here: test data with a lone half does not survive the runner's serialisation.
        Assert.Equal(2, KelUIInput.GetStringByteLength(Emoji[..1]));
        Assert.Equal(2, KelUIInput.GetStringByteLength(Emoji[1..]));
        Assert.Equal(3, KelUIInput.GetStringByteLength("a" + Emoji[..1]));
    }

    /// <summary>
    /// The cut ends the text at the first character that does not fit, without trying later ones:
    /// "中a" at width 1 becomes empty, not "a". With limits 10 and 8, eight Chinese characters pass
    /// the character limit, and the width then leaves five. A width limit of 0 or below switches
    /// that cut off.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "中中中中中中", "中中中中中")]
    [InlineData(10, 0, "abcdefghijkl", "abcdefghij")]
    [InlineData(10, 0, "ab中cd中ef中", "ab中cd中ef")]
    [InlineData(4, 0, Emoji + "中", Emoji)]
    [InlineData(1, 0, "中a", "")]
    [InlineData(1, 0, "a中", "a")]
    [InlineData(10, 3, "abcdef", "abc")]
    [InlineData(10, 8, "中中中中中中中中", "中中中中中")]
    [InlineData(0, 0, "中中中中中中中中中中中中", "中中中中中中中中中中中中")]
    [InlineData(-1, 2, "中中中", "中中")]
    // The width cut falls between the halves of the emoji: the lone half is not kept.
    [InlineData(3, 0, "a" + Emoji, "a")]
    [InlineData(10, 5, "abcd" + Emoji, "abcd")]
    public void SettingAValueCutsItToTheCharacterLimitAndThenToTheWidth(int byteLimit, int characterLimit, string value, string expected)
    {
        using var ui = new UiHostFixture();
        KelUIInput field = MakeInput(ui, byteLimit, characterLimit);
        // Validate, the stored value and the label's text are compared separately, since the three
        // have to agree.
        Assert.Equal(expected, field.Validate(value));
        field.value = value;
        Assert.Equal(expected, field.value);
        Assert.Equal(expected, field.label!.text);
    }

    [Fact]
    public void ValidateRunsTheScriptFilterOnEachCharacterBeforeCutting()
    {
        using var ui = new UiHostFixture();
        KelUIInput field = MakeInput(ui, 4);
        var seen = new List<(string, int, char)>();
        // The filter is given the text accepted so far, the index and the character; returning
        // '\0' drops the character. After the refused 'x', the 'b' therefore arrives with "a" and
        // index 1 again.
        field.onValidate = (text, at, ch) => { seen.Add((text, at, ch)); return ch == 'x' ? '\0' : ch; };
        Assert.Equal("ab中", field.Validate("axb中c"));
        // The 'c' is still offered although "ab中" already fills the width of 4, because the cut
        // comes after the filter.
        Assert.Equal([("", 0, 'a'), ("a", 1, 'x'), ("a", 1, 'b'), ("ab", 2, '中'), ("ab中", 3, 'c')], seen);
        Assert.Equal("", field.Validate(""));
    }

    [Fact]
    public void TypedTextStopsAtTheWidthThroughTheEngineKeyboard()
    {
        using var ui = new UiHostFixture();
        KelUIInput field = MakeInput(ui, 10);
        int changes = 0;
        field.onChange.Add(() => changes++);
        InputSystem input = InputSystem.For(ui.Engine);

        // Typed text is taken up in the next frame, so a frame has to follow before the value is
        // read.
        input.TypeText("中中中中中");
        ui.Frame();
        Assert.Equal("中中中中中", field.value);
        input.TypeText("中");
        ui.Frame();
        Assert.Equal("中中中中中", field.value);
        // The refused character still notifies: every insertion ends with the change notification.
        Assert.Equal(2, changes);

        field.value = "";
        input.TypeText("abcdefghijk");
        ui.Frame();
        Assert.Equal("abcdefghij", field.value);
        // The caret stands after the last accepted letter, not after the eleven that were typed.
        Assert.Equal(10, field.cursorPosition);
    }

    [Fact]
    public void TypingInTheMiddleKeepsTheRightPartAndPutsTheCaretAfterTheTypedPart()
    {
        using var ui = new UiHostFixture();
        KelUIInput field = MakeInput(ui, 10);

        // A full value takes nothing in the middle.
        field.value = "abcd中中中";
        Assert.Equal(10, KelUIInput.GetStringByteLength(field.value));
        field.cursorPosition = 2;
        field.Insert("x");
        Assert.Equal("abcd中中中", field.value);
        Assert.Equal(2, field.cursorPosition);

        // Room for width 2: of two Chinese characters only the first goes in.
        field.value = "ab中中中";
        field.cursorPosition = 1;
        field.Insert("文字");
        // The value had width 8. The first character brings it to 10, the second would need 12;
        // the text right of the caret stays whole.
        Assert.Equal("a文b中中中", field.value);
        Assert.Equal(2, field.cursorPosition);
        Assert.Equal("a文b中中中", field.label!.text);

        // Backspace inside the typed text erases what came before it, the selection first.
        field.value = "abcdef";
        field.selectionStart = 1;
        field.selectionEnd = 3;
        // The first backspace removes the selected "bc", leaving "a" and "def" around the caret. X
        // and Y go in, the second backspace takes Y, and Z follows, which puts the caret at 3.
        field.Insert("\bXY\bZ");
        Assert.Equal("aXZdef", field.value);
        Assert.Equal(3, field.cursorPosition);
        // With no selection left, the backspaces erase Z and then X, to the left of the caret.
        field.Insert("\b\b");
        Assert.Equal("adef", field.value);
        Assert.Equal(1, field.cursorPosition);
    }

    [Fact]
    public void AnEmojiThatDoesNotFitLeavesNoHalfBehind()
    {
        using var ui = new UiHostFixture();
        KelUIInput field = MakeInput(ui, 10);
        field.value = "中中中中";
        field.cursorPosition = 2;
        // Width 2 is left: the first half alone would fit, the whole emoji does not.
        field.Insert(Emoji + "a");
        // The "a" of width 1 would have fitted, but the insertion stops at the emoji and leaves
        // out what follows it.
        Assert.Equal("中中中中", field.value);
        Assert.Equal(2, field.cursorPosition);
        // With room for it the emoji goes in whole.
        field.byteLimit = 11;
        // Width 8 plus 3 is exactly 11. The caret moves by two, because it counts UTF-16 units.
        field.Insert(Emoji);
        Assert.Equal("中中" + Emoji + "中中", field.value);
        Assert.Equal(4, field.cursorPosition);
    }

    [Fact]
    public void TheCharacterLimitStillHoldsWithoutAWidthLimit()
    {
        using var ui = new UiHostFixture();
        // A width limit of 0 means none, so the four characters of total width 8 are accepted.
        KelUIInput field = MakeInput(ui, 0, 4);
        field.Insert("中中中中中" + Emoji);
        Assert.Equal("中中中中", field.value);
        field.value = "";
        field.Insert("abc" + Emoji);
        // The limit falls between the halves: the half is not kept.
        Assert.Equal("abc", field.value);
    }

    /// <summary>
    /// Builds the plain toolkit input for "toolkit" and the width-limited one for any other kind,
    /// so that both can run through the same cases. The input has its label and limits before its
    /// first frame and is selected after it.
    /// </summary>
    static InputField MakeField(UiHostFixture ui, string kind, int characterLimit, int byteLimit)
    {
        var o = new SceneObject("Input");
        o.Transform.SetParent(ui.Root.Transform, false);
        InputField field = kind == "toolkit" ? o.AddComponent<InputField>() : o.AddComponent<KelUIInput>();
        // The plain input has no width limit, so the argument is ignored for it.
        if (field is KelUIInput kel) kel.byteLimit = byteLimit;
        var label = o.AddComponent<Label>();
        label.font = new RoundFont();
        field.label = label;
        field.characterLimit = characterLimit;
        ui.Frame();
        field.isSelected = true;
        return field;
    }

    // Both inputs test their limits one UTF-16 unit at a time, and both drop the first half of an
    // emoji that a limit cut off; the width-limited input's width cut follows the same rule.
    [Theory]
    [InlineData("toolkit", 5, 0, "", 0, "abcd" + Emoji, "abcd", 4)]
    [InlineData("width-limited", 5, 0, "", 0, "abcd" + Emoji, "abcd", 4)]
    [InlineData("toolkit", 6, 0, "", 0, "abcd" + Emoji, "abcd" + Emoji, 6)]
    [InlineData("width-limited", 6, 0, "", 0, "abcd" + Emoji, "abcd" + Emoji, 6)]
    [InlineData("toolkit", 5, 0, "ab", 1, Emoji + Emoji, "a" + Emoji + "b", 3)]
    [InlineData("width-limited", 5, 0, "ab", 1, Emoji + Emoji, "a" + Emoji + "b", 3)]
    [InlineData("toolkit", 0, 0, "", 0, Emoji + "x", Emoji + "x", 3)]
    [InlineData("width-limited", 0, 4, "", 0, "a" + Emoji, "a" + Emoji, 3)]
    [InlineData("width-limited", 0, 4, "", 0, "ab" + Emoji, "ab", 2)]
    public void A_limit_that_falls_inside_an_emoji_keeps_no_half_of_it(string kind, int characterLimit, int byteLimit,
        string value, int caret, string typed, string expected, int expectedCaret)
    {
        using var ui = new UiHostFixture();
        InputField field = MakeField(ui, kind, characterLimit, byteLimit);
        field.value = value;
        field.cursorPosition = caret;
        // With "ab", the caret at 1 and a limit of 5 units, three units are free: the first emoji
        // takes two, and the first half of the second would take the third but is dropped. The
        // caret ends at 3.
        field.Insert(typed);
        Assert.Equal(expected, field.value);
        Assert.Equal(expectedCaret, field.cursorPosition);
        // Setting the value cuts by the same rule.
        field.value = "";
        field.value = value + typed;
        // A cut can leave a lone half just at the end, so the last unit is tested. The length
        // check comes first because an empty text has no last unit.
        Assert.False(field.value.Length > 0 && char.IsHighSurrogate(field.value[^1]), "a lone half was kept: " + field.value);
    }

    // The width-limited input notifies after every insertion, whatever got in.
    [Theory]
    [InlineData("中中中中中", "中", 1)]
    [InlineData("中中中中中", "", 1)]
    [InlineData("", "a", 1)]
    [InlineData("中中中中", Emoji, 1)]
    public void The_width_limited_input_notifies_after_every_insertion(string value, string typed, int expected)
    {
        using var ui = new UiHostFixture();
        KelUIInput field = MakeInput(ui, 10);
        field.value = value;
        int changes = 0;
        // Subscribed after the starting value is set, so that the assignment is not counted as a
        // change. An empty or refused insertion still has to count as one.
        field.onChange.Add(() => changes++);
        field.Insert(typed);
        Assert.Equal(expected, changes);
    }

    // ---- link label ---------------------------------------------------------------------------------

    const string LinkText = "go [url=item:42]剑盾[/url] now";

    /// <summary>A UI root, camera with event system and a left-aligned label with a hit box, in the current engine.</summary>
    static (Label label, SyntheticPointer pointer, LinkLabelOnClick link) BuildLinkLabel(Engine engine, string text = LinkText)
    {
        UiScreen screen = UiScreen.Build(1920, 1080, name: "Links Root");
        Camera camera = screen.Camera;
        SceneObject o = screen.Child("Chat line");
        var label = o.AddComponent<Label>();
        label.font = new RoundFont();
        label.fontSize = 20;
        label.alignment = Alignment.Left;
        // The box needs no size of its own: with automatic resizing on, it follows the 400 by 40
        // label. Without a hit box the pointer would have nothing to tap.
        o.AddComponent<BoxCollider>();
        label.autoResizeBoxCollider = true;
        label.SetDimensions(400, 40);
        label.text = text;
        var link = o.AddComponent<LinkLabelOnClick>();
        var pointer = new SyntheticPointer(engine, camera);
        // Steps a frame so that the new screen and label are ready before the first tap.
        pointer.Step();
        return (label, pointer, link);
    }

    /// <summary>The screen pixel at the middle of the printed character at a text index.</summary>
    static Vector2 ScreenOfCharacter(Label label, SyntheticPointer pointer, int index)
    {
        var verts = new List<Vector3>();
        var indices = new List<int>();
        // Fills two corner points and one text index for a printed character, so entry k of the
        // indices belongs to points 2k and 2k + 1, and their mean is the middle.
        label.PrintExactCharacterPositions(label.text, verts, indices);
        int k = indices.IndexOf(index);
        // Markup such as the url tag is part of the text but is not printed, so an index inside it
        // would give -1 and a meaningless point.
        Assert.True(k >= 0, $"character {index} is not printed");
        Vector3 local = (verts[2 * k] + verts[2 * k + 1]) / 2;
        return pointer.ScreenOf(label.Transform.TransformPoint(local));
    }

    [Fact]
    public void ATapOnALinkReportsItsTargetAndATapOnPlainTextDoesNothing()
    {
        using var ui = new UiHostFixture();
        var (label, pointer, link) = BuildLinkLabel(ui.Engine);
        var targets = new List<string>();
        link.SetOnClick(targets.Add);

        pointer.Tap(ScreenOfCharacter(label, pointer, LinkText.IndexOf('盾')));
        Assert.Equal(["item:42"], targets);
        // The first g stands before the link and the w after it, so plain text on both sides is
        // tried.
        pointer.Tap(ScreenOfCharacter(label, pointer, LinkText.IndexOf('g')));
        pointer.Tap(ScreenOfCharacter(label, pointer, LinkText.IndexOf('w')));
        Assert.Equal(["item:42"], targets);

        // Without a callback, or without a label, a tap on the link does nothing.
        link.SetOnClick(null);
        pointer.Tap(ScreenOfCharacter(label, pointer, LinkText.IndexOf('剑')));
        Assert.Equal(["item:42"], targets);
        var bare = new SceneObject("bare").AddComponent<LinkLabelOnClick>();
        bare.SetOnClick(targets.Add);
        // Called directly, because this object has neither a label nor a hit box to tap.
        bare.OnClick();
        Assert.Equal(["item:42"], targets);
    }

    [Fact]
    public void TheScriptsGetTheTappedLinkThroughTheirCallback()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "x = 1");
        f.Start();
        var (label, pointer, link) = BuildLinkLabel(f.Engine);
        f.Env.SetGlobal("link", link);
        // The script collects the targets in a global table, so that the probe below can count
        // them and read the first.
        f.Env.DoString("""
            tapped = {}
            link:SetOnClick(function(target) tapped[#tapped + 1] = target end)
            """, "bind");

        pointer.Tap(ScreenOfCharacter(label, pointer, LinkText.IndexOf('剑')));
        // The first n of the text belongs to "now", outside the link, so the table must keep a
        // single entry.
        pointer.Tap(ScreenOfCharacter(label, pointer, LinkText.IndexOf('n')));
        // Script integers come back as 64-bit values, hence 1L.
        Assert.Equal([1L, "item:42"], f.Env.DoString("return #tapped, tapped[1]", "probe"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheScriptsMeasureAndValidateThroughTheInput()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "x = 1");
        f.Start();
        var input = new SceneObject("Input").AddComponent<KelUIInput>();
        f.Env.SetGlobal("input", input);
        // The limit set by the script has to act on Validate at once: three Chinese characters of
        // width 6 are cut to two. The static measure gives 1 + 2 = 3.
        object?[] r = f.Env.DoString("""
            input.byteLimit = 4
            return Kel.KelUIInput.GetStringByteLength("a中"), input:Validate("中中中")
            """, "probe");
        Assert.Equal([3L, "中中"], r);
        Assert.Equal(4, input.byteLimit);
    }
}
