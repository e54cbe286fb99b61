/*
 * Checks the coroutines that TTRoutineHost runs: how a yielded value becomes the result, and how
 * routines started under the same lock name take turns. Each test starts routines, steps an engine
 * with a manual clock by a set number of frames, and reads the journal that the Steps iterator
 * writes. A locked start takes the lock name, the longest wait in seconds and, if wanted, a
 * callback for the timeout. The returned handle carries the value, the exception and the running
 * routine.
 */
using System.Collections;
using Kiln;

namespace Host.Tests.Net;

[Collection(NetStatics.Name)]
public sealed class RoutineHostTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly Engine engine;
    readonly TTRoutineHost host;

    public RoutineHostTests()
    {
        engine = new Engine(new EngineOptions { Clock = clock });
        host = new SceneObject("host").AddComponent<TTRoutineHost>();
        // The lock queue is put in place before any test starts a routine under a lock name.
        host.LockedRoutineQueue = new TTRoutineHost.LockQueue();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// With the default step, ten frames make one second of engine time, which is what the wait
    /// times below are measured against.
    /// </summary>
    void Frames(int n, double seconds = 0.1)
    {
        for (int i = 0; i < n; i++) engine.Step(seconds);
    }

    /// <summary>
    /// Iterator bodies run lazily, so ".start" is written when the host first advances the routine,
    /// not when this is called. ".end" is missing if the host stops at the yielded result.
    /// </summary>
    static IEnumerator Steps(List<string> journal, string name, int frames, object? result = null)
    {
        journal.Add(name + ".start");
        for (int i = 0; i < frames; i++) yield return null;
        if (result is not null) yield return result;
        journal.Add(name + ".end");
    }

    [Fact]
    public void A_value_of_the_result_type_ends_the_routine_with_it()
    {
        var journal = new List<string>();
        var r = host.StartRoutine<bool>(Steps(journal, "a", 0, true));
        // The second frame would write "a.end" if the host resumed the routine after taking its
        // result.
        Frames(2);
        Assert.True(r.Value);
        Assert.Equal(["a.start"], journal);
        Assert.True(r.routine!.IsDone);
    }

    [Fact]
    public void Other_values_pass_through_and_the_result_stays_the_default()
    {
        var journal = new List<string>();
        // A boxed int is not a bool: it waits a frame like any other yield.
        var r = host.StartRoutine<bool>(Steps(journal, "a", 2, 5));
        Frames(5);
        Assert.False(r.Value);
        Assert.Equal(["a.start", "a.end"], journal);
    }

    [Fact]
    public void A_second_routine_on_the_same_lock_waits_until_the_first_has_finished()
    {
        var journal = new List<string>();
        var first = host.StartRoutine<bool>(Steps(journal, "a", 3), "L", 2f);
        var second = host.StartRoutine<bool>(Steps(journal, "b", 0), "L", 2f);
        Frames(1);
        Assert.Equal(["a.start"], journal);
        Frames(6);
        Assert.Equal(["a.start", "a.end", "b.start", "b.end"], journal);
        Assert.Null(second.e);
        // The name leaves the queue together with the last routine that held or awaited it.
        Assert.False(host.LockedRoutineQueue!.Contains("L"));
    }

    [Fact]
    public void With_no_wait_time_the_second_routine_ends_at_once_without_running()
    {
        var journal = new List<string>();
        host.StartRoutine<bool>(Steps(journal, "a", 3), "L", 0f);
        var second = host.StartRoutine<bool>(Steps(journal, "b", 0), "L", 0f);
        Frames(6);
        Assert.Equal(["a.start", "a.end"], journal);
        Assert.True(second.routine!.IsDone);
    }

    [Fact]
    public void A_wait_that_runs_out_times_out_and_never_runs_beside_the_holder()
    {
        var journal = new List<string>();
        int timeouts = 0;
        host.StartRoutine<bool>(Steps(journal, "a", 100), "L", 1f);
        var second = host.StartRoutine<bool>(Steps(journal, "b", 0), "L", 0.35f, () => timeouts++);
        // The wait of 0.35 s ends well inside these ten steps of 0.1 s, while the holder still has
        // most of its 100 frames to go. A timeout is thus the one way out for the second routine.
        Frames(10);
        Assert.Equal(["a.start"], journal);
        Assert.Equal(1, timeouts);
        Assert.Contains("bailing! due to timeout", second.e!.Message);
        Assert.StartsWith("Routine`1: coroutine L", second.e.Message);
        // The single entry left is the holder: a waiter that times out takes itself out of the
        // queue.
        Assert.Single(host.LockedRoutineQueue!.LockedRoutines["L"]);
    }

    [Fact]
    public void A_wait_whose_time_ran_out_as_the_lock_came_free_still_times_out()
    {
        var journal = new List<string>();
        int timeouts = 0;
        // The holder gives the lock up in the very step in which the waiter's counter reaches its wait time.
        host.StartRoutine<bool>(Steps(journal, "a", 2), "L", 1f);
        var second = host.StartRoutine<bool>(Steps(journal, "b", 0), "L", 0.5f, () => timeouts++);
        // Two steps of 0.25 add up to exactly 0.5 in binary floating point, so the counter meets
        // the wait time without a rounding error.
        Frames(6, 0.25);
        Assert.Equal(["a.start", "a.end"], journal);
        Assert.Equal(1, timeouts);
        Assert.EndsWith("bailing! due to timeout: 0.5", second.e!.Message);
        Assert.False(host.LockedRoutineQueue!.Contains("L"));
    }

    /// <summary>
    /// Yields once before throwing, so the routine already holds the lock for a frame when it
    /// fails.
    /// </summary>
    static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void A_failing_holder_gives_the_lock_up()
    {
        var journal = new List<string>();
        host.StartRoutine<bool>(Failing(), "L", 1f);
        host.StartRoutine<bool>(Steps(journal, "b", 0), "L", 5f);
        // Four frames are 0.4 s, far below the 5 s wait, so the second routine runs because the
        // lock was released and not because its wait ended.
        Frames(4);
        Assert.Equal(["b.start", "b.end"], journal);
        Assert.False(host.LockedRoutineQueue!.Contains("L"));
    }

    [Fact]
    public void Lock_queue_adds_once_and_drops_a_name_with_its_last_routine()
    {
        // Works on the queue alone, without stepping the engine. Adding the same object twice
        // keeps one entry, First is true for the head alone, a repeated Remove returns false, and
        // an unknown name such as "M" gives false instead of an exception.
        var q = new TTRoutineHost.LockQueue();
        object a = new(), b = new();
        q.Add("L", a);
        q.Add("L", a);
        q.Add("L", b);
        Assert.Equal(2, q.LockedRoutines["L"].Count);
        Assert.True(q.First("L", a));
        Assert.False(q.First("L", b));
        Assert.True(q.Remove("L", a));
        Assert.False(q.Remove("L", a));
        Assert.True(q.First("L", b));
        Assert.True(q.Remove("L", b));
        Assert.False(q.Contains("L"));
        Assert.False(q.First("M", a));
    }
}
