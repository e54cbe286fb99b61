/*
 * Checks the plain value tweens made by the manager's To: start and end values, delays, loops,
 * time scales, update types and callbacks. Each test lets a tween read and write a Box through a
 * getter and setter, then advances the fixture's engine by exact amounts of time and compares the
 * box with the expected value. Most use a linear ease, so that the value is start + (end - start)
 * * time / duration. Seconds given to Run and Frame are unscaled engine time, which matters
 * wherever TimeScale changes.
 */
using System.Numerics;
using Kiln;

namespace Tweening.Tests;

public class TweenerTests
{
    /// <summary>
    /// The 2.0 s case runs a full second past the end: the value must stay at 10 and not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.25, 2.5f)]
    [InlineData(0.5, 5f)]
    [InlineData(1.0, 10f)]
    [InlineData(2.0, 10f)]
    public void Float_tween_reaches_its_value_at_fixed_times(double seconds, float expected)
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        f.Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear);
        f.Run(seconds);
        Assert.Equal(expected, box.Value, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_tween_without_length_lands_on_its_end_in_the_first_frame(float duration)
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        int completes = 0;
        // No ease is set because the end value must be exact under whichever is the default. The
        // second frame proves that completion is not reported again.
        Tweener<float> t = f.Tweens.To(() => box.Value, v => box.Value = v, 10f, duration).OnComplete(() => completes++);
        f.Frame(0.01);
        f.Frame(0.01);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Start_value_is_read_when_the_tween_starts_after_its_delay()
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        f.Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        f.Run(0.25);
        box.Value = 6; // changed during the delay: the tween must start from here
        // At 0.5 s the delay has just ended, so the tween starts from 6 without having moved yet.
        f.Run(0.25);
        Assert.Equal(6f, box.Value, 4);
        // Half of the way from 6 to 10 is 8; a start value captured at creation would give 5.
        f.Run(0.5);
        Assert.Equal(8f, box.Value, 4);
    }

    [Fact]
    public void From_a_value_shows_it_at_once_even_before_a_delay()
    {
        using var f = new TweenFixture();
        var box = new Box<float>(3);
        // From calls the setter straight away, so 0 shows through the whole 1 s delay. At 1.5 s
        // the tween is half done, at 5; starting from the 3 it found would give 6.5.
        f.Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(1f).From(0f);
        Assert.Equal(0f, box.Value);
        f.Run(1.5);
        Assert.Equal(5f, box.Value, 4);
    }

    [Fact]
    public void From_without_value_plays_from_the_end_value_back_to_the_current_one()
    {
        using var f = new TweenFixture();
        var box = new Box<float>(2);
        // The two ends trade places: the box jumps to 10 and the 2 read from it becomes EndValue,
        // which puts halfway at 6.
        Tweener<float> t = f.Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).From();
        Assert.Equal(10f, box.Value);
        f.Run(0.5);
        Assert.Equal(6f, box.Value, 4);
        Assert.Equal(2f, t.EndValue);
    }

    [Fact]
    public void A_start_value_set_without_showing_it_takes_effect_when_the_tween_runs()
    {
        using var f = new TweenFixture();
        var box = new Box<float>(100);
        // Unlike From, this does not call the setter, so the box keeps 100 until a frame runs.
        // Halfway is 5, where a start of 100 would give 55.
        f.Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).ChangeStartValue(0f);
        Assert.Equal(100f, box.Value);
        f.Run(0.5);
        Assert.Equal(5f, box.Value, 4);
    }

    [Fact]
    public void Relative_end_value_is_added_to_the_start()
    {
        using var f = new TweenFixture();
        var box = new Box<Vector3>(new Vector3(1, 2, 3));
        // The end becomes (1, 2, 3) + (10, 0, 0); without SetRelative, Y and Z would go to 0.
        f.Tweens.To(() => box.Value, v => box.Value = v, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetRelative();
        f.Run(1);
        Assert.Equal(new Vector3(11, 2, 3), box.Value);
    }

    [Fact]
    public void Vectors_of_two_three_and_four_components_tween_per_component()
    {
        using var f = new TweenFixture();
        var v2 = new Box<Vector2>(Vector2.Zero);
        var v3 = new Box<Vector3>(Vector3.Zero);
        var v4 = new Box<Vector4>(Vector4.Zero);
        f.Tweens.To(() => v2.Value, v => v2.Value = v, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        f.Tweens.To(() => v3.Value, v => v3.Value = v, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        f.Tweens.To(() => v4.Value, v => v4.Value = v, new Vector4(2, 4, 6, 8), 1f).SetEase(Ease.Linear);
        f.Run(0.5);
        AssertNear(new Vector2(1, 2), v2.Value);
        AssertNear(new Vector3(1, 2, 3), v3.Value);
        AssertNear(new Vector4(1, 2, 3, 4), v4.Value);
    }

    [Fact]
    public void Quaternion_tween_turns_the_shortest_way()
    {
        using var f = new TweenFixture();
        var q = new Box<Quaternion>(Quaternion.Identity);
        Quaternion end = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.Tweens.To(() => q.Value, v => q.Value = v, end, 1f).SetEase(Ease.Linear);
        f.Run(0.5);
        Quaternion half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; a magnitude near 1 means the two orientations match.
        Assert.True(MathF.Abs(Quaternion.Dot(half, q.Value)) > 0.9999f, $"{q.Value}");
    }

    [Fact]
    public void Colours_tween_channel_by_channel_with_alpha()
    {
        using var f = new TweenFixture();
        var c = new Box<Kiln.Color>(new Kiln.Color(0, 0, 0, 1));
        // Alpha runs from 1 to 0 while the colour channels rise, so a tween that skipped it would
        // still show 1 halfway, not 0.5.
        f.Tweens.To(() => c.Value, v => c.Value = v, new Kiln.Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        f.Run(0.5);
        Assert.Equal(new Kiln.Color(0.5f, 0.25f, 0, 0.5f), c.Value);
    }

    /// <summary>
    /// Restart begins each loop at 0, so 2.25 s gives 2.5. Yoyo turns back in the second loop, so
    /// 1.25 s gives 7.5, and its third loop goes out again and ends at 10. Incremental starts each
    /// loop where the last one ended, so 2.5 s gives 20 + 5 = 25 and the end is 30.
    /// </summary>
    [Theory]
    // Linear 1 s loops from 0 to 10, sampled mid-loop and at loop ends.
    [InlineData(LoopType.Restart, 1.5, 5f)]
    [InlineData(LoopType.Restart, 2.25, 2.5f)]
    [InlineData(LoopType.Restart, 3.5, 10f)]
    [InlineData(LoopType.Yoyo, 1.25, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.25, 2.5f)]
    [InlineData(LoopType.Yoyo, 3.5, 10f)]
    [InlineData(LoopType.Incremental, 1.5, 15f)]
    [InlineData(LoopType.Incremental, 2.5, 25f)]
    [InlineData(LoopType.Incremental, 3.5, 30f)]
    public void Three_loops_of_each_type(LoopType type, double seconds, float expected)
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        int steps = 0, completes = 0;
        f.Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        f.Run(seconds);
        Assert.Equal(expected, box.Value, 3);
        // Loops last 1 s, so the whole seconds are the loops finished. The cap holds the count at
        // 3 for the 3.5 s cases.
        int finished = Math.Min(3, (int)seconds);
        Assert.Equal(finished, steps);
        Assert.Equal(seconds >= 3 ? 1 : 0, completes);
    }

    [Fact]
    public void Yoyo_plays_the_ease_mirrored_on_the_way_back()
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        // InQuad is asymmetric, which makes mirroring visible: 0.75 squared is 0.5625, whereas
        // easing the way back afresh would give 1 - 0.0625 = 0.9375.
        f.Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        f.Run(1.25);
        // On the way back at 0.25 s the value is where the way out was at 0.75 s.
        Assert.Equal(0.5625f, box.Value, 4);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        int steps = 0;
        bool completed = false;
        Tweener<float> t = f.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetLoops(-1)
            .OnStepComplete(() => steps++).OnComplete(() => completed = true);
        // 10.1 / 0.5 = 20.2 loops. The extra 0.1 s keeps the sample off a loop boundary, where
        // rounding in the steps could change the count.
        f.Run(10.1);
        Assert.Equal(20, steps);
        Assert.True(t.IsPlaying);
        Assert.False(completed);
        Assert.Equal(float.PositiveInfinity, t.FullDuration);
    }

    [Fact]
    public void Time_scale_0_stops_scaled_tweens_but_not_independent_ones()
    {
        using var f = new TweenFixture();
        var scaled = new Box<float>(0);
        var independent = new Box<float>(0);
        f.Tweens.To(() => scaled.Value, v => scaled.Value = v, 1f, 1f).SetEase(Ease.Linear);
        f.Tweens.To(() => independent.Value, v => independent.Value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        f.Engine.Time.TimeScale = 0;
        f.Run(0.5);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, independent.Value, 4);
        f.Engine.Time.TimeScale = 2;
        // A quarter second at scale 2 moves the scaled tween by 0.5 from the 0 where it stood
        // still, and the independent one by just 0.25 more.
        f.Run(0.25);
        Assert.Equal(0.5f, scaled.Value, 4);
        Assert.Equal(0.75f, independent.Value, 4);
    }

    [Fact]
    public void Delay_of_an_independent_tween_runs_on_unscaled_time_too()
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        f.Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetUpdate(true);
        f.Engine.Time.TimeScale = 0;
        // 0.5 s of delay and 0.5 s of play both pass although the scale is 0. If the delay
        // followed scaled time, the tween would never start.
        f.Run(1.0);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void A_tween_own_time_scale_speeds_it()
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        // The factor applies to this tween alone: 0.25 s at 2 counts as 0.5 s, with the engine's
        // scale left at 1.
        f.Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear).SetTimeScale(2);
        f.Run(0.25);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void Late_tweens_run_after_the_late_updates_and_manual_ones_only_when_driven()
    {
        using var f = new TweenFixture();
        var late = new Box<float>(0);
        var manual = new Box<float>(0);
        f.Tweens.To(() => late.Value, v => late.Value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        f.Tweens.To(() => manual.Value, v => manual.Value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Manual);
        // Engine frames drive the late tween just like a normal one, but leave the manual one at
        // its start.
        f.Run(0.5);
        Assert.Equal(0.5f, late.Value, 4);
        Assert.Equal(0f, manual.Value);
        // The manual tween advances by exactly the time passed in, 0.25 of its 1 s.
        f.Tweens.ManualUpdate(0.25f, 0.25f);
        Assert.Equal(0.25f, manual.Value, 4);
    }

    [Fact]
    public void Callbacks_run_in_order_start_update_step_complete_kill()
    {
        using var f = new TweenFixture();
        var box = new Box<float>(0);
        var journal = new List<string>();
        // Two frames of 0.05 s fill the 0.1 s length. The second one runs update, step, complete
        // and kill in that order, and the third adds nothing because the tween is gone.
        f.Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.1f)
            .OnStart(() => journal.Add("start")).OnUpdate(() => journal.Add("update"))
            .OnStepComplete(() => journal.Add("step")).OnComplete(() => journal.Add("complete")).OnKill(() => journal.Add("kill"));
        f.Frame(0.05);
        f.Frame(0.05);
        f.Frame(0.05);
        Assert.Equal(["start", "update", "update", "step", "complete", "kill"], journal);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_its_tween_dropped_while_others_run_on()
    {
        using var f = new TweenFixture();
        using var log = new LogCapture();
        var box = new Box<float>(0);
            // This tween throws on its first write. The exception must not leave the engine's
            // step, or Run would fail and the tween created after it would never reach 0.5.
            Tweener<float> bad = f.Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
            f.Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear);
            f.Run(0.5);
            Assert.False(bad.IsActive);
            Assert.Equal(0.5f, box.Value, 4);
            // One entry over ten frames means the setter was not called again after its first
            // failure.
            Assert.Single(log.Of(LogType.Exception), e => e.Contains("boom"));
    }

    /// <summary>
    /// The three overloads compare by distance, so one tolerance covers the rounding of all
    /// components together.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");
    static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");
    static void AssertNear(Vector4 expected, Vector4 actual) => Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");
}
