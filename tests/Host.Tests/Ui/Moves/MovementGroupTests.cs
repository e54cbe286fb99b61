/*
 * Checks how a movement group staggers the entry of its children, by stepping frames of fixed
 * length and reading positions, alpha and active flags. Play(true) returns a sequence that begins
 * to run on the next frame. Play(false) on a host with a layout returns null: a plain grid is laid
 * out and played at once, while a line list or wrap grid waits until its onReposition is raised.
 * When the movements end or are stopped, the helper components are removed from the children.
 */
using System.Numerics;
using Kel;
using Kiln;
using Tweening;
using Widgets;

namespace Host.Tests.Ui.Moves;

/// <summary>Staggered entry movements of a group's children, read off their positions frame by frame.</summary>
public sealed class MovementGroupTests : IDisposable
{
    /// <summary>
    /// One frame is a third of the 0.15 s slide and half of the 0.1 s interval, so starts and ends
    /// fall on whole frames.
    /// </summary>
    const double Dt = 0.05;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own host,
    /// released by Dispose.
    /// </summary>
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Child i is placed at x = 10 * i with the given y, so a restored position can be checked on
    /// both axes.
    /// </summary>
    SceneObject Group(string name, params float[] childYs)
    {
        SceneObject g = new(name);
        g.Transform.SetParent(ui.Root.Transform, false);
        for (int i = 0; i < childYs.Length; i++)
        {
            SceneObject c = new($"{name}{i}");
            c.Transform.SetParent(g.Transform, false);
            c.Transform.LocalPosition = new Vector3(10 * i, childYs[i], 0);
        }
        return g;
    }

    /// <summary>
    /// The vector is the offset of the starting point: a child begins 50 below its place and rises
    /// to it. Linear easing keeps Expected a plain proportion. The interval is left at the group's
    /// default, which Expected takes as 0.1 s.
    /// </summary>
    static UIMovementGroup Slide(SceneObject g)
    {
        UIMovementGroup group = g.AddComponent<UIMovementGroup>();
        group.config.vector = new Vector3(0, -50, 0);
        group.config.ease = Ease.Linear;
        group.config.time = 0.15f;
        return group;
    }

    /// <summary>
    /// The clamp holds a child at its start until its turn and at its place afterwards. For y0 =
    /// -100, rank 1 and t = 0.15, the progress is 0.05 / 0.15 = 1/3, giving -150 + 16.7 = -133.3.
    /// </summary>
    static float Expected(float y0, int rank, double t) =>
        y0 - 50 + 50 * Math.Clamp((float)((t - 0.1 * rank) / 0.15), 0f, 1f);

    [Fact]
    public void Children_start_top_first_one_interval_apart_from_the_frame_after_play()
    {
        // Child order differs from the top-down order on purpose.
        SceneObject g = Group("g", -200, 0, -100);
        UIMovementGroup group = Slide(g);
        Transform[] kids = [.. g.Transform.Children];
        // Ranks by child index: child 1 at y 0 goes first, then child 2 at -100, then child 0 at
        // -200.
        int[] rank = [2, 0, 1];

        Sequence? s = group.Play(true);

        Assert.NotNull(s);
        // The sequence is not running yet, but the children already stand at their starting
        // points, so none shows at its final place before the first frame.
        Assert.False(s.IsPlaying);
        for (int i = 0; i < 3; i++) Assert.Equal(new float[] { -250, -50, -150 }[i], kids[i].LocalPosition.Y);
        // The last child ends at 0.2 + 0.15 = 0.35 s, which is frame 7; the two frames after it
        // check that nothing moves on.
        for (int frame = 1; frame <= 9; frame++)
        {
            ui.Frame(Dt);
            for (int i = 0; i < 3; i++)
                Assert.True(Math.Abs(Expected(new float[] { -200, 0, -100 }[i], rank[i], frame * Dt) - kids[i].LocalPosition.Y) < 1e-3,
                    $"child {i} at frame {frame}: {kids[i].LocalPosition.Y}");
        }
        Assert.All(kids, k => Assert.Null(k.SceneObject.GetComponent<UIMovement>()));
    }

    [Fact]
    public void Completion_removes_the_movements_and_runs_the_centre_callback_once()
    {
        SceneObject g = Group("g", 0, -100);
        UIMovementGroup group = Slide(g);
        int centred = 0;
        group.centerCallback = () => centred++;
        group.Play(true);
        Assert.NotNull(g.Transform.GetChild(0).SceneObject.GetComponent<UIMovement>());
        Assert.True(group.IsSequencePlaying is false);
        ui.Frame(Dt);
        Assert.True(group.IsSequencePlaying);
        // Two children need 0.1 + 0.15 = 0.25 s, or 5 frames. The extra frames would show a
        // callback that ran more than once.
        ui.Frames(10, Dt);
        Assert.Equal(1, centred);
        Assert.False(group.IsSequencePlaying);
        Assert.All(g.Transform.Children, k => Assert.Null(k.SceneObject.GetComponent<UIMovement>()));
    }

    [Fact]
    public void Stop_with_an_inactive_child_skipped_restores_the_others_and_leaves_it_alone()
    {
        SceneObject g = Group("g", 0, -100, -200);
        Transform[] kids = [.. g.Transform.Children];
        kids[1].SceneObject.SetActive(false);
        // The inactive child gets a position that is neither its old one nor a slide start, and
        // another one after Play. Finding (8, 8, 0) at the end proves that Stop did not write back
        // a remembered place.
        kids[1].LocalPosition = new Vector3(7, 7, 0);
        UIMovementGroup group = Slide(g);
        group.deActiveSkip = true;
        int centred = 0;
        group.centerCallback = () => centred++;

        group.Play(true);
        ui.Frames(2, Dt);
        kids[1].LocalPosition = new Vector3(8, 8, 0);
        // After 0.1 s the first child is only two thirds of the way, so its exact place below must
        // come from Stop and not from the slide ending.
        group.Stop();

        Assert.Equal(new Vector3(0, 0, 0), kids[0].LocalPosition);
        Assert.Equal(new Vector3(8, 8, 0), kids[1].LocalPosition);
        Assert.Equal(new Vector3(20, -200, 0), kids[2].LocalPosition);
        // Two scales, not three: the skipped child has no entry in the list.
        Assert.Equal([Vector3.One, Vector3.One], group.MoScaleList);
        // Stopping early runs the centre callback too, and leaves an empty sequence rather than
        // null.
        Assert.Equal(1, centred);
        Assert.All(kids, k => Assert.Null(k.SceneObject.GetComponent<UIMovement>()));
        Assert.NotNull(group.Sequence);
        Assert.Equal(0, group.Sequence!.Count);
    }

    [Fact]
    public void A_group_on_a_grid_plays_at_once_from_the_laid_out_places_and_leaves_the_grid_disabled()
    {
        SceneObject g = Group("g", 0, 0, 0);
        Grid grid = g.AddComponent<Grid>();
        grid.arrangement = GridArrangement.Vertical;
        grid.cellHeight = 100;
        int scriptCalls = 0;
        grid.onReposition += () => scriptCalls++;
        UIMovementGroup group = Slide(g);

        // Null does not mean that nothing plays here. The children all began at y 0, so starts of
        // -50, -150 and -250 show that the grid spaced them by 100 before the offset was applied.
        Assert.Null(group.Play(false));

        Assert.False(grid.Enabled);
        Assert.Equal(1, scriptCalls);
        Transform[] kids = [.. g.Transform.Children];
        Assert.Equal([-50f, -150f, -250f], kids.Select(k => k.LocalPosition.Y));
        ui.Frames(10, Dt);
        Assert.Equal([0f, -100f, -200f], kids.Select(k => k.LocalPosition.Y));
        Assert.False(grid.Enabled);
        // The group's own handler went; the script's stays.
        grid.Reposition();
        Assert.Equal(2, scriptCalls);
        // No movement component has come back, so the extra Reposition did not start the entry
        // again.
        Assert.Null(kids[0].SceneObject.GetComponent<UIMovement>());
    }

    [Fact]
    public void A_group_on_a_line_list_waits_for_its_next_layout()
    {
        SceneObject g = Group("g", 0, -100);
        SuperScrollListWrapper list = g.AddComponent<SuperScrollListWrapper>();
        int scriptCalls = 0;
        list.onReposition += () => scriptCalls++;
        UIMovementGroup group = Slide(g);

        Assert.Null(group.Play(false));
        Assert.False(list.Enabled);
        // The child is still at its own place, as the starting offset is not applied until the
        // list reports a layout.
        Assert.Equal(0f, g.Transform.GetChild(0).LocalPosition.Y);

        // Invoking the delegate directly plays the part of a finished layout. The script's handler
        // is called as well, and is still attached for the second call.
        list.onReposition!.Invoke();
        Assert.Equal(-50f, g.Transform.GetChild(0).LocalPosition.Y);
        Assert.Equal(1, scriptCalls);
        list.onReposition!.Invoke();
        Assert.Equal(2, scriptCalls);
        Assert.NotNull(group.Sequence);
    }

    [Fact]
    public void The_alpha_group_reveals_each_childs_effects_when_its_fade_ends()
    {
        SceneObject g = Group("g", 0, -100);
        var effects = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            Transform child = g.Transform.GetChild(i);
            child.SceneObject.AddComponent<QuadWidget>();
            effects[i] = new SceneObject($"fx{i}");
            effects[i].Transform.SetParent(child, false);
            effects[i].AddComponent<EffectController>();
        }
        UIAlphaGroup group = g.AddComponent<UIAlphaGroup>();
        // A fade lasts two frames and the second starts as the first ends, so the effects should
        // appear after 0.1 s and 0.2 s.
        group.config.time = 0.1f;
        group.interval = 0.1f;

        group.Play(true);
        Assert.Equal(MovementType.Alpha, group.config.type);
        // Play hides the effects at once and sets the first widget to its starting alpha of 0.2,
        // before any frame runs.
        Assert.All(effects, e => Assert.False(e.ActiveSelf));
        Widget first = g.Transform.GetChild(0).SceneObject.GetComponent<Widget>()!;
        Assert.Equal(0.2f, first.alpha, 4);

        ui.Frames(2, Dt);
        Assert.Equal(1f, first.alpha, 4);
        Assert.Equal([true, false], effects.Select(e => e.ActiveSelf));
        // The count follows the revealed effects: 1 after the first fade, 2 after the second.
        Assert.Equal(1, group.curEffCount);
        ui.Frames(2, Dt);
        Assert.Equal([true, true], effects.Select(e => e.ActiveSelf));
        Assert.Equal(2, group.curEffCount);
    }

    [Fact]
    public void A_group_on_a_wrap_grid_with_centring_waits_for_the_layout_and_gives_the_centring_back_at_the_end()
    {
        SceneObject g = Group("g", 0, -100);
        UIGridWrapContent wrap = g.AddComponent<UIGridWrapContent>();
        CenterOnChild center = g.AddComponent<CenterOnChild>();
        UIMovementGroup group = Slide(g);

        Assert.Null(group.Play(false));
        Assert.False(wrap.Enabled);
        Assert.False(center.Enabled);

        // The layout gives the wrap grid back at once, but centring stays off while the children
        // slide. The null delegate shows that the group removed its own handler, the only one
        // there was.
        wrap.onReposition!.Invoke();
        Assert.True(wrap.Enabled);
        Assert.False(center.Enabled);
        Assert.Null(wrap.onReposition);
        // Ten frames are 0.5 s, well past the 0.25 s that two children need, so centring must be
        // on again.
        ui.Frames(10, Dt);
        Assert.True(center.Enabled);
    }

    [Fact]
    public void An_alpha_group_child_without_a_widget_reveals_its_own_effects_when_its_fade_would_have_ended()
    {
        SceneObject g = Group("g", 0, -100);
        // Only child 0 gets a widget. Child 1 has nothing to fade, yet its effect must still wait
        // for its turn and the fade time, 0.1 + 0.1 = 0.2 s.
        g.Transform.GetChild(0).SceneObject.AddComponent<QuadWidget>();
        var effects = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            effects[i] = new SceneObject($"fx{i}");
            effects[i].Transform.SetParent(g.Transform.GetChild(i), false);
            effects[i].AddComponent<EffectController>();
        }
        UIAlphaGroup group = g.AddComponent<UIAlphaGroup>();
        group.config.time = 0.1f;
        group.Play(true);
        ui.Frames(2, Dt);
        Assert.Equal([true, false], effects.Select(e => e.ActiveSelf));
        ui.Frames(2, Dt);
        Assert.Equal([true, true], effects.Select(e => e.ActiveSelf));
        Assert.Equal(2, group.curEffCount);
    }
}
