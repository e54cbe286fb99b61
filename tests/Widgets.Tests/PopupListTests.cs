/*
 * Checks how a PopupList opens, highlights, chooses and closes, driven by direct calls or by a
 * synthetic pointer that goes through the engine's input. Make builds the fixture and a button
 * with three items, and each test disposes the fixture it gets back. isOpen, openList and current
 * are static and so shared by all lists, which is why the tests read them through the type.
 * Closing removes the list object only after further frames, so a test runs ui.Frame() before it
 * looks for the object by name.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

public class PopupListTests
{
    /// <summary>A 200 x 30 popup button centred at (0, y) with three items in the fake font at size 16.</summary>
    static (UiFixture ui, PopupList popup) Make(float y = 100f, Action<PopupList>? setup = null)
    {
        var ui = new UiFixture();
        var button = ui.Add<QuadWidget>("Popup");
        button.SetDimensions(200, 30);
        button.Transform.LocalPosition = new Vector3(0, y, 0);
        PopupList popup = button.SceneObject.AddComponent<PopupList>();
        popup.font = new FakeFont();
        // Opening and closing take effect at once, so tests can check the state without running
        // frames. The tests on animation turn this back on through setup.
        popup.isAnimated = false;
        foreach (string s in new[] { "One", "Two", "Three" }) popup.AddItem(s);
        // setup runs before the first frame, so that frame already sees the test's settings.
        setup?.Invoke(popup);
        ui.Frame();
        return (ui, popup);
    }

    [Fact]
    public void AClickOpensTheListBelowWithOneLabelPerItemAndTheFirstHighlighted()
    {
        var (ui, popup) = Make();
        using (ui)
        {
            popup.OnClick();
            Assert.True(PopupList.isOpen);
            SceneObject list = PopupList.openList!;
            Assert.Equal("Drop-down List", list.Name);
            Assert.Equal(["One", "Two", "Three"], popup.labels.Select(l => l.text));
            Assert.Equal(["0", "1", "2"], popup.labels.Select(l => l.SceneObject.Name));
            // The list's top-left corner sits at the button's bottom-left corner.
            Assert.Equal(new Vector3(-100, 85, 0), list.Transform.LocalPosition);
            // 3 lines of 16 + 4, plus 4: the background is 64 high and as wide as the button.
            Sprite background = list.Transform.Find("Background")!.SceneObject.GetComponent<Sprite>()!;
            Assert.Equal((200, 64), (background.width, background.height));
            // The first label starts 4 below the list's top and each line takes 16 + 4 = 20, so
            // the second is at -24.
            Assert.Equal(-4f - 20f, popup.labels[1].Transform.LocalPosition.Y);
            Assert.Same(popup.labels[0], popup.highlightedLabel);
            // Each label needs a collider of its own, since the pointer finds items by what it
            // hits.
            Assert.NotNull(popup.labels[2].SceneObject.GetComponent<BoxCollider>());
            // The click of the opening frame does not close it again.
            popup.OnClick();
            Assert.True(PopupList.isOpen);
        }
    }

    static Vector2 CentreOf(SyntheticPointer pointer, Widget w) => pointer.ScreenOf(w);

    /// <summary>
    /// Goes through real pointer input from start to end: open, hover, choose, dismiss by clicking
    /// elsewhere, and close by tapping the button again.
    /// </summary>
    [Fact]
    public void ThePointerOpensTheListChoosesAnItemAndAClickElsewhereCloses()
    {
        var (ui, popup) = Make(setup: p => p.keepValue = true);
        using (ui)
        {
            var button = popup.SceneObject.GetComponent<QuadWidget>()!;
            // Sized like the button. Make adds no collider because tests that call OnClick
            // directly don't need one.
            popup.SceneObject.AddComponent<BoxCollider>().size = new Vector3(200, 30, 0);
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
            var changes = new List<string?>();
            // Reads the value through PopupList.current, which is set only while the callbacks
            // run, so the entry shows both that the list was current and that its value was
            // already updated.
            popup.onChange.Add(() => changes.Add(PopupList.current?.value));

            pointer.Tap(CentreOf(pointer, button));
            Assert.True(PopupList.isOpen);
            Label two = popup.labels[1];
            // Hovering moves the highlight; tapping chooses and closes.
            pointer.MoveTo(CentreOf(pointer, two));
            Assert.Same(two, popup.highlightedLabel);
            pointer.Press();
            pointer.Release();
            Assert.Equal(["Two"], changes);
            Assert.Equal("Two", popup.value);
            Assert.False(PopupList.isOpen);

            pointer.Tap(CentreOf(pointer, button));
            Assert.True(PopupList.isOpen);
            // The button and its list lie between x 540 and 740 on the 1280-wide screen, so this
            // point hits neither. The extra step lets the list notice the click, and the unchanged
            // journal shows that dismissing does not notify.
            pointer.Tap(new Vector2(100, 100));
            pointer.Step();
            Assert.False(PopupList.isOpen);
            Assert.Equal(["Two"], changes);

            // A second tap on the button closes the list it opened.
            pointer.Tap(CentreOf(pointer, button));
            Assert.True(PopupList.isOpen);
            // Keeps this tap apart from the opening one, because a click in the opening frame does
            // not close the list.
            pointer.Step(2);
            pointer.Tap(CentreOf(pointer, button));
            Assert.False(PopupList.isOpen);
        }
    }

    /// <summary>
    /// Button 0 is the main one and 1 the right one. RightClick must ignore button 0, and a Manual
    /// list must ignore the tap altogether.
    /// </summary>
    [Theory]
    [InlineData(PopupOpenOn.ClickOrTap, 0, true)]
    [InlineData(PopupOpenOn.RightClick, 0, false)]
    [InlineData(PopupOpenOn.RightClick, 1, true)]
    [InlineData(PopupOpenOn.Manual, 0, false)]
    public void WhatOpensTheListFollowsItsOpenOnSetting(PopupOpenOn openOn, int button, bool opens)
    {
        var (ui, popup) = Make(setup: p => p.openOn = openOn);
        using (ui)
        {
            popup.SceneObject.AddComponent<BoxCollider>().size = new Vector3(200, 30, 0);
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
            pointer.Tap(CentreOf(pointer, popup.SceneObject.GetComponent<QuadWidget>()!), button);
            Assert.Equal(opens, PopupList.isOpen);
        }
    }

    [Fact]
    public void ADoubleClickOpensADoubleClickList()
    {
        var (ui, popup) = Make(setup: p => p.openOn = PopupOpenOn.DoubleClick);
        using (ui)
        {
            popup.SceneObject.AddComponent<BoxCollider>().size = new Vector3(200, 30, 0);
            var pointer = new SyntheticPointer(ui.Engine, ui.Camera);
            // Computed once so that both taps land on the same spot, with nothing between them,
            // and count as one double click.
            Vector2 at = CentreOf(pointer, popup.SceneObject.GetComponent<QuadWidget>()!);
            pointer.Tap(at);
            Assert.False(PopupList.isOpen);
            pointer.Tap(at);
            Assert.True(PopupList.isOpen);
        }
    }

    /// <summary>
    /// Uses the default list, which does not keep its value. The value is "Two" while onChange runs
    /// and null again once the choice is done, so a callback has to read it during the
    /// notification.
    /// </summary>
    [Fact]
    public void ChoosingAnItemNotifiesInOrderWithTheListCurrentAndCloses()
    {
        var (ui, popup) = Make();
        using (ui)
        {
            var calls = new List<string>();
            popup.onChange.Add(() => calls.Add($"change {PopupList.current?.value} {ReferenceEquals(PopupList.current, popup)}"));
            // Keyed by the item's index, so 1 is "Two". It runs after the onChange handlers.
            popup.itemCallbacks[1] = () => calls.Add("item Two");
            popup.OnClick();
            popup.labels[1].SceneObject.GetComponent<PopupListItem>()!.OnHover(true);
            Assert.Same(popup.labels[1], popup.highlightedLabel);
            popup.labels[1].SceneObject.GetComponent<PopupListItem>()!.OnClick();

            Assert.Equal(["change Two True", "item Two"], calls);
            Assert.Null(PopupList.current);
            Assert.False(PopupList.isOpen);
            Assert.Null(popup.value);
            Assert.Null(popup.highlightedLabel);
            // The list counts as closed at once, but its object can be relied on to be gone only
            // after a frame.
            ui.Frame();
            Assert.Null(SceneObject.Find("Drop-down List"));

            // A menu notifies again when the same item is chosen twice.
            ui.Frame();
            popup.OnClick();
            popup.labels[1].SceneObject.GetComponent<PopupListItem>()!.OnClick();
            // Two entries per choice. The repeat must notify as well, because the value was
            // cleared after the first.
            Assert.Equal(4, calls.Count);
        }
    }

    [Fact]
    public void KeysMoveTheHighlightChooseAndClose()
    {
        var (ui, popup) = Make(setup: p => p.keepValue = true);
        using (ui)
        {
            popup.OnClick();
            // The highlight starts on the first item. Three presses go 0, 1, 2 and then stay at 2,
            // so it stops at the end and does not wrap round.
            popup.OnKey(KeyCode.DownArrow);
            popup.OnKey(KeyCode.DownArrow);
            popup.OnKey(KeyCode.DownArrow);
            Assert.Same(popup.labels[2], popup.highlightedLabel);
            popup.OnKey(KeyCode.Return);
            Assert.Equal("Three", popup.value);
            Assert.False(PopupList.isOpen);

            ui.Frame();
            popup.OnClick();
            // A kept value is highlighted when the list opens again.
            Assert.Same(popup.labels[2], popup.highlightedLabel);
            popup.OnKey(KeyCode.Escape);
            Assert.False(PopupList.isOpen);
            Assert.Equal("Three", popup.value);
        }
    }

    [Fact]
    public void OnlyOneListOpensAtATime()
    {
        var (ui, popup) = Make();
        using (ui)
        {
            var second = ui.Add<QuadWidget>("Second").SceneObject.AddComponent<PopupList>();
            second.AddItem("X");
            ui.Frame();
            popup.Show();
            second.Show();
            // Showing a second list while one is open does nothing: it neither replaces the first
            // nor queues up. After the static Close the same call works.
            Assert.Empty(second.labels);
            PopupList.Close();
            Assert.False(PopupList.isOpen);
            second.Show();
            Assert.Single(second.labels);
        }
    }

    [Fact]
    public void WithoutRoomBelowTheListOpensAbove()
    {
        // The button's bottom is at -345; 64 units below would leave the 720-high screen.
        var (ui, popup) = Make(y: -330f);
        using (ui)
        {
            popup.Show();
            // The screen ends at -360, which leaves 15 units under the button for a list 64 high.
            // The list's origin is its top left, so it is placed 64 above the button's top at
            // -315, and its bottom edge rests on the button.
            Assert.Equal(new Vector3(-100, -315 + 64, 0), PopupList.openList!.Transform.LocalPosition);
        }
    }

    [Fact]
    public void AnAnimatedListFadesInAndStaysOpenUntilItHasFadedOut()
    {
        var (ui, popup) = Make(setup: p => p.isAnimated = true);
        using (ui)
        {
            popup.Show();
            Panel listPanel = PopupList.openList!.GetComponent<Panel>()!;
            Assert.Equal(0f, listPanel.alpha);
            ui.Frames(12);
            Assert.Equal(1f, listPanel.alpha);
            // From here until the fade ends the two static members disagree: openList is already
            // null while isOpen stays true. Code that needs to know whether the list is still on
            // screen must ask isOpen.
            popup.CloseSelf();
            Assert.True(PopupList.isOpen);
            Assert.Null(PopupList.openList);
            ui.Frames(12);
            Assert.False(PopupList.isOpen);
            Assert.Null(SceneObject.Find("Drop-down List"));
        }
    }

    [Fact]
    public void AnAnimatedListInItsSourcePanelFadesItsWidgetsAndTheHighlightGlides()
    {
        // Without a panel of its own the list hangs directly under the source panel, and fading
        // that panel would fade everything else in it. The fade is therefore carried by each
        // widget's alpha, as the checks on the label show.
        var (ui, popup) = Make(setup: p => { p.isAnimated = true; p.separatePanel = false; });
        using (ui)
        {
            popup.Show();
            Assert.Same(ui.Panel.SceneObject, PopupList.openList!.Transform.Parent!.SceneObject);
            Assert.Equal(0f, popup.labels[0].alpha);
            ui.Frames(12);
            Assert.Equal(1f, popup.labels[0].alpha);
            popup.OnKey(KeyCode.DownArrow);
            // The key changes the highlighted label at once, but the sprite takes some frames to
            // get there. When the movement ends it must sit exactly where GetHighlightPosition
            // puts it for that label.
            Assert.True(popup.isHighlightMoving);
            ui.Frames(10);
            Assert.False(popup.isHighlightMoving);
            Sprite highlight = PopupList.openList!.Transform.Find("Highlight")!.SceneObject.GetComponent<Sprite>()!;
            Assert.Equal(popup.GetHighlightPosition(popup.labels[1]), highlight.Transform.LocalPosition);
            popup.CloseSelf();
            ui.Frames(12);
            Assert.False(PopupList.isOpen);
            Assert.Null(SceneObject.Find("Drop-down List"));
        }
    }

    /// <summary>
    /// The first notification throws and the exception reaches the code that set the value. current
    /// must still be reset to null, and the next assignment must notify again, so a failed callback
    /// leaves no state that blocks later ones.
    /// </summary>
    [Fact]
    public void AFailingCallbackDoesNotStopLaterNotifications()
    {
        var (ui, popup) = Make(setup: p => p.keepValue = true);
        using (ui)
        {
            int calls = 0;
            popup.onChange.Add(() => { calls++; if (calls == 1) throw new InvalidOperationException("script error"); });
            Assert.Throws<InvalidOperationException>(() => popup.value = "One");
            Assert.Null(PopupList.current);
            popup.value = "Two";
            Assert.Equal(2, calls);
        }
    }
}
