/*
 * Checks the scroll helpers by driving a real scroll view with a synthetic pointer and reading
 * back positions, springs, callbacks and log lines. Each pointer test builds a fixture first,
 * because ScrollScene builds into the current engine, then presses, pulls, releases and lets
 * frames run before it asserts. Most expected numbers come from the scene's size: ten items of 80
 * make 800 of content in a view of 400, so the scroll runs from 0 to 400. Two tests repeat the
 * work from scripts through the scripting host. The class sits in a shared test collection because
 * host and toolkit state is process-wide.
 */
using System.Numerics;
using Host.Tests.Core;
using Host.Tests.Script;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui;

/// <summary>
/// A vertical scroll view 400 x 400 at the screen centre (1 unit = 1 pixel, no soft edge) with a
/// container "Grid" of <c>count</c> items 400 x <c>itemHeight</c> stacked down from the view's top,
/// and the hint label "ScrollLabel", built into the engine that is current.
/// </summary>
sealed class ScrollScene
{
    public Root Root { get; }
    public Camera Camera { get; }
    public SyntheticPointer Pointer { get; }
    public Panel Panel { get; }
    public KelScrollView View { get; }
    public Transform Container { get; }
    public Label Hint { get; }
    public List<QuadWidget> Items { get; } = [];

    public ScrollScene(Engine engine, int count = 10, int itemHeight = 80, Movement movement = Movement.Vertical, bool springPanel = false)
    {
        RenderSystem.Current.SetScreenSize(1920, 1080);
        // The tests read positions and component state, not pixels, so a recording render system
        // is told to skip rasterizing.
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        UiScreen screen = UiScreen.Build(1920, 1080);
        (Root, Camera) = (screen.Root, screen.Camera);

        SceneObject viewObject = screen.Child("Scroll View");
        Panel = viewObject.AddComponent<Panel>();
        Panel.clipping = Clipping.SoftClip;
        // The region is centre then size, so its edges lie at -200 and 200. That is why the first
        // item's top is placed at 200.
        Panel.baseClipRegion = new Vector4(0, 0, 400, 400);
        Panel.clipSoftness = Vector2.Zero;
        View = viewObject.AddComponent<KelScrollView>();
        View.movement = movement;
        if (springPanel)
        {
            // The spring is present but idle, so a test can tell that the scroll call itself
            // enabled it. With springPanel false the view starts without the component, which
            // other tests depend on.
            viewObject.AddComponent<SpringPanel>().Enabled = false;
        }
        // The container carries no widget of its own. Tests of ScrollBottom that expect the view
        // height to be subtracted add a 400 x 400 one to it.
        var container = new SceneObject("Grid");
        container.Transform.SetParent(viewObject.Transform, false);
        Container = container.Transform;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Item {i}");
            o.Transform.SetParent(Container, false);
            var w = o.AddComponent<QuadWidget>();
            // With the pivot at the top, an item's position is its upper edge: item 1 sits at 200
            // - 80 = 120 and reaches down to 40.
            w.pivot = Pivot.Top;
            w.SetDimensions(400, itemHeight);
            o.Transform.LocalPosition = new Vector3(0, 200 - i * itemHeight, 0);
            var box = o.AddComponent<BoxCollider>();
            // The collider's centre lies half a height below the top pivot so that it covers the
            // quad exactly. Dividing by 2f keeps the half for odd heights.
            box.center = new Vector3(0, -itemHeight / 2f, 0);
            box.size = new Vector3(400, itemHeight, 0);
            // Lets a press on the item drag the scroll view, which is how PressAndPull moves it.
            o.AddComponent<DragScrollView>();
            Items.Add(w);
        }
        // The label hangs under the view, not in the container, so it is not one of the items.
        // Watch hands the list just a count and a height, so the list has to find this label
        // itself.
        var hint = new SceneObject("ScrollLabel");
        hint.Transform.SetParent(viewObject.Transform, false);
        Hint = hint.AddComponent<Label>();
        Pointer = new SyntheticPointer(engine, Camera);
        // Steps once so that the new scene has been through the engine before a test looks at it.
        Pointer.Step();
    }

    /// <summary>
    /// Scrolling moves the view's own transform: 0 is the start, positive values go towards the
    /// end, and a pull past the start makes it negative.
    /// </summary>
    public float Y => View.Transform.LocalPosition.Y;

    /// <summary>Presses on item 1, moves the pointer up by <paramref name="dy"/> pixels in ten frames, holds, and returns before the release.</summary>
    public void PressAndPull(float dy)
    {
        Vector2 from = Pointer.ScreenOf(Items[1]);
        Pointer.MoveTo(from);
        Pointer.Press();
        // The start point is read once, before the press, so the item moving under the pointer
        // does not change the path. A pull of 300 goes in steps of 30.
        for (int i = 1; i <= 10; i++) Pointer.MoveTo(from + new Vector2(0, dy * i / 10f));
    }

    public void Settle(int frames = 120) => Pointer.Step(frames);
}

// The scripting host and the toolkit hooks are process-wide.
[Collection(HostStatics.Name)]
public sealed class ScrollHelpersTests
{
    /// <summary>
    /// Adds the list under test to the scroll view's own object. The count and height must match
    /// those of the scene, since the list takes its content length from them. Callers set the
    /// callbacks afterwards.
    /// </summary>
    static KelDragUpList Watch(ScrollScene s, int count = 10, int itemHeight = 80)
    {
        var list = s.View.SceneObject.AddComponent<KelDragUpList>();
        list.InitData(count, itemHeight);
        return list;
    }

    [Fact]
    public void PullPastTheEndShowsTheHintAndReportsOnRelease()
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine);
        KelDragUpList list = Watch(s);
        int up = 0, down = 0;
        list.onDragUpCallBack = () => up++;
        list.onDragUpCallBack2 = () => down++;
        Assert.False(s.Hint.SceneObject.ActiveSelf);
        // The hint waits below the content: 10 items of 80 put it at -800.
        Assert.Equal(-800, s.Hint.Transform.LocalPosition.Y);

        s.PressAndPull(300);
        Assert.InRange(s.Y, 1, 399.9f);
        Assert.False(s.Hint.SceneObject.ActiveSelf);
        // ScreenOf now gives the place the item was dragged to, so this adds another 300 to the
        // first pull and takes the scroll past its end at 800 - 400 = 400.
        s.Pointer.MoveTo(s.Pointer.ScreenOf(s.Items[1]) + new Vector2(0, 300));
        Assert.True(s.Y >= 400, $"pulled to {s.Y}");
        Assert.True(s.Hint.SceneObject.ActiveSelf);
        s.Pointer.Release();

        // The hint appeared while the pointer was still down, but the callback is counted after
        // the release, and once.
        Assert.Equal((1, 0), (up, down));
        s.Settle();
        // The overshoot is taken back: the view comes to rest at its end, 400, not where it was
        // let go.
        Assert.Equal(400, s.Y, 0.5f);
    }

    [Fact]
    public void ReleaseShortOfTheEndReportsNothingAndPullPastTheStartReportsTheSecond()
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine);
        KelDragUpList list = Watch(s);
        int up = 0, down = 0;
        list.onDragUpCallBack = () => up++;
        list.onDragUpCallBack2 = () => down++;

        // A pull of 200 stays short of the end at 400, so neither callback may run.
        s.PressAndPull(200);
        s.Pointer.Release();
        Assert.Equal((0, 0), (up, down));
        s.Settle();

        // Item 1 has been scrolled up by the first pull, so a lower item is taken for the second.
        // Pulling it down 400 outweighs the 200 up and brings the view below 0.
        s.Pointer.MoveTo(s.Pointer.ScreenOf(s.Items[4]));
        s.Pointer.Press();
        s.Pointer.MoveTo(s.Pointer.ScreenOf(s.Items[4]) - new Vector2(0, 400));
        Assert.True(s.Y < 0, $"pulled to {s.Y}");
        s.Pointer.Release();
        Assert.Equal((0, 1), (up, down));
    }

    [Fact]
    public void SwitchedOffPullsAreNotReported()
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine);
        KelDragUpList list = Watch(s);
        int calls = 0;
        list.onDragUpCallBack = () => calls++;
        list.onDragUpCallBack2 = () => calls++;
        // Passing false turns off the hint as well as the reports. Both callbacks raise one
        // counter, and the pull of 600 below would otherwise pass the end at 400.
        list.ResetItemCount(10, false);

        s.PressAndPull(600);
        Assert.False(s.Hint.SceneObject.ActiveSelf);
        s.Pointer.Release();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void MissingHintLabelOrScrollViewIsLoggedNotThrown()
    {
        using var ui = new UiHostFixture();
        var bare = new SceneObject("bare").AddComponent<KelDragUpList>();
        bare.InitData(10, 80);
        bare.onScrollViewDragFinished();
        bare.onDragStart();
        bare.OnMove(ui.Panel);
        // Four calls on an object with neither label nor scroll view give exactly two errors, so a
        // further error from any of them would fail here too.
        Assert.Equal(2, ui.Log.Lines.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void ScriptsReceiveThePullThroughTheirFunctions()
    {
        using var f = new ScriptHostFixture();
        // The main script creates the global table that both callbacks append to, so it has to run
        // before any pull.
        f.Packaged("Main", "pulls = {}");
        f.Start();
        var s = new ScrollScene(f.Engine);
        f.Env.SetGlobal("view", s.View.SceneObject);
        f.Env.DoString("""
            list = view:AddComponent(Kel.KelDragUpList())
            list:InitData(10, 80)
            list.onDragUpCallBack = function() pulls[#pulls + 1] = "end" end
            list.onDragUpCallBack2 = function() pulls[#pulls + 1] = "start" end
            """, "probe");

        s.PressAndPull(600);
        s.Pointer.Release();
        s.Settle();
        // At the end of the scroll, item 7 lies in the middle of the view: its top is at 200 - 560
        // + 400 = 40 and its bottom at -40.
        s.Pointer.MoveTo(s.Pointer.ScreenOf(s.Items[7]));
        s.Pointer.Press();
        s.Pointer.MoveTo(s.Pointer.ScreenOf(s.Items[7]) - new Vector2(0, 900));
        s.Pointer.Release();

        // Script integers arrive as long, hence 2L. The count of two also shows that neither pull
        // was reported twice.
        Assert.Equal([2L, "end", "start"], f.Env.DoString("return #pulls, pulls[1], pulls[2]", "probe"));
        Assert.Empty(f.Errors);
    }
    /// <summary>
    /// The target is the height of the counted items less the container widget's 400. Ten items
    /// give 800 - 400 = 400; leaving out two gives 640 - 400 = 240, the same as eight items with
    /// none left out.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 400f)]
    [InlineData(10, 2, 240f)]
    [InlineData(8, 0, 240f)]
    public void ScrollBottomSpringsToTheLastItemsLeavingOutTheLastN(int count, int leaveOut, float expected)
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine, count, springPanel: true);
        s.Container.SceneObject.AddComponent<QuadWidget>().SetDimensions(400, 400);
        // A hidden item is not counted.
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(s.Container, false);
        // Placed first and made 1000 high, so that counting it or measuring from it would visibly
        // change the target.
        hidden.Transform.SetSiblingIndex(0);
        hidden.AddComponent<QuadWidget>().SetDimensions(400, 1000);
        hidden.SetActive(false);

        s.View.ScrollBottom(leaveOut);
        var sp = s.View.SceneObject.GetComponent<SpringPanel>()!;
        Assert.True(sp.Enabled);
        Assert.Equal(new Vector3(0, expected, 0), sp.target);
        s.Settle();
        Assert.Equal(expected, s.Y, 0.5f);
        Assert.Contains(ui.Log.Lines, l => l.Type == LogType.Log && l.Message.Contains("bottom"));
    }

    /// <summary>
    /// Three items are 240 high, less than the 400 of the view, so there is no bottom to spring to.
    /// The view is moved to 120 first so that the reset has something to undo.
    /// </summary>
    [Fact]
    public void ScrollBottomOnShortContentResetsInsteadOfSpringing()
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine, 3, springPanel: true);
        s.Container.SceneObject.AddComponent<QuadWidget>().SetDimensions(400, 400);
        s.View.MoveRelative(new Vector3(0, 120, 0));

        s.View.Scroll(ScrollType.Bottom);

        Assert.False(s.View.SceneObject.GetComponent<SpringPanel>()!.Enabled);
        Assert.Equal(0, s.Y, 0.01f);
        // The clip offset is the opposite of the view's position, which keeps the visible window
        // still while the content moves. A reset has to restore both.
        Assert.Equal(0, s.Y + s.Panel.clipOffset.Y, 0.01f);
    }

    [Fact]
    public void ScrollEndsWithoutSpringOrChildDoNothingAndTheMissingChildIsLogged()
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine);
        s.View.MoveRelative(new Vector3(0, 120, 0));
        s.View.ScrollBottom(0);
        s.View.Scroll(ScrollType.Top);
        // Gives any spring started by mistake ten frames to show itself before the position is
        // compared.
        s.Settle(10);
        Assert.Equal(120, s.Y, 0.01f);
        Assert.Null(s.View.SceneObject.GetComponent<SpringPanel>());

        var empty = new SceneObject("empty view");
        empty.Transform.SetParent(s.Root.Transform, false);
        empty.AddComponent<Panel>();
        empty.AddComponent<KelScrollView>().ScrollBottom(0);
        Assert.Single(ui.Log.Lines, l => l.Type == LogType.Error && l.Message.Contains("grid, table or wrap content"));
    }

    [Fact]
    public void ScrollTopSpringsBackToTheOrigin()
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine, springPanel: true);
        s.View.MoveRelative(new Vector3(0, 300, 0));
        s.View.Scroll(ScrollType.Top);
        s.Settle();
        Assert.Equal(0, s.Y, 0.5f);
        Assert.Equal(0, s.Y + s.Panel.clipOffset.Y, 0.5f);
    }

    [Fact]
    public void ResetGoesBackToTheStartAndDropsTheSpring()
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine, springPanel: true);
        s.View.ScrollBottom(0);
        // Five frames leave the spring under way, so Reset is called on a view that is still
        // moving.
        s.Settle(5);
        Assert.NotEqual(0, s.Y);

        s.View.Reset();

        Assert.Null(s.View.SceneObject.GetComponent<SpringPanel>());
        Assert.Equal(0, s.Y, 0.01f);
        Assert.Equal(Vector2.Zero, s.Panel.clipOffset);
        // Further frames show that nothing left of the spring pulls the view away again.
        s.Settle(10);
        Assert.Equal(0, s.Y, 0.01f);
    }

    [Fact]
    public void ShortContentSpringsBackToItsPivotCorner()
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine, 3);
        s.View.MoveRelative(new Vector3(0, -50, 0));

        s.View.SpringResetPosition();
        // The scene was built without a spring, so SpringResetPosition added this one itself.
        var sp = s.View.SceneObject.GetComponent<SpringPanel>()!;
        Assert.Equal(10f, sp.strength);
        Assert.True(sp.target.Length() < 0.01f, $"target {sp.target}");
        s.Settle();
        Assert.Equal(0, s.Y, 0.5f);

        var tall = new ScrollScene(ui.Engine, 10);
        tall.View.MoveRelative(new Vector3(0, 50, 0));
        tall.View.SpringResetPosition();
        // Ten items moved up by 50 still span 250 down to -550 and cover the view, so there is
        // nothing to correct and no spring is added.
        Assert.Null(tall.View.SceneObject.GetComponent<SpringPanel>());
    }

    /// <summary>
    /// The 540 x 440 region less a softness of 20 on each side leaves -250 to 250 across and -200
    /// to 200 up. In the first row the left edge goes from -150 to -250, an offset of -100, and the
    /// top from 100 to 200, an offset of 100. Content larger than the area in one direction and
    /// already covering it gets 0 there.
    /// </summary>
    [Theory]
    [InlineData(-150, 150, -100, 100, -100, 100)]  // fits both ways: pinned to the left and top edges
    [InlineData(-300, 300, -100, 100, 0, 100)]     // wider than the area: covers it, top pinned
    [InlineData(-100, 200, -300, 300, -150, 0)]    // taller than the area: only the left edge pinned
    public void SpringPanelPinsSmallContentToTheTopLeft(float minX, float maxX, float minY, float maxY, float ox, float oy)
    {
        using var ui = new UiHostFixture();
        var o = new SceneObject("pinned");
        o.Transform.SetParent(ui.Root.Transform, false);
        var p = o.AddComponent<UISpringPanel>();
        p.clipping = Clipping.SoftClip;
        p.baseClipRegion = new Vector4(0, 0, 540, 440);
        p.clipSoftness = new Vector2(20, 20);
        ui.Frame();

        Vector3 c = p.CalculateConstrainOffset(new Vector2(minX, minY), new Vector2(maxX, maxY));

        Assert.Equal(new Vector3(ox, oy, 0), c);
    }

    /// <summary>
    /// The target is -childX held between -maxX and minX. A child at 1000 wants -1000 and stops at
    /// -600. In the last row the bounds are -600 and -700: -250 is not under the first but is over
    /// the second, so it becomes -700.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 600, -600)]   // far right: held at the box's end
    [InlineData(250, 0, 600, -250)]
    [InlineData(-300, 0, 600, 0)]      // left of the centre: held at the start
    [InlineData(250, 0, 0, 0)]         // no box set: every centring goes to the origin
    [InlineData(250, -700, 600, -700)] // an inverted box: tested against the lower bound first, no exception
    public void CentringIsClampedToTheRestriction(float childX, float minX, float maxX, float expectedX)
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine, 0, movement: Movement.Horizontal);
        var centre = s.Container.SceneObject.AddComponent<UICenterOnChildEx>();
        centre.SetRestriction(new Vector3(minX, 0, 0), new Vector3(maxX, 0, 0));
        var child = new SceneObject("child");
        child.Transform.SetParent(s.Container, false);
        // The child is also 120 up, yet the expected target has Y at 0 in every row.
        child.Transform.LocalPosition = new Vector3(childX, 120, 0);
        SceneObject? centred = null;
        centre.onCenter = go => centred = go;
        s.Settle(1);

        centre.CenterOn(child.Transform);

        var sp = s.View.SceneObject.GetComponent<SpringPanel>()!;
        Assert.True(Vector3.Distance(new Vector3(expectedX, 0, 0), sp.target) < 0.01f, $"target {sp.target}");
        Assert.Equal(8f, sp.strength);
        Assert.Same(child, centred);
        Assert.Same(child, centre.centeredObject);
        s.Settle();
        Assert.Equal(expectedX, s.View.Transform.LocalPosition.X, 0.5f);

        // Centring on nothing still runs the callback, with null; otherwise the child stored
        // earlier would remain in centred.
        centre.CenterOn(null, Vector3.Zero);
        Assert.Null(centred);
        Assert.Null(centre.centeredObject);
    }

    /// <summary>
    /// One notch moves the target by -25, and the move grows with the notches: -3 gives 75. The
    /// target is an object of its own, apart from the scroll view.
    /// </summary>
    [Theory]
    [InlineData(1f, -25f)]
    [InlineData(-3f, 75f)]
    public void TheWheelMovesTheTarget(float notches, float expectedY)
    {
        using var ui = new UiHostFixture();
        var s = new ScrollScene(ui.Engine);
        var target = new SceneObject("list");
        target.Transform.SetParent(s.Root.Transform, false);
        var mover = s.Items[1].SceneObject.AddComponent<UIDragMove>();
        mover.target = target.Transform;
        s.Pointer.MoveTo(s.Pointer.ScreenOf(s.Items[1]));
        // Nothing here assigns scrollView; the component has found the view above its item by
        // itself.
        Assert.Same(s.View, mover.scrollView);

        s.Pointer.Scroll(notches);
        Assert.Equal(expectedY, target.Transform.LocalPosition.Y, 0.01f);

        mover.Enabled = false;
        // With the component disabled the same wheel turn must leave the target where the first
        // one put it.
        s.Pointer.Scroll(notches);
        Assert.Equal(expectedY, target.Transform.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void ScriptsDriveTheHelpers()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "x = 1");
        f.Start();
        var s = new ScrollScene(f.Engine, springPanel: true);
        var target = new SceneObject("list");
        f.Env.SetGlobal("view", s.View);
        f.Env.SetGlobal("item", s.Items[1].SceneObject);
        f.Env.SetGlobal("target", target.Transform);
        f.Env.SetGlobal("content", s.Container.SceneObject);
        f.Env.SetGlobal("lo", Vector3.Zero);
        f.Env.SetGlobal("hi", new Vector3(0, 300, 0));
        f.Env.DoString("""
            view:Scroll(Kel.ScrollType.Bottom)
            local mover = item:AddComponent(UIDragMove())
            mover.target = target
            mover:OnScroll(0.1)
            local centre = content:AddComponent(UICenterOnChildEx())
            centre:SetRestriction(lo, hi)
            """, "probe");

        // The container carries no widget of its own: the whole item height is the spring's target.
        Assert.Equal(new Vector3(0, 800, 0), s.View.SceneObject.GetComponent<SpringPanel>()!.target);
        // A delta of 0.1 passed straight to OnScroll moves the target by -25, as one wheel notch
        // does in the pointer test.
        Assert.Equal(-25f, target.Transform.LocalPosition.Y, 0.01f);
        Assert.Equal(new Vector3(0, 300, 0), s.Container.SceneObject.GetComponent<UICenterOnChildEx>()!.Max);
        Assert.Empty(f.Errors);
    }
}
