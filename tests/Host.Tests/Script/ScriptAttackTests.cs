using Host.Tests.Core;
using Kel;
using Kiln;
using Moonbind;

namespace Host.Tests.Script;

/// <summary>
/// What a hostile or simply buggy script tries in the environment "Main" runs in: each attempt is
/// refused with a Lua error that pcall catches, and the environment (and the process) goes on.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class ScriptAttackTests
{
    /// <summary>One chunk per attack; it runs under pcall and must fail with a message containing the text given.</summary>
    public static TheoryData<string, string, string> Attacks => new()
    {
        { "the environment through a module table", "return Kel.LuaManager.getInstance():DoLuaFile('Mod').Env.State:OpenLibs()", "attempt to index a nil value" },
        { "the environment of the host", "return Kel.LuaManager.getInstance():GetLuaEnv()", "is not reachable from scripts" },
        { "a mounted table's chunk runner", "local b = Kiln.SceneObject('B'):AddComponent(Kel.LuaBehaviour()) return b:GetMount():DoString('os.exit()')", "" },
        { "a component table's chunk runner", "local c = Kiln.SceneObject('C'):AddComponent(Kel.LuaComponent()) return c.mLuaTable:DoString('x')", "attempt to index a nil value" },
        { "a generic storage read without a type", "return PlayerPrefsHelp.GetLocalStorage('k')", "" },
        { "a generic component lookup without a type", "return Kiln.SceneObject('G'):GetComponent()", "" },
        { "a generic find left to the host", "return Kel.LuaDefine.FindComponent(Kiln.SceneObject('F'), 'x')", "" },
        { "a synchronous asset load of nothing", "return Kel.ResourceManager.Instance:LoadAsset(nil, false)", "" },
        { "the event messenger", "return Kel.Messenger.AddListener('E', function() end)", "attempt to index a nil value" },
        { "a failing constructor, twice", "pcall(Kel.ByteArray, -5) pcall(Kel.ByteArray, -5) return Kel.ByteArray(-5)", "" },
        { "a missing module, twice", "pcall(Kel.LuaManager.getInstance().DoLuaFile, Kel.LuaManager.getInstance(), 'missing') return Kel.LuaManager.getInstance():DoLuaFile('missing')", "missing" },
        { "json options that raise", "local o = setmetatable({}, { __index = function() error('boom') end }) return require('rapidjson').encode({ 1 }, o) .. nil", "attempt to concatenate" },
        { "reflection on a host object", "return Kiln.SceneObject('R'):GetType()", "is not reachable from scripts" },
        { "reflection through a member function", "return Kel.Utils.GetEffectPath.Method", "attempt to index a function value" },
        { "the native state of a handle", "local t = Kel.LuaManager.getInstance():DoLuaFile('Mod') return t.Env.State", "attempt to index a nil value" },
        { "a wrong type where a host object is expected", "return Kel.LuaDefine.ObjectIsNull('not an object')", "bad argument #1" },
        { "the cipher key", "return HelpersBridge.BytesKey", "is not reachable from scripts" },
        { "a metatable of a host object", "return getmetatable(Kiln.SceneObject('M')).__index", "attempt to index a nil value" },
        { "bytecode", "return load(string.dump(function() end))", "attempt to call a nil value" },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_is_a_Lua_error_and_the_environment_goes_on(string attack, string chunk, string message)
    {
        using var f = new ScriptHostFixture();
        f.Packaged("Main", "ready = true");
        f.Packaged("Mod", "return { name = 'mod' }");
        f.Start();
        object?[] r = f.Env.DoString($"local ok, e = pcall(function() {chunk} end) return ok, tostring(e)", "attack");
        Assert.True(r[0] is false, $"{attack}: not refused ({r[1]})");
        Assert.Contains(message, (string)r[1]!);
        // Still alive and usable: the host and the scripts go on.
        Assert.Equal(3L, f.Env.DoString("return 1 + 2", "after")[0]);
        Assert.Equal(true, f.Global("ready"));
    }

    [Fact]
    public void A_runaway_allocation_is_a_Lua_error_under_the_heap_cap()
    {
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
        component.mLuaTable = (LuaTable)f.Env.DoString("return {}")[0]!;
        manager.Restart();
        f.Env.SetGlobal("component", component);
        object?[] r = f.Env.DoString("return pcall(function() return component.mLuaTable end)", "probe");
        Assert.Equal(false, r[0]);
        Assert.Contains("another environment", (string)r[1]!);
    }
}
