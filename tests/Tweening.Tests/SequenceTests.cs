/*
 * Checks how a Sequence places tweens, intervals, callbacks and other sequences on one timeline,
 * and how looping, completing and killing it reach what it holds. Each test builds its own
 * TweenFixture, composes a sequence from linear float tweens that write into Box values, then
 * advances the engine with Frame or Run and compares the boxes with values worked out by hand.
 * Composition has to come before the first frame, because a started sequence takes no more
 * children. Journals and counters record which callbacks ran and in what order.
 */
namespace Tweening.Tests;

public class SequenceTests
{
    /// <summary>
    /// With a linear ease every expected value is a plain fraction of elapsed time. The tween
    /// belongs to the manager from the start and plays by itself unless it is added to a sequence
    /// before a frame runs.
    /// </summary>
    static Tweener<float> Linear(TweenManager m, Box<float> box, float end, float duration) =>
        m.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Appends_play_one_after_another_and_the_sequence_lasts_their_sum()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Sequence s = f.Tweens.Sequence().Append(Linear(f.Tweens, a, 1, 0.5f)).Append(Linear(f.Tweens, b, 1, 0.5f));
        Assert.Equal(1f, s.Duration);
        // Halfway through the first tween; the second starts only at 0.5 s, so its box is
        // untouched.
        f.Run(0.25);
        Assert.Equal((0.5f, 0f), (a.Value, b.Value));
        // At 0.75 s the first has held its end for 0.25 s and the second is 0.25 / 0.5 through.
        f.Run(0.5);
        Assert.Equal(1f, a.Value, 4);
        Assert.Equal(0.5f, b.Value, 4);
    }

    [Fact]
    public void A_negative_interval_overlaps_the_next_append_and_the_sequence_lasts_until_its_latest_end()
    {
        // Wait 0.2 s, move over 0.3 s, then step back 0.3 s so the fade runs beside the move.
        using var f = new TweenFixture();
        var move = new Box<float>(0);
        var fade = new Box<float>(0);
        bool done = false;
        Sequence s = f.Tweens.Sequence()
            .AppendInterval(0.2f)
            .Append(Linear(f.Tweens, move, 1, 0.3f))
            .AppendInterval(-0.3f)
            .Append(Linear(f.Tweens, fade, 1, 0.3f))
            .OnComplete(() => done = true);
        // The append position goes 0.2, 0.5, back to 0.2, then 0.5 again, so both tweens cover the
        // same 0.2 to 0.5 s.
        Assert.Equal(0.5f, s.Duration, 5);
        // 0.35 - 0.2 = 0.15 s into both 0.3 s tweens, which is half.
        f.Run(0.35);
        Assert.Equal(0.5f, move.Value, 3);
        Assert.Equal(0.5f, fade.Value, 3);
        // 0.45 s is still one 0.05 s frame short of the end, so completion must wait for the next
        // Run.
        f.Run(0.1);
        Assert.False(done);
        f.Run(0.05);
        Assert.True(done);
    }

    [Fact]
    public void A_negative_interval_never_shortens_the_sequence_below_what_it_holds()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Sequence s = f.Tweens.Sequence()
            .Append(Linear(f.Tweens, a, 1, 1f))
            .AppendInterval(-0.8f)
            .Append(Linear(f.Tweens, b, 1, 0.2f));
        // The append position moves 1, 0.2, 0.4, while the duration stays at the latest end, the 1
        // s of the first tween. Position and duration are therefore separate values, and the next
        // Append would start at 0.4.
        Assert.Equal(1f, s.Duration, 5);
        Assert.Equal(0.4f, s.AppendPosition, 5);
        // Stepping back past the start stops at 0.
        Sequence t = f.Tweens.Sequence().AppendInterval(-5f).Append(Linear(f.Tweens, b, 1, 0.2f));
        // If the position had gone to -5, the 0.2 s tween would end before 0; the duration of 0.2
        // shows that it starts at 0.
        Assert.Equal(0.2f, t.Duration, 5);
    }

    /// <summary>
    /// Rows start at 0, 0.1 and 0.2 s. The sampled times lie midway between starts, so rounding in
    /// the frame steps cannot change the count.
    /// </summary>
    [Theory]
    [InlineData(0.05, 1)]
    [InlineData(0.15, 2)]
    [InlineData(0.25, 3)]
    public void Inserts_start_at_their_own_times(double seconds, int started)
    {
        // Three rows start 0.1 s apart, as a staggered list entry does.
        using var f = new TweenFixture();
        // Pausing during composition lets the test step a frame first and prove that a paused
        // sequence starts none of its children; time counts from Play.
        Sequence s = f.Tweens.Sequence().Pause();
        var boxes = new Box<float>[3];
        int count = 0;
        for (int k = 0; k < 3; k++)
        {
            boxes[k] = new Box<float>(0);
            s.Insert(0.1f * k, Linear(f.Tweens, boxes[k], 1, 0.3f).OnStart(() => count++));
        }
        // The last row starts at 0.2 s and runs 0.3 s.
        Assert.Equal(0.5f, s.Duration, 5);
        f.Frame(0.05); // paused: nothing moves
        Assert.Equal(0, count);
        s.Play();
        f.Run(seconds);
        Assert.Equal(started, count);
    }

    /// <summary>
    /// Join gives b the start time of a, not its end. Prepend then puts c at 0 and moves both by
    /// its 0.2 s, so a spans 0.2 to 0.6 and b 0.2 to 0.4.
    /// </summary>
    [Fact]
    public void Join_plays_beside_the_last_added_and_prepend_shifts_everything()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        var c = new Box<float>(0);
        Sequence s = f.Tweens.Sequence()
            .Append(Linear(f.Tweens, a, 1, 0.4f))
            .Join(Linear(f.Tweens, b, 1, 0.2f))
            .Prepend(Linear(f.Tweens, c, 1, 0.2f));
        Assert.Equal(0.6f, s.Duration, 5);
        // At 0.3 s, c is over, and a and b are each 0.1 s in: 0.1 / 0.4 = 0.25 and 0.1 / 0.2 =
        // 0.5.
        f.Run(0.3);
        Assert.Equal(1f, c.Value, 4);
        Assert.Equal(0.25f, a.Value, 3);
        Assert.Equal(0.5f, b.Value, 3);
    }

    /// <summary>
    /// The callback at 0.1 s is added after the tween but must run before the tween's completion,
    /// so time decides, not the order of adding. At 0.2 s the tween's completion and the appended
    /// callback fall together, and the tween comes first. InsertCallback leaves the append position
    /// alone, or "at 0.2" would land elsewhere.
    /// </summary>
    [Fact]
    public void Callbacks_run_when_the_timeline_passes_them_in_time_order()
    {
        using var f = new TweenFixture();
        var journal = new List<string>();
        var box = new Box<float>(0);
        f.Tweens.Sequence()
            .AppendCallback(() => journal.Add("at 0"))
            .Append(Linear(f.Tweens, box, 1, 0.2f).OnComplete(() => journal.Add("tween done")))
            .InsertCallback(0.1f, () => journal.Add("at 0.1"))
            .AppendCallback(() => journal.Add("at 0.2"))
            .AppendInterval(0.1f)
            .OnComplete(() => journal.Add("sequence done"));
        // A callback at time 0 runs in the first frame that moves the timeline, however short.
        f.Frame(0.02);
        Assert.Equal(["at 0"], journal);
        f.Frame(0.5); // one long frame passes everything, still in order
        Assert.Equal(["at 0", "at 0.1", "tween done", "at 0.2", "sequence done"], journal);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Sequence inner = f.Tweens.Sequence().AppendInterval(0.1f).Append(Linear(f.Tweens, b, 1, 0.2f));
        Sequence outer = f.Tweens.Sequence().Append(Linear(f.Tweens, a, 1, 0.2f)).Append(inner);
        // 0.2 s for a, then the inner sequence with its 0.1 s wait and 0.2 s tween.
        Assert.Equal(0.5f, outer.Duration, 5);
        Assert.True(inner.IsNested);
        // The inner sequence begins at 0.2 s, so at 0.4 s its own time is 0.2: the wait is over
        // and b is 0.1 / 0.2 through.
        f.Run(0.4);
        Assert.Equal(1f, a.Value, 4);
        Assert.Equal(0.5f, b.Value, 3);
        f.Run(0.1);
        Assert.Equal(1f, b.Value, 4);
        // Reaching the end kills the outer sequence, since auto-kill was not turned off.
        Assert.False(outer.IsActive);
    }

    [Fact]
    public void A_delay_on_a_nested_tween_counts_in_its_place()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Sequence s = f.Tweens.Sequence().Append(Linear(f.Tweens, a, 1, 0.2f).SetDelay(0.3f)).Append(Linear(f.Tweens, b, 1, 0.1f));
        // The delay takes up room on the timeline: 0.3 + 0.2 for the first tween, then 0.1 for the
        // second.
        Assert.Equal(0.6f, s.Duration, 5);
        // Still inside the delay at 0.2 s; at 0.4 s the tween is 0.1 / 0.2 through.
        f.Run(0.2);
        Assert.Equal(0f, a.Value);
        f.Run(0.2);
        Assert.Equal(0.5f, a.Value, 3);
    }

    [Fact]
    public void Completing_a_sequence_completes_everything_in_it()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        int completions = 0;
        Sequence s = f.Tweens.Sequence()
            .Append(Linear(f.Tweens, a, 1, 1f).OnComplete(() => completions++))
            .Append(Linear(f.Tweens, b, 2, 1f).OnComplete(() => completions++))
            .OnComplete(() => completions++);
        f.Run(0.5);
        // At 0.5 s the first tween is halfway and the second has not begun. Complete must still
        // carry both to their ends and run their completions, which with the sequence's own makes
        // three.
        s.Complete();
        Assert.Equal((1f, 2f), (a.Value, b.Value));
        Assert.Equal(3, completions);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_leaves_its_values_and_runs_no_completion()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        bool completed = false, innerKilled = false;
        Tweener<float> inner = Linear(f.Tweens, a, 1, 1f).OnComplete(() => completed = true).OnKill(() => innerKilled = true);
        Sequence s = f.Tweens.Sequence().Append(inner);
        f.Run(0.5);
        // Kill reaches the nested tween and runs its OnKill, but unlike Complete it leaves the
        // value where it was, at 0.5.
        s.Kill();
        // One more second would finish the tween if anything still drove it.
        f.Run(1);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.False(completed);
        Assert.True(innerKilled);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_nested_tween_killed_from_the_sequence_completion_is_gone_cleanly()
    {
        // The group's completion destroys the movement components, and each kills its own tween.
        using var f = new TweenFixture();
        var boxes = new[] { new Box<float>(0), new Box<float>(0) };
        var tweens = new List<Tween>();
        Sequence s = f.Tweens.Sequence();
        for (int k = 0; k < 2; k++)
        {
            Tweener<float> t = Linear(f.Tweens, boxes[k], 1, 0.2f);
            tweens.Add(t);
            s.Insert(0.1f * k, t);
        }
        int killed = 0;
        // Callbacks can still be attached to a tween after it was inserted, as long as the
        // sequence has not started.
        foreach (Tween t in tweens) t.OnKill(() => killed++);
        // The children are killed while their sequence is in the middle of finishing, and the
        // sequence is then auto-killed itself. Each OnKill must still run once, so the count is 2
        // and not 4, and nothing may stay in the manager.
        s.OnComplete(() => { foreach (Tween t in tweens) t.Kill(); });
        f.Run(0.5);
        Assert.Equal(2, killed);
        Assert.All(tweens, t => Assert.False(t.IsActive));
        Assert.False(s.IsActive);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void A_nested_tween_killed_midway_stops_while_the_sequence_plays_on()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Tweener<float> first = Linear(f.Tweens, a, 1, 1f);
        Sequence s = f.Tweens.Sequence().Append(first).Join(Linear(f.Tweens, b, 1, 1f));
        f.Run(0.5);
        // From here a stays at 0.5 while b goes on to 0.75; a dead child neither stops nor
        // shortens the sequence.
        first.Kill();
        f.Run(0.25);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(0.75f, b.Value, 3);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Yoyo_sequence_runs_its_timeline_back_on_every_second_loop()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        var journal = new List<string>();
        f.Tweens.Sequence()
            .Append(Linear(f.Tweens, a, 1, 0.5f))
            .Append(Linear(f.Tweens, b, 1, 0.5f))
            .InsertCallback(0.5f, () => journal.Add("middle"))
            .SetLoops(2, LoopType.Yoyo);
        // One pass lasts 1 s, so 1.25 s is 0.25 s into the way back, at timeline position 0.75: a
        // is still at its end and b is (0.75 - 0.5) / 0.5 = 0.5.
        f.Run(1.25);
        Assert.Equal(1f, a.Value, 4);
        Assert.Equal(0.5f, b.Value, 3);
        // 1.75 s is timeline position 0.25, where a is half undone and b is back at its start. The
        // callback at 0.5 was passed once each way, at 0.5 s and 1.5 s.
        f.Run(0.5);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(0f, b.Value, 4);
        Assert.Equal(["middle", "middle"], journal);
    }

    [Fact]
    public void Restart_loops_of_a_sequence_start_every_loop_afresh()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        int callbacks = 0;
        f.Tweens.Sequence()
            .AppendCallback(() => callbacks++)
            .Append(Linear(f.Tweens, a, 1, 0.5f))
            .SetLoops(3);
        // 0.25 s into the second 0.5 s loop: a has gone back to 0 and risen to 0.5 again, and the
        // callback at time 0 has run once per loop begun.
        f.Run(0.75);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(2, callbacks);
        // 1.75 s is past the 1.5 s of three loops, so a rests at 1 and no fourth callback runs.
        f.Run(1);
        Assert.Equal(1f, a.Value, 4);
        Assert.Equal(3, callbacks);
    }

    [Fact]
    public void A_sequence_refuses_changes_once_started_and_tweens_already_running()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        Tweener<float> running = Linear(f.Tweens, a, 1, 1f);
        Sequence s = f.Tweens.Sequence().AppendInterval(1f);
        // This frame starts both s and the lone running tween, which is what makes the additions
        // below invalid.
        f.Frame(0.1);
        // The refused Append does not throw; it leaves Count at 0. The interval is not counted
        // either.
        s.Append(Linear(f.Tweens, a, 1, 1f));
        Assert.Equal(0, s.Count);
        Sequence other = f.Tweens.Sequence().Append(running);
        Assert.Equal(0, other.Count);
        Assert.False(running.IsNested);
        // The unstarted sequence is accepted once. The second Append is refused because it is then
        // already nested, so Count is 1 and the difference 0.
        Assert.Equal(0, f.Tweens.Sequence().Append(other).Append(other).Count - 1);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_delay_and_can_ignore_the_time_scale()
    {
        using var f = new TweenFixture();
        int scaled = 0, unscaled = 0;
        f.Tweens.DelayedCall(0.5f, () => scaled++);
        f.Tweens.DelayedCall(0.5f, () => unscaled++, ignoreTimeScale: true);
        // With the scale at 0 the first call's delay stands still, while the second counts
        // unscaled time and runs at 0.5 s.
        f.Engine.Time.TimeScale = 0;
        f.Run(1);
        Assert.Equal((0, 1), (scaled, unscaled));
        f.Engine.Time.TimeScale = 1;
        // The scaled call gets its 0.5 s now, and the unscaled one does not run again.
        f.Run(1);
        Assert.Equal((1, 1), (scaled, unscaled));
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(0.5, 30f)]  // holding at the top of the pulse
    [InlineData(0.85, 25f)] // halfway back down
    [InlineData(1.2, 20f)]
    public void A_later_tween_of_the_same_value_starts_where_the_earlier_left_it(double seconds, float expected)
    {
        // A font pulse: up by 10 over 0.3 s from time 0, back over 0.3 s from time 0.7.
        using var f = new TweenFixture();
        var size = new Box<float>(20);
        // The second tween must read its start when the timeline reaches 0.7 s. Read during
        // composition it would be 20, and the pulse would jump from 30 to 20 instead of gliding.
        // At 0.85 s it is 0.15 / 0.3 through, so 30 - 5 = 25.
        f.Tweens.Sequence()
            .Insert(0f, Linear(f.Tweens, size, 30, 0.3f))
            .Insert(0.7f, Linear(f.Tweens, size, 20, 0.3f));
        f.Run(seconds);
        Assert.Equal(expected, size.Value, 3);
    }

    [Fact]
    public void Completing_a_pulse_early_lands_on_its_final_value()
    {
        using var f = new TweenFixture();
        var size = new Box<float>(20);
        var label = new object();
        f.Tweens.Sequence().SetTarget(label)
            .Insert(0f, Linear(f.Tweens, size, 30, 0.3f))
            .Insert(0.7f, Linear(f.Tweens, size, 20, 0.3f));
        f.Run(0.1);
        // Only the sequence carries the label as target, so the count is 1. The tweens must be
        // completed in time order: finishing the later one first would leave 30.
        Assert.Equal(1, f.Tweens.Complete(label));
        Assert.Equal(20f, size.Value, 4);
    }

    [Fact]
    public void Staggered_labels_fade_in_hold_and_fade_out_and_the_sequence_ends_with_the_last()
    {
        // Three labels 0.1 s apart: fade in 0.4 s, hold 0.4 s, fade out 0.4 s.
        using var f = new TweenFixture();
        var alphas = new[] { new Box<float>(0), new Box<float>(0), new Box<float>(0) };
        double endedAt = -1;
        double clock = 0;
        Sequence s = f.Tweens.Sequence();
        for (int i = 0; i < 3; i++)
        {
            // Each label needs two tweens on the same box, the fade-out starting 0.8 s after the
            // fade-in: 0.4 s of fade plus 0.4 s of hold. Turning off auto-kill on the children
            // must not keep the sequence from ending.
            s.Insert(i * 0.1f, Linear(f.Tweens, alphas[i], 1, 0.4f).SetAutoKill(false));
            s.Insert(i * 0.1f + 0.8f, Linear(f.Tweens, alphas[i], 0, 0.4f).SetAutoKill(false));
        }
        s.OnComplete(() => endedAt = clock);
        // The last label starts at 0.2 s and ends at 0.2 + 0.8 + 0.4.
        Assert.Equal(1.4f, s.Duration, 5);
        for (int k = 1; k <= 30; k++)
        {
            // The clock is set before the frame so that a completion inside that frame records the
            // frame's end time; set afterwards, it would read 1.35.
            clock = k * 0.05;
            f.Frame(0.05);
            // At 0.5 s the fade-ins ending at 0.4 and 0.5 s are done, and the third, begun at 0.2
            // s, is 0.3 / 0.4 through.
            if (k == 10) Assert.Equal([1f, 1f, 0.75f], alphas.Select(a => MathF.Round(a.Value, 3)));
        }
        Assert.Equal(1.4, endedAt, 6);
        Assert.All(alphas, a => Assert.Equal(0f, a.Value, 4));
    }

    [Fact]
    public void A_looping_tween_takes_the_room_of_all_its_loops_in_a_sequence()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Sequence s = f.Tweens.Sequence()
            .Append(Linear(f.Tweens, a, 1, 0.2f).SetLoops(2, LoopType.Yoyo))
            .Append(Linear(f.Tweens, b, 1, 0.2f))
            .Append(Linear(f.Tweens, b, 5, 0.2f).SetLoops(-1)); // endless loops play once inside a sequence
        // Two loops of 0.2 s, one of 0.2 s, and the endless tween counted as a single 0.2 s loop.
        Assert.Equal(0.8f, s.Duration, 5);
        // 0.1 s into the yoyo's way back, so a is at half and b has not started.
        f.Run(0.3);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(0f, b.Value);
        // At 0.5 s the yoyo is back at 0 and b, begun at 0.4 s, is halfway.
        f.Run(0.2);
        Assert.Equal(0f, a.Value, 4);
        Assert.Equal(0.5f, b.Value, 3);
    }
}
