/*
 * Pins down what happens to tweens when they are controlled from outside or from their own
 * callbacks: kill, complete, pause, goto, rewind, restart and clear. A test builds a TweenFixture,
 * starts tweens on its manager that write into Box values, moves time on with Run or Frame, then
 * checks values, callback counts and the active state. Expected values depend on the order in
 * which tweens take their turn within a frame, so the order of creation in a test matters. The
 * fixture is disposed at the end of the test, and its manager is not shared between tests.
 */
using Kiln;

namespace Tweening.Tests;

public class ControlTests
{
    /// <summary>
    /// With a linear ease the value is start + (end - start) * time / duration, so expected numbers
    /// can be read straight from the times: 0 to 1 over 1 s stands at 0.25 after 0.25 s. The start
    /// value comes from the box through the getter.
    /// </summary>
    static Tweener<float> Linear(TweenManager m, Box<float> box, float end, float duration) =>
        m.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Kill_and_complete_by_target_reach_only_that_target()
    {
        using var f = new TweenFixture();
        var label = new object();
        var other = new object();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        var c = new Box<float>(0);
        Linear(f.Tweens, a, 1, 1).SetTarget(label);
        Linear(f.Tweens, b, 1, 1).SetTarget(label);
        Tweener<float> untouched = Linear(f.Tweens, c, 1, 1).SetTarget(other);
        f.Run(0.5);
        // Both tweens under the label jump from 0.5 to their end value, and auto-kill then removes
        // them, which is why the label no longer counts as tweening.
        Assert.Equal(2, f.Tweens.Complete(label));
        Assert.Equal((1f, 1f), (a.Value, b.Value));
        Assert.False(f.Tweens.IsTweening(label));
        Assert.True(f.Tweens.IsTweening(other));
        Assert.Equal(1, f.Tweens.Kill(other));
        // A plain kill leaves the value where the last frame put it, here halfway; only completing
        // moves it to the end.
        Assert.Equal(0.5f, c.Value, 3);
        Assert.False(untouched.IsActive);
        Assert.Equal(0, f.Tweens.Kill(other));
    }

    [Fact]
    public void Changing_the_target_moves_the_tween_in_the_index()
    {
        using var f = new TweenFixture();
        var first = new object();
        var second = new object();
        var a = new Box<float>(0);
        // The second SetTarget must take the tween out of the first target's entry as well as add
        // it to the second's; otherwise a kill by the old target would still reach it.
        Tweener<float> t = Linear(f.Tweens, a, 1, 1).SetTarget(first).SetTarget(second);
        Assert.False(f.Tweens.IsTweening(first));
        var found = new List<Tween>();
        Assert.Equal(1, f.Tweens.TweensOf(second, found));
        Assert.Same(t, found[0]);
    }

    [Fact]
    public void Kill_with_complete_runs_the_completion_first()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var journal = new List<string>();
        Linear(f.Tweens, a, 1, 1).SetTarget(a).OnComplete(() => journal.Add("complete")).OnKill(() => journal.Add("kill"));
        // No frame has run yet, so the value of 1 can only come from the kill itself, which
        // completes the tween before it ends it.
        f.Tweens.Kill(a, complete: true);
        Assert.Equal(1f, a.Value);
        Assert.Equal(["complete", "kill"], journal);
    }

    [Fact]
    public void A_completion_callback_may_kill_other_tweens_of_the_same_target()
    {
        using var f = new TweenFixture();
        var target = new object();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        int bCompleted = 0;
        // This tween is created before b's, so in the frame that reaches 0.5 s it completes first
        // and its callback kills b's tween before that one has advanced from 0.45.
        Linear(f.Tweens, a, 1, 0.5f).SetTarget(target).OnComplete(() => f.Tweens.Kill(target));
        Tweener<float> tb = Linear(f.Tweens, b, 1, 1f).SetTarget(target).OnComplete(() => bCompleted++);
        f.Run(0.5);
        Assert.False(tb.IsActive);
        // Killed in the same frame before its own turn came: it stays at the previous frame's value.
        Assert.Equal(0.45f, b.Value, 3);
        f.Run(1);
        Assert.Equal(0.45f, b.Value, 3);
        Assert.Equal(0, bCompleted);
        // Completing by target while the callbacks kill each other must not complete a killed one.
        var c = new Box<float>(0);
        var d = new Box<float>(0);
        Tweener<float> td = null!;
        // The lambda reads td when it runs, not when it is made, so assigning td on the next
        // statement is early enough. The count below is 1, because the second tween dies before
        // its turn to complete and its value stays 0.
        Linear(f.Tweens, c, 1, 1f).SetTarget(target).OnComplete(() => td.Kill());
        td = Linear(f.Tweens, d, 1, 1f).SetTarget(target);
        Assert.Equal(1, f.Tweens.Complete(target));
        Assert.Equal((1f, 0f), (c.Value, d.Value));
    }

    [Fact]
    public void A_tween_may_kill_itself_or_a_later_one_from_its_update()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Tweener<float> later = Linear(f.Tweens, b, 1, 1f);
        Tweener<float> self = null!;
        // The tween on b was created first, so it has already taken its step when this callback
        // kills it in the frame where a reaches 0.25. Both values therefore stop at 0.25, and only
        // the third tween below is left active.
        self = Linear(f.Tweens, a, 1, 1f).OnUpdate(() => { if (a.Value >= 0.25f) { self.Kill(); later.Kill(); } });
        // Killing one moved the list under the running pass in a naive design; the later tween
        // would then have been skipped or advanced twice.
        f.Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => { });
        f.Run(0.5);
        Assert.False(self.IsActive);
        Assert.False(later.IsActive);
        Assert.Equal(0.25f, a.Value, 3);
        Assert.Equal(0.25f, b.Value, 3);
        Assert.Equal(1, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_made_in_a_callback_start_in_the_next_frame()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Linear(f.Tweens, a, 1, 0.1f).OnComplete(() => Linear(f.Tweens, b, 1, 1f));
        // The frame of 0.1 s finishes a's tween, and the new tween on b is created inside that
        // same update. It must not take part in the frame already running, so b is still 0 and
        // reaches 0.1 only with the next frame.
        f.Frame(0.1);
        Assert.Equal(0f, b.Value);
        f.Frame(0.1);
        Assert.Equal(0.1f, b.Value, 3);
    }

    [Fact]
    public void Clear_drops_every_tween_without_completing_or_calling_back()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        int calls = 0;
        var target = new object();
        Tweener<float> ta = Linear(f.Tweens, a, 1, 1f).SetTarget(target).OnComplete(() => calls++).OnKill(() => calls++);
        // A sequence with a nested tween is included because both levels carry a completion
        // callback, and neither may run when the manager is cleared.
        Sequence s = f.Tweens.Sequence().Append(Linear(f.Tweens, b, 1, 1f).OnComplete(() => calls++)).OnComplete(() => calls++);
        f.Run(0.5);
        // Clear differs from KillAll here: OnKill is not called either, so the counter stays 0
        // while the values keep the 0.5 they had reached.
        f.Tweens.Clear();
        f.Run(1);
        Assert.Equal((0.5f, 0.5f), (a.Value, b.Value));
        Assert.Equal(0, calls);
        Assert.False(ta.IsActive);
        Assert.False(s.IsActive);
        Assert.False(f.Tweens.IsTweening(target));
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Clear_from_inside_a_running_callback_stops_the_rest_of_the_frame()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Linear(f.Tweens, a, 1, 0.5f).OnComplete(() => f.Tweens.Clear());
        Linear(f.Tweens, b, 1, 1f);
        f.Run(0.5);
        Assert.Equal(0.45f, b.Value, 3); // advanced in the frames before the clear, not in the clearing one
        f.Run(0.5);
        Assert.Equal(0.45f, b.Value, 3);
        // The manager still works after a clear.
        Linear(f.Tweens, a, 2, 0.1f);
        f.Run(0.1);
        Assert.Equal(2f, a.Value);
    }

    [Fact]
    public void Kill_all_runs_kill_callbacks_and_complete_all_runs_completions()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        var journal = new List<string>();
        Linear(f.Tweens, a, 1, 1f).OnComplete(() => journal.Add("a complete"));
        // Without auto-kill this tween outlives its completion, so KillAll still finds it and
        // returns 1. The tween on a is already gone by then, having been removed when it
        // completed.
        Linear(f.Tweens, b, 1, 1f).SetAutoKill(false).OnKill(() => journal.Add("b kill"));
        Assert.Equal(2, f.Tweens.CompleteAll());
        Assert.Equal(1, f.Tweens.KillAll());
        Assert.Equal(["a complete", "b kill"], journal);
    }

    [Fact]
    public void Pause_play_and_toggle()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        Tweener<float> t = Linear(f.Tweens, a, 1, 1f);
        f.Run(0.25);
        // Time that passes while paused is not made up later: 0.25 s played, 0.5 s paused and 0.25
        // s played again give 0.5, not 1.
        t.Pause();
        f.Run(0.5);
        Assert.Equal(0.25f, a.Value, 3);
        Assert.False(t.IsPlaying);
        t.TogglePause();
        f.Run(0.25);
        Assert.Equal(0.5f, a.Value, 3);
        // The target is given to a tween already under way, and from then on the pause and play
        // calls by target must find it.
        t.SetTarget(a);
        Assert.Equal(1, f.Tweens.Pause(a));
        f.Run(0.25);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(1, f.Tweens.Play(a));
        f.Run(0.25);
        Assert.Equal(0.75f, a.Value, 3);
    }

    [Fact]
    public void Goto_moves_and_pauses_or_plays_and_runs_the_callbacks_it_passes()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        int steps = 0;
        Tweener<float> t = Linear(f.Tweens, a, 1, 1f).SetLoops(3).OnStepComplete(() => steps++);
        // Position 2.5 in three loops of 1 s means two finished loops and half of the third, hence
        // the value 0.5 and two step callbacks. Without andPlay the tween is left paused.
        t.Goto(2.5f);
        Assert.Equal(0.5f, a.Value, 4);
        Assert.Equal(2, steps);
        Assert.False(t.IsPlaying);
        // Goto takes an absolute position, not an offset, so it jumps back from 2.5 to 0.25;
        // playing 0.25 s more gives 0.5.
        t.Goto(0.25f, andPlay: true);
        f.Run(0.25);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Goto_the_end_parks_the_tween_without_killing_it()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        bool completed = false;
        Tweener<float> t = Linear(f.Tweens, a, 1, 1f).OnComplete(() => completed = true);
        // A position past the 1 s duration stops at the end and runs the completion. Auto-kill is
        // not switched off here, yet a tween brought to its end by Goto stays active, so it can
        // still be rewound.
        t.Goto(5f);
        Assert.True(completed);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        t.Rewind();
        Assert.Equal(0f, a.Value);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Restart_plays_again_from_the_start_and_waits_the_delay_again()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        // Auto-kill has to be off, or the tween would be dead after the first run and Restart
        // would do nothing.
        Tweener<float> t = Linear(f.Tweens, a, 1, 1f).SetDelay(0.5f).SetAutoKill(false);
        f.Run(2);
        Assert.Equal(1f, a.Value);
        t.Restart();
        Assert.Equal(0f, a.Value);
        // The 0.5 s delay is waited again, so of these 0.75 s only 0.25 s move the value. The
        // restart without the delay below reaches the same 0.25 in just 0.25 s.
        f.Run(0.75);
        Assert.Equal(0.25f, a.Value, 3);
        t.Restart(includeDelay: false);
        f.Run(0.25);
        Assert.Equal(0.25f, a.Value, 3);
    }

    [Fact]
    public void Rewind_goes_back_to_the_start_values_and_pauses()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(5);
        bool rewound = false;
        Tweener<float> t = Linear(f.Tweens, a, 10, 1f).OnRewind(() => rewound = true);
        f.Run(0.5);
        // Rewind returns to 5, the value read when the tween started, not to 0. It also pauses, so
        // the next 0.5 s change nothing until Play is called.
        t.Rewind();
        Assert.Equal(5f, a.Value);
        Assert.True(rewound);
        f.Run(0.5);
        Assert.Equal(5f, a.Value);
        t.Play();
        f.Run(0.5);
        Assert.Equal(7.5f, a.Value, 3);
    }

    [Fact]
    public void Without_auto_kill_a_finished_tween_stays_and_can_play_backwards()
    {
        // A label fades in over 0.25 s and, when that completes, fades out again.
        using var f = new TweenFixture();
        var alpha = new Box<float>(0);
        Tweener<float> t = null!;
        // The callback turns the tween round at its end, and the frame that completes it still
        // shows 1. Half of the 0.25 s back gives 0.5; at the start it stops playing but stays
        // active, since auto-kill is off.
        t = Linear(f.Tweens, alpha, 1, 0.25f).SetAutoKill(false).OnComplete(() => t.PlayBackwards());
        f.Run(0.25);
        Assert.Equal(1f, alpha.Value, 4);
        Assert.True(t.IsActive);
        f.Run(0.125);
        Assert.Equal(0.5f, alpha.Value, 3);
        f.Run(0.125);
        Assert.Equal(0f, alpha.Value, 4);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void An_auto_kill_tween_played_back_to_its_start_is_killed_rather_than_left_behind()
    {
        using var f = new TweenFixture();
        var alpha = new Box<float>(0);
        Tweener<float> t = null!;
        t = Linear(f.Tweens, alpha, 1, 0.25f).OnComplete(() => t.PlayBackwards());
        // These 0.5 s cover 0.25 s forward and 0.25 s back. Reversing in the completion callback
        // must save the tween from auto-kill at the end, but arriving at the start then counts as
        // finished and kills it.
        f.Run(0.5);
        Assert.Equal(0f, alpha.Value, 4);
        Assert.False(t.IsActive);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Complete_of_an_endless_tween_ends_its_current_loop()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        bool completed = false;
        Tweener<float> t = Linear(f.Tweens, a, 1, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        f.Run(1.5);
        // After 1.5 s the tween is halfway through its second loop, on the way back from 1 to 0.
        // There is no last loop to go to, so the end of the current one is used, and for this yoyo
        // loop that is 0.
        t.Complete();
        Assert.True(completed);
        Assert.Equal(0f, a.Value, 4);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_tween_whose_engine_object_target_is_destroyed_stops_where_it_is()
    {
        using var f = new TweenFixture();
        var obj = new SceneObject("mover");
        bool killed = false;
        obj.Transform.DOLocalMove(new System.Numerics.Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnKill(() => killed = true);
        f.Run(0.5);
        // Nothing here calls Kill: destroying the object is what ends the tween, and OnKill still
        // has to run so that its owner learns of it.
        EngineObject.Destroy(obj);
        f.Run(0.5);
        Assert.True(killed);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void Dead_tweens_ignore_every_call()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        Tweener<float> t = Linear(f.Tweens, a, 1, 1f);
        t.Kill();
        // Calls on a dead tween still return something to chain on, but change nothing. If any of
        // them revived it, the value would move from 0, or become 99 through the callback.
        t.Play().Restart().SetLoops(3).OnComplete(() => a.Value = 99).Complete();
        t.Goto(0.5f);
        f.Run(2);
        Assert.Equal(0f, a.Value);
    }

    [Fact]
    public void The_static_entry_points_reach_the_current_engine_only()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        Tweener<float> t = Tweens.To(() => a.Value, v => a.Value = v, 1f, 1f).SetEase(Ease.Linear).SetTarget(a);
        Assert.True(Tweens.IsTweening(a));
        using (var other = new TweenFixture())
        {
            // A second engine on this thread becomes current and has a manager of its own.
            Assert.False(Tweens.IsTweening(a));
            Assert.NotSame(f.Tweens, TweenManager.Current);
        }
        // Building the second fixture made its engine current, so the first has to be made current
        // again before the static calls can reach its manager. The static Clear below then ends t.
        f.Engine.MakeCurrent();
        f.Run(0.5);
        Assert.Equal(0.5f, a.Value, 3);
        Tweens.Clear();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Killing_itself_or_its_sequence_from_a_completion_callback_kills_once_and_stops_there()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        int kills = 0;
        Tweener<float> self = null!;
        // The callback kills the tween just before auto-kill would do so, and the kill callback
        // must still run once, not twice.
        self = Linear(f.Tweens, a, 1, 0.1f).OnComplete(() => self.Kill()).OnKill(() => kills++);
        f.Run(0.2);
        Assert.Equal(1, kills);

        var b = new Box<float>(0);
        var c = new Box<float>(0);
        bool sequenceCompleted = false, laterStarted = false;
        Sequence s = null!;
        s = f.Tweens.Sequence()
            .Append(Linear(f.Tweens, b, 1, 0.1f).OnComplete(() => s.Kill()))
            .Append(Linear(f.Tweens, c, 1, 0.1f).OnStart(() => laterStarted = true))
            .OnComplete(() => sequenceCompleted = true);
        // The two appended tweens last 0.2 s together, so this frame would reach the end of the
        // sequence. The kill from the first one's completion must break off the pass: b has
        // reached 1, while c is not started and stays 0.
        f.Frame(0.3); // one long frame would pass both tweens
        Assert.False(s.IsActive);
        Assert.False(laterStarted);
        Assert.False(sequenceCompleted);
        Assert.Equal((1f, 0f), (b.Value, c.Value));
    }

    [Fact]
    public void A_callback_that_completes_or_restarts_its_own_tween_wins_over_the_move_that_ran_it()
    {
        using var f = new TweenFixture();
        var a = new Box<float>(0);
        var b = new Box<float>(0);
        Sequence s = null!;
        s = f.Tweens.Sequence().SetAutoKill(false)
            .Append(Linear(f.Tweens, a, 1, 1f))
            .InsertCallback(0.1f, () => s.Complete())
            .Join(Linear(f.Tweens, b, 1, 0.5f));
        // The move to 0.2 passes the callback at 0.1, which completes the whole sequence from
        // within. Had the interrupted move then carried on to its own goal, a would be pulled back
        // from 1 to 0.2.
        f.Frame(0.2);
        Assert.True(s.IsComplete);
        Assert.Equal((1f, 1f), (a.Value, b.Value));
        f.Frame(0.2);
        Assert.Equal((1f, 1f), (a.Value, b.Value));

        var c = new Box<float>(0);
        int restarts = 0;
        Tweener<float> t = null!;
        // Only the first completion restarts, and auto-kill must then leave the tween alone, as it
        // is playing again. The second completion raises the counter to 2 and lets it be killed.
        t = Linear(f.Tweens, c, 1, 0.1f).OnComplete(() => { if (restarts++ == 0) t.Restart(); });
        f.Run(0.1);
        Assert.True(t.IsPlaying);
        f.Run(0.1);
        Assert.False(t.IsActive);
        Assert.Equal(2, restarts);
    }
}
