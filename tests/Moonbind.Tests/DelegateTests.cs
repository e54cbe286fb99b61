/*
 * Checks how Lua functions become typed host delegates, and how arguments, results and errors
 * cross in each direction. The test framework builds a new instance for each test case, so the
 * constructor gives it a fresh environment, exposes the host types and defines the small script
 * functions, and Dispose tears it down. A typical test fetches a function with GetGlobal and a
 * delegate type, calls it like host code, then checks the returned values or the script globals in
 * which the function recorded its arguments. The later tests go the other way: a script hands a
 * Lua function to a host method that takes a delegate.
 */
using Demo;
using Moonbind;

namespace Moonbind.Tests;

/// <summary>
/// The ref parameter travels both ways: its current value is the Lua argument, and the first Lua
/// result is written back because the delegate itself returns void.
/// </summary>
public delegate void DGetRenderQuality(ref int quality);
/// <summary>
/// Lua results fill the return value first and then the out parameters in order, so a script
/// returns success, value, rest.
/// </summary>
public delegate bool DTryParse(string text, out int value, out string rest);
public delegate void DStart(LuaTable script, object owner);
public delegate long DWide(long a, ulong b);
public delegate void DMedia(object player, Demo.HostApi.Mode eventType, int errorCode);

public sealed class DelegateTests : IDisposable
{
    private readonly LuaEnv _env = new();

    // The delegate shapes are the generated ones of the surface list.
    public DelegateTests()
    {
        _env.Expose(TestSurface.Surface);
        // Functions without a result store what they received in globals, which the tests read
        // afterwards. The raw string leaves \0 in Echo as two characters, so it is Lua's parser
        // that turns them into a zero byte.
        _env.DoString("""
        function Set3(q) return 3 end
        function Leave(q) end
        function Double(q) return q * 2 end
        function Parse(text) return true, tonumber(text:sub(1, 2)), text:sub(3) end
        function ParseNothing(text) return false end
        function Focus(f) focused = f end
        function Lang(key) return 'lang:' .. key end
        function Sound(id) return id + 100 end
        function Noop() called = (called or 0) + 1 end
        function Tick(dt) acc = (acc or 0) + dt end
        function Update(dt, udt) acc2 = dt * udt end
        function Start(t, o) t.owner = o end
        function Wide(a, b) return a + b end
        function Anim(id) lastAnim = id end
        function StopSound(id) stopped = id end
        function Stream(bytes) streamed = bytes end
        function Destroy(t) t.destroyed = true end
        function Media(player, kind, code) media = { player, kind, code } end
        function Echo(bytes) return bytes .. '\0' end
        """);
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("Set3", 3)]
    [InlineData("Leave", 2)]
    [InlineData("Double", 4)]
    public void RefParameter_TakesReturnedValue_OrKeepsItsOwn(string global, int expected)
    {
        // Starting from 2, Set3 gives 3, Leave returns nothing and so keeps 2, and Double gives 4,
        // which is possible only if the script saw the incoming 2.
        var hook = _env.GetGlobal<DGetRenderQuality>(global)!;
        int quality = 2;
        hook(ref quality);
        Assert.Equal(expected, quality);
    }

    [Fact]
    public void OutParameters_FollowReturnValue_AndDefaultWhenMissing()
    {
        // For "42abc", sub(1, 2) gives "42", which tonumber turns into 42, and sub(3) leaves
        // "abc".
        var parse = _env.GetGlobal<DTryParse>("Parse")!;
        Assert.True(parse("42abc", out int value, out string rest));
        Assert.Equal(42, value);
        Assert.Equal("abc", rest);

        var nothing = _env.GetGlobal<DTryParse>("ParseNothing")!;
        // value and rest still hold 42 and "abc" here, so the 0 and null below show that missing
        // results reset the out parameters instead of leaving them alone.
        Assert.False(nothing("x", out value, out rest));
        Assert.Equal(0, value);
        Assert.Null(rest);
    }

    [Fact]
    public void HookShapes_PassArgumentsAndReturnValues()
    {
        _env.GetGlobal<Action<bool>>("Focus")!(true);
        Assert.Equal(true, _env.GetGlobal("focused"));
        Assert.Equal("lang:k", _env.GetGlobal<Func<string, string>>("Lang")!("k"));
        Assert.Equal(105, _env.GetGlobal<Func<int, int>>("Sound")!(5));
        // The same Lua function serves another delegate shape; the int arrives as a Lua integer,
        // so concatenation gives "lang:7" without a fraction.
        Assert.Equal("lang:7", _env.GetGlobal<Func<int, string>>("Lang")!(7));
        _env.GetGlobal<Action>("Noop")!();
        _env.GetGlobal<Action<float>>("Tick")!(0.5f);
        _env.GetGlobal<Action<float, float>>("Update")!(0.5f, 4f);
        // Untyped reads give a long for a Lua integer and a double for a Lua float, so the
        // expected literals must have exactly those types: called is 0 + 1, acc is 0 + 0.5 and
        // acc2 is 0.5 * 4.
        Assert.Equal(1L, _env.GetGlobal("called"));
        Assert.Equal(0.5, _env.GetGlobal("acc"));
        Assert.Equal(2.0, _env.GetGlobal("acc2"));
        // The sum needs all 63 value bits. A double holds 53, so a detour through floating point
        // would miss long.MaxValue.
        Assert.Equal(long.MaxValue, _env.GetGlobal<DWide>("Wide")!(long.MaxValue - 1, 1));
    }

    [Fact]
    public void MoreHookShapes_StringIntBytesTableAndEnumArguments()
    {
        _env.GetGlobal<Action<string>>("Anim")!("attack_01");
        _env.GetGlobal<Action<int>>("StopSound")!(77);
        // Zero bytes at both ends show that the length travels with the data and no terminator
        // cuts it short.
        _env.GetGlobal<Action<byte[]>>("Stream")!([0, 9, 0]);
        using var script = _env.NewTable();
        _env.GetGlobal<Action<LuaTable>>("Destroy")!(script);
        _env.GetGlobal<DMedia>("Media")!(new Demo.HostApi.Widget(), Demo.HostApi.Mode.Fast, -3);

        Assert.Equal("attack_01", _env.GetGlobal("lastAnim"));
        Assert.Equal(77L, _env.GetGlobal("stopped"));
        Assert.Equal(new byte[] { 0, 9, 0 }, _env.GetGlobal<byte[]>("streamed"));
        Assert.Equal(true, script["destroyed"]);
        Assert.Equal(-3L, _env.DoString("return media[3]")[0]);
        // Enumerations reach scripts as their numbers.
        Assert.Equal((long)Demo.HostApi.Mode.Fast, _env.DoString("return media[2]")[0]);
        // Echo appends one zero byte, so three bytes with a zero inside come back as four.
        Assert.Equal(new byte[] { 1, 0, 2, 0 }, _env.GetGlobal<Func<byte[], byte[]>>("Echo")!([1, 0, 2]));
    }

    [Fact]
    public void TableAndObjectArguments_ReachTheFunction()
    {
        using var script = _env.NewTable();
        var owner = new HostApi.Widget { Name = "w" };
        _env.GetGlobal<DStart>("Start")!(script, owner);
        // Identity is checked, not equality: the table must hold the very object that was passed
        // in.
        Assert.Same(owner, script["owner"]);
    }

    [Fact]
    public void ScriptErrorInsideDelegate_IsLuaException()
    {
        _env.DoString("function Broken(q) error('bad quality') end");
        var hook = _env.GetGlobal<DGetRenderQuality>("Broken")!;
        int quality = 2;
        var e = Assert.Throws<LuaException>(() => hook(ref quality));
        Assert.Contains("bad quality", e.Message);
        // The error leaves the call before any result could be written back, so the ref variable
        // keeps its starting 2.
        Assert.Equal(2, quality);
    }

    [Fact]
    public void AbsentGlobal_GivesNullDelegate()
    {
        // An undefined global gives null instead of an exception, so host code can probe for
        // optional hooks; the other tests use the null-forgiving operator because their functions
        // exist.
        Assert.Null(_env.GetGlobal<Action>("OnLevelWasLoaded"));
    }

    /// <summary>
    /// A host call back into the script at every depth of a recursion: somewhere the stack must grow
    /// while the host prepares the call, which allocates through the managed allocator.
    /// </summary>
    [Fact]
    public void HostCallsBackIntoTheScriptAtEveryStackDepth()
    {
        // The addition after down(n - 1) prevents a tail call, so all 300 levels stay on the Lua
        // stack, and each level passes a new closure to the host.
        object?[] results = _env.DoString("""
            local function down(n)
              if n == 0 then return 0 end
              local s = Demo.HostApi.Run(function(x) return x .. n end, '')
              return #s + down(n - 1)
            end
            return down(300)
            """);
        // Each level adds the number of digits in n: 9 * 1 + 90 * 2 + 201 * 3 = 792 for 1 to 300.
        Assert.Equal(792L, results[0]);
    }

    [Fact]
    public void LuaFunctionPassedToHostMethod_BecomesDelegate()
    {
        object?[] results = _env.DoString("""
            return Demo.HostApi.Run(function(s) return s .. '!' end, 'hi'),
                   Demo.HostApi.RunQuality(function(q) return q + 5 end),
                   Demo.HostApi.RunQuality(function(q) end),
                   Demo.HostApi.RunParser(function(t) return true, #t end, 'abc'),
                   Demo.HostApi.RunParser(function(t) return false end, 'abc')
            """);
        Assert.Equal("hi!", results[0]);
        // RunQuality starts from 2, so q + 5 gives 7, while the function without a result leaves
        // 2.
        Assert.Equal(7L, results[1]);
        Assert.Equal(2L, results[2]);
        // RunParser joins the bool and the out value: #t is 3 for "abc", and a lone false leaves
        // the out value at 0.
        Assert.Equal("True:3", results[3]);
        Assert.Equal("False:0", results[4]);
    }
}
