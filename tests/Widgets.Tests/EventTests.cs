/*
 * Pins down which object receives which pointer, wheel and key notifications, and in what order.
 * Target creates a clickable widget with an EventRecorder that writes into the test's journal, so
 * entries of several objects form one sequence. A test runs a frame, drives the synthetic pointer
 * and compares the journal, sometimes clearing it between two phases. The static members of
 * EventSystem are read as well, for the touch id, the last position, the selection and what is
 * pressed.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Widgets.Tests;

/// <summary>Writes every notification its object receives into a journal, with the touch id.</summary>
public sealed class EventRecorder : Behaviour, IPressHandler, IClickHandler, IDoubleClickHandler, IHoverHandler, ISelectHandler,
    IDragStartHandler, IDragHandler, IDragEndHandler, IDropHandler, IScrollHandler, IKeyHandler
{
    public List<string> Journal = [];
    /// <summary>
    /// Sums up the movement of all drag notifications, since the journal does not hold their
    /// amounts.
    /// </summary>
    public Vector2 Dragged;

    void Add(string e) => Journal.Add($"{Name}.{e}");

    /// <summary>
    /// currentTouchID is read during the notification; the left button gives press-1 and the right
    /// one press-2.
    /// </summary>
    public void OnPress(bool p) => Add(p ? $"press{EventSystem.currentTouchID}" : $"release{EventSystem.currentTouchID}");
    public void OnClick() => Add($"click{EventSystem.currentTouchID}");
    public void OnDoubleClick() => Add("double");
    public void OnHover(bool h) => Add(h ? "hover" : "unhover");
    public void OnSelect(bool s) => Add(s ? "select" : "deselect");
    public void OnDragStart() => Add("dragstart");
    /// <summary>
    /// Journals the first drag only, so expected lists do not depend on the number of pointer
    /// steps, while Dragged still takes in each movement.
    /// </summary>
    public void OnDrag(Vector2 d) { Dragged += d; if (!Journal.Contains($"{Name}.drag")) Add("drag"); }
    public void OnDragEnd() => Add("dragend");
    public void OnDrop(SceneObject o) => Add($"drop:{o.Name}");
    public void OnScroll(float d) => Add($"scroll:{d:0.0}");
    public void OnKey(KeyCode k) => Add($"key:{k}");
}

public sealed class EventTests : IDisposable
{
    readonly UiFixture ui = new();
    readonly SyntheticPointer pointer;
    readonly List<string> journal = [];

    public EventTests() => pointer = new SyntheticPointer(ui.Engine, ui.Camera);

    public void Dispose() => ui.Dispose();

    EventRecorder Target(string name, Vector3 at, int depth = 0, int w = 100, int h = 60, Transform? parent = null)
    {
        // The recorder's own list is replaced by the shared journal before any event can arrive.
        var r = ui.AddClickable(name, at, depth, w, h, parent).SceneObject.AddComponent<EventRecorder>();
        r.Journal = journal;
        return r;
    }

    Vector2 Screen(Vector3 designPoint) => pointer.ScreenOf(ui.Root.Transform.TransformPoint(designPoint));

    [Fact]
    public void ATapSendsHoverPressSelectReleaseClickInThatOrder()
    {
        Target("a", Vector3.Zero);
        ui.Frame();
        pointer.Tap(Screen(new Vector3(10, 5, 0)));
        Assert.Equal(["a.hover", "a.press-1", "a.select", "a.release-1", "a.click-1"], journal);
        Assert.Equal(Screen(new Vector3(10, 5, 0)), EventSystem.lastEventPosition);
        // The hit point is in world space; turning it back into the root's space must give the
        // design point that was tapped, x 10.
        Vector3 local = ui.Root.Transform.InverseTransformPoint(EventSystem.lastWorldPosition);
        Assert.Equal(10, local.X, 2);
        // The id has left the -1 that the handlers saw, so it identifies a touch just while its
        // event is being handled.
        Assert.Equal(-100, EventSystem.currentTouchID);
    }

    [Fact]
    public void ADragSendsDragStartDragsDragEndAndDropButNoClick()
    {
        var a = Target("a", new Vector3(-200, 0, 0));
        Target("b", new Vector3(200, 0, 0));
        ui.Frame();
        pointer.Drag(Screen(new Vector3(-200, 0, 0)), Screen(new Vector3(200, 0, 0)), steps: 8);
        // The drop reaches b before a gets its release, and the hover moves from a to b only after
        // the button is up. The click is missing because the press became a drag.
        Assert.Equal(["a.hover", "a.press-1", "a.select", "a.dragstart", "a.drag", "a.dragend", "b.drop:a", "a.release-1", "a.unhover", "b.hover"], journal);
        // 400 design units on a 720-high screen of 720 design units: 400 pixels.
        Assert.Equal(400, a.Dragged.X, 1);
    }

    [Fact]
    public void ASmallWobbleIsStillAClick()
    {
        Target("a", Vector3.Zero);
        ui.Frame();
        // A movement of 3 pixels stays under the drag threshold, so the press still counts as a
        // click.
        pointer.Drag(Screen(Vector3.Zero), Screen(new Vector3(3, 0, 0)), steps: 3);
        Assert.Contains("a.click-1", journal);
        Assert.DoesNotContain("a.dragstart", journal);
    }

    [Fact]
    public void ReleasingElsewhereIsNoClick()
    {
        Target("a", new Vector3(-200, 0, 0));
        ui.Frame();
        pointer.MoveTo(Screen(new Vector3(-200, 0, 0)));
        pointer.Press();
        // The pointer leaves the widget while the button is down. The release still goes to the
        // pressed object, but the click needs the pointer to be over it.
        pointer.MoveTo(Screen(new Vector3(-200, 300, 0)));
        pointer.Release();
        Assert.DoesNotContain("a.click-1", journal);
        Assert.Contains("a.release-1", journal);
    }

    [Fact]
    public void TheHighestDepthWinsAndClippingHidesWhatLiesOutside()
    {
        Target("low", Vector3.Zero, depth: 1);
        Target("high", Vector3.Zero, depth: 5);
        ui.Frame();
        pointer.Tap(Screen(Vector3.Zero));
        Assert.Contains("high.click-1", journal);
        Assert.DoesNotContain("low.click-1", journal);

        journal.Clear();
        var clipObject = new SceneObject("clip");
        clipObject.Transform.SetParent(ui.Root.Transform, false);
        var clip = clipObject.AddComponent<Panel>();
        clip.depth = 10;
        clip.clipping = Clipping.SoftClip;
        // Centre 0, 0 and size 100 x 100 let through x -50 to 50, so the widget at x 300 cannot be
        // hit although it has a collider there.
        clip.baseClipRegion = new Vector4(0, 0, 100, 100);
        Target("inside", new Vector3(300, 0, 0), parent: clipObject.Transform);
        ui.Frame();
        pointer.Tap(Screen(new Vector3(300, 0, 0)));
        Assert.DoesNotContain("inside.click-1", journal);
        // Shifts the region to x 250 to 350, which now covers the widget.
        clip.clipOffset = new Vector2(300, 0);
        pointer.Tap(Screen(new Vector3(300, 10, 0)));
        Assert.Contains("inside.click-1", journal);
    }

    [Fact]
    public void ThePanelDepthRanksAboveTheWidgetDepth()
    {
        var o = new SceneObject("top");
        o.Transform.SetParent(ui.Root.Transform, false);
        // Panel depth is compared first: a widget of depth 0 in this panel beats one of depth 100
        // in the root's panel.
        o.AddComponent<Panel>().depth = 3;
        Target("under", Vector3.Zero, depth: 100);
        Target("over", Vector3.Zero, depth: 0, parent: o.Transform);
        ui.Frame();
        pointer.Tap(Screen(Vector3.Zero));
        Assert.Contains("over.click-1", journal);
    }

    [Fact]
    public void RightButtonIsTouchMinusTwoAndDoesNotSelect()
    {
        Target("a", Vector3.Zero);
        ui.Frame();
        pointer.Tap(Screen(Vector3.Zero), button: 1);
        // The list has no select entry, unlike that of a left tap, and the selection stays empty.
        Assert.Equal(["a.hover", "a.press-2", "a.release-2", "a.click-2"], journal);
        Assert.Null(EventSystem.selectedObject);
    }

    [Fact]
    public void TwoQuickClicksMakeADoubleClick()
    {
        Target("a", Vector3.Zero);
        ui.Frame();
        pointer.Tap(Screen(Vector3.Zero));
        // The pointer is still on the widget, so a second press and release in place, soon after
        // the tap, completes the pair.
        pointer.Press();
        pointer.Release();
        Assert.Equal(1, journal.Count(e => e == "a.double"));
        Assert.Equal("a.double", journal[^1]);
    }

    [Fact]
    public void WheelGoesToTheHoveredObjectAndKeysToTheSelectedOne()
    {
        Target("a", Vector3.Zero);
        ui.Frame();
        pointer.Tap(Screen(Vector3.Zero));
        // The handler receives a tenth of the wheel step: -1 arrives as -0.1.
        pointer.Scroll(-1);
        // The key goes to a because the tap above selected it.
        pointer.Key(KeyCode.DownArrow);
        Assert.Contains("a.scroll:-0.1", journal);
        Assert.Contains("a.key:DownArrow", journal);
        // A tap on empty space takes the selection away from a and leaves the pointer over no
        // widget.
        pointer.Tap(Screen(new Vector3(500, 300, 0)));
        Assert.Contains("a.deselect", journal);
        Assert.False(EventSystem.isOverUI);
    }

    [Fact]
    public void AFailingHandlerDoesNotStopTheOthers()
    {
        var r = Target("a", Vector3.Zero);
        var listener = EventListener.Get(r.SceneObject);
        // Throws during the press, before select, release and click are due; the click must still
        // reach the recorder on the same object.
        listener.onPress = (_, _) => throw new InvalidOperationException("boom");
        ui.Frame();
        pointer.Tap(Screen(Vector3.Zero));
        Assert.Contains("a.click-1", journal);
    }

    [Fact]
    public void PressedObjectsAreReportedAsPressed()
    {
        var r = Target("a", Vector3.Zero);
        ui.Frame();
        pointer.MoveTo(Screen(Vector3.Zero));
        pointer.Press();
        Assert.True(EventSystem.IsPressed(r.SceneObject));
        pointer.Release();
        Assert.False(EventSystem.IsPressed(r.SceneObject));
    }

    [Fact]
    public void AMeshColliderRingCatchesTouchesOnItsBandsAndLetsTheHoleThrough()
    {
        Target("below", Vector3.Zero, depth: 0);
        // Added without the box collider that a clickable widget gets, so the mesh alone decides
        // where the ring is hit.
        var ring = ui.Add<QuadWidget>("ring");
        ring.SetDimensions(400, 400);
        ring.depth = 10;
        // Each band is a quad of two triangles: 0, 4, 5 and 0, 5, 1 form the bottom one, and the
        // right, top and left bands follow the same pattern. No triangle covers the area between
        // -50 and 50, which makes the hole.
        var mesh = new Mesh
        {
            // Outer corners 0..3, hole corners 4..7, as a ring of four quads around the hole.
            Vertices =
            [
                new(-200, -200, 0), new(200, -200, 0), new(200, 200, 0), new(-200, 200, 0),
                new(-50, -50, 0), new(50, -50, 0), new(50, 50, 0), new(-50, 50, 0),
            ],
            Triangles = [0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0],
        };
        ring.SceneObject.AddComponent<MeshCollider>().sharedMesh = mesh;
        var listener = EventListener.Get(ring.SceneObject);
        listener.onClick = _ => journal.Add("ring.click");
        ui.Frame();
        // The ring has the higher depth, but no triangle lies under this point, so the touch goes
        // on to the widget below.
        pointer.Tap(Screen(new Vector3(0, 0, 0)));
        Assert.Contains("below.click-1", journal);
        Assert.DoesNotContain("ring.click", journal);
        journal.Clear();
        // These points are 150 from the centre, between the hole's edge at 50 and the outer edge
        // at 200, one on each band.
        foreach (Vector3 band in new Vector3[] { new(0, 150, 0), new(150, 0, 0), new(0, -150, 0), new(-150, 0, 0) })
        {
            pointer.Tap(Screen(band));
            Assert.Equal("ring.click", journal[^1]);
        }
        Assert.DoesNotContain("below.click-1", journal);
        // Moving the hole moves where touches pass.
        Vector3[] v = mesh.Vertices;
        // Corners 4 to 7 move right by 100, so the hole now spans x 50 to 150 and the centre lies
        // on the widened left band.
        for (int i = 4; i < 8; i++) v[i] += new Vector3(100, 0, 0);
        // The moved corners are handed back through the property; the collider keeps the same mesh
        // object and must use its new shape on the next tap.
        mesh.Vertices = v;
        journal.Clear();
        pointer.Tap(Screen(new Vector3(0, 0, 0)));
        // The whole journal is compared, so the widget below may not receive even a hover or a
        // press.
        Assert.Equal(["ring.click"], journal);
    }
}
