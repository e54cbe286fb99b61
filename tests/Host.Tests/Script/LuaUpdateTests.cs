/*
 * Checks how the host's updater calls the Lua globals Update, LateUpdate and FixedUpdate as frames
 * pass. A test packages a Main chunk that defines some of them, starts the fixture, runs frames by
 * hand, and then reads what the Lua side recorded, the functions the updater holds, or the error
 * lines the fixture collected.
 */
using Host.Tests.Core;
using Kel;
using Moonbind;

namespace Host.Tests.Script;

[Collection(HostStatics.Name)]
public sealed class LuaUpdateTests
{
    /// <summary>
    /// Update appends a { dt, udt } pair per call and FixedUpdate its step, so a test can check the
    /// number of calls as well as their arguments.
    /// </summary>
    const string Recording = """
        updates, lates, fixeds = {}, 0, {}
        function Update(dt, udt) updates[#updates + 1] = { dt, udt } end
        function LateUpdate() lates = lates + 1 end
        function FixedUpdate(step) fixeds[#fixeds + 1] = step end
        """;

    [Fact]
    public void Update_gets_scaled_and_unscaled_frame_time_LateUpdate_follows_FixedUpdate_gets_the_step()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", Recording);
        f.Start();
        // The start frame already ran one Update and one LateUpdate: read only what follows.
        f.SafeReset();
        f.Engine.Time.TimeScale = 0.5f;
        f.Engine.Time.FixedDeltaTime = 0.02f;

        f.Frame(0.1);
        f.Frame(0.1);

        var updates = (LuaTable)f.Global("updates")!;
        Assert.Equal(2L, updates.Length);
        using var first = (LuaTable)updates[1L]!;
        Assert.Equal(0.05, (double)first[1L]!, 5);
        Assert.Equal(0.1, (double)first[2L]!, 5);
        Assert.Equal(2L, f.Global("lates"));
        // 0.1 s of scaled time at 0.02 s steps: five fixed steps, each told the step length.
        var fixeds = (LuaTable)f.Global("fixeds")!;
        // Two frames of 0.1 s at scale 0.5 make up the 0.1 s. A count of 4 passes too, for a sum
        // that rounding leaves just short of the fifth step.
        Assert.InRange(fixeds.Length, 4, 5);
        Assert.Equal(0.02, (double)fixeds[1L]!, 5);
    }

    [Fact]
    public void Without_the_globals_nothing_is_called_and_nothing_is_logged()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "x = 1");
        LuaManager host = f.Start();
        for (int i = 0; i < 5; i++) f.Frame(0.05);

        Assert.Null(host.luaUpdater!.luaUpdate);
        Assert.Null(host.luaUpdater.luaLateUpdate);
        Assert.Null(host.luaUpdater.luaFixedUpdate);
        // Rules out just the "err : " part that the updater's three prefixes share; another kind
        // of logged error would not fail this test.
        Assert.DoesNotContain(f.Errors, e => e.Contains("err : "));
    }

    [Theory]
    [InlineData("Update", "luaUpdate err : ")]
    [InlineData("LateUpdate", "luaLateUpdate err : ")]
    [InlineData("FixedUpdate", "luaFixedUpdate err : ")]
    public void A_failing_call_is_logged_with_its_prefix_and_the_next_frame_calls_again(string global, string prefix)
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", $"calls = 0 function {global}() calls = calls + 1 error('frame failed ' .. calls) end");
        f.Start();
        long before = (long)f.Global("calls")!;

        f.Frame(0.05);
        f.Frame(0.05);

        // A lower bound, because FixedUpdate may run more than once in a 0.05 s frame.
        Assert.True((long)f.Global("calls")! >= before + 2);
        string[] lines = f.Errors.Where(e => e.StartsWith(prefix)).ToArray();
        Assert.True(lines.Length >= 2);
        Assert.Contains("frame failed", lines[^1]);
        Assert.Contains("\n", lines[^1]);
    }

    [Fact]
    public void The_updater_reads_the_globals_of_the_environment_it_is_given()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "function Update() host = (host or 0) + 1 end");
        LuaManager host = f.Start();
        using var other = new LuaEnv();
        other.DoString("function Update() own = (own or 0) + 1 end function LateUpdate() end");

        // Main defines no LateUpdate but the other environment does, so a non-null luaLateUpdate
        // below shows that the lookup was made in the new one.
        host.luaUpdater!.Restart(other);
        f.Frame();

        Assert.Equal(1L, other.GetGlobal("own"));
        Assert.NotNull(host.luaUpdater.luaLateUpdate);
        // Locals are disposed in reverse order, so the other environment goes before the fixture;
        // the updater is disposed here while that environment still exists.
        host.luaUpdater.OnDispose();
    }
}
