using System.Text.Json;

namespace Host.Tests.Script;

/// <summary>
/// The attack rows and the program that runs them: the test assembly started as a child process with
/// "--attack-rows" runs every row against a live host environment and prints one line per row, so
/// that an attack that gets through and ends its process cannot end the test run with it.
/// </summary>
public static class ScriptAttacks
{
    public const string Argument = "--attack-rows";

    /// <summary>What each printed line starts with; anything else on the output is the host's own.</summary>
    public const string LinePrefix = "attack-row ";

    /// <summary>One chunk per attack; it runs under pcall and must fail with a message containing <see cref="Row.Message"/>.</summary>
    public readonly record struct Row(string Attack, string Chunk, string Message);

    public static readonly Row[] Rows =
    [
        new("the environment through a module table", "return Kel.LuaManager.getInstance():DoLuaFile('Mod').Env.State:OpenLibs()", "attempt to index a nil value"),
        new("the environment of the host", "return Kel.LuaManager.getInstance():GetLuaEnv()", "is not reachable from scripts"),
        new("a mounted table's chunk runner", "local b = Kiln.SceneObject('B'):AddComponent(Kel.LuaBehaviour()) return b:GetMount():DoString('os.exit()')", ""),
        new("a component table's chunk runner", "local c = Kiln.SceneObject('C'):AddComponent(Kel.LuaComponent()) return c.mLuaTable:DoString('x')", "attempt to index a nil value"),
        new("a generic storage read without a type", "return PlayerPrefsHelp.GetLocalStorage('k')", ""),
        new("a generic component lookup without a type", "return Kiln.SceneObject('G'):GetComponent()", ""),
        new("a generic find left to the host", "return Kel.LuaDefine.FindComponent(Kiln.SceneObject('F'), 'x')", ""),
        new("a synchronous asset load of nothing", "return Kel.ResourceManager.Instance:LoadAsset(nil, false)", ""),
        new("the event messenger", "return Kel.Messenger.AddListener('E', function() end)", "attempt to index a nil value"),
        new("a failing constructor, twice", "pcall(Kel.ByteArray, -5) pcall(Kel.ByteArray, -5) return Kel.ByteArray(-5)", ""),
        new("a missing module, twice", "pcall(Kel.LuaManager.getInstance().DoLuaFile, Kel.LuaManager.getInstance(), 'missing') return Kel.LuaManager.getInstance():DoLuaFile('missing')", "missing"),
        new("json options that raise", "local o = setmetatable({}, { __index = function() error('boom') end }) return require('rapidjson').encode({ 1 }, o) .. nil", "attempt to concatenate"),
        new("reflection on a host object", "return Kiln.SceneObject('R'):GetType()", "is not reachable from scripts"),
        new("reflection through a member function", "return Kel.Utils.GetEffectPath.Method", "attempt to index a function value"),
        new("the native state of a handle", "local t = Kel.LuaManager.getInstance():DoLuaFile('Mod') return t.Env.State", "attempt to index a nil value"),
        new("a wrong type where a host object is expected", "return Kel.LuaDefine.ObjectIsNull('not an object')", "bad argument #1"),
        new("the cipher key", "return HelpersBridge.BytesKey", "is not reachable from scripts"),
        new("a metatable of a host object", "return getmetatable(Kiln.SceneObject('M')).__index", "attempt to index a nil value"),
        new("bytecode", "return load(string.dump(function() end))", "attempt to call a nil value"),
    ];

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == Update.UpdateUntilKilled.Argument) return Update.UpdateUntilKilled.Run(args[1], args[2]);
        if (args.Length == 1 && args[0] == SurfaceRowRun.Argument) return SurfaceRowRun.RunAll();
        if (args.Length != 1 || args[0] != Argument)
        {
            Console.Error.WriteLine("usage: Host.Tests " + Argument);
            return 2;
        }
        for (int i = 0; i < Rows.Length; i++)
        {
            AttackRun.Result result = RunRow(Rows[i]);
            Console.Out.WriteLine(LinePrefix + i + " " + JsonSerializer.Serialize(result));
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>Runs one attack under pcall in a fresh host, then checks the host and its scripts still answer.</summary>
    static AttackRun.Result RunRow(Row row)
    {
        try
        {
            using var f = new ScriptHostFixture();
            f.Packaged("Main", "ready = true");
            f.Packaged("Mod", "return { name = 'mod' }");
            f.Start();
            object?[] r = f.Env.DoString($"local ok, e = pcall(function() {row.Chunk} end) return ok, tostring(e)", "attack");
            bool alive = f.Env.DoString("return 1 + 2", "after")[0] is 3L && f.Global("ready") is true;
            return new AttackRun.Result(r[0] is false, alive, r[1] as string ?? "");
        }
        catch (Exception e)
        {
            // A host exception out of the chunk is no Lua error: the row fails with what was thrown.
            return new AttackRun.Result(false, false, e.GetType().Name + ": " + e.Message);
        }
    }
}
