/*
 * Checks what scripts can do with the host types exposed in the constructor: call methods, read
 * and write members, pass bytes and delegates, and receive errors. Each test case gets its own
 * environment, but the static members of HostApi and Reentry are shared by the whole process and
 * outlive it. Most tests run a chunk with DoString and compare the array of Lua results; the
 * others inspect the host side after the script has run.
 */
using Demo;
using Moonbind;

namespace Moonbind.Tests;

public sealed class ExposureTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public ExposureTests()
    {
        _env.Expose(TestSurface.Surface);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so the exact successor proves a
    /// 64-bit integer path. Unsigned(-1) passes the same 64 bits through ulong and reads them back
    /// as -1. Integer results are expected as long whatever the width of the host type.
    /// </summary>
    [Theory]
    [InlineData("return Demo.HostApi.Add(2, 3)", 5L)]
    [InlineData("return Demo.HostApi.Describe(4)", "int 4")]
    [InlineData("return Demo.HostApi.Describe('x')", "string x")]
    [InlineData("return math.type(Demo.HostApi.ServerTime)", "integer")]
    [InlineData("return Demo.HostApi.ServerTime", 1L << 40)]
    [InlineData("return Demo.HostApi.Next(9007199254740993)", 9007199254740994L)]
    [InlineData("return Demo.HostApi.Unsigned(-1)", -1L)]
    [InlineData("return Demo.HostApi.Channel", "official")]
    [InlineData("return GlobalParams.X", 7L)]
    [InlineData("return Demo.HostApi.Flip(Demo.HostApi.Mode.Slow) == Demo.HostApi.Mode.Fast", true)]
    [InlineData("local w = Demo.HostApi.Widget() w.Name = 'btn' return w:Greet('you')", "btn greets you")]
    [InlineData("local w = Demo.HostApi.MakeWidget('a') w.Depth = 9 return w.Depth", 9L)]
    // A list type scripts hold still converts from a table; a held list passes as it is.
    [InlineData("return Demo.Names.Join({ 'a', 'b' })", "a,b")]
    [InlineData("return Demo.Names.Join(Demo.Names.Make())", "x,y")]
    [InlineData("return Demo.Names.Make().Count", 2L)]
    public void ScriptsReachRegisteredMembers(string chunk, object expected)
    {
        Assert.Equal(expected, _env.DoString(chunk)[0]);
    }

    /// <summary>
    /// The rows assign the result to a local because a Lua tail call would give up the calling
    /// frame, and the position checked below belongs to that frame. 1 &lt;&lt; 31 is 2147483648,
    /// one past int.MaxValue: a valid Lua integer that must be refused, not wrapped. The [2] in the
    /// last row is the one-based index of the bad list element.
    /// </summary>
    [Theory]
    [InlineData("local r = Demo.HostApi.Add('x', 1)", "bad argument #1 to 'Demo.HostApi.Add' (integer expected, got string)")]
    [InlineData("local r = Demo.HostApi.Add(1, 2.5)", "bad argument #2 to 'Demo.HostApi.Add' (integer expected, got number)")]
    [InlineData("local r = Demo.HostApi.Add(1 << 31, 1)", "bad argument #1 to 'Demo.HostApi.Add' (int expected, got 2147483648, out of range)")]
    [InlineData("local r = Demo.HostApi.Next()", "bad argument #1 to 'Demo.HostApi.Next' (integer expected, got nil)")]
    [InlineData("local r = Demo.Names.Join({ 'a', {} })", "bad argument #1 to 'Demo.Names.Join' (string at [2] expected, got table)")]
    public void CompiledStaticMethod_RaisesLuaErrorOnBadArguments(string chunk, string expected)
    {
        // An exposed static method must be a real Lua function, not a callable object.
        Assert.Equal("function", _env.DoString("return type(Demo.HostApi.Add)")[0]);
        var e = Assert.Throws<LuaException>(() => _env.DoString(chunk));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("[string \"chunk\"]:1:", e.Message);
    }

    [Fact]
    public void OutParameters_AreExtraResults()
    {
        // The return value comes first and the out parameter follows it: true, then 4 * 2 = 8.
        Assert.Equal([true, 8L], _env.DoString("return Demo.HostApi.TryDouble(4)"));
    }

    [Fact]
    public void StaticFieldsAndProperties_AreWritable()
    {
        _env.DoString("Demo.HostApi.Counter = 11 Demo.HostApi.Channel = 'QuickSDK'");
        Assert.Equal(11, HostApi.Counter);
        Assert.Equal("QuickSDK", HostApi.Channel);
        // Channel is static and outlives this environment; the row that reads "official" depends
        // on it being put back.
        HostApi.Channel = "official";
    }

    [Fact]
    public void ByteArrays_AreBinarySafeStringsBothWays()
    {
        // Payload holds 0, 1, 0, 255, 0. Lua counts bytes from 1, so byte(4) is 255, and the
        // literal with two embedded zeros has length 4.
        object?[] results = _env.DoString("""
            local s = Demo.HostApi.Payload()
            return type(s), #s, s:byte(4), Demo.HostApi.Length('a\0b\0'), Demo.HostApi.Hex(s)
            """);
        Assert.Equal(["string", 5L, 255L, 4L, "000100FF00"], results);
    }

    [Fact]
    public void HostException_BecomesLuaErrorWithItsMessage()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("Demo.HostApi.Fail()"));
        Assert.Contains("host failure", e.Message);
        object?[] caught = _env.DoString("local ok, err = pcall(Demo.HostApi.Fail) return ok");
        Assert.Equal(false, caught[0]);
    }

    [Fact]
    public void DelegateField_AcceptsLuaFunction()
    {
        var widget = new HostApi.Widget();
        _env.SetGlobal("w", widget);
        _env.DoString("w.OnClick = function() clicked = true end");
        // The host invokes the delegate after the chunk that assigned it has finished, so the Lua
        // function must outlive that chunk.
        widget.OnClick!();
        Assert.Equal(true, _env.GetGlobal("clicked"));
    }

    [Fact]
    public void HostCallsInsideCoroutines_ConvertLikeAnywhereElse()
    {
        // The first co() runs to the yield and gives 5, 3 and "string c"; the second resumes it
        // and gives the widget's name. Host calls are made both before and after the switch.
        object?[] r = _env.DoString("""
            local co = coroutine.wrap(function()
              local s = Demo.HostApi.Payload()
              coroutine.yield(#s, Demo.HostApi.Add(1, 2), Demo.HostApi.Describe('c'))
              local w = Demo.HostApi.MakeWidget('co')
              return w.Name
            end)
            local n, sum, text = co()
            return n, sum, text, co()
            """);
        Assert.Equal([5L, 3L, "string c", "co"], r);
    }

    [Fact]
    public void HostCallback_CanRunScriptsReentrantly()
    {
        // The runner starts a nested chunk in the same environment while the outer script is still
        // waiting for its host call.
        Reentry.Runner = code => _env.DoString(code, "nested")[0];
        Assert.Equal(42L, _env.DoString("return Demo.Reentry.Run('return 40 + 2')")[0]);
        // The inner error crosses two borders: the nested DoString throws in the host callback,
        // and that exception becomes an error of the outer script.
        var e = Assert.Throws<LuaException>(() => _env.DoString("Demo.Reentry.Run('error(\"inner\")')"));
        Assert.Contains("inner", e.Message);
        // A plain chunk must still work after both levels have unwound.
        Assert.Equal(1L, _env.DoString("return 1")[0]);
    }

    [Fact]
    public void ExtensionMethods_OfRegisteredClasses_AreMethodsOfTheObjects()
    {
        // Shout is declared outside Widget, yet the colon call finds it and passes w as its first
        // parameter: "btn" becomes "BTN", then the suffix is added.
        Assert.Equal("BTN!", _env.DoString("local w = Demo.HostApi.MakeWidget('btn') return w:Shout('!')")[0]);
    }

    [Fact]
    public void HostObjects_RoundTripByIdentity()
    {
        var widget = new HostApi.Widget { Name = "x" };
        _env.SetGlobal("w", widget);
        // The script hands back the same reference, not a copy or a new wrapper.
        Assert.Same(widget, _env.DoString("return w")[0]);
    }
}
