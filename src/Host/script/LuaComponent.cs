using Kiln;
using Moonbind;

namespace Kel;

/// <summary>
/// Binds its object to the table a Lua module returns: the table's "OnStart" is called when the
/// object wakes and its "OnDestroy" when the object is destroyed. Needs the scripting host to be running.
/// </summary>
public sealed class LuaComponent : Behaviour
{
    /// <summary>The module's start hook: (module table, the component's object).</summary>
    public delegate void FuncStart(LuaTable luaScript, SceneObject obj);

    /// <summary>The module's destroy hook: (module table).</summary>
    public delegate void FuncDestroy(LuaTable luaScript);

    /// <summary>The module to require; editor-set.</summary>
    public string? mLuaPath;

    /// <summary>The module's table, or null when it returned none.</summary>
    public LuaTable? mLuaTable;

    /// <summary>The table's "OnStart", or null.</summary>
    public FuncStart? funcStart;

    /// <summary>The table's "OnDestroy", or null.</summary>
    public FuncDestroy? funcDestroy;

    protected override void Awake()
    {
        if (mLuaPath is null)
        {
            Log.Error("mLuaPath is null");
            return;
        }
        LuaManager? host = LuaManager.getInstance();
        if (host is null)
        {
            Log.Error("LuaComponent " + Name + ": the scripting host is not running");
            return;
        }
        mLuaTable = host.DoLuaFile(mLuaPath);
        if (mLuaTable is not null)
        {
            funcStart = mLuaTable.Get<FuncStart>("OnStart");
            funcDestroy = mLuaTable.Get<FuncDestroy>("OnDestroy");
        }
        if (funcStart is not null && mLuaTable is not null)
            funcStart(mLuaTable, SceneObject);
    }

    protected override void OnDestroy()
    {
        // After a host restart or dispose the table belongs to a closed environment: calling into it
        // could only fail, so the script's destroy hook is skipped and the handle merely dropped.
        if (funcDestroy is not null && mLuaTable is { IsAlive: true })
            funcDestroy(mLuaTable);
        funcStart = null;
        funcDestroy = null;
        mLuaTable?.Dispose();
        mLuaTable = null;
    }
}
