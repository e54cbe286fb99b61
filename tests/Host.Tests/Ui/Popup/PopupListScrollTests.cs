/*
 * Drives UIPopupListScroll in a hosted UI: its size and layout, keys, pointer and wheel, choosing
 * and notifying, closing, and the conversion of its older fields. Make builds a button that
 * carries the list, and a test then opens it either with Show or by tapping the button through a
 * SyntheticPointer. The open list is static state, openList and isOpen, shared by all lists, so a
 * second list cannot open beside the first. After a close, openList is null at once, but isOpen
 * stays true until the close has played, and Show does nothing in that time. Tests that reopen a
 * list must step frames in between.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Popup;

public class PopupListScrollTests
{
    /// <summary>A 200 x 30 button with a collider centred in a panel clipped to the given height, with the given number of items.</summary>
    static (UiHostFixture ui, UIPopupListScroll list, QuadWidget button) Make(int count, float panelHeight = 1000f, Action<UIPopupListScroll>? setup = null)
    {
        // The fixture is handed to the caller, who has to dispose it; the tests wrap it in a using
        // block for that.
        var ui = new UiHostFixture();
        Panel panel = ui.AddPanel("Screen", 1);
        panel.clipping = Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 1000, panelHeight);
        QuadWidget button = ui.AddWidget("Popup", UiHostFixture.NewMaterial("Popup"), 1, panel.Transform);
        button.SetDimensions(200, 30);
        // The button's centre sits 40 units below the panel's top edge: Y 460 in a panel 1000
        // high, 35 in one 150 high. Tests that compare positions start from this or move the
        // button first.
        button.Transform.LocalPosition = new Vector3(0, panelHeight / 2 - 40, 0);
        button.SceneObject.AddComponent<BoxCollider>().size = new Vector3(200, 30, 0);
        UIPopupListScroll list = button.SceneObject.AddComponent<UIPopupListScroll>();
        list.font = new RoundFont();
        list.atlas = ListAtlas();
        list.backgroundSprite = "bg";
        list.highlightSprite = "hl";
        // With these two off, the list stands at its final place as soon as Show returns and hangs
        // from the button's own panel, so tests can measure it without stepping frames.
        list.isAnimated = false;
        list.separatePanel = false;
        for (int i = 0; i < count; i++) list.AddItem("item " + i);
        // The setup runs after the defaults and the items, so it can override them, and before the
        // first frame, so the list already has these values when that frame runs.
        setup?.Invoke(list);
        ui.Frame();
        return (ui, list, button);
    }

    /// <summary>An atlas with a background and a highlight sprite of the given borders (left, bottom, right, top) in atlas pixels.</summary>
    static Atlas ListAtlas(int[]? bg = null, int[]? hl = null, float pixelSize = 1f)
    {
        Atlas atlas = new SceneObject("Atlas").AddComponent<Atlas>();
        atlas.pixelSize = pixelSize;
        atlas.AddSprite(Bordered("bg", 32, bg ?? [0, 0, 0, 0]));
        atlas.AddSprite(Bordered("hl", 16, hl ?? [0, 0, 0, 0]));
        return atlas;
    }

    static SpriteData Bordered(string name, int size, int[] b) => new()
    {
        name = name, width = size, height = size, borderLeft = b[0], borderBottom = b[1], borderRight = b[2], borderTop = b[3],
    };

    // Ten items at size 16 with padding (4, 4) need 4 + 10 x 20 = 204 units.
    [Theory]
    [InlineData(10, 1000f, false, 1f)]
    [InlineData(10, 204f, false, 1f)]
    [InlineData(10, 150f, false, 150f / 204f)]
    [InlineData(10, 100f, false, 0.6f)]
    [InlineData(3, 40f, false, 40f / 64f)]
    // With a panel of its own the list fits the screen (1080 high): 60 items need 1204.
    [InlineData(60, 100f, true, 1080f / 1204f)]
    [InlineData(10, 100f, true, 1f)]
    public void TheListOpensShrunkToTheAvailableHeightButNotBelowTheFloor(int count, float panelHeight, bool separatePanel, float expected)
    {
        // A list of 204 units in a panel of 204 is not shrunk, and a panel of 150 gives 0.7353. A
        // panel of 100 would give 0.49 but is held at the floor of 0.6, so that list is 122.4
        // units high and taller than its panel.
        var (ui, list, _) = Make(count, panelHeight, l => l.separatePanel = separatePanel);
        using (ui)
        {
            Assert.Equal(expected, list.fitScale, 4);
            list.Show();
            SceneObject open = UIPopupListScroll.openList!;
            Assert.Equal(new Vector3(expected), open.Transform.LocalScale);
            // Shrinking leaves no line out: there is a label for every item whatever the scale.
            Assert.Equal(count, list.labels.Count);
            UIPopupListScroll.Close();
        }
    }

    [Theory]
    [InlineData(PopupPosition.Above, 150f)]
    [InlineData(PopupPosition.Above, 600f)]
    [InlineData(PopupPosition.Below, 150f)]
    public void AShrunkListStillTouchesItsSource(PopupPosition side, float panelHeight)
    {
        var (ui, list, button) = Make(10, panelHeight, l => l.position = side);
        using (ui)
        {
            list.Show();
            SceneObject open = UIPopupListScroll.openList!;
            // The list object's origin is its top edge and its children hang below it, so the
            // scaled height is subtracted to find the bottom. In a panel of 150 the button's top
            // edge is at 35 + 15 = 50, and the list above it runs from 50 up to 200.
            float f = list.fitScale, top = open.Transform.LocalPosition.Y, bottom = top - 204f * f;
            float buttonY = button.Transform.LocalPosition.Y;
            // The button is 30 high: the list's bottom on its top edge, or the list's top on its bottom edge.
            if (side == PopupPosition.Above) Assert.Equal(buttonY + 15f, bottom, 0.6f);
            else Assert.Equal(buttonY - 15f, top, 0.6f);
        }
    }

    // Three items at 16 with padding (4, 4) under a 200 x 30 button centred at (0, y) in a 1000 x 1000 panel,
    // on a 1920 x 1080 screen (the outermost panel, 1080 units high, or 720 under a root of that design height).
    // Borders are the same on all four sides, in atlas pixels; the background's count in units (times the pixel size).
    // Layout: the list object in its parent; background, highlight and the first line in the list (x,y[,z] wxh);
    // the other lines' y; the first line's hit box (centre, size); the depths of background, highlight and lines.
    public static TheoryData<string, PopupPosition, float, int, int, float, int, bool, int, string> Layouts => new()
    {
        { "below", PopupPosition.Below, 200f, 0, 0, 1f, 0, false, 1080,
            "Screen -100,185 | bg 0,0 200x64 | hl 4,-4,0 192x16 | line 4,-4 192 | -24 -44 | box 96,-8 192x20 | 2 3 4" },
        { "below, borders", PopupPosition.Below, 200f, 6, 3, 1f, 0, false, 1080,
            "Screen -100,185 | bg 0,0 200x76 | hl 7,-7,0 186x22 | line 10,-10 180 | -30 -50 | box 90,-8 180x20 | 2 3 4" },
        { "above, borders at pixel size 2", PopupPosition.Above, 0f, 3, 3, 2f, 0, false, 1080,
            "Screen -100,67 | bg 0,12 200x76 | hl 4,8,0 192x28 | line 10,2 180 | -18 -38 | box 90,-8 180x20 | 2 3 4" },
        { "auto above the middle, overlapping", PopupPosition.Auto, 0f, 0, 0, 1f, 3, false, 1080,
            "Screen -100,79 | bg 0,-3 200x64 | hl 4,-7,0 192x16 | line 4,-7 192 | -27 -47 | box 96,-8 192x20 | 2 3 4" },
        { "auto below the middle, overlapping", PopupPosition.Auto, 200f, 0, 0, 1f, 3, false, 1080,
            "Screen -100,185 | bg 0,3 200x64 | hl 4,-1,0 192x16 | line 4,-1 192 | -21 -41 | box 96,-8 192x20 | 2 3 4" },
        { "below, kept on the screen", PopupPosition.Below, -500f, 0, 0, 1f, 0, false, 1080,
            "Screen -100,-476 | bg 0,0 200x64 | hl 4,-4,0 192x16 | line 4,-4 192 | -24 -44 | box 96,-8 192x20 | 2 3 4" },
        { "kept on the screen under a root that is not pixel-perfect", PopupPosition.Below, -460f, 0, 0, 1f, 0, false, 720,
            "Screen -100,-296 | bg 0,0 200x64 | hl 4,-4,0 192x16 | line 4,-4 192 | -24 -44 | box 96,-8 192x20 | 2 3 4" },
        { "own panel, under the root", PopupPosition.Below, 200f, 6, 3, 1f, 0, true, 1080,
            "UI Root -100,185 | bg 0,0 200x76 | hl 7,-7,0 186x22 | line 10,-10 180 | -30 -50 | box 90,-8 180x20 | 0 1 2" },
    };

    /// <summary>
    /// The row with borders 6 and 3 shows how the numbers arise. Lines start at 6 + 4 = 10 and are
    /// 200 - 2 x 10 = 180 wide. The highlight reaches 3 further out on each side, at 7 and 186
    /// wide, and is 16 + 6 = 22 high. The background is 64 + 12 = 76 high. A list kept on the
    /// screen stands on its lower edge: -540 + 64 = -476, or -360 + 64 = -296 at a design height of
    /// 720.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheListLaysItselfOutAroundItsSource(string name, PopupPosition side, float buttonY, int bgBorder, int hlBorder,
        float pixelSize, int overlap, bool separatePanel, int designHeight, string expected)
    {
        // This replaces the atlas that Make set, because borders and pixel size belong to the
        // atlas and its sprites and not to the list.
        var (ui, list, button) = Make(3, setup: l =>
        {
            l.atlas = ListAtlas([bgBorder, bgBorder, bgBorder, bgBorder], [hlBorder, hlBorder, hlBorder, hlBorder], pixelSize);
            l.position = side;
            l.overlap = overlap;
            l.separatePanel = separatePanel;
        });
        using (ui)
        {
            ui.Root.manualHeight = designHeight;
            button.Transform.LocalPosition = new Vector3(0, buttonY, 0);
            // The new design height and button position get a frame to take effect before Show
            // measures the source and the screen.
            ui.Frame();
            list.Show();
            SceneObject open = UIPopupListScroll.openList!;
            Widget bg = open.Transform.Find("Background")!.SceneObject.GetComponent<Widget>()!;
            Widget hl = open.Transform.Find("Highlight")!.SceneObject.GetComponent<Widget>()!;
            Label first = list.labels[0];
            BoxCollider box = first.SceneObject.GetComponent<BoxCollider>()!;
            // The whole layout goes into one string, so a failing row shows all its differences at
            // once. Widths, heights and depths are printed as they are, positions with at most two
            // decimals.
            string layout = $"{open.Transform.Parent!.SceneObject.Name} {XY(open.Transform.LocalPosition)}"
                + $" | bg {XY(bg.Transform.LocalPosition)} {bg.width}x{bg.height}"
                + $" | hl {XY(hl.Transform.LocalPosition)},{hl.Transform.LocalPosition.Z:0} {hl.width}x{hl.height}"
                + $" | line {XY(first.Transform.LocalPosition)} {first.width}"
                + $" | {list.labels[1].Transform.LocalPosition.Y:0} {list.labels[2].Transform.LocalPosition.Y:0}"
                + $" | box {XY(box.center)} {box.size.X:0}x{box.size.Y:0}"
                + $" | {bg.depth} {hl.depth} {first.depth}";
            // The row's name stands on both sides, so it never decides the result but appears in
            // the failure message.
            Assert.Equal($"{name}: {expected}", $"{name}: {layout}");
            // The background's border is counted in units: 3 atlas pixels at pixel size 2 make 6.
            Assert.Equal(bgBorder * pixelSize, list.backgroundBorder);
            Assert.All(list.labels, l => Assert.Equal(Overflow.ShrinkContent, l.overflowMethod));
        }
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal sign, so the comma between the two
    /// numbers stays unambiguous on any machine.
    /// </summary>
    static string XY(Vector3 v) => FormattableString.Invariant($"{v.X:0.##},{v.Y:0.##}");

    /// <summary>
    /// At 1/60 s a frame, a hold of 0.1 s is 6 frames, checked at 5 and 7, and a fade of 0.15 s is
    /// 9 frames, checked at 8 and 12. The checks keep clear of the exact frame, where rounding
    /// could decide.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 7)]
    [InlineData(true, 8, 12)]
    public void AClosedListCountsAsOpenUntilItsCloseHasPlayed(bool animated, int stillOpenAfter, int goneAfter)
    {
        var (ui, list, _) = Make(3, setup: l => l.isAnimated = animated);
        using (ui)
        {
            list.Show();
            SceneObject open = UIPopupListScroll.openList!;
            list.CloseSelf();
            Assert.Null(UIPopupListScroll.openList);
            // Frames of 1/60 s: without animation the hold is 0.1 s, with it the 0.15 s fade.
            ui.Frames(stillOpenAfter);
            Assert.True(UIPopupListScroll.isOpen);
            // A Show during the close is dropped, not queued: openList is still null right after
            // it, and isOpen turns false later without a new list having appeared.
            list.Show();
            Assert.Null(UIPopupListScroll.openList);
            ui.Frames(goneAfter - stillOpenAfter);
            Assert.False(UIPopupListScroll.isOpen);
            // The list object itself is destroyed by then. The variable still holds a reference,
            // so the engine's own null test is used.
            Assert.True(EngineObject.IsNull(open));
            list.Show();
            Assert.NotNull(UIPopupListScroll.openList);
        }
    }

    [Fact]
    public void TheListClosesWhenTheSelectionLeavesItAndItsSource()
    {
        var (ui, list, _) = Make(3);
        using (ui)
        {
            list.Show();
            ui.Frame();
            // One of the list's own lines counts as part of the list, so selecting it keeps the
            // list open. The next selection belongs neither to the list nor to its source and
            // closes it within a frame.
            EventSystem.selectedObject = list.labels[1].SceneObject;
            ui.Frame();
            Assert.NotNull(UIPopupListScroll.openList);
            EventSystem.selectedObject = new SceneObject("Elsewhere");
            ui.Frame();
            Assert.Null(UIPopupListScroll.openList);
        }
    }

    // Keys through the event system to the selected source; lit = the highlighted line after them (-1 closed).
    [Theory]
    [InlineData(UIPopupListScroll.Selection.OnPress, "DownArrow DownArrow DownArrow UpArrow", 1, null)]
    [InlineData(UIPopupListScroll.Selection.OnPress, "UpArrow", 0, null)]
    [InlineData(UIPopupListScroll.Selection.OnPress, "DownArrow Return", -1, "item 1")]
    [InlineData(UIPopupListScroll.Selection.OnPress, "DownArrow Escape", -1, null)]
    [InlineData(UIPopupListScroll.Selection.OnClick, "DownArrow Return", 1, null)]
    public void ArrowsMoveTheHighlightOneLineAndReturnPressesIt(UIPopupListScroll.Selection selection, string keys, int lit, string? chosen)
    {
        var (ui, list, button) = Make(3, setup: l => l.selection = selection);
        using (ui)
        {
            var changes = new List<string>();
            list.onSelectionChange = changes.Add;
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
            // The tap opens the list and also leaves the button selected, and the keys that follow
            // are sent to the selected object.
            pointer.Tap(pointer.ScreenOf(button));
            foreach (string key in keys.Split(' ')) pointer.Key(Enum.Parse<KeyCode>(key));
            Assert.Equal(lit, list.highlightedLabel is { } l ? list.labels.ToList().IndexOf(l) : -1);
            Assert.Equal(lit >= 0, UIPopupListScroll.openList is not null);
            Assert.Equal(chosen is null ? [] : [chosen], changes);
        }
    }

    [Fact]
    public void TappingTheSourceOfAnOpenListPressesItsHighlightedLine()
    {
        var (ui, list, button) = Make(3);
        using (ui)
        {
            var changes = new List<string>();
            list.onSelectionChange = changes.Add;
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
            pointer.Tap(pointer.ScreenOf(button));
            // Moving over the line is enough to highlight it. The tap that follows lands on the
            // button, yet it is item 2 that gets chosen.
            pointer.MoveTo(pointer.ScreenOf(list.labels[2]));
            pointer.Tap(pointer.ScreenOf(button));
            Assert.Equal(["item 2"], changes);
            Assert.Null(UIPopupListScroll.openList);
        }
    }

    [Fact]
    public void APanelWithoutAnOrthographicCameraKeepsTheFullSize()
    {
        var (ui, list, _) = Make(10, 100f);
        using (ui)
        {
            // Ten items in a panel of 100 would otherwise be held at 0.6. The scale is read after
            // the camera changes and without opening the list, so it follows the camera at the
            // time of reading.
            ui.Camera.Orthographic = false;
            Assert.Equal(1f, list.fitScale);
        }
    }

    [Theory]
    [InlineData(1f, -250f)]
    [InlineData(-2f, 500f)]
    public void AWheelTurnOverAnItemMovesTheWholeList(float notches, float dy)
    {
        var (ui, list, button) = Make(10);
        using (ui)
        {
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
            pointer.Tap(pointer.ScreenOf(button));
            SceneObject open = UIPopupListScroll.openList!;
            // The wheel reaches the list through the line under the pointer: each label carries a
            // UIDragMove whose target is the list object, so background, highlight and lines move
            // together.
            Assert.All(list.labels, l => Assert.Same(open.Transform, l.SceneObject.GetComponent<UIDragMove>()!.target));
            float y0 = open.Transform.LocalPosition.Y;
            pointer.MoveTo(pointer.ScreenOf(list.labels[4]));
            // One notch forward moves the list by -250 x 0.1 = -25 units, and two notches back
            // move it by 50 the other way.
            pointer.Scroll(notches);
            // One notch is 0.1 on the wheel axis.
            Assert.Equal(y0 + dy * 0.1f, open.Transform.LocalPosition.Y, 0.01f);
        }
    }

    [Fact]
    public void APickNotifiesTheScriptListenerFirstThenTheLabelAndCloses()
    {
        var (ui, list, button) = Make(3);
        using (ui)
        {
            var order = new List<string>();
            Label shown = new SceneObject("Shown").AddComponent<Label>();
            // The choice is told while the list is still open; it closes after.
            list.onSelectionChange = v => order.Add("script " + v + (UIPopupListScroll.openList is null ? "" : " open"));
            list.onChange.Add(() => order.Add("change " + UIPopupListScroll.currentScroll?.value));
            // SetCurrentSelectionScroll takes no argument and finds its text through the list that
            // is notifying at that moment. This is why the same call changes nothing once the
            // notification is over.
            list.onChange.Add(shown.SetCurrentSelectionScroll);
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);

            // Without keepValue the same item chosen twice notifies twice.
            for (int i = 0; i < 2; i++)
            {
                pointer.Tap(pointer.ScreenOf(button));
                Assert.True(UIPopupListScroll.isOpen);
                pointer.Step(2);
                pointer.Tap(pointer.ScreenOf(list.labels[1]));
                // The list has closed by the time the tap returns, although the script listener
                // still saw it open.
                Assert.Null(UIPopupListScroll.openList);
                pointer.Step(2);
            }
            Assert.Equal(["script item 1 open", "change item 1", "script item 1 open", "change item 1"], order);
            Assert.Equal("item 1", shown.text);
            // Without keepValue the choice is passed on but not stored, so value is null again
            // afterwards. That is also what lets the same item notify a second time.
            Assert.Null(list.value);
            // Outside a notification the label is left alone.
            shown.text = "kept";
            shown.SetCurrentSelectionScroll();
            Assert.Equal("kept", shown.text);
        }
    }

    [Fact]
    public void AKeptValueThatLeftTheItemsIsDroppedWhenTheListOpens()
    {
        var (ui, list, _) = Make(3, setup: l => l.keepValue = true);
        using (ui)
        {
            // Joining with "and" requires both properties to be true here. The last check joins
            // them with "or", so there both must be false.
            Assert.True(list.isColliderEnabled && list.isValid);
            list.value = "item 2";
            list.RemoveItem("item 2");
            // Opening checks the kept value against the items. Item 2 is gone, so the value is
            // cleared and the highlight falls back to the first line.
            list.Show();
            Assert.Null(list.value);
            Assert.Same(list.labels[0], list.highlightedLabel);
            UIPopupListScroll.Close();
            list.SceneObject.GetComponent<BoxCollider>()!.Enabled = false;
            list.font = null;
            Assert.False(list.isColliderEnabled || list.isValid);
        }
    }

    [Theory]
    [InlineData(UIPopupListScroll.Selection.OnPress, "item 2", false)]
    [InlineData(UIPopupListScroll.Selection.OnClick, null, true)]
    public void APressChoosesOnlyWhenTheListChoosesOnPress(UIPopupListScroll.Selection selection, string? chosen, bool stillOpen)
    {
        var (ui, list, button) = Make(3, setup: l => l.selection = selection);
        using (ui)
        {
            // The same list is compared after the press and again after the release. With OnPress
            // the item is there at the press and the release adds nothing; with OnClick it is
            // empty until the release.
            var changes = new List<string?>();
            list.onSelectionChange = v => changes.Add(v);
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
            pointer.Tap(pointer.ScreenOf(button));
            pointer.Step(2);
            pointer.MoveTo(pointer.ScreenOf(list.labels[2]));
            pointer.Press();
            Assert.Equal(chosen is null ? [] : [chosen], changes);
            Assert.Equal(stillOpen, UIPopupListScroll.openList is not null);
            // The release completes the click: chosen once either way.
            pointer.Release();
            Assert.Equal(["item 2"], changes);
        }
    }

    [Fact]
    public void WhileOneListIsOpenAnotherDoesNotOpen()
    {
        var (ui, list, _) = Make(3);
        using (ui)
        {
            // The second list has a font, an item and a source of its own, so what keeps it closed
            // is the other open list and not a missing part.
            var other = new SceneObject("Other");
            other.Transform.SetParent(list.Transform.Parent, false);
            other.AddComponent<QuadWidget>().SetDimensions(100, 30);
            UIPopupListScroll second = other.AddComponent<UIPopupListScroll>();
            second.font = new RoundFont();
            second.AddItem("x");
            list.Show();
            SceneObject open = UIPopupListScroll.openList!;
            second.Show();
            Assert.Same(open, UIPopupListScroll.openList);
            // The refused Show also builds no labels, so it leaves nothing behind to clean up.
            Assert.Empty(second.labels);
        }
    }

    /// <summary>
    /// Records each message as the method name and its argument, which lets a test check both the
    /// order and the number of deliveries.
    /// </summary>
    sealed class MessageTaker : Component
    {
        public readonly List<string> got = [];

        protected override bool OnMessage(string method, object? argument)
        {
            got.Add(method + " " + argument);
            return true;
        }
    }

    [Fact]
    public void FontFieldsDecideTheItemSizeAndTheOldFieldsAreConvertedOnEnable()
    {
        var (ui, list, _) = Make(3);
        using (ui)
        {
            var sheet = new BitmapFont { size = 20 };
            Font face = Font.FromFile(Path.Combine(Repository.Content, "Fonts", "DroidSansFallbackFull.ttf"))!;
            list.fontSize = 30;
            // The plain font field from Make would keep the list valid by itself, so it is cleared
            // before the other two font fields are tried.
            list.font = null;
            Assert.False(list.isValid);
            // (bitmap, dynamic) -> size, scale, the font the items print with.
            (BitmapFont? b, Font? d, int size, float scale, object? shown)[] cases =
            [
                (null, null, 30, 1f, null),
                (sheet, null, 20, 1.5f, sheet),
                (null, face, 30, 1f, face),
                (sheet, face, 30, 1f, face),
            ];
            // A bitmap font prints at its own size and is scaled to the wanted one: 30 / 20 = 1.5.
            // A dynamic font is asked for size 30 directly, at scale 1. When both are set, the
            // dynamic font wins. With neither, the list is not valid.
            foreach (var (b, d, size, scale, shown) in cases)
            {
                list.bitmapFont = b;
                list.trueTypeFont = d;
                Assert.Equal((size, scale, shown, shown is not null), (list.activeFontSize, list.activeFontScale, list.ambigiousFont, list.isValid));
            }
            // Setting a known kind of font makes it the only one; anything else changes nothing.
            list.ambigiousFont = sheet;
            Assert.Equal((sheet, (Font?)null), (list.bitmapFont, list.trueTypeFont));
            // Neither a value of the wrong type nor null clears the field, so the sheet set before
            // must still be there.
            list.ambigiousFont = "not a font";
            list.ambigiousFont = null;
            Assert.Same(sheet, list.ambigiousFont);

            list.Show();
            Assert.All(list.labels, l => Assert.Same(sheet, l.bitmapFont));
            UIPopupListScroll.Close();

            // The old fields: a dynamic font moves to its field, a size factor scales the sheet's size (halves to even).
            list.Enabled = false;
            // The conversion happens on enable, so the old fields are filled in while the
            // component is disabled. The sheet is still in bitmapFont, and its size of 20 is the
            // base for the factor.
            list.trueTypeFont = null;
            list.font = DynamicFont.For(face);
            list.textScale = 1.125f;
            list.Enabled = true;
            // 20 x 1.125 is 22.5, which rounds to the even 22. The font has moved to trueTypeFont,
            // and both old fields are cleared, so enabling again does not apply the factor twice.
            Assert.Equal((face, (ITextFont?)null, 22, 0f), (list.trueTypeFont, list.font, list.fontSize, list.textScale));
            list.Enabled = false;
            list.bitmapFont = null;
            list.trueTypeFont = null;
            list.textScale = 2f;
            list.Enabled = true;
            // With no font left there is no sheet size to scale: the size becomes 16, not 2 x 22 =
            // 44.
            Assert.Equal(16, list.fontSize);
        }
    }

    [Fact]
    public void WithoutChangeCallbacksTheOldMessageGoesToItsReceiver()
    {
        var (ui, list, _) = Make(2);
        using (ui)
        {
            MessageTaker taker = new SceneObject("Receiver").AddComponent<MessageTaker>();
            list.eventReceiver = taker.SceneObject;
            list.value = "item 0";
            // Even a callback that does nothing is enough to stop the old message, so the choice
            // of item 1 never reaches the receiver.
            list.onChange.Add(() => { });
            list.value = "item 1";
            Assert.Equal(["OnSelectionChange item 0"], taker.got);

            // A list that has change callbacks when enabled forgets the old receiver.
            list.Enabled = false;
            // The receiver is dropped at this point. Adding the callback alone did not clear it,
            // and enabling with a callback present does.
            list.Enabled = true;
            Assert.Null(list.eventReceiver);
            Assert.Equal("", list.functionName);
        }
    }

    [Fact]
    public void StartTurnsTheOldLabelIntoACallbackAndNotifiesAKeptValueOnce()
    {
        var (ui, list, _) = Make(2, setup: l => l.keepValue = true);
        using (ui)
        {
            var notified = new List<string>();
            list.onSelectionChange = notified.Add;
            Label shown = new SceneObject("Shown").AddComponent<Label>();
            var fresh = new SceneObject("Fresh");
            fresh.Transform.SetParent(list.Transform.Parent, false);
            UIPopupListScroll second = fresh.AddComponent<UIPopupListScroll>();
            second.keepValue = true;
            // The false stores the value without notifying, so a later "b" in the record can come
            // only from Start.
            second.Set("b", false);
            second.textLabel = shown;
            second.onSelectionChange = notified.Add;
            second.Start();
            // Start is called twice on purpose, and a frame follows: the kept value must be told
            // once and the label must be added to onChange once.
            second.Start();
            ui.Frame();
            Assert.Equal(["b"], notified);
            // The label becomes a callback only after the kept value notified; it hears the next choice.
            Assert.Equal("", shown.text);
            Assert.Null(second.textLabel);
            Assert.Single(second.onChange);
            second.value = "c";
            Assert.Equal("c", shown.text);
        }
    }

    [Fact]
    public void AChosenItemPlaysTheClickSoundsOfTheListAtPitchOne()
    {
        var (ui, list, button) = Make(3);
        using (ui)
        {
            var played = new List<string>();
            // The hook takes the place of real playback, so the test records clip, volume and
            // pitch without any sound being played.
            ToolkitHooks.Current.PlayClip = (clip, volume, pitch) => played.Add($"{clip} {volume} {pitch}");
            PlaySound click = list.SceneObject.AddComponent<PlaySound>();
            click.audioClip = "tick";
            click.volume = 0.5f;
            click.pitch = 2f;
            PlaySound hover = list.SceneObject.AddComponent<PlaySound>();
            hover.audioClip = "hover";
            hover.trigger = SoundTrigger.OnMouseOver;
            list.Show();
            // Choosing plays the list's click sound at its own volume of 0.5 but at pitch 1 in
            // place of the 2 set above. The hover sound has another trigger and stays silent.
            list.Select(list.labels[1]);
            Assert.Equal(["tick 0.5 1"], played);
        }
    }

    [Fact]
    public void PicturesReplaceTheAtlasSpritesAndTheListOverlapsItsSource()
    {
        var (ui, plain, _) = Make(3);
        using (ui)
        {
            plain.Show();
            float y0 = UIPopupListScroll.openList!.Transform.LocalPosition.Y;
            UIPopupListScroll.Close();
            // Eight frames outlast the 0.1 s, or six frames, for which a closed list without
            // animation still counts as open. Without them the next Show would be refused.
            ui.Frames(8);
            var back = new Texture2D(4, 4) { Name = "back" };
            plain.background2DSprite = back;
            plain.overlap = 5;
            plain.Show();
            SceneObject open = UIPopupListScroll.openList!;
            Assert.Same(back, open.Transform.Find("Background")!.SceneObject.GetComponent<TextureWidget>()!.mainTexture);
            // Only the background was given a picture, so the highlight must not have become a
            // texture widget.
            Assert.Null(open.Transform.Find("Highlight")!.SceneObject.GetComponent<TextureWidget>());
            // The list object stays; its background and lines move up onto the source.
            Assert.Equal(y0, open.Transform.LocalPosition.Y);
            Assert.Equal(5f, open.Transform.Find("Background")!.LocalPosition.Y);
            Assert.Equal(-4f + 5f, plain.labels[0].Transform.LocalPosition.Y);
            // The starting position is the list object's position in world space, so the overlap,
            // which moves the children, does not show in it.
            Assert.Equal(open.Transform.Position, plain.startingPosition);
            Assert.Same(plain.SceneObject, plain.source);
        }
    }

    [Fact]
    public void AManualListOpenedFromAnotherObjectHangsFromThePointer()
    {
        var (ui, list, button) = Make(3, setup: l => l.openOn = PopupOpenOn.Manual);
        using (ui)
        {
            QuadWidget other = ui.AddWidget("Other", UiHostFixture.NewMaterial("Other"), 1, button.Transform.Parent);
            other.SetDimensions(100, 100);
            other.Transform.LocalPosition = new Vector3(-300, -100, 0);
            other.SceneObject.AddComponent<BoxCollider>().size = new Vector3(100, 100, 0);
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
            // A click does not open a manual list.
            pointer.Tap(pointer.ScreenOf(button));
            Assert.Null(UIPopupListScroll.openList);
            // The point (10, 20) in an object at (-300, -100) is (-290, -80) in the panel, and the
            // list's place is worked out from there.
            Vector2 at = pointer.ScreenOf(other.Transform.TransformPoint(new Vector3(10, 20, 0)));
            pointer.MoveTo(at);
            list.Show();
            SceneObject open = UIPopupListScroll.openList!;
            // Source and selection are both the object under the pointer, although the last tap
            // was on the list's own button.
            Assert.Same(other.SceneObject, list.source);
            Assert.Same(other.SceneObject, list.selectionAtOpen);
            // The pointer is below the middle of the screen, so the list (4 + 3 x 20 high) stands on it.
            Assert.Equal(-290f, open.Transform.LocalPosition.X, 0.6f);
            Assert.Equal(-80f + 64f, open.Transform.LocalPosition.Y, 0.6f);
        }
    }

    [Fact]
    public void AGlidingHighlightFollowsItsLabelAndAFadingListTakesNoTouches()
    {
        var (ui, list, _) = Make(3, setup: l => l.isAnimated = true);
        using (ui)
        {
            list.Show();
            SceneObject open = UIPopupListScroll.openList!;
            // These frames let the opening play first, so that the glide started next is the
            // motion being tested.
            ui.Frames(20);
            // The false asks for a glide and not a jump. The label moves 7 units down while the
            // glide is under way, so a target fixed at the start would leave the highlight 7 units
            // off.
            list.Highlight(list.labels[2], false);
            Transform highlight = open.Transform.Find("Highlight")!;
            list.labels[2].Transform.LocalPosition += new Vector3(0, -7, 0);
            ui.Frames(30);
            Assert.Equal(list.GetHighlightPosition(list.labels[2]), highlight.LocalPosition);
            list.CloseSelf();
            // No frame has run since CloseSelf, so the colliders are switched off at the start of
            // the fade and not at its end. A list that is still visible can therefore no longer be
            // pressed.
            Assert.All(open.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
        }
    }
}
