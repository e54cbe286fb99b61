/*
 * Covers the core of LuaEnv: running chunks, converting values between host and Lua, globals,
 * environment tables, function calls, errors and garbage collection. Tests typically set up state
 * through a global or a script, run a chunk, then check the host values or the LuaException that
 * comes back. Each test has its own environment, so globals do not leak between tests. Several
 * values are chosen because a lossy conversion, through double or through text, would change them.
 */
using Moonbind;

namespace Moonbind.Tests;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void DoString_ReturnsResultsAsHostValues()
    {
        // Lua integers arrive as long and floats as double. The nil in the middle keeps its slot,
        // so the array has seven entries and later results do not shift.
        object?[] results = _env.DoString("return 1, 2.5, 'x', true, nil, {}, print");
        Assert.Equal(7, results.Length);
        Assert.Equal(1L, results[0]);
        Assert.Equal(2.5, results[1]);
        Assert.Equal("x", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        Assert.IsType<LuaTable>(results[5]);
        Assert.IsType<LuaFunction>(results[6]);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold; a detour through double would
    /// return 9007199254740992.
    /// </summary>
    [Theory]
    [InlineData(9007199254740993L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Int64_RoundTripsAsLuaInteger(long value)
    {
        _env.SetGlobal("n", value);
        object?[] results = _env.DoString("return math.type(n), n, n - 1");
        Assert.Equal("integer", results[0]);
        Assert.Equal(value, results[1]);
        // Lua integer arithmetic wraps around, so long.MinValue - 1 gives long.MaxValue; unchecked
        // makes the host compute the same.
        Assert.Equal(unchecked(value - 1), results[2]);
    }

    [Fact]
    public void ByteArray_RoundTripsWithEmbeddedZeros()
    {
        // The zeros would cut short a C-style string, and 0xFF is no valid UTF-8, so a conversion
        // through text would change the data. Lua counts from 1, which makes byte 4 the 0xFF.
        byte[] data = [0, 1, 0, 0xFF, 0x80, 0];
        _env.SetGlobal("data", data);
        object?[] results = _env.DoString("return #data, data:byte(4), data .. '\\0'");
        Assert.Equal(6L, results[0]);
        Assert.Equal(255L, results[1]);
        // The global still holds six bytes and the seventh is appended here on the host; the table
        // below receives its seventh byte from the script.
        Assert.Equal([0, 1, 0, 0xFF, 0x80, 0, 0], _env.GetGlobal<byte[]>("data")!.Append((byte)0).ToArray());
        var table = (LuaTable)_env.DoString("return { s = data .. '\\0' }")[0]!;
        Assert.Equal([0, 1, 0, 0xFF, 0x80, 0, 0], table.Get<byte[]>("s"));
    }

    [Fact]
    public void Globals_ReadAndWrite()
    {
        _env.SetGlobal("answer", 42);
        Assert.Equal(42L, _env.GetGlobal("answer"));
        // Without a type argument the number comes back as the long that Lua stores; the generic
        // call converts it to the requested int.
        Assert.Equal(42, _env.GetGlobal<int>("answer"));
        Assert.Null(_env.GetGlobal("missing"));
        // Assigning null removes the global, so the script sees nil.
        _env.SetGlobal("answer", null);
        Assert.Equal("nil", _env.DoString("return type(answer)")[0]);
    }

    [Fact]
    public void EnvironmentTable_ReceivesAssignmentsAndFallsBackToGlobals()
    {
        _env.DoString("shared = 'global'");
        using LuaTable scope = _env.NewTable();
        using LuaTable meta = _env.NewTable();
        // With _G as __index, names absent from scope, such as shared, are looked up in the
        // globals. There is no __newindex, so assignments stay in scope.
        meta["__index"] = _env.DoString("return _G")[0];
        scope.SetMetatable(meta);
        // A key present in scope wins over the fallback, which shadows print for this chunk while
        // the real global stays a function.
        scope["print"] = "hidden";

        object?[] results = _env.DoString("created = shared .. '!' return print, created", "behaviour", scope);

        Assert.Equal("hidden", results[0]);
        Assert.Equal("global!", results[1]);
        Assert.Equal("global!", scope["created"]);
        Assert.Null(_env.GetGlobal("created"));
        Assert.IsType<LuaFunction>(_env.GetGlobal("print"));
    }

    [Fact]
    public void ScriptError_IsLuaExceptionWithTracebackAndChunkName()
    {
        _env.DoString("function inner() error('boom') end function outer() inner() end", "lib");
        var e = Assert.Throws<LuaException>(() => _env.DoString("outer()", "chunk"));
        // Message is the Lua error followed by a traceback, hence the prefix check, while
        // LuaMessage is the error alone. The position names "lib", where inner was defined, not
        // the "chunk" that called it.
        Assert.StartsWith("[string \"lib\"]:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Contains("in function 'inner'", e.Message);
        Assert.Equal("[string \"lib\"]:1: boom", e.LuaMessage);
        Assert.Contains("Moonbind.LuaException", e.ToString());
    }

    [Fact]
    public void SyntaxError_IsLuaException()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("return +", "bad"));
        Assert.Contains("[string \"bad\"]", e.Message);
    }

    [Fact]
    public void NonStringErrorObject_IsReported()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("error({code = 1})"));
        // A table has no message text, so the exception shows its tostring form, "table: " and an
        // address that varies per run.
        Assert.StartsWith("table: ", e.Message);
    }

    [Fact]
    public void Stack_IsBalancedAfterCallsAndErrors()
    {
        // The top is compared once after success, a runtime error, a syntax error and both ways of
        // calling a function. A path that left values behind would grow the Lua stack with each
        // use.
        int top = _env.State.GetTop();
        _env.DoString("return 1, 2, 3");
        Assert.Throws<LuaException>(() => _env.DoString("error('x')"));
        Assert.Throws<LuaException>(() => _env.DoString("("));
        var f = (LuaFunction)_env.DoString("return function(a, b) return a + b end")[0]!;
        f.Invoke(1, 2);
        f.Call(1, 2);
        Assert.Equal(top, _env.State.GetTop());
    }

    [Fact]
    public void FieldAccess_ThroughFailingMetamethod_IsLuaException()
    {
        // Here a plain host indexer read runs script code, so the error it raises has to be caught
        // and turned into a LuaException.
        var table = (LuaTable)_env.DoString("return setmetatable({}, { __index = function() error('no field') end })")[0]!;
        var e = Assert.Throws<LuaException>(() => table["x"]);
        Assert.Contains("no field", e.Message);
    }

    [Fact]
    public void FastInvoke_PassesNumbers_AndRaisesLuaException()
    {
        _env.DoString("function Update(dt, udt) last = dt + udt end function Bad() error('frame') end");
        var update = _env.GetGlobal<LuaFunction>("Update")!;
        // Both arguments and their sum are exact in binary, so widening from float to double
        // leaves exactly 0.75 to compare.
        update.Invoke(0.25f, 0.5f);
        Assert.Equal(0.75, _env.GetGlobal("last"));
        var e = Assert.Throws<LuaException>(() => _env.GetGlobal<LuaFunction>("Bad")!.Invoke());
        Assert.Contains("frame", e.Message);
        Assert.Contains("stack traceback:", e.Message);
    }

    [Fact]
    public void FullGc_CollectsGarbage()
    {
        _env.DoString("junk = {} for i = 1, 10000 do junk[i] = { i } end junk = nil");
        // The cast unboxes a double: Lua reports the memory in use as a float number of kilobytes.
        double before = (double)_env.DoString("return collectgarbage('count')")[0]!;
        _env.FullGc();
        double after = (double)_env.DoString("return collectgarbage('count')")[0]!;
        Assert.True(after < before);
    }
}
