using System.Numerics;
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
        if (RenderSystem.Current.Recording is { } rec) rec.Rasterize = false;
        var rootObject = new SceneObject("UI Root");
        Root = rootObject.AddComponent<Root>();
        Root.manualWidth = 1920;
        Root.manualHeight = 1080;
        rootObject.AddComponent<Panel>();
        var camObject = new SceneObject("Camera");
        camObject.Transform.SetParent(rootObject.Transform, false);
        camObject.Transform.LocalPosition = new Vector3(0, 0, -100);
        Camera = camObject.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.OrthographicSize = 1;
        Camera.NearClipPlane = -10;
        Camera.FarClipPlane = 10;
        camObject.AddComponent<EventSystem>();

        var viewObject = new SceneObject("Scroll View");
        viewObject.Transform.SetParent(rootObject.Transform, false);
        Panel = viewObject.AddComponent<Panel>();
        Panel.clipping = Clipping.SoftClip;
        Panel.baseClipRegion = new Vector4(0, 0, 400, 400);
        Panel.clipSoftness = Vector2.Zero;
        View = viewObject.AddComponent<KelScrollView>();
        View.movement = movement;
        if (springPanel)
        {
            viewObject.AddComponent<SpringPanel>().Enabled = false;
        }
        var container = new SceneObject("Grid");
        container.Transform.SetParent(viewObject.Transform, false);
        Container = container.Transform;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Item {i}");
            o.Transform.SetParent(Container, false);
            var w = o.AddComponent<QuadWidget>();
            w.pivot = Pivot.Top;
            w.SetDimensions(400, itemHeight);
            o.Transform.LocalPosition = new Vector3(0, 200 - i * itemHeight, 0);
            var box = o.AddComponent<BoxCollider>();
            box.center = new Vector3(0, -itemHeight / 2f, 0);
            box.size = new Vector3(400, itemHeight, 0);
            o.AddComponent<DragScrollView>();
            Items.Add(w);
        }
        var hint = new SceneObject("ScrollLabel");
        hint.Transform.SetParent(viewObject.Transform, false);
        Hint = hint.AddComponent<Label>();
        Pointer = new SyntheticPointer(engine, Camera);
        Pointer.Step();
    }

    public float Y => View.Transform.LocalPosition.Y;

    /// <summary>Presses on item 1, moves the pointer up by <paramref name="dy"/> pixels in ten frames, holds, and returns before the release.</summary>
    public void PressAndPull(float dy)
    {
        Vector2 from = Pointer.ScreenOf(Items[1]);
        Pointer.MoveTo(from);
        Pointer.Press();
        for (int i = 1; i <= 10; i++) Pointer.MoveTo(from + new Vector2(0, dy * i / 10f));
    }

    public void Settle(int frames = 120) => Pointer.Step(frames);
}

public sealed class ScrollHelpersTests
{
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
        Assert.Equal(-800, s.Hint.Transform.LocalPosition.Y);

        s.PressAndPull(300);
        Assert.InRange(s.Y, 1, 399.9f);
        Assert.False(s.Hint.SceneObject.ActiveSelf);
        s.Pointer.MoveTo(s.Pointer.ScreenOf(s.Items[1]) + new Vector2(0, 300));
        Assert.True(s.Y >= 400, $"pulled to {s.Y}");
        Assert.True(s.Hint.SceneObject.ActiveSelf);
        s.Pointer.Release();

        Assert.Equal((1, 0), (up, down));
        s.Settle();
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

        s.PressAndPull(200);
        s.Pointer.Release();
        Assert.Equal((0, 0), (up, down));
        s.Settle();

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
        Assert.Equal(2, ui.Log.Lines.Count(l => l.Type == LogType.Error));
    }

    [Fact]
    public void ScriptsReceiveThePullThroughTheirFunctions()
    {
        using var f = new ScriptHostFixture();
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
        s.Pointer.MoveTo(s.Pointer.ScreenOf(s.Items[7]));
        s.Pointer.Press();
        s.Pointer.MoveTo(s.Pointer.ScreenOf(s.Items[7]) - new Vector2(0, 900));
        s.Pointer.Release();

        Assert.Equal([2L, "end", "start"], f.Env.DoString("return #pulls, pulls[1], pulls[2]", "probe"));
        Assert.Empty(f.Errors);
    }
}
