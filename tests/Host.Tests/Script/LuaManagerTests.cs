/*
 * Tests the life of LuaManager: starting, loading modules, binding hooks, running frames,
 * restarting and closing. A test first places Lua sources with Packaged or Updated, then calls
 * Start, which runs Main; once Main has ended the host reads the hook globals into its delegates.
 * After that the test calls the host, steps frames or runs more script, and reads results from Lua
 * globals and the error log. Sources must therefore be in place before the step that loads them,
 * and hooks must be defined by the end of Main.
 */
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;

namespace Host.Tests.Script;

[Collection(HostStatics.Name)]
public sealed class LuaManagerTests
{
    /// <summary>
    /// Defines a global for each of the ten hooks that HookValues lists. Hooks without a result of
    /// interest write to calls, so order can be checked; the others answer with a value derived
    /// from the argument. GetRenderQuality does both.
    /// </summary>
    const string AllHooks = """
        calls = {}
        function OnLevelWasLoaded() calls[#calls + 1] = "level" end
        function OnApplicationQuit() calls[#calls + 1] = "quit" end
        function OnApplicationFocus(f) calls[#calls + 1] = "focus:" .. tostring(f) end
        function GetRenderQuality(q) calls[#calls + 1] = "quality:" .. q return 3 end
        function OnAnimEvent(id) calls[#calls + 1] = "anim:" .. id end
        function onGetLanguageContent(k) return "内容:" .. k end
        function onGetLanguageID(k) return "id:" .. k end
        function OnAppPlaySound(id) return id + 1000 end
        function OnAppStopSound(id) calls[#calls + 1] = "stop:" .. id end
        function OnGetSoundPath(id) return "Sound/" .. id end
        """;

    [Fact]
    public void Package_mode_runs_Main_from_its_package_path_and_rewrites_module_paths()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "require('a/b') ran = '主' .. tostring(loadedB)");
        f.Packaged("a/b", "loadedB = true");
        LuaManager host = f.Start();

        Assert.True(host.HasGameStart);
        Assert.Equal("主true", f.Global("ran"));
        // The list shows the order as well as the paths: Main is read first and its require reads
        // the second file while Main is still running.
        Assert.Equal(["Assets/Resources/Lua/Main.bytes", "Assets/Resources/Lua/a/b.bytes"], f.PackageReads);
    }

    [Fact]
    public void Package_mode_chunk_name_is_the_package_path()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "require('broken')");
        // The failing access stands on the second line, so the expected ":2" proves that the chunk
        // carries the package path and that line numbers are kept.
        f.Packaged("broken", "local x = nil\nreturn x.field");
        f.Start();

        Assert.Contains(f.Errors, e => e.StartsWith("Moonbind exception : ") && e.Contains("Assets/Resources/Lua/broken.bytes:2"));
    }

    [Fact]
    public void Hot_update_mode_runs_enciphered_scripts_from_the_update_folder()
    {
        using var f = new ScriptHostFixture(hotUp: true);
        // In this mode a module name with a slash leads to a subfolder of the update folder. The
        // empty list of package reads below shows that there is no detour through the package.
        f.Updated("Main", "local m = require('Pb/Message') text = '中文' .. m.v");
        f.Updated("Pb/Message", "return { v = 7 }");
        f.Start();

        Assert.Equal("中文7", f.Global("text"));
        Assert.Empty(f.PackageReads);
    }

    [Fact]
    public void Hot_update_mode_missing_module_logs_three_lines_then_require_fails()
    {
        using var f = new ScriptHostFixture(hotUp: true);
        // The first require is protected, so its outcome can be read from ok and err. The second
        // is not, and shows what an uncaught failure does to Main.
        f.Updated("Main", "ok, err = pcall(require, 'Missing') require('Missing')");
        f.Start();

        string path = f.UpdatedPath("Missing");
        string[] errors = f.Errors.ToArray();
        // The search finds the first of three log lines, and the following checks expect the other
        // two right behind it: missing file, read error, then no code for the module. A further
        // log line in between would break the test.
        int first = Array.FindIndex(errors, e => e == "Error No File Exists : " + path);
        Assert.True(first >= 0, string.Join("\n", errors));
        Assert.StartsWith(path + " lua 读取错误 ", errors[first + 1]);
        Assert.Contains("  msg:", errors[first + 1]);
        Assert.Equal("Error luaCode=null :Missing", errors[first + 2]);
        Assert.Equal(false, f.Global("ok"));
        Assert.Contains("module 'Missing' not found", (string)f.Global("err")!);
        // The unprotected require in Main ends Main; the host logs it and goes on.
        Assert.Contains(errors, e => e.StartsWith("Moonbind exception : ") && e.Contains("module 'Missing' not found"));
        Assert.True(LuaManager.getInstance()!.HasGameStart);
    }

    [Fact]
    public void Hot_update_mode_LuaDebuggee_is_not_supplied_and_not_logged()
    {
        using var f = new ScriptHostFixture(hotUp: true);
        // This one module name is an exception to the logging shown for other missing modules:
        // require fails as usual, but the log must not mention it.
        f.Updated("Main", "ok, err = pcall(require, 'LuaDebuggee')");
        f.Start();

        Assert.Equal(false, f.Global("ok"));
        Assert.Contains("module 'LuaDebuggee' not found", (string)f.Global("err")!);
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("LuaDebuggee"));
    }

    /// <summary>
    /// Both kinds end with require failing, but they are logged differently: an empty file counts
    /// as having no code, while a file under another key raises a CryptographicException whose text
    /// is logged.
    /// </summary>
    [Theory]
    [InlineData("wrong key")]
    [InlineData("empty file")]
    public void Hot_update_mode_unreadable_script_is_logged_and_not_supplied(string kind)
    {
        using var f = new ScriptHostFixture(hotUp: true);
        f.Updated("Main", "ok, err = pcall(require, 'Bad')");
        if (kind == "empty file")
        {
            f.UpdatedRaw("Bad", []);
        }
        else
        {
            // The key is static. It is swapped just while the file is written and put back before
            // Start, so the host reads with a key that does not fit this one file and Main still
            // loads.
            HelpersBridge.BytesKey = "Another-0123456789abcdefghijklmn";
            f.Updated("Bad", "bad = true");
            HelpersBridge.BytesKey = HostStatics.TestKey;
        }
        f.Start();

        Assert.Equal(false, f.Global("ok"));
        Assert.Null(f.Global("bad"));
        if (kind == "empty file") Assert.Contains("Error luaCode=null :Bad", f.Errors);
        else Assert.Contains(f.Errors, e => e.Contains("CryptographicException"));
    }

    [Fact]
    public void A_script_with_none_of_the_hooks_leaves_them_null_and_calls_do_nothing()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "x = 1");
        LuaManager host = f.Start();

        Assert.All(HookValues(host), Assert.Null);
        // Without a script hook the preset quality of 2 is the answer.
        Assert.Equal(2, host.GetRenderQuality());
        host.DoAnimEvent("attack");
        // Focus and quit reach the host while its hooks are null, and must pass without a script
        // error in the log.
        f.Engine.SetFocus(false);
        f.Engine.Quit();
        Assert.DoesNotContain(f.Errors, e => e.Contains("Moonbind"));
    }

    [Fact]
    public void Hooks_are_bound_to_the_script_globals_and_called_by_the_host()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", AllHooks);
        LuaManager host = f.Start();

        Assert.All(HookValues(host), Assert.NotNull);
        Assert.Equal(3, host.GetRenderQuality());
        host.DoAnimEvent("hit_01");
        f.Engine.SetFocus(true);
        host.onStopSound!(12);
        f.Engine.Quit();
        Assert.Equal("内容:k1", host.onGetLanguageContent!("k1"));
        Assert.Equal("id:k2", host.onGetLanguageID!("k2"));
        Assert.Equal(1101, host.onPlaySound!(101));
        Assert.Equal("Sound/5", host.onGetSoundPath!(5));

        var calls = (LuaTable)f.Global("calls")!;
        // "quality:2" shows that the hook is given the preset 2 even though it answers 3. The
        // entry "level" is absent because no level load is raised here, and the language, play and
        // path hooks write nothing to the journal.
        Assert.Equal(["quality:2", "anim:hit_01", "focus:true", "stop:12", "quit"],
            Enumerable.Range(1, (int)calls.Length).Select(i => (string)calls[(long)i]!));
    }

    /// <summary>
    /// The preset 2 goes in and comes back as the result. A function that returns nothing leaves it
    /// at 2, returning q gives the same 2, 3 replaces it, and q * 2 gives 4.
    /// </summary>
    [Theory]
    [InlineData("function GetRenderQuality(q) end", 2)]
    [InlineData("function GetRenderQuality(q) return q end", 2)]
    [InlineData("function GetRenderQuality(q) return 3 end", 3)]
    [InlineData("function GetRenderQuality(q) return q * 2 end", 4)]
    public void GetRenderQuality_passes_the_preset_by_reference(string script, int expected)
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", script);
        Assert.Equal(expected, f.Start().GetRenderQuality());
    }

    [Fact]
    public void Hooks_are_read_once_after_Main()
    {
        using var f = new ScriptHostFixture();
        // Main defines Later but does not call it, so OnAnimEvent does not exist yet when the
        // hooks are read.
        f.Packaged("Main", "function Later() function OnAnimEvent(id) seen = id end end");
        LuaManager host = f.Start();

        // The global function exists from here on, but the host does not look it up again, so the
        // event below goes nowhere.
        host.SafeDoString("Later()");
        host.DoAnimEvent("a");
        Assert.Null(host.animEventAction);
        Assert.Null(f.Global("seen"));
    }

    [Fact]
    public void SafeDoString_logs_script_errors_and_the_game_goes_on()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        LuaManager host = f.Start();

        // The error must not leave this call, and the next chunk has to run in the same
        // environment as if nothing had happened.
        host.SafeDoString("error('boom')");
        host.SafeDoString("after = 1");

        // The line break followed by a space shows that the log entry goes on past the message
        // itself.
        Assert.Contains(f.Errors, e => e.StartsWith("Moonbind exception : ") && e.Contains("boom") && e.Contains("\n "));
        Assert.Equal(1L, f.Global("after"));
    }

    [Fact]
    public void ReloadScript_runs_a_loaded_module_body_again()
    {
        using var f = new ScriptHostFixture();
        // A second require answers from the table of loaded modules without running the body, so
        // count is 1 after Main.
        f.Packaged("Main", "count = 0 require('Counter') require('Counter')");
        f.Packaged("Counter", "count = count + 1");
        LuaManager host = f.Start();
        Assert.Equal(1L, f.Global("count"));

        // Loading works like require and leaves a loaded module alone, so count stays 1. Reloading
        // runs the body once more and makes it 2.
        host.LoadScript("Counter");
        Assert.Equal(1L, f.Global("count"));
        host.ReloadScript("Counter");
        Assert.Equal(2L, f.Global("count"));
    }

    [Fact]
    public void Module_names_are_passed_as_names_never_as_code()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        LuaManager host = f.Start();
        // Pasted between quotes in a chunk, this name would close the string and the call, and the
        // rest would run as code. Passed as a value it is just the name of a module that cannot be
        // found.
        const string hostile = "x') injected = true --";

        host.LoadScript(hostile);
        host.ReloadScript(hostile);
        // Loading and reloading above must not throw for a missing module, while DoLuaFile hands
        // the LuaException to its caller.
        Assert.Throws<LuaException>(() => host.DoLuaFile(hostile));

        Assert.Null(f.Global("injected"));
        Assert.Contains("Assets/Resources/Lua/" + hostile + ".bytes", f.PackageReads);
    }

    /// <summary>
    /// Only a table counts as a module here. A number gives null, and so does a body without a
    /// return value, for which require itself answers true.
    /// </summary>
    [Theory]
    [InlineData("return { name = 'mod' }", true)]
    [InlineData("return 5", false)]
    [InlineData("x = 1", false)]
    public void DoLuaFile_answers_the_module_table_or_null(string source, bool isTable)
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Packaged("Mod", source);
        LuaManager host = f.Start();

        using LuaTable? table = host.DoLuaFile("Mod");
        Assert.Equal(isTable, table is not null);
        if (isTable) Assert.Equal("mod", table!["name"]);
    }

    [Fact]
    public void DoLuaFile_passes_script_errors_to_the_caller()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Packaged("Mod", "error('in module')");
        LuaManager host = f.Start();

        // Unlike SafeDoString, which logs a script error and returns, this call lets it through,
        // so callers have to expect it.
        var e = Assert.Throws<LuaException>(() => host.DoLuaFile("Mod"));
        Assert.Contains("in module", e.Message);
    }

    [Fact]
    public void Dispose_clears_every_hook_unbinds_the_updater_and_closes_the_environment()
    {
        using var f = new ScriptHostFixture();
        // The three frame functions give the updater something to hold, so the null checks after
        // Dispose are not met by fields that were empty all along.
        f.Packaged("Main", AllHooks + "\nfunction Update() end function LateUpdate() end function FixedUpdate() end");
        LuaManager host = f.Start();
        // The reference is taken beforehand because the host gives out null after Dispose, and the
        // test still has to see that the environment itself was closed.
        LuaEnv env = host.GetLuaEnv()!;
        Assert.NotNull(host.luaUpdater!.luaUpdate);

        host.Dispose();

        Assert.All(HookValues(host), Assert.Null);
        Assert.Equal(2, host.GetRenderQuality());
        Assert.Null(host.GetLuaEnv());
        Assert.True(env.IsDisposed);
        Assert.Null(host.luaUpdater.luaUpdate);
        Assert.Null(host.luaUpdater.luaLateUpdate);
        Assert.Null(host.luaUpdater.luaFixedUpdate);
        // A disposed host must put up with further use: DoLuaFile answers null, while SafeDoString
        // and the next frame do nothing and throw nothing.
        Assert.Null(host.DoLuaFile("Main"));
        host.SafeDoString("x = 1");
        f.Frame();
    }

    [Fact]
    public void Restart_runs_Main_in_a_fresh_environment_and_rebinds_hooks_and_updater()
    {
        using var f = new ScriptHostFixture();
        // Both counters live in Lua globals. Had the old environment survived, starts would be 2.
        // A ticks value of 1 after one frame shows that Update is bound again and called once, not
        // twice.
        f.Packaged("Main", "starts = (starts or 0) + 1 function GetRenderQuality() return 1 end function Update() ticks = (ticks or 0) + 1 end");
        LuaManager host = f.Start();
        LuaEnv first = host.GetLuaEnv()!;

        host.Restart();
        f.Frame();

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, host.GetLuaEnv());
        Assert.Equal(1L, f.Global("starts"));
        Assert.Equal(1L, f.Global("ticks"));
        Assert.Equal(1, host.GetRenderQuality());
        Assert.True(host.HasGameStart);
        // The restart must reuse or replace the updater component; a second one would call the
        // script functions twice a frame.
        Assert.Single(host.SceneObject.GetComponents<LuaUpdate>());
    }

    [Fact]
    public void Restart_asked_by_a_running_script_happens_next_frame_in_one_fresh_environment()
    {
        using var f = new ScriptHostFixture();
        // The flag is cleared before Restart is called, because the call raises an error inside
        // the script and a flag left set would ask again in the next frame.
        f.Packaged("Main", """
            starts = (starts or 0) + 1
            function Update() if wantRestart then wantRestart = false Kel.LuaManager.getInstance():Restart() end end
            """);
        LuaManager host = f.Start();
        LuaEnv first = host.GetLuaEnv()!;
        first.SetGlobal("wantRestart", true);

        // The request comes from inside Update, while the environment is still running script code
        // and cannot be closed. This frame logs an exception and keeps the environment; the frame
        // after it carries out the restart.
        f.Frame();
        Assert.Same(first, host.GetLuaEnv());
        Assert.Contains(f.Errors, e => e.StartsWith("Moonbind exception : "));
        f.Frame();

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, host.GetLuaEnv());
        // A value of 1 shows that Main ran exactly once in the new environment, even though the
        // restart was first refused and then done later.
        Assert.Equal(1L, f.Global("starts"));
        Assert.NotNull(host.luaUpdater!.luaUpdate);
    }

    [Fact]
    public void Dispose_refused_by_a_running_script_keeps_the_environment_usable()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "function OnAnimEvent() end");
        f.Packaged("Mod", "modRuns = (modRuns or 0) + 1 return { v = 1 }");
        LuaManager host = f.Start();
        LuaEnv env = host.GetLuaEnv()!;

        // The script asks to close the very environment it is running in. The refusal is logged,
        // and the host must keep the environment and not forget a half-closed one.
        host.SafeDoString("Kel.LuaManager.getInstance():Dispose()");

        Assert.Contains(f.Errors, e => e.StartsWith("Moonbind exception : "));
        Assert.Same(env, host.GetLuaEnv());
        // The hooks are gone although the environment stays: they are cleared before closing is
        // tried, and a refusal does not bring them back.
        Assert.Null(host.animEventAction);
        host.LoadScript("Mod");
        host.ReloadScript("Mod");
        // One run comes from LoadScript and one from ReloadScript, so both still work after the
        // refused Dispose.
        Assert.Equal(2L, f.Global("modRuns"));
        using LuaTable? table = host.DoLuaFile("Mod");
        Assert.NotNull(table);
        Assert.DoesNotContain(f.Errors, e => e.Contains("ObjectDisposedException"));
    }

    [Fact]
    public void Failing_focus_and_quit_hooks_are_logged()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "function OnApplicationFocus() error('focus failed') end function OnApplicationQuit() error('quit failed') end");
        f.Start();

        // The script errors must end up in the log and not come out of the engine calls, or the
        // test would stop here.
        f.Engine.SetFocus(true);
        f.Engine.Quit();

        Assert.Contains(f.Errors, e => e.StartsWith("Moonbind exception : ") && e.Contains("focus failed"));
        Assert.Contains(f.Errors, e => e.StartsWith("Moonbind exception : ") && e.Contains("quit failed"));
    }

    [Fact]
    public void Full_collection_runs_on_frame_1000_and_2000_and_not_on_999()
    {
        using var f = new ScriptHostFixture();
        // The incremental collector is stopped, so only the host's full collection runs finalizers.
        f.Packaged("Main", """
            collectgarbage("stop")
            collected = {}
            function Drop(tag) setmetatable({}, { __gc = function() collected[#collected + 1] = tag end }) end
            function Update() end
            """);
        f.Start();
        // Each call to Drop makes a table that nothing refers to and whose finalizer records the
        // tag. An entry in collected thus marks a finished garbage collection.
        var drop = f.Env.GetGlobal<Action<string>>("Drop")!;

        while (f.Engine.Time.FrameCount < 998) f.Frame();
        // The garbage exists before frame 999 begins, so an empty list after that frame shows that
        // no collection ran in it, and the entry after the next frame ties the collection to frame
        // 1000.
        drop("before999");
        f.Frame();
        Assert.Equal(999, f.Engine.Time.FrameCount);
        Assert.Equal(0L, ((LuaTable)f.Global("collected")!).Length);

        f.Frame();
        Assert.Equal(1000, f.Engine.Time.FrameCount);
        Assert.Equal(1L, ((LuaTable)f.Global("collected")!).Length);

        // Dropped right after the first collection, this table has to wait about a thousand
        // frames. The count staying at 1 through frame 1999 rules out any collection in between.
        drop("before2000");
        while (f.Engine.Time.FrameCount < 1999) f.Frame();
        Assert.Equal(1L, ((LuaTable)f.Global("collected")!).Length);
        f.Frame();
        Assert.Equal(2L, ((LuaTable)f.Global("collected")!).Length);
    }

    [Fact]
    public void Destroying_UI_Root_disposes_the_environment_and_clears_the_instance()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "function OnApplicationQuit() end");
        LuaManager host = f.Start();
        LuaEnv env = host.GetLuaEnv()!;

        // The checks follow a frame, which lets the destruction take effect. It must lead to the
        // same clean-up as a direct Dispose: environment closed, hooks cleared, and the static
        // instance empty as well.
        EngineObject.Destroy(host.SceneObject);
        f.Frame();

        Assert.Null(LuaManager.getInstance());
        Assert.True(env.IsDisposed);
        Assert.Null(host.onApplicationQuit);
    }

    [Fact]
    public void StartUp_without_UI_Root_does_nothing()
    {
        using var f = new ScriptHostFixture();
        // StartUp is called directly here. The fixture's Start is left out, so the scene has no UI
        // Root for the host to live on, and no instance may appear.
        LuaManager.StartUp();
        f.Frame();
        Assert.Null(LuaManager.getInstance());
    }

    [Fact]
    public void Scripts_reach_the_host_and_the_native_modules_but_not_the_environment_object()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", """
            local host = Kel.LuaManager.getInstance()
            started = host.HasGameStart
            host.onGetLanguageID = function(k) return "script:" .. k end
            local json = require("rapidjson")
            encoded = json.encode({ a = 1 })
            pbLoaded = type(require("pb").load) == "function"
            envOk = pcall(function() return host:GetLuaEnv() end)
            loaderOk = pcall(function() return Kel.LuaManager.CustomLoaderMethod("Main") end)
            """);
        LuaManager host = f.Start();

        // The flag was read while Main was still running. It becomes true only after Main, as the
        // package mode test shows once Start has returned.
        Assert.Equal(false, f.Global("started"));
        Assert.Equal("""{"a":1}""", f.Global("encoded"));
        Assert.Equal(true, f.Global("pbLoaded"));
        // The calls were wrapped in pcall, so false means that the script got an error when it
        // tried to use the environment getter or the loader method.
        Assert.Equal(false, f.Global("envOk"));
        Assert.Equal(false, f.Global("loaderOk"));
        // Main's own assignment is replaced by the hook read after Main (no global "onGetLanguageID").
        Assert.Null(host.onGetLanguageID);
    }

    [Fact]
    public void Scripts_replace_the_five_writable_hooks()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        LuaManager host = f.Start();

        // The assignments are made after Start on purpose: hooks set during Main would be
        // overwritten when the host reads the globals afterwards.
        host.SafeDoString("""
            local h = Kel.LuaManager.getInstance()
            h.onPlaySound = function(id) return id * 2 end
            h.onStopSound = function(id) stopped = id end
            h.onGetSoundPath = function(id) return "p" .. id end
            h.onGetLanguageContent = function(k) return "c" .. k end
            h.onGetLanguageID = function(k) return "i" .. k end
            """);

        Assert.Equal(8, host.onPlaySound!(4));
        host.onStopSound!(3);
        // The int argument of the C# delegate becomes a Lua integer, which is read back as a long.
        Assert.Equal(3L, f.Global("stopped"));
        Assert.Equal("p1", host.onGetSoundPath!(1));
        Assert.Equal("ck", host.onGetLanguageContent!("k"));
        Assert.Equal("ik", host.onGetLanguageID!("k"));
    }

    /// <summary>
    /// Each row is pasted into a Lua chunk as owner.member, once to read and once to write. Most
    /// rows use the host; the last uses a LuaComponent published as probe.
    /// </summary>
    [Theory]
    [InlineData("Kel.LuaManager.getInstance()", "onLevelWasLoaded")]
    [InlineData("Kel.LuaManager.getInstance()", "onApplicationQuit")]
    [InlineData("Kel.LuaManager.getInstance()", "onApplicationFocus")]
    [InlineData("Kel.LuaManager.getInstance()", "getRenderQuality")]
    [InlineData("Kel.LuaManager.getInstance()", "animEventAction")]
    [InlineData("Kel.LuaManager.getInstance()", "luaUpdater")]
    [InlineData("probe", "funcStart")]
    public void Scripts_reach_neither_the_host_only_hooks_nor_the_updater(string owner, string member)
    {
        using var f = new ScriptHostFixture();
        // Main defines these two hooks so that the host really holds values for them. A script
        // that sees nothing is then barred from the member and not merely looking at null.
        f.Packaged("Main", "function OnAnimEvent() end function OnApplicationQuit() end");
        f.Packaged("Comp", "return { OnStart = function() end }");
        LuaManager host = f.Start();
        var probe = new SceneObject("Probe").AddComponent<LuaComponent>();
        f.Env.SetGlobal("probe", probe);

        // Reading may either fail or give nil, and both leave seen false. Writing in the next
        // chunk has to raise an error, since a silent no-op would leave writeOk true.
        host.SafeDoString($"local ok, v = pcall(function() return {owner}.{member} end) seen = ok and v ~= nil");
        host.SafeDoString($"writeOk = pcall(function() {owner}.{member} = function() written = true end end)");

        Assert.Equal(false, f.Global("seen"));
        Assert.Equal(false, f.Global("writeOk"));
        // The failed writes must not have cleared the delegates that were bound after Main.
        Assert.NotNull(host.animEventAction);
        Assert.NotNull(host.onApplicationQuit);
    }

    /// <summary>
    /// The bind and clear tests see just the hooks in this list, so a hook added to LuaManager has
    /// to be added here too or it goes unchecked. AllHooks needs a matching global, or the test
    /// that expects non-null values fails.
    /// </summary>
    static object?[] HookValues(LuaManager h) =>
    [
        h.onLevelWasLoaded, h.onApplicationQuit, h.onApplicationFocus, h.getRenderQuality, h.animEventAction,
        h.onGetLanguageContent, h.onGetLanguageID, h.onPlaySound, h.onStopSound, h.onGetSoundPath,
    ];
}
