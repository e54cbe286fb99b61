/*
 * Checks how LuaBehaviour and LuaComponent tie a scene object to a Lua module while a script host
 * is running. A test packages its modules, starts the host through ScriptHostFixture, then builds
 * the component with Wake or Attach, which set its path before activating the object. The outcome
 * is read back from the component's own fields and from Lua globals that the test modules write. A
 * module has to be packaged before its component wakes, because activation is what loads it.
 */
using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;

namespace Host.Tests.Script;

[Collection(HostStatics.Name)]
public sealed class ScriptBoundComponentTests
{
    /// <summary>
    /// The two counters separate loading from calling: bodyRuns rises when the module body
    /// executes, calls when Behaviour runs. The bare assignments land in the globals, while those
    /// through behaviour land in the component's own environment, so a test can tell the two apart.
    /// </summary>
    const string BehaviourModule = """
        local M = {}
        bodyRuns = (bodyRuns or 0) + 1
        function M:Behaviour()
          calls = (calls or 0) + 1
          behaviour.seen = behaviour.target
          behaviour.myGlobal = "mine"
          printIsInjected = behaviour.print ~= _G.print
        end
        return M
        """;

    static LuaBehaviour Wake(string name, string path, params Injection[] injections)
    {
        var obj = new SceneObject(name);
        // The object is inactive while the component is added, so waking waits for
        // SetActive(true), when the path and injections are already in place.
        obj.SetActive(false);
        var b = obj.AddComponent<LuaBehaviour>();
        b.LuaPath = path;
        // With no injections passed this is an empty collection, not null, so a later null shows
        // that destruction cleared it.
        b.injections = [.. injections];
        obj.SetActive(true);
        return b;
    }

    [Fact]
    public void Behaviour_runs_in_its_own_environment_with_injections_and_globals_readable()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Packaged("UI/Panel", BehaviourModule);
        f.Start();
        var target = new SceneObject("Target");

        // The second injection deliberately takes the name of a Lua built-in, to show that an
        // injection shadows a global of the same name.
        LuaBehaviour b = Wake("Panel", "UI/Panel", new Injection("target", target), new Injection("print", target));

        using LuaTable env = b.GetMount()!;
        Assert.Same(target, env["seen"]);
        Assert.Equal("mine", env["myGlobal"]);
        // The module's write to behaviour.myGlobal must stay in the environment and not leak into
        // the globals.
        Assert.Null(f.Global("myGlobal"));
        Assert.Equal(true, f.Global("printIsInjected"));
        // The injection hides print only inside this environment.
        Assert.IsType<LuaFunction>(f.Global("print"));
        Assert.Same(target, env["print"]);
    }

    [Fact]
    public void Later_injection_of_the_same_name_wins()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Start();
        var a = new SceneObject("A");
        var c = new SceneObject("C");

        // Array order decides here: a is bound to x first and c replaces it. The empty path keeps
        // any script from touching x.
        LuaBehaviour b = Wake("Obj", "", new Injection("x", a), new Injection("x", c));

        Assert.Same(c, b.GetMount()!["x"]);
    }

    [Fact]
    public void Two_behaviours_of_one_module_share_its_body_and_the_last_woken_is_behaviour()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Packaged("UI/Panel", BehaviourModule);
        f.Start();

        LuaBehaviour first = Wake("One", "UI/Panel");
        LuaBehaviour second = Wake("Two", "UI/Panel");

        // Two wakes of one path give 1 body run but 2 calls: the loaded module is reused, and
        // Behaviour is called once per component.
        Assert.Equal(1L, f.Global("bodyRuns"));
        Assert.Equal(2L, f.Global("calls"));
        Assert.Equal(second.GetMount(), f.Global("behaviour"));
        Assert.NotEqual(first.GetMount(), f.Global("behaviour"));
    }

    [Fact]
    public void Empty_path_sets_up_the_environment_and_behaviour_but_runs_nothing()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Start();
        // Starting the host already reads packages, Main among them, so the count is taken after
        // Start and only reads caused by the wake can change it.
        int reads = f.PackageReads.Count;

        LuaBehaviour b = Wake("Empty", "");

        Assert.NotNull(b.GetMount());
        Assert.Equal(b.GetMount(), f.Global("behaviour"));
        Assert.Equal(reads, f.PackageReads.Count);
    }

    [Fact]
    public void Behaviour_chunk_is_named_after_the_file_part_of_its_path()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Packaged("UI/Broken", "return { Behaviour = function() error('in behaviour') end }");
        f.Start();

        Wake("Broken", "UI/Broken");
        f.Frame();

        // Lua shows a plain chunk name as [string "name"], so UI/Broken must appear as Broken,
        // without its folder. The error reaches the log instead of being thrown out of Wake.
        Assert.True(f.Log.Lines.Any(l => l.Message.Contains("in behaviour") && l.Message.Contains("[string \"Broken\"]")), f.Log.AllText);
    }

    [Fact]
    public void Destroying_a_behaviour_releases_its_environment()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Start();
        LuaBehaviour b = Wake("Gone", "");
        LuaTable env = b.GetMount()!;

        EngineObject.DestroyImmediate(b.SceneObject);

        Assert.False(env.IsAlive);
        Assert.Null(b.injections);
    }

    /// <summary>
    /// events is a global, so it outlives the component's table and can be read after destruction.
    /// Each entry also records whether self was the module's own table.
    /// </summary>
    const string ComponentModule = """
        local C = {}
        events = {}
        function C.OnStart(self, obj) events[#events + 1] = "start:" .. obj.Name .. ":" .. tostring(self == C) end
        function C.OnDestroy(self) events[#events + 1] = "destroy:" .. tostring(self == C) end
        return C
        """;

    static LuaComponent Attach(string name, string? path)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var c = obj.AddComponent<LuaComponent>();
        c.mLuaPath = path;
        obj.SetActive(true);
        return c;
    }

    /// <summary>
    /// Needs a module that has set the events global. Lua sequences start at 1, hence the range,
    /// and the index is cast to long, the type Lua integers have on this side.
    /// </summary>
    static string[] Events(ScriptHostFixture f)
    {
        var t = (LuaTable)f.Global("events")!;
        return Enumerable.Range(1, (int)t.Length).Select(i => (string)t[(long)i]!).ToArray();
    }

    [Fact]
    public void Component_calls_OnStart_with_table_and_object_and_OnDestroy_with_the_table()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Packaged("Comp", ComponentModule);
        f.Start();

        LuaComponent c = Attach("Hero", "Comp");
        // The handle is kept because destruction sets mLuaTable to null, and the test still has to
        // ask whether the table is alive.
        LuaTable table = c.mLuaTable!;
        EngineObject.DestroyImmediate(c.SceneObject);

        Assert.Equal(["start:Hero:true", "destroy:true"], Events(f));
        Assert.False(table.IsAlive);
        Assert.Null(c.mLuaTable);
        Assert.Null(c.funcDestroy);
    }

    [Fact]
    public void Component_without_OnStart_still_gets_OnDestroy()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Packaged("Comp", "events = {} return { OnDestroy = function() events[#events + 1] = 'destroy' end }");
        f.Start();

        LuaComponent c = Attach("Obj", "Comp");
        Assert.Null(c.funcStart);
        Assert.Empty(Events(f));
        EngineObject.DestroyImmediate(c.SceneObject);

        Assert.Equal(["destroy"], Events(f));
    }

    [Fact]
    public void Component_whose_module_returns_no_table_binds_nothing()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        // The chunk has no return statement, so its body runs but there is no table to bind.
        f.Packaged("Plain", "plainRan = true");
        f.Start();

        LuaComponent c = Attach("Obj", "Plain");
        EngineObject.DestroyImmediate(c.SceneObject);

        Assert.Equal(true, f.Global("plainRan"));
        Assert.Null(c.mLuaTable);
        Assert.Null(c.funcStart);
    }

    [Fact]
    public void Component_with_a_null_path_logs_and_stops()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Start();

        LuaComponent c = Attach("Obj", null);

        // On a sequence of strings Contains looks for an equal element, so the whole error message
        // must match, not a part of it.
        Assert.Contains("mLuaPath is null", f.Errors);
        Assert.Null(c.mLuaTable);
    }

    [Fact]
    public void Component_destroyed_after_a_host_restart_skips_the_stale_OnDestroy_without_failing()
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "");
        f.Packaged("Comp", ComponentModule);
        LuaManager host = f.Start();
        LuaComponent c = Attach("Hero", "Comp");

        // The restart falls between attaching and destroying, so the component still holds
        // functions from the environment that the restart replaced.
        host.Restart();
        EngineObject.DestroyImmediate(c.SceneObject);

        Assert.Null(c.mLuaTable);
        Assert.DoesNotContain(f.Errors, e => e.Contains("ObjectDisposedException"));
    }
}
