/*
 * Checks when the engine calls a behaviour's hooks and in which order, and how destroying,
 * activating, instantiating and waiting act on scene objects. xUnit builds a new instance of the
 * class for each test, so each gets its own TestEngine, which Dispose closes afterwards. Objects
 * made with new join that engine's active scene by themselves, and time moves only when a test
 * calls Frame. The nested behaviours are probes: they write to a journal or a counter, and the
 * tests compare that with the expected sequence. The order of entries is therefore the thing under
 * test, not just their presence.
 */
using System.Collections;
using Kiln;

namespace Kiln.Tests;

public class LifecycleTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void Wake_runs_inside_the_add_and_start_before_the_first_update()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        Assert.Equal(["r.awake", "r.enable"], r.Journal);
        // A fixed step of one second is longer than the frame, so no "r.fixed" entry gets in
        // between start and update.
        t.Engine.Time.FixedDeltaTime = 1f;
        t.Frame();
        Assert.Equal(["r.awake", "r.enable", "r.start", "r.update", "r.late"], r.Journal);
    }

    sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;
        protected override void Update()
        {
            // The null check limits this to one add. Without it the second frame would replace
            // Spawned with a newer Recorder that has not started yet.
            Spawned ??= SceneObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void A_component_added_during_an_update_starts_in_the_next_frame()
    {
        t.Engine.Time.FixedDeltaTime = 1f;
        var spawner = new SceneObject("s").AddComponent<Spawner>();
        t.Frame();
        Recorder r = spawner.Spawned!;
        // The add itself wakes and enables the component, but the frame already under way gives it
        // neither a start nor a late update.
        Assert.Equal(["r.awake", "r.enable"], r.Journal);
        t.Frame();
        Assert.Equal(["r.awake", "r.enable", "r.start", "r.update", "r.late"], r.Journal);
    }

    [Fact]
    public void A_child_destroyed_at_once_leaves_its_parent_in_the_same_call_and_equals_null()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        EngineObject.DestroyImmediate(child);
        Assert.Equal(0, parent.Transform.ChildCount);
        // The == operator is overloaded to report a destroyed object as null. The C# reference is
        // still there, which is why the journal can be read below.
        Assert.True(child == null);
        Assert.True(r == null);
        Assert.True(child!.Equals(null));
        Assert.Equal(["r.awake", "r.enable", "r.disable", "r.destroy"], r!.Journal);
        // A destroyed object must still work as a dictionary key: its hash code stays usable and
        // it still equals itself, although it also equals null.
        var map = new Dictionary<EngineObject, int> { [child!] = 1 };
        Assert.Equal(1, map[child!]);
    }

    /// <summary>
    /// Left unsealed so that UpdateAndLate can inherit the Update override. That class shows that
    /// an inherited override joins its phase just like one declared in the class itself.
    /// </summary>
    class UpdateOnly : Behaviour
    {
        public List<string> Journal = [];
        protected override void Update() => Journal.Add(Name + ".update");
    }

    sealed class UpdateAndLate : UpdateOnly
    {
        protected override void LateUpdate() => Journal.Add(Name + ".late");
    }

    sealed class LateAndFixed : Behaviour
    {
        public List<string> Journal = [];
        protected override void LateUpdate() => Journal.Add(Name + ".late");
        protected override void FixedUpdate() => Journal.Add(Name + ".fixed");
    }

    sealed class Hiding : Behaviour
    {
        public List<string> Journal = [];
        // Not an override: the engine never calls it.
        public new void Update() => Journal.Add(Name + ".hidden");
    }

    [Fact]
    public void Each_phase_calls_the_behaviours_that_override_it_in_the_order_they_joined()
    {
        t.Engine.Time.FixedDeltaTime = 1f / 60;
        // One list shared by all the probes, because separate journals could not show the order
        // between behaviours.
        var journal = new List<string>();
        Behaviour[] made =
        [
            new SceneObject("a").AddComponent<UpdateAndLate>(),
            new SceneObject("b").AddComponent<LateAndFixed>(),
            new SceneObject("c").AddComponent<UpdateOnly>(),
            new SceneObject("d").AddComponent<Hiding>(),
            new SceneObject("e").AddComponent<UpdateAndLate>(),
        ];
        foreach (Behaviour b in made)
            switch (b)
            {
                // This case also takes UpdateAndLate, which derives from UpdateOnly, so "a" and
                // "e" need no case of their own.
                case UpdateOnly u: u.Journal = journal; break;
                case LateAndFixed l: l.Journal = journal; break;
                case Hiding h: h.Journal = journal; break;
            }
        t.Frame();
        // Drops what the first frame wrote, so that only the frame of known length below is
        // compared.
        journal.Clear();
        // One percent over a fixed step: enough for exactly one fixed update in spite of rounding,
        // and far from enough for two.
        t.Frame(1.0 / 60 * 1.01);
        Assert.Equal(["b.fixed", "a.update", "c.update", "e.update", "a.late", "b.late", "e.late"], journal);

        // Leaving and joining again puts a behaviour at the end of every phase it uses.
        made[0].Enabled = false;
        // Only "a" rejoins, so the update order a, c, e becomes c, e, a. "b" stays out of both its
        // phases because its whole object is switched off on the next line.
        made[0].Enabled = true;
        made[1].SceneObject.SetActive(false);
        journal.Clear();
        t.Frame(1.0 / 60 * 1.01);
        Assert.Equal(["c.update", "e.update", "a.update", "e.late", "a.late"], journal);
    }

    sealed class Orphaner : Behaviour
    {
        public Transform? Sibling;
        public Transform? NewParent;
        /// <summary>
        /// Changes the hierarchy from inside a destroy callback, while the engine is still working
        /// through the children of the same parent.
        /// </summary>
        protected override void OnDestroy() => Sibling?.SetParent(NewParent);
    }

    [Fact]
    public void A_destroyed_parent_takes_its_children_in_order_also_one_moved_away_during_the_destroy()
    {
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var children = new SceneObject[4];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = new SceneObject("c" + i);
            children[i].Transform.SetParent(parent.Transform);
            var r = children[i].AddComponent<Recorder>();
            r.Journal = journal;
            r.Tag2 = "c" + i;
        }
        // A grandchild with no journal. Its removal shows only in the root object list at the end,
        // where it would turn up if it had been detached instead of destroyed.
        new SceneObject("g").Transform.SetParent(children[1].Transform);
        var elsewhere = new SceneObject("elsewhere");
        // The first child's destroy moves the last one out of the tree, while its parent is going.
        Orphaner o = children[0].AddComponent<Orphaner>();
        o.Sibling = children[3].Transform;
        o.NewParent = elsewhere.Transform;
        journal.Clear();

        EngineObject.DestroyImmediate(parent);

        // All the children are disabled first, then destroyed in order. The destroy of c0 moves c3
        // under an active object, which enables it again, so c3 is disabled a second time before
        // its own destroy. "c3.enable" comes ahead of "c0.destroy" because the Orphaner on c0,
        // added after the Recorder, is destroyed before it.
        Assert.Equal(["c0.disable", "c1.disable", "c2.disable", "c3.disable", "c3.enable",
            "c0.destroy", "c1.destroy", "c2.destroy", "c3.disable", "c3.destroy"], journal);
        Assert.True(parent == null);
        Assert.Equal(0, parent!.Transform.ChildCount);
        Assert.All(children, c => Assert.True(c == null));
        Assert.Equal(0, elsewhere.Transform.ChildCount);
        Assert.Equal(["elsewhere"], t.Engine.ActiveScene.GetRootObjects().Select(r => r.Name));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(o);
        // Destroy only marks the object. Until the frame has run it still compares as alive,
        // unlike after DestroyImmediate.
        Assert.False(o == null);
        t.Frame();
        Assert.True(o == null);
        Assert.Empty(t.Engine.ActiveScene.GetRootObjects());
        Assert.Equal("r.destroy", r!.Journal[^1]);
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_component_does_not_stop_the_others_and_is_logged_with_its_stack()
    {
        var logged = new List<(string, string, LogType)>();
        // The log event is static, so messages of other tests can arrive here too, possibly from
        // other threads. The text filter keeps those out and the lock guards the list.
        LogCallback h = (m, s, k) => { if (m.Contains("boom")) lock (logged) logged.Add((m, s, k)); };
        Log.MessageReceived += h;
        try
        {
            // The thrower is added first, so its exception comes before the Recorder's turn in the
            // same update phase.
            new SceneObject("x").AddComponent<Thrower>();
            var r = new SceneObject("y").AddComponent<Recorder>();
            t.Frame();
            Assert.Contains("r.update", r.Journal);
            Assert.Contains("r.late", r.Journal);
            var (_, stack, type) = Assert.Single(logged);
            Assert.Equal(LogType.Exception, type);
            Assert.Contains("Thrower.Update", stack);
        }
        finally { Log.MessageReceived -= h; }
    }

    /// <summary>
    /// The expected count is the whole number of steps that fit in the frame: 0.1 / 0.02 gives 5
    /// and 0.01 / 0.02 gives 0. The five second frame counts as 1/3 s, and 0.333 / 0.02 is about
    /// 16.7, so 16 run.
    /// </summary>
    [Theory]
    [InlineData(0.02, 0.02, 1)]
    [InlineData(0.1, 0.02, 5)]
    [InlineData(0.01, 0.02, 0)]
    [InlineData(5.0, 0.02, 16)] // a stall is cut to a third of a second
    public void Fixed_updates_run_at_the_fixed_step_several_per_long_frame(double frame, float step, int expected)
    {
        t.Engine.Time.FixedDeltaTime = step;
        var r = new SceneObject("f").AddComponent<Recorder>();
        t.Frame(frame);
        Assert.Equal(expected, r.Journal.Count(x => x == "r.fixed"));
    }

    sealed class Waiter : Behaviour
    {
        public int Stage;
        public IEnumerator Wait(float seconds)
        {
            Stage = 1;
            yield return new WaitForSeconds(seconds);
            Stage = 2;
        }
    }

    [Fact]
    public void A_scaled_wait_never_fires_while_the_time_scale_is_zero()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Wait(0.5f));
        // StartRoutine runs the routine up to its first yield before it returns, so the stage is 1
        // without any frame.
        Assert.Equal(1, w.Stage);
        t.Engine.Time.TimeScale = 0;
        // Ten seconds of frames, twenty times the wait, all of which count as zero in scaled time.
        for (int i = 0; i < 100; i++) t.Frame(0.1);
        Assert.Equal(1, w.Stage);
        t.Engine.Time.TimeScale = 1;
        // Six frames of 0.1 s make 0.6 s of scaled time, just past the half second asked for. None
        // of the ten seconds before may have counted, but the wait must still be pending.
        for (int i = 0; i < 6; i++) t.Frame(0.1);
        Assert.Equal(2, w.Stage);
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_refuse_routines()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // The child is itself switched on, but its parent is not, so waking is put off until the
        // parent is activated.
        Assert.Empty(r.Journal);
        // A refused routine is reported by a null return, not by an exception.
        Assert.Null(r.StartRoutine(Enumerable.Empty<object>().GetEnumerator()));
        parent.SetActive(true);
        Assert.Equal(["r.awake", "r.enable"], r.Journal);
        parent.SetActive(false);
        Assert.Equal("r.disable", r.Journal[^1]);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_references_at_the_copies()
    {
        var root = new SceneObject("item");
        var label = new SceneObject("label");
        label.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        holder.Target = label;
        holder.List = [label];
        var copy = EngineObject.Instantiate(root);
        Assert.Equal("item(Clone)", copy.Name);
        var copied = copy.GetComponent<Holder>()!;
        // Target pointed at a child inside the copied tree, so the copy's field must lead to the
        // copied child and not to the source's label.
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copied.Target);
        Assert.Same(copied.Target, copied.List[0]);
        // The list itself is new as well. A shared list would let a change in the copy reach the
        // source.
        Assert.NotSame(holder.List, copied.List);
        Assert.Equal("label", copy.Transform.Find("label")!.SceneObject.Name);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, SceneObject.Find("item(Clone)/label"));
    }

    [Fact]
    public void Instantiate_gives_the_copy_its_own_read_only_lists_and_arrays()
    {
        var root = new SceneObject("item");
        var label = new SceneObject("label");
        label.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        // The two read-only fields behave differently: the copy's Scratch does not take over this
        // 1 and ends as [2], while the element put into Fixed is carried over and pointed at the
        // copied child.
        holder.Scratch.Add(1);
        holder.Fixed[0] = label;
        var copied = EngineObject.Instantiate(root).GetComponent<Holder>()!;
        copied.Scratch.Add(2);
        Assert.Equal([1], holder.Scratch);
        Assert.Equal([2], copied.Scratch);
        Assert.NotSame(holder.Fixed, copied.Fixed);
        Assert.Same(copied.SceneObject.Transform.GetChild(0).SceneObject, copied.Fixed[0]);
    }

    sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public List<SceneObject> List = [];
        public readonly List<int> Scratch = [];
        public readonly SceneObject?[] Fixed = new SceneObject?[1];
    }

    sealed class Tally : Behaviour
    {
        public int Updates;
        public readonly List<int> Own = [];
        protected override void Update() => Updates++;
    }

    [Fact]
    public void Components_added_one_after_another_are_fresh_objects_numbered_in_the_order_added()
    {
        var made = new List<Tally>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("o" + i);
            // Destroys an early component in the middle of the run of adds, to show that its
            // instance and its number are not handed out again to a later one.
            if (i == 20) EngineObject.DestroyImmediate(made[3].SceneObject);
            made.Add(o.AddComponent<Tally>());
        }
        // The destroyed component still counts here: it equals null, but none of the other 39.
        Assert.Equal(40, made.Distinct().Count());
        Assert.Equal(40, made.Select(m => m.Own).Distinct().Count());
        for (int i = 1; i < made.Count; i++) Assert.True(made[i].InstanceId > made[i - 1].InstanceId);
        Assert.All(made, m => Assert.Equal(0, m.Updates));
        t.Frame();
        // The 39 survivors get one update each, and the component destroyed halfway gets none.
        Assert.Equal(39, made.Count(m => m.Updates == 1));
        Assert.Equal(0, made[3].Updates);
    }

    sealed class FailsOnThird : Behaviour
    {
        public static int Built;
        public FailsOnThird()
        {
            // The counter moves on even when the constructor throws, so exactly one construction
            // fails: the third since the reset.
            if (++Built == 3) throw new InvalidOperationException("third");
        }
    }

    [Fact]
    public void A_constructor_that_fails_once_fails_the_add_that_made_it_and_no_other()
    {
        // The counter is static and would otherwise carry over from an earlier run in the same
        // process, so that the third add would not be the failing one.
        FailsOnThird.Built = 0;
        var outcomes = new List<string>();
        var made = new List<FailsOnThird>();
        for (int i = 0; i < 6; i++)
        {
            try
            {
                made.Add(new SceneObject("f" + i).AddComponent<FailsOnThird>());
                outcomes.Add("added");
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                outcomes.Add(e.InnerException!.Message);
            }
        }
        Assert.Equal(["added", "added", "third", "added", "added", "added"], outcomes);
        Assert.Equal(5, made.Distinct().Count());
    }
}
