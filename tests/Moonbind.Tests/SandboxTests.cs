/*
 * Checks what scripts cannot reach from a LuaEnv with an exposed surface: file, process and
 * loading functions, reflection, and precompiled code. The constructor also hands over a host
 * object and a delegate, so that routes through live objects are tried as well. Absent names are
 * expected to read as nil, while refused member access must raise a LuaException. Other tests
 * confirm that ordinary features, such as time functions and text chunks, still work.
 */
using Demo;
using Moonbind;

namespace Moonbind.Tests;

public sealed class SandboxTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public SandboxTests()
    {
        _env.Expose(TestSurface.Surface);
        _env.SetGlobal("widget", new HostApi.Widget());
        // A delegate carries Method and Target, two properties that lead from a plain callback to
        // reflection and to the object behind it.
        _env.SetGlobal("hook", new Action(() => { }));
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("return luanet")]
    [InlineData("return import")]
    [InlineData("return io")]
    [InlineData("return os.execute")]
    [InlineData("return os.exit")]
    [InlineData("return os.getenv")]
    [InlineData("return os.remove")]
    [InlineData("return package.loadlib")]
    [InlineData("return dofile")]
    [InlineData("return loadfile")]
    [InlineData("return debug.getregistry")]
    [InlineData("return debug.sethook")]
    [InlineData("return string.dump")]
    [InlineData("return System")]
    [InlineData("return package.loaded.luanet")]
    [InlineData("return package.loaded.io")]
    [InlineData("return getmetatable(widget)")]
    [InlineData("return getmetatable(Demo.HostApi.Mode)")]
    public void UnsafeLibrariesAreAbsent(string chunk)
    {
        // Reading the name must succeed and give nil. For the getmetatable rows this means a
        // script cannot obtain the metatable behind a host object or type.
        Assert.Null(_env.DoString(chunk)[0]);
    }

    /// <summary>
    /// In the Fail row, pcall catches the host exception and passes it to the script as e; the
    /// error expected here comes from reading TargetSite on it.
    /// </summary>
    [Theory]
    [InlineData("return widget:GetType()")]
    [InlineData("return widget:GetType().Assembly")]
    [InlineData("return Demo.HostApi.GetType")]
    [InlineData("return hook.Method")]
    [InlineData("return hook.Target")]
    [InlineData("local ok, e = pcall(Demo.HostApi.Fail) return e.TargetSite.DeclaringType")]
    [InlineData("return require('System.IO')")]
    public void ReflectionRoutesAreRefused(string chunk)
    {
        Assert.Throws<LuaException>(() => _env.DoString(chunk));
    }

    [Fact]
    public void BinaryChunksAreRefused_TextChunksStillLoad()
    {
        // The first string starts with ESC and "Lua", the mark of a binary chunk, so load returns
        // nil and a message. The second passes mode 'b' with source text and still yields a
        // function, whose result is 2. The last runs in an empty environment table.
        object?[] results = _env.DoString("""
            local f, err = load('\27Lua\84\0\25\147\13\10\26\10')
            local g = load('return 1 + 1', 'x', 'b')
            return f, err, g and g() or 'text loaded', load('return 5', 'y', 't', {})()
            """);
        Assert.Null(results[0]);
        Assert.Contains("binary chunk", (string)results[1]!);
        Assert.Equal(2L, results[2]);
        Assert.Equal(5L, results[3]);
    }

    [Fact]
    public void MetatablesOfPlainValuesStayReadable()
    {
        // Hiding metatables applies to host objects; strings and script tables must still return
        // theirs, or common Lua code would break.
        Assert.Equal([true, true], _env.DoString("local mt = {} return getmetatable('').__index == string, getmetatable(setmetatable({}, mt)) == mt"));
    }

    [Fact]
    public void OsKeepsTimeFunctions()
    {
        object?[] results = _env.DoString("return type(os.time()), type(os.clock()), type(os.date('%Y'))");
        Assert.Equal(["number", "number", "string"], results);
    }

    [Fact]
    public void HostCannotHandReflectionObjectsToScripts()
    {
        // The refusal happens on the host side, as an ArgumentException from SetGlobal, before a
        // script could see the Type object.
        Assert.Throws<ArgumentException>(() => _env.SetGlobal("t", typeof(File)));
    }
}
