/*
 * Makes host calls fail from many kinds of Lua call site and checks where the error surfaces. One
 * theory catches the error inside the script and inspects the results of pcall, the next lets it
 * escape to DoString as a LuaException, and the last test checks the position put before the
 * message. Both theories then call Next(5) in the same environment and expect 6, which would go
 * wrong if a failure left the Lua state damaged.
 */
using Moonbind;

namespace Moonbind.Tests;

/// <summary>
/// A host member's failure is raised in the script that made the call, however the call was made:
/// as a statement, in a tail call, straight from pcall or a coroutine, through a C iterator, or as
/// the last thing before the host's own call returns. The environment goes on afterwards.
/// </summary>
public sealed class FailureRaisingTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public FailureRaisingTests()
    {
        _env.Expose(TestSurface.Surface);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each chunk returns the success flag and the message. Argument numbers leave out the
    /// receiver, so the table given to w:Greet is #1 in both the colon form and the pcall form, and
    /// a property write counts its value as #1. ipairs reads w[1], so the integer key is reported
    /// as member '1'. The xpcall row looks only for the prefix that its handler adds, which proves
    /// the handler ran.
    /// </summary>
    [Theory]
    [InlineData("local ok, e = pcall(function() local x = Demo.HostApi.Next() end) return ok, e", "bad argument #1 to 'Demo.HostApi.Next'")]
    [InlineData("local ok, e = pcall(function() return Demo.HostApi.Next() end) return ok, e", "bad argument #1 to 'Demo.HostApi.Next'")]
    [InlineData("local ok, e = pcall(Demo.HostApi.Next) return ok, e", "bad argument #1 to 'Demo.HostApi.Next'")]
    [InlineData("local ok, e = pcall(Demo.HostApi.Fail) return ok, e", "System.InvalidOperationException: host failure")]
    [InlineData("local w = Demo.HostApi.Widget() local ok, e = pcall(function() return w:Greet({}) end) return ok, e", "bad argument #1 to 'Demo.HostApi.Widget:Greet'")]
    [InlineData("local w = Demo.HostApi.Widget() local ok, e = pcall(w.Greet, w, {}) return ok, e", "bad argument #1 to 'Demo.HostApi.Widget:Greet'")]
    [InlineData("local w = Demo.HostApi.Widget() local ok, e = pcall(function() return w.Broken end) return ok, e", "Demo.HostApi.Widget:Broken: System.InvalidOperationException: no reading")]
    [InlineData("local w = Demo.HostApi.Widget() local ok, e = pcall(function() w.Depth = 'deep' end) return ok, e", "bad argument #1 to 'Demo.HostApi.Widget:Depth'")]
    [InlineData("local w = Demo.HostApi.Widget() local ok, e = pcall(function() return w.Missing end) return ok, e", "member 'Missing' of 'Demo.HostApi.Widget' is not reachable from scripts")]
    [InlineData("local w = Demo.HostApi.Widget() local ok, e = pcall(function() w.Missing = 1 end) return ok, e", "member 'Missing' of 'Demo.HostApi.Widget' is not reachable from scripts")]
    [InlineData("local ok, e = pcall(function() return Demo.HostApi.Missing end) return ok, e", "member 'Missing' of 'Demo.HostApi' is not reachable from scripts")]
    [InlineData("local w = Demo.HostApi.Widget() local ok, e = pcall(function() for _ in ipairs(w) do end end) return ok, e", "member '1' of 'Demo.HostApi.Widget'")]
    [InlineData("local ok, e = xpcall(function() return Demo.HostApi.Next() end, function(m) return 'handled: ' .. m end) return ok, e", "handled: ")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function() return Demo.HostApi.Next() end)) return ok, e", "bad argument #1 to 'Demo.HostApi.Next'")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(Demo.HostApi.Next)) return ok, e", "bad argument #1 to 'Demo.HostApi.Next'")]
    [InlineData("local ok, e = pcall(coroutine.wrap(function() return Demo.HostApi.Next() end)) return ok, e", "bad argument #1 to 'Demo.HostApi.Next'")]
    [InlineData("local ok, e = pcall(function() table.sort({ 2, 1 }, function() return Demo.HostApi.Next() end) end) return ok, e", "bad argument #1 to 'Demo.HostApi.Next'")]
    public void A_failure_is_a_Lua_error_that_pcall_catches(string chunk, string message)
    {
        object?[] r = _env.DoString(chunk);
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // The environment must still convert arguments and results after the caught failure.
        Assert.Equal(6L, _env.DoString("return Demo.HostApi.Next(5)")[0]);
    }

    /// <summary>
    /// Nothing in these chunks catches the error, and in the first and last rows the failing call
    /// is a tail call, so no script code remains to run between the failure and the host.
    /// </summary>
    [Theory]
    [InlineData("return Demo.HostApi.Next()", "bad argument #1 to 'Demo.HostApi.Next'")]
    [InlineData("return Demo.HostApi.Widget().Broken", "no reading")]
    [InlineData("local f = Demo.HostApi.Fail return f()", "host failure")]
    public void A_failure_that_returns_straight_to_the_host_is_raised_there(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(chunk));
        Assert.Contains(message, e.Message);
        Assert.Equal(6L, _env.DoString("return Demo.HostApi.Next(5)")[0]);
    }

    [Fact]
    public void A_failure_is_raised_once_at_the_line_of_the_call_and_library_errors_read_as_before()
    {
        object?[] r = _env.DoString("""
            local ok, e = pcall(function()
              Demo.HostApi.Fail()
              return 'not reached'
            end)
            local ok2, e2 = pcall(error, 'plain')
            local _, e3 = pcall(string.rep)
            return e, ok2, e2, Demo.HostApi.Next(1), e3
            """, "lines");
        // The prefix names the line of the host call itself, not the line of the surrounding
        // pcall.
        Assert.StartsWith("[string \"lines\"]:2: ", (string)r[0]!);
        Assert.Equal(false, r[1]);
        // pcall calls error directly, so there is no Lua line to put before the message and it
        // comes back bare.
        Assert.Equal("plain", r[2]);
        // This host call runs in the same chunk after three caught errors, and 1 + 1 shows that
        // none of them is raised a second time.
        Assert.Equal(2L, r[3]);
        Assert.StartsWith("bad argument #1 to 'string.rep'", (string)r[4]!);
    }
}
