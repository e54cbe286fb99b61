/*
 * Exercises how require finds modules: first among registered build-ins, then by asking host
 * loaders in the order they were added. The tests register loaders built by Serve, run require
 * from a script, and compare both the results and the requests logged in _asked. They also pin how
 * failures surface: a missing module, a syntax error, an exception in the loader and a binary
 * chunk each reach the host as a LuaException.
 */
using System.Text;
using Moonbind;

namespace Moonbind.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly List<string> _asked = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Builds a loader over an in-memory dictionary. An unknown name yields null, which passes the
    /// request on to the next loader. With a prefix it rewrites the ref path, so 'x.y' becomes
    /// 'Assets/Resources/Lua/x.y.bytes', and that rewritten name is what require hands to the
    /// module and what error messages show.
    /// </summary>
    private LuaLoader Serve(string tag, Dictionary<string, string> modules, string? prefix = null) => (ref string path) =>
    {
        // Logged before the lookup and the rewrite, so misses are recorded too and the entry holds
        // the name exactly as the script gave it.
        _asked.Add(tag + ":" + path);
        if (!modules.TryGetValue(path, out string? source))
            return null;
        if (prefix != null)
            path = prefix + path + ".bytes";
        return Encoding.UTF8.GetBytes(source);
    };

    [Fact]
    public void Loaders_AreAskedInOrder_UntilOneSupplies_AndOnlyOncePerModule()
    {
        _env.AddLoader(Serve("first", new() { ["a"] = "return 'from first'" }));
        _env.AddLoader(Serve("second", new() { ["a"] = "return 'shadowed'", ["b"] = "return 'from second'" }));

        object?[] results = _env.DoString("return require('a'), require('b'), require('a')");

        Assert.Equal(["from first", "from second", "from first"], results);
        // 'b' misses in the first loader and moves on to the second. The repeated 'a' leaves no
        // entry because require answers it from package.loaded.
        Assert.Equal(["first:a", "first:b", "second:b"], _asked);
    }

    [Fact]
    public void RewrittenName_BecomesChunkName_AndNamesAreVerbatim()
    {
        _env.AddLoader(Serve("pkg", new() { ["Pb/Message"] = "local n, path = ... return { n, path, debug.traceback('here') }", ["x.y"] = "error('broken')" },
            "Assets/Resources/Lua/"));

        object?[] results = _env.DoString("local m = require('Pb/Message') return m[1], m[2], m[3]");
        Assert.Equal("Pb/Message", results[0]);
        Assert.Equal("Assets/Resources/Lua/Pb/Message.bytes", results[1]);
        Assert.Contains("Assets/Resources/Lua/Pb/Message.bytes:1:", (string)results[2]!);

        var e = Assert.Throws<LuaException>(() => _env.DoString("require('x.y')"));
        // The dot in 'x.y' survives: names are not turned into directory paths as Lua's own file
        // searcher would do.
        Assert.StartsWith("Assets/Resources/Lua/x.y.bytes:1: broken", e.Message);
    }

    [Fact]
    public void ReloadAfterClearingPackageLoaded_AsksLoaderAgain()
    {
        _env.AddLoader(Serve("l", new() { ["m"] = "runs = (runs or 0) + 1 return {}" }));
        _env.DoString("require('m') require('m')");
        _env.DoString("package.loaded['m'] = nil require('m')");
        // The first chunk requires 'm' twice but runs it once; clearing the package.loaded entry
        // causes the second run.
        Assert.Equal(2L, _env.GetGlobal("runs"));
        Assert.Equal(["l:m", "l:m"], _asked);
    }

    [Fact]
    public void MissingModule_RaisesRequireError()
    {
        _env.AddLoader(Serve("l", new()));
        var e = Assert.Throws<LuaException>(() => _env.DoString("require('Main')"));
        Assert.Contains("module 'Main' not found", e.Message);
        Assert.Contains("no host loader supplied 'Main'", e.Message);
    }

    [Theory]
    [InlineData("error loading module 'bad'", "return +")]
    [InlineData("error loading module 'bad'", null)]
    public void BrokenModuleOrThrowingLoader_RaisesLuaError(string expected, string? source)
    {
        // A null source selects the throwing case, where the IOException must arrive as a Lua
        // error that names the module.
        _env.AddLoader((ref string path) => source == null ? throw new IOException("disk gone") : Encoding.UTF8.GetBytes(source));
        var e = Assert.Throws<LuaException>(() => _env.DoString("require('bad')"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void FilesInWorkingDirectory_AreNeverLoaded()
    {
        string dir = Path.Combine(Path.GetTempPath(), "moonbind-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string old = Environment.CurrentDirectory;
        try
        {
            File.WriteAllText(Path.Combine(dir, "stray.lua"), "return 'loaded from disk'");
            // The current directory belongs to the whole process, so the finally block restores
            // it, and does so before the delete because Windows will not remove a directory in use
            // as the current one.
            Environment.CurrentDirectory = dir;
            Assert.Throws<LuaException>(() => _env.DoString("package.path = './?.lua' return require('stray')"));
        }
        finally
        {
            Environment.CurrentDirectory = old;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void BinaryChunk_FromLoaderIsRefused()
    {
        // ESC followed by "Lua" is the signature by which Lua recognises a precompiled chunk, so
        // the refusal comes before the rest of the bytes matter.
        _env.AddLoader((ref string path) => [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0]);
        var e = Assert.Throws<LuaException>(() => _env.DoString("require('bin')"));
        Assert.Contains("attempt to load a binary chunk", e.Message);
    }

    [Fact]
    public void Buildin_OpensOnFirstRequireOnly()
    {
        int opened = 0;
        _env.AddLoader(Serve("l", new()));
        _env.AddBuildin("native", state =>
        {
            opened++;
            // Follows the Lua C function convention: the new table stays on the stack and the
            // return value 1 says how many results to take. SetField uses index -2 because the
            // pushed 7 lies above the table.
            var l = KeraLua.Lua.FromIntPtr(state);
            l.NewTable();
            l.PushInteger(7);
            l.SetField(-2, "seven");
            return 1;
        });
        Assert.Equal(0, opened);
        object?[] results = _env.DoString("return require('native').seven, require('native').seven");
        Assert.Equal([7L, 7L], results);
        Assert.Equal(1, opened);
        // The build-in is found before the host loaders are consulted, so the registered loader
        // logs nothing.
        Assert.Empty(_asked);
    }
}
