using Kiln;
using Moonbind;

/// <summary>
/// Calls the scripts' per-frame globals "Update", "LateUpdate" and "FixedUpdate". The scripting host
/// binds it after the entry module has run; a failing call is logged and the next frame calls again.
/// </summary>
public sealed class LuaUpdate : Behaviour
{
    /// <summary>"Update"(frame time, unscaled frame time); null when the scripts define none.</summary>
    public Action<float, float>? luaUpdate;

    /// <summary>"LateUpdate"(); null when the scripts define none.</summary>
    public Action? luaLateUpdate;

    /// <summary>"FixedUpdate"(fixed step length); null when the scripts define none.</summary>
    public Action<float>? luaFixedUpdate;

    /// <summary>Reads the three per-frame globals from the environment.</summary>
    public void OnInit(LuaEnv env)
    {
        // These shapes bind to the binding's allocation-free calls, so a frame costs no garbage.
        luaUpdate = ReadGlobal<Action<float, float>>(env, "Update");
        luaLateUpdate = ReadGlobal<Action>(env, "LateUpdate");
        luaFixedUpdate = ReadGlobal<Action<float>>(env, "FixedUpdate");
    }

    /// <summary>Reads the three globals again, from the environment of a restarted host.</summary>
    public void Restart(LuaEnv env) => OnInit(env);

    /// <summary>Drops the three hooks.</summary>
    public void OnDispose()
    {
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }

    protected override void Update()
    {
        if (luaUpdate is null) return;
        try
        {
            luaUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            Log.Error("luaUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void LateUpdate()
    {
        if (luaLateUpdate is null) return;
        try
        {
            luaLateUpdate();
        }
        catch (Exception e)
        {
            Log.Error("luaLateUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void FixedUpdate()
    {
        if (luaFixedUpdate is null) return;
        try
        {
            luaFixedUpdate(Time.FixedDeltaTime);
        }
        catch (Exception e)
        {
            Log.Error("luaFixedUpdate err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    protected override void OnDestroy() => OnDispose();

    // A global that is not a function binds nothing rather than failing the host's start.
    static T? ReadGlobal<T>(LuaEnv env, string name) where T : Delegate
    {
        try
        {
            return env.GetGlobal<T>(name);
        }
        catch (LuaException e)
        {
            Log.Error("Moonbind exception : " + e.Message + "\n " + e.StackTrace);
            return null;
        }
    }
}
