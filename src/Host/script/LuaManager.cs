using Kiln;
using Moonbind;

namespace Kel;

/// <summary>
/// The scripting host: owns the one Lua environment of the running game, loads the scripts from the
/// package or the update folder, runs the entry module "Main", keeps the script hooks that the rest of
/// the host calls, ticks the environment every frame and disposes it when "UI Root" goes away.
/// </summary>
public sealed partial class LuaManager : Behaviour
{
    /// <summary>The frame period of the full Lua garbage collection.</summary>
    public const int LUA_GC_FRAME = 1000;

    /// <summary>Quality hook shape: the script receives the preset quality and leaves the value to use in it.</summary>
    public delegate void DGetRenderQuality(ref int quality);

    static LuaManager? instance;

    // The hooks are read once, after "Main" ran; a global defined later is seen only after a restart.
    // Only the five sound and language hooks are the scripts' to replace; the others they set by defining the globals.

    /// <summary>The scripts' "OnLevelWasLoaded"; held, called by nothing.</summary>
    public Callback? onLevelWasLoaded;

    /// <summary>The scripts' "OnApplicationQuit", called when the application quits after the game started.</summary>
    public Callback? onApplicationQuit;

    /// <summary>The scripts' "OnApplicationFocus", called with the new focus state.</summary>
    public Callback<bool>? onApplicationFocus;

    /// <summary>The scripts' "GetRenderQuality"; read through <see cref="GetRenderQuality"/>.</summary>
    public DGetRenderQuality? getRenderQuality;

    /// <summary>The scripts' "OnAnimEvent"; reached through <see cref="DoAnimEvent"/>.</summary>
    public Callback<string>? animEventAction;

    /// <summary>The scripts' language hook: text key to text.</summary>
    public Func<string, string>? onGetLanguageContent;

    /// <summary>The scripts' language-id hook.</summary>
    public Func<string, string>? onGetLanguageID;

    /// <summary>The scripts' sound hook: sound id to play id.</summary>
    public Func<int, int>? onPlaySound;

    /// <summary>The scripts' stop hook, given a play id.</summary>
    public Callback<int>? onStopSound;

    /// <summary>The scripts' sound-path hook.</summary>
    public Func<int, string>? onGetSoundPath;

    LuaEnv? luaEnv;
    LuaFunction? requireByName;
    LuaFunction? unloadByName;
    bool restartPending;

    /// <summary>False from the creation of an environment until "Main" has run and the hooks are read.</summary>
    public bool HasGameStart { get; private set; }

    /// <summary>The per-frame updater on the same object, once <see cref="OnInit"/> has attached it.</summary>
    public LuaUpdate? luaUpdater { get; private set; }

    /// <summary>The setting that caps the scripts' Lua heap, in megabytes.</summary>
    internal const string HeapLimitSetting = "LuaHeapLimitMB";

    static long heapLimit = LuaEnv.DefaultHeapLimit;

    /// <summary>
    /// Reads the Lua heap cap from the host settings ("LuaHeapLimitMB"); an absent or unreadable value
    /// keeps the default. A runaway script then meets a Lua memory error instead of exhausting the process.
    /// </summary>
    internal static void ApplySettings(HostSettings settings)
    {
        string? text = settings.Get(HeapLimitSetting);
        heapLimit = long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long mb) && mb is > 0 and < 1L << 20
            ? mb * 1024 * 1024
            : LuaEnv.DefaultHeapLimit;
    }

    /// <summary>Adds the scripting host to the object "UI Root"; nothing when there is no such object.</summary>
    public static void StartUp()
    {
        SceneObject? root = SceneObject.Find("UI Root");
        if (root is null) return;
        root.AddComponent<LuaManager>();
    }

    /// <summary>The running host, or null before it started and after it was destroyed; never creates one.</summary>
    public static LuaManager? getInstance() => instance;

    /// <summary>The Lua environment; null before start, after a failed creation and after a dispose.</summary>
    // Kept from the scripts: the environment object leads to the native state and so out of the sandbox.
    public LuaEnv? GetLuaEnv() => luaEnv;

    protected override void Start()
    {
        instance = this;
        InstallToolkitHooks();
        doStart();
    }

    /// <summary>Creates the environment and runs the entry module, without registering this host as the running one.</summary>
    public void doStart()
    {
        if (!CreateEnv()) return;
        OnInit();
    }

    /// <summary>Runs the entry module "Main", reads the script hooks and binds the per-frame updater.</summary>
    public void OnInit()
    {
        if (luaEnv is null) return;
        LoadScript("Main");
        ReadHooks(luaEnv);
        luaUpdater = SceneObject.GetComponent<LuaUpdate>() ?? SceneObject.AddComponent<LuaUpdate>();
        luaUpdater.OnInit(luaEnv);
        HasGameStart = true;
    }

    /// <summary>Runs a chunk in the global environment under the chunk name "chunk"; errors are logged, not thrown.</summary>
    public void SafeDoString(string chunk)
    {
        if (luaEnv is null) return;
        try
        {
            luaEnv.DoString(chunk, "chunk");
        }
        catch (Exception e)
        {
            LogScriptException(e);
        }
    }

    /// <summary>Requires the module; errors are logged, not thrown.</summary>
    public void LoadScript(string module)
    {
        if (luaEnv is null) return;
        // The name is handed to require as a value: spliced into source, a quote in it would become code.
        try
        {
            requireByName!.Call(module);
        }
        catch (Exception e)
        {
            LogScriptException(e);
        }
    }

    /// <summary>Forgets the loaded module and requires it again, so that its body runs once more.</summary>
    public void ReloadScript(string module)
    {
        if (luaEnv is null) return;
        try
        {
            unloadByName!.Call(module);
        }
        catch (Exception e)
        {
            LogScriptException(e);
        }
        LoadScript(module);
    }

    /// <summary>
    /// The table the module returns, or null when there is no environment or the module returns
    /// something else. Script errors reach the caller.
    /// </summary>
    public LuaTable? DoLuaFile(string module)
    {
        if (luaEnv is null) return null;
        object?[] results = requireByName!.Call(module);
        if (results.Length > 0 && results[0] is LuaTable table)
        {
            for (int i = 1; i < results.Length; i++)
                (results[i] as LuaHandle)?.Dispose();
            return table;
        }
        foreach (object? r in results)
            (r as LuaHandle)?.Dispose();
        return null;
    }

    /// <summary>Hands an animation event to the scripts' "OnAnimEvent" hook, when they have one.</summary>
    public void DoAnimEvent(string eventId) => animEventAction?.Invoke(eventId);

    /// <summary>The render quality the scripts choose: 2 without a hook, otherwise what the hook leaves in the preset 2.</summary>
    public int GetRenderQuality()
    {
        int quality = 2;
        getRenderQuality?.Invoke(ref quality);
        return quality;
    }

    /// <summary>
    /// Disposes the environment, then runs the scripts again from "Main" in a fresh one. Asked by a
    /// running script, the environment cannot close under it: the fresh start then happens next frame.
    /// </summary>
    public void Restart()
    {
        Dispose();
        // A second environment beside one that could not close would leave the old one running unowned.
        if (luaEnv is not null)
        {
            restartPending = true;
            return;
        }
        doStart();
    }

    /// <summary>
    /// Drops every hook, unbinds the updater and closes the environment. A failure to close is logged
    /// and leaves the environment in place.
    /// </summary>
    public void Dispose()
    {
        ClearHooks();
        luaUpdater?.OnDispose();
        if (luaEnv is null) return;
        try
        {
            // The environment goes first: should it refuse to close, it stays usable with its helpers.
            luaEnv.Dispose();
            requireByName?.Dispose();
            unloadByName?.Dispose();
            requireByName = null;
            unloadByName = null;
            luaEnv = null;
        }
        catch (Exception e)
        {
            LogScriptException(e);
        }
    }

    protected override void Update()
    {
        if (restartPending)
        {
            restartPending = false;
            Restart();
        }
        if (luaEnv is null) return;
        luaEnv.Tick();
        if (Time.FrameCount % LUA_GC_FRAME == 0)
            luaEnv.FullGc();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        try
        {
            onApplicationFocus?.Invoke(hasFocus);
        }
        catch (Exception e)
        {
            LogScriptException(e);
        }
    }

    protected override void OnApplicationQuit()
    {
        if (luaEnv is null || !HasGameStart) return;
        try
        {
            onApplicationQuit?.Invoke();
        }
        catch (Exception e)
        {
            LogScriptException(e);
        }
    }

    protected override void OnDestroy()
    {
        Dispose();
        if (instance == this) instance = null;
    }

    bool CreateEnv()
    {
        HasGameStart = false;
        try
        {
            luaEnv = new LuaEnv(heapLimit);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            luaEnv = null;
        }
        if (luaEnv is null)
        {
            Log.Error("InitLuaEnv null!!!");
            return false;
        }
        luaEnv.AddLoader(CustomLoaderMethod);
        PbModule.Install(luaEnv);
        RapidJsonModule.Install(luaEnv);
        LuaExports.Register(luaEnv);
        object?[] helpers = luaEnv.DoString(
            "return function(name) return require(name) end, function(name) package.loaded[name] = nil end", "chunk");
        requireByName = (LuaFunction)helpers[0]!;
        unloadByName = (LuaFunction)helpers[1]!;
        return true;
    }

    void ReadHooks(LuaEnv env)
    {
        onLevelWasLoaded = ReadHook<Callback>(env, "OnLevelWasLoaded");
        onApplicationQuit = ReadHook<Callback>(env, "OnApplicationQuit");
        onApplicationFocus = ReadHook<Callback<bool>>(env, "OnApplicationFocus");
        getRenderQuality = ReadHook<DGetRenderQuality>(env, "GetRenderQuality");
        animEventAction = ReadHook<Callback<string>>(env, "OnAnimEvent");
        onGetLanguageContent = ReadHook<Func<string, string>>(env, "onGetLanguageContent");
        onGetLanguageID = ReadHook<Func<string, string>>(env, "onGetLanguageID");
        onPlaySound = ReadHook<Func<int, int>>(env, "OnAppPlaySound");
        onStopSound = ReadHook<Callback<int>>(env, "OnAppStopSound");
        onGetSoundPath = ReadHook<Func<int, string>>(env, "OnGetSoundPath");
    }

    // A global that is not a function leaves its hook unset rather than failing the start.
    static T? ReadHook<T>(LuaEnv env, string global) where T : Delegate
    {
        try
        {
            return env.GetGlobal<T>(global);
        }
        catch (LuaException e)
        {
            LogScriptException(e);
            return null;
        }
    }

    void ClearHooks()
    {
        onLevelWasLoaded = null;
        onApplicationQuit = null;
        onApplicationFocus = null;
        getRenderQuality = null;
        animEventAction = null;
        onGetLanguageContent = null;
        onGetLanguageID = null;
        onPlaySound = null;
        onStopSound = null;
        onGetSoundPath = null;
    }

    static void LogScriptException(Exception e) =>
        Log.Error(string.Format("Moonbind exception : {0}\n {1}", e.Message, e.StackTrace));
}
