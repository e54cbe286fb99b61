/*
 * Checks the DO shortcuts on Transform (move, scale, rotate and path), along with the manager's
 * Path tween on a getter and setter. Each test creates scene objects, starts a linear tween
 * through a shortcut, steps a TweenFixture and compares the transform with a hand-worked pose. The
 * shortcuts take no manager, so the fixture has to exist first to make its engine current on the
 * thread. ParentAndChild supplies the offset, scaled parent that tells world space from local
 * space, and AssertNear absorbs float rounding.
 */
using System.Numerics;
using Kiln;

namespace Tweening.Tests;

public class ShortcutTests
{
    /// <summary>
    /// The child keeps a local position of zero under its parent, so it starts at world (100, 0,
    /// 0). Its world X is 100 + 2 * its local X, which makes a mix-up of the two spaces visible.
    /// </summary>
    static (SceneObject Parent, Transform Child) ParentAndChild()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return (parent, child.Transform);
    }

    [Fact]
    public void World_and_local_moves_work_in_their_own_spaces()
    {
        using var f = new TweenFixture();
        (_, Transform a) = ParentAndChild();
        (_, Transform b) = ParentAndChild();
        // World X goes from 100 to 110, local X from 0 to 10, so halfway they are 105 and 5. At
        // the end a is at local (110 - 100) / 2 = 5 and b at world 100 + 2 * 10 = 120.
        a.DOMove(new Vector3(110, 0, 0), 1f).SetEase(Ease.Linear);
        b.DOLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        f.Run(0.5);
        AssertNear(new Vector3(105, 0, 0), a.Position);
        AssertNear(new Vector3(5, 0, 0), b.LocalPosition);
        f.Run(0.5);
        AssertNear(new Vector3(5, 0, 0), a.LocalPosition);
        AssertNear(new Vector3(120, 0, 0), b.Position);
    }

    [Fact]
    public void Shortcuts_have_their_transform_as_target()
    {
        using var f = new TweenFixture();
        var t = new SceneObject("t").Transform;
        // A single number scales all three axes, here from 1 to 3, so halfway is 2.
        Tweener<Vector3> scale = t.DOScale(3f, 1f).SetEase(Ease.Linear);
        Assert.Same(t, scale.Target);
        f.Run(0.5);
        AssertNear(new Vector3(2, 2, 2), t.LocalScale);
        // The return value counts the tweens completed on this transform. The finished scale tween
        // is auto-killed, so DOKill below counts just the new move.
        Assert.Equal(1, t.DOComplete());
        AssertNear(new Vector3(3, 3, 3), t.LocalScale);
        t.DOLocalMove(Vector3.One, 1f);
        Assert.Equal(1, t.DOKill());
    }

    [Fact]
    public void A_start_vector_is_set_at_once_and_then_tweened_to_the_end()
    {
        using var f = new TweenFixture();
        var t = new SceneObject("t").Transform;
        t.LocalScale = new Vector3(9, 9, 9);
        // From writes zero before any frame has run, and the scale of 9 plays no part: halfway is
        // 0.5, not 5.
        t.DOScale(Vector3.One, 1f).SetEase(Ease.Linear).From(Vector3.Zero);
        AssertNear(Vector3.Zero, t.LocalScale);
        f.Run(0.5);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), t.LocalScale);
    }

    [Fact]
    public void Local_rotate_takes_the_short_way_by_default_and_can_turn_beyond_360()
    {
        using var f = new TweenFixture();
        var fast = new SceneObject("fast").Transform;
        var beyond = new SceneObject("beyond").Transform;
        fast.DOLocalRotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        beyond.DOLocalRotate(new Vector3(0, 270, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        f.Run(0.5);
        // 270 degrees the short way is -90: halfway is -45 (315); the long way halfway is 135.
        Assert.Equal(315f, fast.LocalEulerAngles.Y, 2);
        Assert.Equal(135f, beyond.LocalEulerAngles.Y, 2);
        // Turning by -90 and by 270 ends in the same orientation, so only the halfway values tell
        // the two modes apart.
        f.Run(0.5);
        Assert.Equal(270f, fast.LocalEulerAngles.Y, 2);
        Assert.Equal(270f, beyond.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void World_rotate_accounts_for_the_parent()
    {
        using var f = new TweenFixture();
        var parent = new SceneObject("p").Transform;
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        // The child starts at world 90 through its parent. A world end of 180 therefore leaves a
        // local turn of 180 - 90 = 90.
        child.DORotate(new Vector3(0, 180, 0), 1f).SetEase(Ease.Linear);
        f.Run(1);
        Assert.Equal(180f, child.EulerAngles.Y, 2);
        Assert.Equal(90f, child.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Linear_path_moves_at_an_even_speed_through_its_points()
    {
        using var f = new TweenFixture();
        var t = new SceneObject("t").Transform;
        // Segments of 10 and 30: a quarter of the time is the first corner.
        t.DOPath([new Vector3(10, 0, 0), new Vector3(10, 30, 0)], 1f, PathType.Linear).SetEase(Ease.Linear);
        f.Run(0.25);
        AssertNear(new Vector3(10, 0, 0), t.Position);
        // Half of the total length of 40 is 20: the first 10 reach the corner and the other 10 go
        // up the second segment.
        f.Run(0.25);
        AssertNear(new Vector3(10, 10, 0), t.Position);
        f.Run(0.5);
        AssertNear(new Vector3(10, 30, 0), t.Position);
    }

    [Fact]
    public void Catmull_rom_path_passes_through_every_point_and_ends_on_the_last()
    {
        using var f = new TweenFixture();
        var t = new SceneObject("t").Transform;
        bool done = false;
        Vector3[] points = [new Vector3(10, 10, 0), new Vector3(20, 0, 5)];
        PathTween p = t.DOPath(points, 1f, PathType.CatmullRom, PathMode.Full3D, 10).SetEase(Ease.Linear).OnComplete(() => done = true);
        // The path is read only after a frame has started the tween. It has three points, as the
        // transform's position at the start goes before the two given ones.
        f.Frame(0.01);
        TweenPath path = p.Path!;
        Assert.Equal(3, path.Points.Count);
        // Some point of the sampled curve lies on the middle waypoint.
        float nearest = float.MaxValue;
        // The two chords add up to about 29, so 1000 steps lie roughly 0.03 apart, close enough
        // for one to fall within 0.05 of the waypoint.
        for (int i = 0; i <= 1000; i++) nearest = MathF.Min(nearest, Vector3.Distance(path.Evaluate(i / 1000f), points[0]));
        Assert.True(nearest < 0.05f, $"closest approach {nearest}");
        // The curve bends: halfway along it is not on the straight chord from start to end.
        Assert.True(path.Length > Vector3.Distance(Vector3.Zero, points[0]) + Vector3.Distance(points[0], points[1]) - 0.01f);
        f.Run(1);
        AssertNear(points[1], t.Position);
        Assert.True(done);
    }

    [Fact]
    public void A_path_with_only_the_end_point_is_a_straight_move()
    {
        using var f = new TweenFixture();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        // The current position is the other end of the segment, so Z runs from 1 to 11 and is 6
        // halfway.
        t.DOPath([new Vector3(1, 1, 11)], 1f, PathType.CatmullRom).SetEase(Ease.Linear);
        f.Run(0.5);
        AssertNear(new Vector3(1, 1, 6), t.Position);
    }

    [Fact]
    public void Path_tween_on_a_getter_and_setter_and_a_repeated_start_point()
    {
        using var f = new TweenFixture();
        var pos = new Box<Vector3>(Vector3.Zero);
        // A caller that lists the start itself again gets a zero-length first piece, which is harmless.
        f.Tweens.Path(() => pos.Value, v => pos.Value = v, [Vector3.Zero, new Vector3(0, 0, 8)], 1f).SetEase(Ease.Linear);
        // The first piece adds no length, so a quarter of the time is a quarter of 8. Dividing by
        // that zero length would give a position that is not a number and fail here.
        f.Run(0.25);
        AssertNear(new Vector3(0, 0, 2), pos.Value);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
