using Kiln;
using Moonbind;

namespace Kel;

/// <summary>
/// Gives its object an own Lua environment that sees every global, fills it with the editor-wired
/// injections and runs the module's "Behaviour" inside it. Needs the scripting host to be running.
/// </summary>
public sealed class LuaBehaviour : Behaviour
{
    // The module name goes in as an argument, never into the source, so any name stays a name.
    const string BehaviourChunk =
        "return function(name) local spt = require(name) if spt.Behaviour then  spt:Behaviour() end end";

    /// <summary>The module to require; editor-set.</summary>
    public string LuaPath = "";

    /// <summary>The values put into the environment, in order (a later one with the same name wins); editor-set.</summary>
    public List<Injection>? injections = [];

    LuaEnv? luaEnv;
    LuaTable? scriptEnv;

    /// <summary>The object's environment table.</summary>
    public LuaTable? GetMount() => scriptEnv;

    protected override void Awake()
    {
        luaEnv = LuaManager.getInstance()?.GetLuaEnv();
        if (luaEnv is null)
        {
            Log.Error("LuaBehaviour " + Name + ": the scripting host is not running");
            return;
        }
        scriptEnv = luaEnv.NewTable();
        using (LuaTable meta = luaEnv.NewTable())
        using (LuaTable globals = (LuaTable)luaEnv.GetGlobal("_G")!)
        {
            meta["__index"] = globals;
            scriptEnv.SetMetatable(meta);
        }
        if (injections is not null)
            foreach (Injection injection in injections)
                scriptEnv[injection.name] = injection.value;
        luaEnv.SetGlobal("behaviour", scriptEnv);
        if (string.IsNullOrEmpty(LuaPath)) return;
        object?[] made = luaEnv.DoString(BehaviourChunk, ChunkName(LuaPath), scriptEnv);
        using var run = (LuaFunction)made[0]!;
        run.Call(LuaPath);
    }

    protected override void OnDestroy()
    {
        scriptEnv?.Dispose();
        scriptEnv = null;
        injections = null;
    }

    static string ChunkName(string path)
    {
        int slash = path.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
