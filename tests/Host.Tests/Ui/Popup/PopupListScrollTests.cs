using System.Numerics;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Popup;

public class PopupListScrollTests
{
    /// <summary>A 200 x 30 button with a collider centred in a panel clipped to the given height, with the given number of items.</summary>
    static (UiHostFixture ui, UIPopupListScroll list, QuadWidget button) Make(int count, float panelHeight = 1000f, Action<UIPopupListScroll>? setup = null)
    {
        var ui = new UiHostFixture();
        Panel panel = ui.AddPanel("Screen", 1);
        panel.clipping = Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 1000, panelHeight);
        QuadWidget button = ui.AddWidget("Popup", UiHostFixture.NewMaterial("Popup"), 1, panel.Transform);
        button.SetDimensions(200, 30);
        button.Transform.LocalPosition = new Vector3(0, panelHeight / 2 - 40, 0);
        button.SceneObject.AddComponent<BoxCollider>().size = new Vector3(200, 30, 0);
        UIPopupListScroll list = button.SceneObject.AddComponent<UIPopupListScroll>();
        list.font = new RoundFont();
        list.isAnimated = false;
        list.separatePanel = false;
        for (int i = 0; i < count; i++) list.AddItem("item " + i);
        setup?.Invoke(list);
        ui.Frame();
        return (ui, list, button);
    }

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
        var (ui, list, _) = Make(count, panelHeight, l => l.separatePanel = separatePanel);
        using (ui)
        {
            Assert.Equal(expected, list.fitScale, 4);
            list.Show();
            SceneObject open = UIPopupListScroll.openList!;
            Assert.Equal(new Vector3(expected), open.Transform.LocalScale);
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
            float f = list.fitScale, top = open.Transform.LocalPosition.Y, bottom = top - 204f * f;
            float buttonY = button.Transform.LocalPosition.Y;
            // The button is 30 high: the list's bottom on its top edge, or the list's top on its bottom edge.
            if (side == PopupPosition.Above) Assert.Equal(buttonY + 15f, bottom, 0.6f);
            else Assert.Equal(buttonY - 15f, top, 0.6f);
        }
    }

    [Fact]
    public void APanelWithoutAnOrthographicCameraKeepsTheFullSize()
    {
        var (ui, list, _) = Make(10, 100f);
        using (ui)
        {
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
            Assert.All(list.labels, l => Assert.Same(open.Transform, l.SceneObject.GetComponent<UIDragMove>()!.target));
            float y0 = open.Transform.LocalPosition.Y;
            pointer.MoveTo(pointer.ScreenOf(list.labels[4]));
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
            list.onSelectionChange = v => order.Add("script " + v);
            list.onChange.Add(() => order.Add("change " + UIPopupListScroll.currentScroll?.value));
            list.onChange.Add(shown.SetCurrentSelectionScroll);
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);

            // Without keepValue the same item chosen twice notifies twice.
            for (int i = 0; i < 2; i++)
            {
                pointer.Tap(pointer.ScreenOf(button));
                Assert.True(UIPopupListScroll.isOpen);
                pointer.Step(2);
                pointer.Tap(pointer.ScreenOf(list.labels[1]));
                Assert.Null(UIPopupListScroll.openList);
                pointer.Step(2);
            }
            Assert.Equal(["script item 1", "change item 1", "script item 1", "change item 1"], order);
            Assert.Equal("item 1", shown.text);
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
            Assert.True(list.isColliderEnabled && list.isValid);
            list.value = "item 2";
            list.RemoveItem("item 2");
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
            Assert.Empty(second.labels);
        }
    }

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
            foreach (var (b, d, size, scale, shown) in cases)
            {
                list.bitmapFont = b;
                list.trueTypeFont = d;
                Assert.Equal((size, scale, shown, shown is not null), (list.activeFontSize, list.activeFontScale, list.ambigiousFont, list.isValid));
            }
            // Setting a known kind of font makes it the only one; anything else changes nothing.
            list.ambigiousFont = sheet;
            Assert.Equal((sheet, (Font?)null), (list.bitmapFont, list.trueTypeFont));
            list.ambigiousFont = "not a font";
            list.ambigiousFont = null;
            Assert.Same(sheet, list.ambigiousFont);

            list.Show();
            Assert.All(list.labels, l => Assert.Same(sheet, l.bitmapFont));
            UIPopupListScroll.Close();

            // The old fields: a dynamic font moves to its field, a size factor scales the sheet's size (halves to even).
            list.Enabled = false;
            list.trueTypeFont = null;
            list.font = DynamicFont.For(face);
            list.textScale = 1.125f;
            list.Enabled = true;
            Assert.Equal((face, (ITextFont?)null, 22, 0f), (list.trueTypeFont, list.font, list.fontSize, list.textScale));
            list.Enabled = false;
            list.bitmapFont = null;
            list.trueTypeFont = null;
            list.textScale = 2f;
            list.Enabled = true;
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
            list.onChange.Add(() => { });
            list.value = "item 1";
            Assert.Equal(["OnSelectionChange item 0"], taker.got);

            // A list that has change callbacks when enabled forgets the old receiver.
            list.Enabled = false;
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
            second.Set("b", false);
            second.textLabel = shown;
            second.onSelectionChange = notified.Add;
            second.Start();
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
            ToolkitHooks.Current.PlayClip = (clip, volume, pitch) => played.Add($"{clip} {volume} {pitch}");
            PlaySound click = list.SceneObject.AddComponent<PlaySound>();
            click.audioClip = "tick";
            click.volume = 0.5f;
            click.pitch = 2f;
            PlaySound hover = list.SceneObject.AddComponent<PlaySound>();
            hover.audioClip = "hover";
            hover.trigger = SoundTrigger.OnMouseOver;
            list.Show();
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
            var back = new Texture2D(4, 4) { Name = "back" };
            plain.background2DSprite = back;
            plain.overlap = 5;
            plain.Show();
            SceneObject open = UIPopupListScroll.openList!;
            Assert.Same(back, open.Transform.Find("Background")!.SceneObject.GetComponent<TextureWidget>()!.mainTexture);
            Assert.Null(open.Transform.Find("Highlight")!.SceneObject.GetComponent<TextureWidget>());
            Assert.Equal(y0 + 5, open.Transform.LocalPosition.Y);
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
            Vector2 at = pointer.ScreenOf(other.Transform.TransformPoint(new Vector3(10, 20, 0)));
            pointer.MoveTo(at);
            list.Show();
            SceneObject open = UIPopupListScroll.openList!;
            Assert.Same(other.SceneObject, list.source);
            Assert.Same(other.SceneObject, list.selectionAtOpen);
            Assert.Equal(-290f, open.Transform.LocalPosition.X, 0.6f);
            Assert.Equal(-80f, open.Transform.LocalPosition.Y, 0.6f);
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
            ui.Frames(20);
            list.Highlight(list.labels[2], false);
            Transform highlight = open.Transform.Find("Highlight")!;
            list.labels[2].Transform.LocalPosition += new Vector3(0, -7, 0);
            ui.Frames(30);
            Assert.Equal(list.GetHighlightPosition(list.labels[2]), highlight.LocalPosition);
            list.CloseSelf();
            Assert.All(open.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
        }
    }
}
