/*
 * Plays pointer input against KelDragObject and checks picking, dragging, dropping and tapping of
 * scene objects. The constructor sets up a tilted scene camera, a hero to drag, a chest to drop it
 * on, and callbacks that write to the shared calls list, whose order and texts the tests compare.
 * DragFrom performs a whole drag, while GroundUnder works out independently where the dragged
 * object should stand. The last tests call GetGroundPos directly, without the pointer.
 */
using System.Numerics;
using Kel;
using Kiln;
using Kiln.Physics;
using Widgets;
using BoxCollider = Kiln.Physics.BoxCollider;

namespace Host.Tests.Ui.Follow;

/// <summary>Picking, dragging, dropping and tapping scene objects through the synthetic pointer.</summary>
public sealed class SceneDragTests : IDisposable
{
    readonly UiHostFixture ui = new();
    readonly SyntheticPointer pointer;
    readonly Camera scene;
    readonly KelDragObject drag;
    readonly SceneObject hero;
    readonly SceneObject chest;
    readonly List<string> calls = [];

    public SceneDragTests()
    {
        LayerNames.Current.Set(8, "Charater");
        LayerNames.Current.Set(9, "Charater_other");
        var camObject = new SceneObject("Scene Camera");
        camObject.Transform.Position = new Vector3(0, 10, -10);
        // Tilted 45 degrees down from (0, 10, -10), the camera looks straight at the origin, close
        // to where the hero stands.
        camObject.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(45, 0, 0));
        scene = camObject.AddComponent<Camera>();
        scene.Depth = -1;
        hero = Body("hero", 8, new Vector3(0, 0.5f, 0));
        // On another layer than the hero, since it serves as the drop target.
        chest = Body("chest", 9, new Vector3(-4, 0.5f, -4));
        pointer = new SyntheticPointer(ui.Engine, scene);
        drag = new SceneObject("Drag").AddComponent<KelDragObject>();
        drag.mainCamera = scene;
        drag.onDragStart = o => calls.Add("start " + o.Name);
        // Records the frame number modulo 5, so a report on any frame that is not a multiple of
        // five shows up as a non-zero digit.
        drag.onDraging = (o, under) => calls.Add($"draging {Time.FrameCount % 5}");
        drag.onDragEnd = (o, target) => calls.Add($"end {o.Name} {target?.Name ?? "none"}");
        drag.onClick = o => calls.Add("click " + o.Name);
        // The first frame lets the new components start before a test presses anything.
        ui.Frame();
    }

    public void Dispose() => ui.Dispose();

    static SceneObject Body(string name, int layer, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
        return o;
    }

    Vector2 Screen(SceneObject o) => pointer.ScreenOf(o.Transform.Position);

    /// <summary>Presses on the object, nudges (the drag starts while the pointer is still on it), moves on in steps and releases.</summary>
    void DragFrom(SceneObject o, Vector2 to, int steps = 6, bool release = true)
    {
        // Read before the press, because the object moves during the drag and its screen point
        // with it.
        Vector2 from = Screen(o);
        pointer.MoveTo(from);
        pointer.Press();
        pointer.MoveTo(from + new Vector2(2, 0));
        // Counts from 1 to steps, so the last move lands exactly on the end point: with 6 steps
        // the fractions run from 1/6 to 1.
        for (int i = 1; i <= steps; i++) pointer.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) pointer.Release();
    }

    Vector3 GroundUnder(Vector2 screen)
    {
        Ray r = scene.ScreenPointToRay(new Vector3(screen, 0));
        // Solves origin.Y + t * direction.Y = 0. From height 10 with a direction Y of -0.5, t is
        // 20. The ray must not be parallel to the ground.
        float t = -r.Origin.Y / r.Direction.Y;
        return r.Origin + r.Direction * t;
    }

    /// <summary>
    /// The bounds are 7/32 of the width and a quarter of the height: 2400 by 1080 gives 525 and
    /// 270.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 420, 270)]
    [InlineData(2400, 1080, 525, 270)]
    [InlineData(1280, 720, 280, 180)]
    public void The_pointer_bounds_follow_the_screen(int w, int h, float x, float y)
    {
        // Comes before the component's first frame, after which the bounds are read.
        RenderSystem.Current.SetScreenSize(w, h);
        KelDragObject d = new SceneObject("D").AddComponent<KelDragObject>();
        ui.Frame();
        Assert.Equal(new Vector2(x, y), d.limitVec);
    }

    [Fact]
    public void A_tap_without_movement_clicks_and_never_drags()
    {
        pointer.Tap(Screen(hero));
        // The press already reports a start; a release without movement then adds a click and no
        // end.
        Assert.Equal(["start hero", "click hero"], calls);
        Assert.Null(drag.dragObj);
    }

    [Fact]
    public void Holding_still_picks_again_every_frame_until_the_pointer_moves()
    {
        pointer.MoveTo(Screen(hero));
        pointer.Press();
        pointer.Step(2);
        // One pick for the frame of the press and one for each of the two steps after it.
        Assert.Equal(["start hero", "start hero", "start hero"], calls);
        pointer.Release();
    }

    [Fact]
    public void A_drag_follows_the_bounded_pointer_over_the_ground_and_reports_every_fifth_frame()
    {
        DragFrom(hero, new Vector2(10, 600), steps: 12, release: false);
        Assert.True(drag.isDrag);
        // The pointer goes to (10, 600), but the bounds hold it at (80, 270), and the hero has to
        // stand on the ground under that point.
        Vector3 expected = GroundUnder(new Vector2(80, 270));
        Assert.Equal(expected.X, hero.Transform.Position.X, 3);
        Assert.Equal(0f, hero.Transform.Position.Y, 3);
        Assert.Equal(expected.Z, hero.Transform.Position.Z, 3);
        pointer.Release();
        // Needed beside the next check, which would also pass if no drag report had been made.
        Assert.Contains("draging 0", calls);
        Assert.All(calls.Where(c => c.StartsWith("draging")), c => Assert.Equal("draging 0", c));
        Assert.Equal("end hero none", calls[^1]);
        // Dropped on nothing, it goes back to where it was picked.
        Assert.Equal(new Vector3(0, 0.5f, 0), hero.Transform.Position);
    }

    /// <summary>
    /// An empty EndName accepts the chest, as does its own name. With "box" the drop reports no
    /// target and the hero goes back to where it was picked.
    /// </summary>
    [Theory]
    [InlineData("", "end hero chest", false)]
    [InlineData("chest", "end hero chest", false)]
    [InlineData("box", "end hero none", true)]
    public void A_drop_counts_only_on_a_target_of_the_right_name(string endName, string reported, bool returned)
    {
        drag.EndName = endName;
        DragFrom(hero, Screen(chest));
        Assert.Equal(reported, calls[^1]);
        Assert.Equal(returned, hero.Transform.Position == new Vector3(0, 0.5f, 0));
        Assert.Equal(Vector3.One, hero.Transform.LocalScale);
    }

    [Fact]
    public void An_object_destroyed_during_its_drag_gets_no_further_callback()
    {
        // Replaces the recording callback, so it has to record the start itself before destroying
        // the object.
        drag.onDragStart = o =>
        {
            calls.Add("start " + o.Name);
            EngineObject.Destroy(o);
        };
        DragFrom(hero, Screen(hero) + new Vector2(-100, -100), steps: 4);
        // The pointer moves on and is released after the destruction, yet neither a report nor an
        // end may follow.
        Assert.Equal(["start hero"], calls);
        Assert.Null(drag.dragObj);
        Assert.False(drag.isDrag);
    }

    [Fact]
    public void A_destroyed_drag_component_forgets_its_callbacks()
    {
        EngineObject.Destroy(drag.SceneObject);
        ui.Frame();
        Assert.Null(drag.onDragStart);
        Assert.Null(drag.onClick);
    }

    /// <summary>
    /// The first three numbers are the offset from the camera, which stands at height 10. For (0,
    /// -5, 5) the line has to be doubled to drop 10, so it meets the ground at z = 10.
    /// </summary>
    [Theory]
    [InlineData(0, -10, 10, 0, 10)]
    [InlineData(0, -5, 5, 0, 10)]
    [InlineData(3, -10, 0, 3, 0)]
    [InlineData(0, -10, 0, 0, 0)]
    public void The_ground_point_is_where_the_camera_line_meets_the_ground(float vx, float vy, float vz, float x, float z)
    {
        scene.Transform.Position = new Vector3(0, 10, 0);
        Vector3 g = drag.GetGroundPos(new Vector3(vx, 10 + vy, vz));
        Assert.Equal(new Vector3(x, 0, z), new Vector3(MathF.Round(g.X, 4), g.Y, MathF.Round(g.Z, 4)));
    }

    [Fact]
    public void A_line_that_never_meets_the_ground_leaves_the_point_alone()
    {
        scene.Transform.Position = new Vector3(0, 10, 0);
        // The point is as high as the camera, so the line between them is level and the point
        // comes back as given.
        Assert.Equal(new Vector3(0, 10, 10), drag.GetGroundPos(new Vector3(0, 10, 10)));
    }
}
