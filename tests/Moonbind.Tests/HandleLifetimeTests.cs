/*
 * Checks how long Lua objects held by the host stay alive and what happens when they are used too
 * late. Tables, functions and delegates depend on their LuaEnv, so using one after the environment
 * is disposed must throw a managed exception. While the environment lives, a handle lets go of its
 * Lua object either at once through Dispose or, when it was merely dropped, through a queue that
 * Tick empties. Tables with weak values make this visible, because their entries vanish once
 * nothing else holds them.
 */
using System.Runtime.CompilerServices;
using Moonbind;

namespace Moonbind.Tests;

public sealed class HandleLifetimeTests
{
    /// <summary>
    /// Each action touches just the handle it tests and discards the others. The delegate row both
    /// creates and calls its delegate after the disposal.
    /// </summary>
    public static TheoryData<string, Action<LuaEnv, LuaTable, LuaFunction>> UsesAfterDispose => new()
    {
        { "table read", (_, t, _) => _ = t["x"] },
        { "table write", (_, t, _) => t["x"] = 1 },
        { "table length", (_, t, _) => _ = t.Length },
        { "call", (_, _, f) => f.Call(1) },
        { "fast call", (_, _, f) => f.Invoke(1f, 2f) },
        { "delegate", (_, _, f) => f.ToDelegate<Func<int, int>>()(1) },
        { "do string", (e, _, _) => e.DoString("return 1") },
        { "global", (e, _, _) => e.GetGlobal("x") },
    };

    [Theory]
    [MemberData(nameof(UsesAfterDispose))]
    public void HandleUsedAfterDispose_FailsWithManagedError(string use, Action<LuaEnv, LuaTable, LuaFunction> action)
    {
        var env = new LuaEnv();
        var table = (LuaTable)env.DoString("return {}")[0]!;
        var function = (LuaFunction)env.DoString("return function(x) return x end")[0]!;
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => action(env, table, function));
        // The name only labels the test case; the discard marks it as used.
        _ = use;
        // Disposing a handle after its environment is gone must not throw.
        table.Dispose();
        function.Dispose();
    }

    [Fact]
    public void DelegateMadeBeforeDispose_FailsWithManagedErrorAfterwards()
    {
        var env = new LuaEnv();
        env.DoString("function OnPlaySound(id) return id + 1 end");
        var hook = env.GetGlobal<Func<int, int>>("OnPlaySound")!;
        Assert.Equal(5, hook(4));
        env.Dispose();
        // The delegate worked before, so the failure comes from a check made at call time, not at
        // creation.
        Assert.Throws<ObjectDisposedException>(() => hook(4));
    }

    [Fact]
    public void DisposeFromInsideAScript_FailsAndLeavesEnvironmentUsable()
    {
        using var env = new LuaEnv();
        env.Expose(TestSurface.Surface);
        // The callback runs while the script is waiting for its host call, so Dispose is attempted
        // with the environment in use; its exception reaches the test as a LuaException.
        Demo.Reentry.Runner = _ => { env.Dispose(); return null; };
        var e = Assert.Throws<LuaException>(() => env.DoString("Demo.Reentry.Run('')"));
        Assert.True(e.Message.Contains("cannot be disposed while it is running"), e.Message);
        Assert.False(env.IsDisposed);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void DroppedHandles_AreReleasedOnlyAtTick()
    {
        using var env = new LuaEnv();
        env.DoString("weak = setmetatable({}, { __mode = 'v' })");
        DropHandles(env, 50);
        // Finalizers run on their own thread and one collection may not reach all handles, so up
        // to three rounds are tried.
        for (int i = 0; i < 3 && env.PendingReleases < 50; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(50, env.PendingReleases);
        // Finalized handles are only queued so far; a full Lua collection must therefore still
        // find all 50 tables.
        env.FullGc();
        Assert.Equal(50L, env.DoString("local n = 0 for _ in pairs(weak) do n = n + 1 end return n")[0]);

        env.Tick();
        env.FullGc();
        Assert.Equal(0, env.PendingReleases);
        Assert.Equal(0L, env.DoString("local n = 0 for _ in pairs(weak) do n = n + 1 end return n")[0]);
    }

    /// <summary>
    /// Without inlining, the handles live only in this method's frame and are unreachable once it
    /// returns; inlined, they could stay reachable from the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropHandles(LuaEnv env, int count)
    {
        for (int i = 0; i < count; i++)
            env.DoString("local t = {} weak[#weak + 1] = t return t");
    }

    [Fact]
    public void ExplicitDispose_ReleasesAtOnce()
    {
        using var env = new LuaEnv();
        env.DoString("weak = setmetatable({}, { __mode = 'v' })");
        var t = (LuaTable)env.DoString("local t = {} weak[1] = t return t")[0]!;
        t.Dispose();
        // A second Dispose must do nothing.
        t.Dispose();
        // No Tick comes before this collection, so the entry can vanish only if Dispose released
        // the table immediately.
        env.FullGc();
        Assert.Equal("nil", env.DoString("return type(weak[1])")[0]);
        Assert.Throws<ObjectDisposedException>(() => t["x"]);
    }
}
