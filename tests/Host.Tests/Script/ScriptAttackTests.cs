/*
 * Checks that scripts are held to their limits, in two ways. The theory runs no Lua itself: it
 * looks up, by row index, what the shared AttackRun fixture has for each entry of
 * ScriptAttacks.Rows. The other script tests run in this process on an environment of their own
 * and cover the heap cap and Lua handles that outlive a Restart.
 */
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;

namespace Host.Tests.Script;

/// <summary>
/// What a hostile or simply buggy script tries in the environment "Main" runs in: each attempt is
/// refused with a Lua error that pcall catches, and the environment (and the process) goes on. The
/// attacks run in a child process: one that got through and killed its process must fail these rows,
/// not end the test run.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class ScriptAttackTests : IClassFixture<AttackRun>
{
    readonly AttackRun run;

    public ScriptAttackTests(AttackRun run) => this.run = run;

    /// <summary>
    /// The index is what ties a test case to its result and expected message; the attack's name
    /// serves to label the case and its failure text.
    /// </summary>
    public static TheoryData<int, string> Attacks
    {
        get
        {
            var data = new TheoryData<int, string>();
            for (int i = 0; i < ScriptAttacks.Rows.Length; i++) data.Add(i, ScriptAttacks.Rows[i].Attack);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_is_a_Lua_error_and_the_environment_goes_on(int row, string attack)
    {
        AttackRun.Result result = run.Row(row);
        Assert.True(result.Refused, $"{attack}: not refused ({result.Message})");
        Assert.Contains(ScriptAttacks.Rows[row].Message, result.Message);
        Assert.True(result.Alive, $"{attack}: the environment did not go on ({result.Message})");
    }

    [Fact]
    public void The_attack_run_ends_normally() => run.AssertEndedNormally();

    [Fact]
    public void A_runaway_allocation_is_a_Lua_error_under_the_heap_cap()
    {
        // The cap is 16 MiB and each string takes over 4096 bytes, so the loop fails after roughly
        // 4000 entries at most, far short of 1e9. Dropping t and collecting afterwards frees the
        // heap, which the later chunk and the HeapUsed check depend on.
        using var env = new LuaEnv(16L * 1024 * 1024);
        object?[] r = env.DoString("""
            local t = {}
            local ok, e = pcall(function() for i = 1, 1e9 do t[i] = string.rep('x', 4096) .. i end end)
            t = nil
            collectgarbage()
            return ok, e
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]!);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
        Assert.True(env.HeapUsed < 16L * 1024 * 1024);
    }

    [Fact]
    public void Handles_of_an_environment_are_refused_by_the_next_one_after_Restart()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "kept = { 1 } function Kept() return 1 end");
        LuaManager manager = f.Start();
        var table = (LuaTable)f.Global("kept")!;
        var function = (Moonbind.LuaFunction)f.Global("Kept")!;
        // Both handles were taken before this call and belong to the environment it replaces.
        // Calling the old function throws at once, while the old table is refused on its way into
        // the new environment, both as a global and as a chunk argument.
        manager.Restart();
        Assert.Throws<ObjectDisposedException>(() => function.Call());
        var e = Assert.Throws<LuaException>(() => f.Env.SetGlobal("old", table));
        Assert.Contains("another environment", e.Message);
        Assert.Throws<LuaException>(() => f.Env.DoString("return 1", "chunk", table));
    }

    [Fact]
    public void A_handle_that_a_host_member_hands_back_after_Restart_is_a_Lua_error()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "ready = true");
        LuaManager manager = f.Start();
        var component = new SceneObject("Old").AddComponent<LuaComponent>();
        // The component is a host object and survives the Restart with a table of the old
        // environment in it. The script's read then has to turn that table into a Lua value, and
        // the refusal must surface inside pcall as false plus a message, not as a host exception
        // out of DoString.
        component.mLuaTable = (LuaTable)f.Env.DoString("return {}")[0]!;
        manager.Restart();
        f.Env.SetGlobal("component", component);
        object?[] r = f.Env.DoString("return pcall(function() return component.mLuaTable end)", "probe");
        Assert.Equal(false, r[0]);
        Assert.Contains("another environment", (string)r[1]!);
    }
}
