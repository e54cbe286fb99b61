using System.Collections;
using Kiln;
using Quillon;

namespace Kel;

/// <summary>
/// Starts the host in the scene "StartGameForLua" from the widget root object "UI Root": it
/// creates the framework, fills <see cref="GameEntry"/>, chooses the resource mode, creates the
/// resource front end and records the design screen size. Afterwards it lets the front end finish
/// group loads every frame and offers the scripts two delayed calls.
/// </summary>
public sealed class GF : Behaviour
{
    /// <summary>The folder that replaces "Resources" in a synchronously loaded path.</summary>
    public const string RES_FOLDER = "AssetsBundle";

    /// <summary>The path part that marks a synchronously loaded package path.</summary>
    public const string MAIN_URL = "Assets/Resources/";

    /// <summary>The start-up component that woke last.</summary>
    public static GF? Instance { get; set; }

    /// <summary>Kept from the scene file; nothing reads it.</summary>
    public EngineObject? mInput;

    /// <summary>Kept from the scene file; nothing reads it.</summary>
    public bool mFlag;

    /// <inheritdoc/>
    protected override void Awake()
    {
        Instance = this;
        HostProcedures.Register();
        SceneObject? template = Resources.Load<SceneObject>(QuillonFramework.ObjectName);
        if (template is null)
        {
            Log.Error("The framework object \"" + QuillonFramework.ObjectName + "\" is missing from the package.");
        }
        else
        {
            SceneObject framework = EngineObject.Instantiate(template);
            EngineObject.DontDestroyOnLoad(framework);
        }
        GameEntry.InitBuiltinComponents();

        // The resource component reads its mode when it starts, which is after this wake.
        if (HelpersBridge.HotUp)
        {
            if (GameEntry.Resource is not null) GameEntry.Resource.ResourceMode = ResourceMode.Updatable;
            if (GameEntry.Base is not null) GameEntry.Base.EditorResourceMode = false;
        }
        else if (GameEntry.Resource is not null)
        {
            GameEntry.Resource.ResourceMode = ResourceMode.Package;
        }

        BaseManager<ResourceManager>.CreateInstance();
        StartGame();
    }

    /// <inheritdoc/>
    protected override void Update() => BaseManager<ResourceManager>.Instance?.Update();

    /// <inheritdoc/>
    protected override void OnDestroy() => BaseManager<ResourceManager>.Instance?.ReleaseAllDelegate();

    /// <summary>Keeps this object across scene loads and records the widget root's design size for the scripts.</summary>
    public void StartGame()
    {
        EngineObject.DontDestroyOnLoad(SceneObject);
        LuaDefine.SetResolution(GetComponent<Widgets.Root>());
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="arg"/> in the next frame; dropped while this object is inactive.</summary>
    public void AddNextFrameCall(Callback<object?>? callback, object? arg)
    {
        if (!CanDelay(nameof(AddNextFrameCall))) return;
        StartRoutine(NextFrame(callback, arg));
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time; dropped while this object is inactive.</summary>
    public void AddWaitForSecondsCall(Callback? callback, float seconds)
    {
        if (!CanDelay(nameof(AddWaitForSecondsCall))) return;
        StartRoutine(AfterSeconds(callback, seconds));
    }

    bool CanDelay(string what)
    {
        if (SceneObject.ActiveInHierarchy) return true;
        // The caller is not told, but a call that never comes back should leave a trace.
        Log.Warning(what + " dropped: '" + SceneObject.Name + "' is inactive.");
        return false;
    }

    static IEnumerator NextFrame(Callback<object?>? callback, object? arg)
    {
        yield return null;
        callback?.Invoke(arg);
    }

    static IEnumerator AfterSeconds(Callback? callback, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        callback?.Invoke();
    }
}
