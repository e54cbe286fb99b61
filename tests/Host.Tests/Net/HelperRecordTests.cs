/*
 * Pins down three small helpers: a list that threads push to and a consumer empties in batches, a
 * callback that runs an operation by its registered name, and a time record with an empty default.
 * Each test builds its own objects and shares no fields with the others.
 */
using Kel;

namespace Host.Tests.Net;

[Collection(NetStatics.Name)]
public class HelperRecordTests
{
    [Fact]
    public void Sync_list_hands_out_batches_by_swapping()
    {
        var list = new SyncList<int>();
        list.Push(1);
        list.Push(2);
        List<int> first = list.GetList();
        Assert.Equal([1, 2], first);
        list.Push(3);
        Assert.Equal(3, list.Count);
        // The second call swaps again: the list holding 3 is handed out, while the first batch is
        // emptied and becomes the write list. A caller must therefore finish with one batch before
        // asking for the next.
        List<int> second = list.GetList();
        Assert.Equal([3], second);
        Assert.Empty(first);
        Assert.Same(first, list.GetWriteListUnsafe());
        list.Clear();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Sync_list_refuses_pushes_while_disabled()
    {
        var list = new SyncList<string>();
        list.Disable();
        Assert.False(list.Push("a"));
        Assert.False(list.Push(["b", "c"]));
        Assert.Equal(0, list.Count);
        list.Enable();
        Assert.True(list.Push(["b", "c"]));
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Sync_list_keeps_every_item_pushed_from_many_threads()
    {
        var list = new SyncList<int>();
        int taken = 0;
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 1000; i++) list.Push(i);
            // Iteration 0 alone touches taken inside the loop, so the counter needs no lock while
            // the other iterations go on pushing.
            if (t == 0) taken += list.GetList().Count;
        });
        // Whatever was pushed after the swap in iteration 0 is collected here, so the total must
        // be 8 times 1000.
        taken += list.GetList().Count;
        taken += list.GetList().Count;
        Assert.Equal(8000, taken);
    }

    public sealed class Target
    {
        public int Calls;
        public object? Double(object? p) { Calls++; return (int)p! * 2; }
        public void Secret() => Calls += 100;
    }



    [Fact]
    public void Callback_runs_only_registered_operations_and_swallows_failures()
    {
        CallBack.Register<Target>("Double", (t, p) => t.Double(p));
        var target = new Target();
        Assert.Equal(42, new CallBack(target, "Double", 21).Run());
        Assert.Null(new CallBack(target, "Secret", null).Run());
        Assert.Null(new CallBack(target, "Missing", null).Run());
        Assert.Null(new CallBack(null, "Double", 1).Run());
        Assert.Null(new CallBack(target, "Double", "not a number").Run());
        // The two counted calls are the one with 21 and the one with text, which adds to Calls
        // before its cast throws. Had Secret run, the count would be above 100.
        Assert.Equal(2, target.Calls);
    }

    [Fact]
    public void Server_time_record_starts_empty() => Assert.Equal("", new ServerTimerData().sdkid);
}
