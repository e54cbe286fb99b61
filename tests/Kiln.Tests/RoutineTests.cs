/*
 * Checks when routines on a Behaviour start, resume and stop, and how application events and named
 * messages reach components. Test behaviours append to a Log, mostly with the frame number, so one
 * list comparison proves both order and timing. Starting a routine runs it up to its first yield
 * at once, in frame 0 here; each t.Frame() call then advances the count by one and resumes what is
 * due.
 */
using System.Collections;
using Kiln;

namespace Kiln.Tests;

public class RoutineTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    sealed class Steps : Behaviour
    {
        public readonly List<string> Log = [];

        /// <summary>
        /// Writes one entry per step and one at the end. With count 2, started in frame 0, that
        /// gives f0@0, f1@1 and f.end@2.
        /// </summary>
        public IEnumerator Frames(string name, int count)
        {
            for (int i = 0; i < count; i++)
            {
                Log.Add($"{name}{i}@{Time.FrameCount}");
                yield return null;
            }
            Log.Add($"{name}.end@{Time.FrameCount}");
        }

        public IEnumerator Outer()
        {
            Log.Add($"outer@{Time.FrameCount}");
            // Yielding an enumerator runs it as a nested routine, without a StartRoutine call of
            // its own.
            yield return Frames("inner", 2);
            Log.Add($"outer.after@{Time.FrameCount}");
        }

        public IEnumerator WaitReal(float seconds)
        {
            yield return new WaitForSecondsRealtime(seconds);
            Log.Add($"real@{Time.FrameCount}");
        }

        /// <summary>
        /// Passes on whatever it is given, so the same routine serves for waiting on an operation
        /// and on another routine.
        /// </summary>
        public IEnumerator WaitFor(object instruction)
        {
            yield return instruction;
            Log.Add($"done@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// Makes Finish callable from a test, which can then choose the moment of completion.
    /// </summary>
    sealed class ManualOperation : AsyncOperation
    {
        public void End() => Finish();
    }

    Steps NewSteps() => new SceneObject("s").AddComponent<Steps>();

    [Fact]
    public void Yielding_null_waits_exactly_one_frame()
    {
        var s = NewSteps();
        s.StartRoutine(s.Frames("f", 2));
        Assert.Equal(["f0@0"], s.Log);
        t.Frame(); t.Frame(); t.Frame();
        // The third frame adds nothing, since the routine had already ended in frame 2.
        Assert.Equal(["f0@0", "f1@1", "f.end@2"], s.Log);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var s = NewSteps();
        s.StartRoutine(s.Outer());
        for (int i = 0; i < 4; i++) t.Frame();
        // Neither joining nor leaving the nested routine costs a frame: inner0 is logged in frame
        // 0 with outer, and outer.after in frame 2 with inner.end.
        Assert.Equal(["outer@0", "inner0@0", "inner1@1", "inner.end@2", "outer.after@2"], s.Log);
    }

    [Fact]
    public void A_real_time_wait_ends_while_the_time_scale_is_zero()
    {
        var s = NewSteps();
        t.Engine.Time.TimeScale = 0;
        s.StartRoutine(s.WaitReal(0.25f));
        // Two frames make 0.2 s, short of the 0.25 s wait; the third makes 0.3 s and ends it.
        // Scaled time stands still throughout, so a wait that used it would never finish.
        t.Frame(0.1); t.Frame(0.1);
        Assert.Empty(s.Log);
        t.Frame(0.1);
        Assert.Equal(["real@3"], s.Log);
    }

    [Fact]
    public void Waiting_for_an_operation_resumes_in_the_frame_it_finished()
    {
        var s = NewSteps();
        var op = new ManualOperation();
        s.StartRoutine(s.WaitFor(op));
        t.Frame(); t.Frame();
        Assert.Empty(s.Log);
        // Ended between frames 2 and 3, so the waiting routine goes on in frame 3 with no further
        // delay.
        op.End();
        t.Frame();
        Assert.Equal(["done@3"], s.Log);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_after_it_ended()
    {
        var s = NewSteps();
        Routine inner = s.StartRoutine(s.Frames("i", 2))!;
        s.StartRoutine(s.WaitFor(inner));
        for (int i = 0; i < 4; i++) t.Frame();
        // The inner routine was started first. It ends in frame 2 and its waiter resumes in that
        // same frame.
        Assert.Equal(["i0@0", "i1@1", "i.end@2", "done@2"], s.Log);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_stop_all_ends_every_one()
    {
        var s = NewSteps();
        Routine a = s.StartRoutine(s.Frames("a", 10))!;
        s.StartRoutine(s.Frames("b", 10));
        t.Frame();
        s.StopRoutine(a);
        Assert.True(a.IsDone);
        t.Frame();
        // Routine a stops after its step in frame 1, while b goes on into frame 2. After
        // StopAllRoutines the count has to stay at these five entries.
        Assert.Equal(["a0@0", "b0@0", "a1@1", "b1@1", "b2@2"], s.Log);
        s.StopAllRoutines();
        t.Frame();
        Assert.Equal(5, s.Log.Count);
    }

    [Fact]
    public void A_routine_that_stops_all_of_its_owners_routines_and_then_ends_leaves_the_frame_running()
    {
        var s = NewSteps();
        // Stops itself while it is the one being advanced. The current step still runs to its end,
        // so "stopped" is logged, and the engine must cope with its routine list changing under
        // it.
        IEnumerator StopsAll()
        {
            yield return null;
            s.StopAllRoutines();
            s.Log.Add("stopped");
        }
        Routine r = s.StartRoutine(StopsAll())!;
        Routine other = s.StartRoutine(s.Frames("o", 10))!;
        t.Frame();
        // The first frame does the stopping; this second one shows that frames still run
        // afterwards.
        t.Frame();
        Assert.True(r.IsDone && other.IsDone);
        Assert.Contains("stopped", s.Log);
    }

    [Fact]
    public void Routines_end_with_their_component()
    {
        var s = NewSteps();
        Routine r = s.StartRoutine(s.Frames("x", 10))!;
        EngineObject.DestroyImmediate(s);
        t.Frame();
        Assert.True(r.IsDone);
        // Destroyed before frame 1, so only the step made by StartRoutine was logged.
        Assert.Equal(["x0@0"], s.Log);
    }

    sealed class AppEvents : Behaviour
    {
        public readonly List<string> Log = [];
        protected override void OnApplicationFocus(bool hasFocus) => Log.Add($"focus {hasFocus}");
        protected override void OnApplicationQuit() => Log.Add("quit");
    }

    [Fact]
    public void Focus_and_quit_reach_enabled_behaviours_only_including_the_persistent_ones()
    {
        var on = new SceneObject("on").AddComponent<AppEvents>();
        var kept = new SceneObject("kept").AddComponent<AppEvents>();
        EngineObject.DontDestroyOnLoad(kept);
        var off = new SceneObject("off").AddComponent<AppEvents>();
        off.Enabled = false;
        var inactive = new SceneObject("inactive").AddComponent<AppEvents>();
        // The component stays enabled here and only its object is inactive, which is a different
        // case from the disabled one above.
        inactive.SceneObject.SetActive(false);
        t.Engine.SetFocus(false);
        t.Engine.SetFocus(true);
        t.Engine.Quit();
        Assert.Equal(["focus False", "focus True", "quit"], on.Log);
        // The kept object was moved out of the ordinary scene by DontDestroyOnLoad, yet it must
        // get the same events in the same order.
        Assert.Equal(on.Log, kept.Log);
        Assert.Empty(off.Log);
        Assert.Empty(inactive.Log);
        Assert.True(t.Engine.QuitRequested);
    }

    sealed class Clickable : Behaviour
    {
        public readonly List<string> Log = [];
        /// <summary>
        /// The return value tells the sender whether the message was taken. When no component
        /// answers true, SendMessage logs a missing receiver, unless the caller said that none is
        /// required.
        /// </summary>
        protected override bool OnMessage(string method, object? argument)
        {
            if (method != "OnClick") return false;
            Log.Add($"OnClick {argument ?? "-"}");
            return true;
        }
    }

    [Fact]
    public void A_message_by_method_name_reaches_the_components_that_take_it()
    {
        var o = new SceneObject("button");
        var a = o.AddComponent<Clickable>();
        var b = o.AddComponent<Clickable>();
        using var log = new LogCapture();
        o.SendMessage("OnClick", 5);
        o.SendMessage("OnSelectionChange", null, requireReceiver: false);
        o.SendMessage("Nobody");
        Assert.Equal(["OnClick 5"], a.Log);
        Assert.Equal(["OnClick 5"], b.Log);
        // OnClick was taken and OnSelectionChange did not require a receiver, so only Nobody is
        // reported. The filter drops unrelated log lines.
        Assert.Equal(["SendMessage Nobody has no receiver!"], log.Messages.Where(m => m.StartsWith("SendMessage")));
    }
}
