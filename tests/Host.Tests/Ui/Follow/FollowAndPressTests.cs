/*
 * Covers four small UI behaviours: two followers that place an object through a pair of cameras,
 * the long press of PressEvent, and the callback that MaskBg runs at its start. The components do
 * their work during engine frames, so a test sets up targets and callbacks first, steps a frame
 * and then reads the result. SceneCamera supplies the second camera beside the fixture's UI
 * camera.
 */
using System.Numerics;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Ui.Follow;

/// <summary>UI elements kept over scene objects, the long press, and the start hand-over.</summary>
public sealed class FollowAndPressTests : IDisposable
{
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Looks at the origin from 10 units away, so a point at the origin is seen in the middle of
    /// the screen at depth 10.
    /// </summary>
    Camera SceneCamera()
    {
        var o = new SceneObject("Scene Camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        Camera c = o.AddComponent<Camera>();
        c.Depth = -1;
        return c;
    }

    [Fact]
    public void A_follower_sits_where_the_target_is_seen_raised_by_its_offset()
    {
        Camera cam = SceneCamera();
        var target = new SceneObject("Hero");
        // One unit below the origin plus the offset of 1 gives the origin itself, hence the
        // expected local position of zero.
        target.Transform.Position = new Vector3(0, -1, 0);
        var label = new SceneObject("Name");
        label.Transform.SetParent(ui.Root.Transform, false);
        FollowTransformForUI follow = label.AddComponent<FollowTransformForUI>();
        follow.SetTarget(target.Transform, cam);
        follow.Yoffset = 1;
        ui.Frame();
        Assert.Equal(0f, label.Transform.LocalPosition.X, 2);
        Assert.Equal(0f, label.Transform.LocalPosition.Y, 2);

        Vector3 screen = cam.WorldToScreenPoint(new Vector3(2, 1, 0));
        target.Transform.Position = new Vector3(2, 1, 0);
        // This static call gets no follower and so no offset: the result is the target's own
        // point.
        Vector3 local = FollowTransformForUI.GetUiLocalPosi(target.Transform, cam, label.Transform);
        // The root is 1080 UI units high on a 1080-pixel screen: one unit per pixel from the centre.
        Assert.Equal(screen.X - 960, local.X, 1);
        Assert.Equal(screen.Y - 540, local.Y, 1);
        Assert.Equal(0f, local.Z);
    }

    [Fact]
    public void A_model_follower_takes_the_world_point_seen_through_the_other_camera()
    {
        Camera cam = SceneCamera();
        var model = new SceneObject("Model");
        model.Transform.Position = new Vector3(0, 0, 0);
        var o = new SceneObject("Follower");
        UIFollowModel f = o.AddComponent<UIFollowModel>();
        f.camMain = cam.SceneObject;
        f.camUI = ui.Camera.SceneObject;
        f.follow = model;
        ui.Frame();
        // The model is seen at the centre of a 1920 by 1080 screen, 10 units deep. The UI camera
        // then turns that same screen point back into a world position.
        Assert.Equal(new Vector3(960, 540, 10), f.tempPos, new Vector3Near(0.01f));
        Assert.Equal(ui.Camera.ScreenToWorldPoint(f.tempPos), o.Transform.Position);
    }

    [Theory]
    [InlineData(6.0, true)]
    [InlineData(2.0, false)]
    [InlineData(5.0, false)]
    public void A_long_press_runs_its_action_on_release(double seconds, bool runs)
    {
        var o = new SceneObject("Button");
        o.Transform.SetParent(ui.Root.Transform, false);
        o.AddComponent<QuadWidget>().SetDimensions(200, 100);
        o.AddComponent<Widgets.BoxCollider>().size = new Vector3(200, 100, 0);
        PressEvent press = o.AddComponent<PressEvent>();
        int ran = 0;
        press.pressSecAction = () => ran++;
        ui.Frame();
        var pointer = new SyntheticPointer(ui.Engine, ui.Camera) { FrameTime = 0.5 };
        pointer.MoveTo(pointer.ScreenOf(o.Transform.Position));
        pointer.Press();
        // Pressing already takes a frame, so one step fewer is made: 6 s at 0.5 s a frame is the
        // press and 11 steps. A hold of exactly 5 s does not yet run the action.
        pointer.Step((int)(seconds / 0.5) - 1);
        pointer.Release();
        Assert.Equal(runs ? 1 : 0, ran);
        // The reset of the timer to zero is tested just for the hold that runs the action.
        Assert.Equal(runs ? 0f : press.tempTime, press.tempTime);
    }

    [Fact]
    public void The_mask_hands_its_target_over_at_start_unless_told_to_forget()
    {
        var target = new SceneObject("Target");
        var got = new List<string?>();
        MaskBg a = new SceneObject("A").AddComponent<MaskBg>();
        a.SetCallback(o => got.Add(o?.Name), target);
        MaskBg b = new SceneObject("B").AddComponent<MaskBg>();
        b.SetCallback(o => got.Add("b"), target);
        // Called before the first frame, while the callback is still waiting, so "b" never reaches
        // the list.
        b.DestroyDelegate();
        ui.Frame();
        Assert.Equal(["Target"], got);
    }

    sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
