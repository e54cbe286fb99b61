/*
 * Drives an InputField through its three ways in: direct calls to Insert and the value setter,
 * keys and text queued in the engine's InputSystem, and taps from a synthetic pointer. Make builds
 * the field with a label on the same object and runs one frame, and each test then checks the
 * value, the label's text or the caret. Direct calls take effect at once, while queued input is
 * read only when a frame or pointer step runs. Selection is shared static state, so a field has to
 * be selected before keyboard text reaches it.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public class InputFieldTests
{
    /// <summary>
    /// The setup callback runs before the first frame, so the field starts up with its limit,
    /// filter or default text already in place. The caller owns the returned fixture and must
    /// dispose it, which the tests do with a using block.
    /// </summary>
    static (UiFixture ui, InputField field, Label label) Make(Action<InputField>? setup = null)
    {
        var ui = new UiFixture();
        var field = ui.Add<InputField>("Input");
        var label = field.SceneObject.AddComponent<Label>();
        label.font = new FakeFont();
        field.label = label;
        setup?.Invoke(field);
        ui.Frame();
        return (ui, field, label);
    }

    /// <summary>
    /// Some rules depend on the text so far: Integer takes a minus only at the start, Float takes
    /// one dot, so "-1.2.3-x" gives "-1.23", and Name raises the first letter of each word, lowers
    /// the rest, and drops the second space and the later apostrophes. Username turns capitals into
    /// small letters instead of rejecting them.
    /// </summary>
    [Theory]
    [InlineData(Validation.None, "a1-.b c", "a1-.b c")]
    [InlineData(Validation.Integer, "-12-3a.4", "-1234")]
    [InlineData(Validation.Float, "-1.2.3-x", "-1.23")]
    [InlineData(Validation.Alphanumeric, "ab_1 é!C", "ab1C")]
    [InlineData(Validation.Username, "Ab_1 -Z", "ab_1z")]
    [InlineData(Validation.Name, "jOHN  o'neil''x", "John O'neilx")]
    [InlineData(Validation.Filename, "a/b:c*d?.txt", "abcd.txt")]
    public void EachValidationModeFiltersTypedCharacters(Validation mode, string typed, string expected)
    {
        var (ui, field, _) = Make(f => f.validation = mode);
        using (ui)
        {
            field.isSelected = true;
            field.Insert(typed);
            Assert.Equal(expected, field.value);
            // The whole-value filter agrees with typing.
            field.value = "";
            field.value = typed;
            Assert.Equal(expected, field.value);
        }
    }

    [Fact]
    public void TheCharacterLimitStopsTypingAndCutsSetValuesWithoutSplittingAPair()
    {
        var (ui, field, label) = Make(f => f.characterLimit = 5);
        using (ui)
        {
            field.isSelected = true;
            field.Insert("abcdefgh");
            Assert.Equal("abcde", field.value);
            Assert.Equal(5, field.cursorPosition);
            // Typing in the middle of a full field adds nothing.
            field.cursorPosition = 2;
            // The limit is checked against the whole value, not the cursor position, and no
            // existing character is pushed out.
            field.Insert("X");
            Assert.Equal("abcde", field.value);
            // A set value is cut; a surrogate pair straddling the limit is left out whole.
            field.value = "abcd\U0001F600";
            // The pair takes two chars, so the value would be 6 long; cutting at 5 would leave
            // half a pair, so the result is 4 chars, one under the limit.
            Assert.Equal("abcd", field.value);
            Assert.Equal("abcd", label.text);
        }
    }

    [Fact]
    public void TypingReplacesTheSelectionAndBackspaceErasesIt()
    {
        var (ui, field, _) = Make();
        using (ui)
        {
            field.isSelected = true;
            field.value = "hello world";
            field.selectionStart = 0;
            // The end is exclusive: 0 to 5 covers the five letters of "hello" and not the space.
            field.selectionEnd = 5;
            Assert.Equal("hello", field.selectedText);
            field.Insert("HEY");
            Assert.Equal("HEY world", field.value);
            Assert.Equal(3, field.cursorPosition);
            field.selectionStart = 3;
            field.selectionEnd = 9;
            // With a selection, one backspace erases just the selected " world" and not the
            // character before it; without one, each backspace below takes one character.
            field.Insert("\b");
            Assert.Equal("HEY", field.value);
            field.Insert("\b\b");
            Assert.Equal("H", field.value);
        }
    }

    [Fact]
    public void TheScriptFilterReplacesTheModeAndSeesTheTextSoFar()
    {
        var seen = new List<(string, int, char)>();
        var (ui, field, _) = Make(f =>
        {
            // Integer would refuse all these letters, so their passing shows that the callback
            // stands in for the mode and is not added to it.
            f.validation = Validation.Integer;
            f.onValidate = (text, index, ch) =>
            {
                seen.Add((text, index, ch));
                // A zero char means reject, and any other return value is what gets inserted, so
                // the callback can also change a character.
                return ch == 'x' ? (char)0 : char.ToUpperInvariant(ch);
            };
        });
        using (ui)
        {
            field.isSelected = true;
            field.Insert("axb");
            Assert.Equal("AB", field.value);
            // The rejected 'x' leaves no trace: 'b' is offered with the same text "A" and the same
            // index 1 as 'x' was.
            Assert.Equal([("", 0, 'a'), ("A", 1, 'x'), ("A", 1, 'b')], seen);
        }
    }

    [Fact]
    public void KeyboardTextReachesOnlyTheSelectedFieldThroughTheEngineInput()
    {
        var (ui, field, label) = Make(f => { f.defaultText = "Name"; f.characterLimit = 6; });
        using (ui)
        {
            int changes = 0;
            InputField? during = null;
            field.onChange.Add(() => { changes++; during = InputField.current; });
            InputSystem input = InputSystem.For(ui.Engine);

            // Text typed while no field is selected is dropped, not kept for later: it is missing
            // from the value after the field is selected below.
            input.TypeText("ignored");
            ui.Frame();
            Assert.Equal("", field.value);
            Assert.Equal("Name", label.text);

            field.isSelected = true;
            input.TypeText("abc");
            ui.Frame();
            // Characters apply in order: "abc" grows to "abcde", the backspace leaves "abcd", "f"
            // and "g" fill the six places, and "h" is refused.
            input.TypeText("de\bfgh");
            ui.Frame();
            Assert.Equal("abcdfg", field.value);
            // Two frames brought text, so there are two notifications, not one per character.
            // InputField.current names the field only while the callbacks run.
            Assert.Equal(2, changes);
            Assert.Same(field, during);
            Assert.Null(InputField.current);

            // The arrow moves the cursor from 6 to 5, in front of "g", which is the character that
            // Delete then removes.
            input.KeyDown(KeyCode.LeftArrow);
            ui.Frame();
            input.KeyUp(KeyCode.LeftArrow);
            input.KeyDown(KeyCode.Delete);
            ui.Frame();
            input.KeyUp(KeyCode.Delete);
            ui.Frame();
            Assert.Equal("abcdf", field.value);

            int submits = 0;
            field.onSubmit.Add(() => submits++);
            input.KeyDown(KeyCode.Return);
            ui.Frame();
            Assert.Equal(1, submits);

            // Escape has to clear both the field's own state and the static selection.
            input.KeyDown(KeyCode.Escape);
            ui.Frame();
            Assert.False(field.isSelected);
            Assert.Null(InputField.selection);
        }
    }

    [Fact]
    public void ATapSelectsTheFieldForTypingAndATapElsewhereEndsIt()
    {
        var (ui, field, _) = Make(f => f.characterLimit = 4);
        using (ui)
        {
            // The tap finds the field through this collider, 100 by 30 around the middle of the
            // 1280 x 720 view; the second tap at (50, 50) falls well outside it.
            field.SceneObject.AddComponent<BoxCollider>().size = new Vector3(100, 30, 0);
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
            pointer.Tap(new Vector2(640, 360));
            Assert.True(field.isSelected);
            InputSystem.For(ui.Engine).TypeText("12345");
            // The queued text is read during this step, and the limit of 4 drops the "5".
            pointer.Step();
            Assert.Equal("1234", field.value);
            pointer.Tap(new Vector2(50, 50));
            Assert.False(field.isSelected);
        }
    }

    [Fact]
    public void TheCaretAndTheSelectionFollowThePrintedCharactersAndTheCaretBlinks()
    {
        var (ui, field, label) = Make();
        using (ui)
        {
            label.pivot = Pivot.Left;
            label.overflowMethod = Overflow.ResizeFreely;
            var caret = ui.Add<QuadWidget>("Caret", field.Transform);
            caret.SetDimensions(2, 2);
            var selection = ui.Add<QuadWidget>("Selection", field.Transform);
            field.caret = caret;
            field.selectionHighlight = selection;
            field.value = "abcdef";
            Assert.False(caret.SceneObject.ActiveSelf);

            field.isSelected = true;
            field.cursorPosition = 0;
            // World positions carry the root's scale, so they are brought into the label's space,
            // where one letter is 8 wide. No frame runs between the setter and the reading: moving
            // the cursor has to move the caret at once.
            float x0 = label.Transform.InverseTransformPoint(caret.Transform.Position).X;
            field.cursorPosition = 3;
            float x3 = label.Transform.InverseTransformPoint(caret.Transform.Position).X;
            // The fake font advances Latin letters by half the size (16 / 2).
            Assert.Equal(24f, x3 - x0, 2);
            // The caret was made 2 high, so the field itself has sized it to the font.
            Assert.Equal(label.fontSize, caret.height);
            Assert.False(selection.SceneObject.ActiveSelf);

            field.selectionStart = 1;
            field.selectionEnd = 5;
            Assert.True(selection.SceneObject.ActiveSelf);
            // Characters 1 to 4 are covered, 4 x 8 = 32 wide, starting one letter to the right of
            // the caret's place at index 0.
            Assert.Equal(32, selection.width);
            Assert.Equal(x0 + 8f, label.Transform.InverseTransformPoint(selection.Transform.Position).X, 2);

            // Blinking works through alpha: the caret is invisible after 36 frames and visible
            // again after 66, while losing the selection deactivates its object.
            ui.Frames(36);
            Assert.Equal(0f, caret.alpha);
            ui.Frames(30);
            Assert.Equal(1f, caret.alpha);
            field.isSelected = false;
            Assert.False(caret.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void PasswordFieldsShowAsterisksAndSettingTheSameValueDoesNotNotify()
    {
        var (ui, field, label) = Make(f => f.inputType = InputType.Password);
        using (ui)
        {
            int changes = 0;
            field.onChange.Add(() => changes++);
            field.value = "secret";
            field.value = "secret";
            Assert.Equal("******", label.text);
            // Setting the value from code does notify, but the second, equal value is ignored. The
            // mask affects only the label.
            Assert.Equal(1, changes);
        }
    }
}
