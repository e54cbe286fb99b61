/*
 * Plays single UIMovement components inside a hosted UI and checks transform, widget and tween
 * values at times worked out by hand. Movement builds a common starting point, local Y 100 with an
 * offset of -50, so that a slide runs between 50 and 100. A test then calls Play, or lets auto
 * play start the motion, and steps the fixture in frames of Dt. Times in the tests therefore read
 * as frame counts: 0.2 s is four frames.
 */
using System.Numerics;
using Kel;
using Kiln;
using Tweening;
using Widgets;

namespace Host.Tests.Ui.Moves;

/// <summary>One movement on one transform: where it jumps, where it goes, and when.</summary>
public sealed class MovementTests : IDisposable
{
    const double Dt = 0.05;
    readonly UiHostFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Nothing is played here, so a test can still change fields before Play or before the first
    /// frame. Without the widget flag the object has only the movement on it, and the test that
    /// expects null from Alpha and Size depends on that.
    /// </summary>
    UIMovement Movement(MovementType type, float time, float delay = 0, bool widget = false)
    {
        SceneObject o = new("moving");
        o.Transform.SetParent(ui.Root.Transform, false);
        o.Transform.LocalPosition = new Vector3(0, 100, 0);
        if (widget)
        {
            QuadWidget w = o.AddComponent<QuadWidget>();
            w.width = 100;
            w.height = 100;
        }
        UIMovement m = o.AddComponent<UIMovement>();
        m.Type = type;
        m.time = time;
        m.delayTime = delay;
        m.vector = new Vector3(0, -50, 0);
        return m;
    }

    [Theory]
    [InlineData(true, 50f, 100f)]
    [InlineData(false, 100f, 50f)]
    public void A_slide_jumps_by_the_offset_only_when_played_forth(bool forth, float shownAtOnce, float endsAt)
    {
        // Two of the four frames reach the midpoint, which is 75 in both directions. The next
        // three run one frame past the end, where the value has to hold.
        UIMovement m = Movement(MovementType.Position, 0.2f);
        m.Play(forth);
        Assert.Equal(shownAtOnce, m.Transform.LocalPosition.Y);
        ui.Frames(2, Dt);
        Assert.Equal((shownAtOnce + endsAt) / 2, m.Transform.LocalPosition.Y, 3);
        ui.Frames(3, Dt);
        Assert.Equal(endsAt, m.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Slide_and_fade_after_a_delay_run_together_and_end_with_the_delay_plus_the_time()
    {
        UIMovement m = Movement(MovementType.PosAndAlpha, 0.3f, delay: 0.2f, widget: true);
        Widget w = m.GetComponent<Widget>()!;
        Tween t = m.Play(true)!;

        Assert.Equal(0.5f, t.Duration, 4);
        Assert.Same(t, m.mTween);
        // Four frames use up the 0.2 s delay, so Y is still 50 and alpha 0.2. Three more are half
        // of 0.3 s, which puts alpha at (0.2 + 1) / 2 = 0.6. Ten frames in all end the tween.
        ui.Frames(4, Dt);
        Assert.Equal(50f, m.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.2f, w.alpha, 3);
        ui.Frames(3, Dt);
        Assert.Equal(75f, m.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.6f, w.alpha, 3);
        ui.Frames(3, Dt);
        Assert.Equal(100f, m.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, w.alpha, 3);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(0f, 2, 150, 150)]
    [InlineData(0f, 4, 200, 200)]
    [InlineData(0.1f, 2, 100, 100)]
    [InlineData(0.1f, 4, 150, 100)]
    [InlineData(0.1f, 6, 200, 100)]
    [InlineData(0.1f, 8, 200, 100)]
    [InlineData(0.1f, 10, 200, 150)]
    [InlineData(0.1f, 12, 200, 200)]
    public void A_resize_changes_both_sides_together_or_one_after_the_other_with_a_delay(float delay, int frames, int width, int height)
    {
        // With a delay, each side waits its own 0.1 s and then grows for 0.2 s: the width in
        // frames 3 to 6, the height in frames 9 to 12. Without one, the sequence counts no steps
        // and both sides are at 150 after two frames.
        UIMovement m = Movement(MovementType.Size, 0.2f, delay, widget: true);
        m.Width = 200;
        m.Height = 200;
        Tween seq = m.Play(true)!;
        Assert.Equal(delay == 0 ? 0 : 2, ((Sequence)seq).Count);
        ui.Frames(frames, Dt);
        Widget w = m.GetComponent<Widget>()!;
        Assert.Equal((width, height), (w.width, w.height));
    }

    [Theory]
    [InlineData(MovementType.Alpha)]
    [InlineData(MovementType.Size)]
    [InlineData(MovementType.Rotation)]
    public void Movements_that_need_a_widget_or_have_no_motion_make_nothing(MovementType type) =>
        Assert.Null(Movement(type, 0.2f).Play(true));

    [Fact]
    public void A_grow_starts_from_the_start_scale_and_end_preview_puts_it_back()
    {
        UIMovement m = Movement(MovementType.Scale, 0.2f);
        m.Transform.LocalScale = new Vector3(2, 2, 2);
        m.Play(true);
        // The jump is relative to the object's own scale: 2 times the start scale of 0.2 gives
        // 0.4.
        Assert.Equal(new Vector3(0.4f), m.Transform.LocalScale);
        ui.Frames(2, Dt);
        m.EndPreview();
        Assert.Equal(new Vector3(2), m.Transform.LocalScale);
    }

    [Fact]
    public void Destroying_a_movement_stops_its_tween_where_it_is()
    {
        UIMovement m = Movement(MovementType.Position, 0.2f);
        m.Play(true);
        ui.Frames(2, Dt);
        EngineObject.Destroy(m.SceneObject);
        ui.Frame(Dt);
        float at = m.Transform.LocalPosition.Y;
        // Six more frames outlast the 0.2 s movement, so a tween that was still running would end
        // at 100. The range check shows that the stop came midway.
        ui.Frames(6, Dt);
        Assert.Equal(at, m.Transform.LocalPosition.Y);
        Assert.InRange(at, 51f, 99f);
    }

    [Fact]
    public void Auto_play_runs_at_start_and_again_on_re_enable_only_with_the_enable_trigger()
    {
        UIMovement m = Movement(MovementType.Position, 0.1f);
        m.isAutoPlay = true;
        // This one frame both starts the 0.1 s slide and carries it halfway, from 50 to 75.
        ui.Frame(Dt);
        Assert.True(m.isStart);
        Assert.Equal(75f, m.Transform.LocalPosition.Y, 3);
        ui.Frames(3, Dt);
        m.Enabled = false;
        m.Enabled = true;
        Assert.Equal(100f, m.Transform.LocalPosition.Y, 3);
        // With this trigger the slide restarts inside the enabling itself: Y is back at 50 before
        // another frame runs.
        m.trigger = MovementTrigger.Enable;
        m.Enabled = false;
        m.Enabled = true;
        Assert.Equal(50f, m.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_config_gives_everything_but_its_start_scale_and_auto_play()
    {
        UIMovement m = Movement(MovementType.Position, 0.2f);
        m.isAutoPlay = true;
        var c = new MovementConfig { type = MovementType.Scale, time = 0.7f, vector = Vector3.One, ease = Ease.InQuad, StartScale = 0.9f, OriginAlpha = 0.4f };
        m.SetParam(c);
        // StartScale stays at 0.2 although the config says 0.9, OriginAlpha arrives in StartAlpha,
        // and the auto play set above ends up false.
        Assert.Equal((m.Transform, MovementType.Scale, 0.7f, Vector3.One, Ease.InQuad, 0.2f, 0.4f, false),
            (m.tweenObject, m.Type, m.time, m.vector, m.ease, m.StartScale, m.StartAlpha, m.isAutoPlay));
    }
}
