using Kiln;
using Quillon;

namespace Kel;

/// <summary>
/// The single entry point through which the host and the scripts load assets, asset groups and
/// scenes by package path, clone and destroy objects with usage bookkeeping, and read updated
/// script files. It sits on the framework's resource and scene components; the start-up component
/// creates it and calls <see cref="Update"/> every frame. Main thread only.
/// </summary>
public sealed class ResourceManager : BaseManager<ResourceManager>, IBaseManager
{
    /// <summary>The name of the main-city scene.</summary>
    public const string MAIN_CITY = "main_city";

    /// <summary>The group loads waiting for their all-done callback.</summary>
    public List<ResourceGroupModel> mResourceGroupModels = [];

    /// <summary>A scene load requested through this front end is running.</summary>
    public bool mIsLoadScene;

    public Callback<string>? mLoadSceneScuessCallback;
    public Callback<string>? mLoadSceneFailCallback;
    public Callback<float>? mLoadSceneProgressCallback;

    public Dictionary<string, EngineObject> editorAssetsDic = [];

    const string BundleFolder = "AssetsBundle";
    const string PackageFolder = "Resources";
    const string PackageRoot = "Assets/Resources/";

    readonly EventHandler<GameEventArgs> onSceneSuccess;
    readonly EventHandler<GameEventArgs> onSceneFailure;
    readonly EventHandler<GameEventArgs> onSceneUpdate;
    readonly EventHandler<GameEventArgs> onSceneDependency;

    /// <summary>A front end with no groups and no scene load; <see cref="Initialize"/> connects it to the framework.</summary>
    public ResourceManager()
    {
        onSceneSuccess = OnLoadSceneSuccess;
        onSceneFailure = OnLoadSceneFailure;
        onSceneUpdate = OnLoadSceneUpdate;
        onSceneDependency = OnLoadSceneDependencyAsset;
    }

    static ResourceComponent Resource => GameEntry.Resource!;

    /// <summary>Listens to the framework's four scene-load events.</summary>
    public void Initialize()
    {
        EventComponent events = GameEntry.Event!;
        events.Subscribe(LoadSceneSuccessEventArgs.EventId, onSceneSuccess);
        events.Subscribe(LoadSceneFailureEventArgs.EventId, onSceneFailure);
        events.Subscribe(LoadSceneUpdateEventArgs.EventId, onSceneUpdate);
        events.Subscribe(LoadSceneDependencyAssetEventArgs.EventId, onSceneDependency);
    }

    /// <summary>Stops listening to the scene-load events.</summary>
    public void Release()
    {
        // The framework object may already be gone when the front end is dropped.
        EventComponent? events = GameEntry.Event;
        if (EngineObject.IsNull(events)) return;
        events.Unsubscribe(LoadSceneSuccessEventArgs.EventId, onSceneSuccess);
        events.Unsubscribe(LoadSceneFailureEventArgs.EventId, onSceneFailure);
        events.Unsubscribe(LoadSceneUpdateEventArgs.EventId, onSceneUpdate);
        events.Unsubscribe(LoadSceneDependencyAssetEventArgs.EventId, onSceneDependency);
    }

    /// <summary>Forgets the callbacks of the scene load.</summary>
    public void ReleaseAllDelegate()
    {
        mLoadSceneScuessCallback = null;
        mLoadSceneFailCallback = null;
        mLoadSceneProgressCallback = null;
    }

    /// <summary>Whether the framework's resource table has the asset.</summary>
    public bool HasAsset(string path) => Resource.HasAsset(path);

    // ---- updated scripts ---------------------------------------------------------------------

    /// <summary>
    /// The bytes of an updated script, as stored (still enciphered), or null when it cannot be read.
    /// A missing file gives two error lines: the missing file, then the failed read.
    /// </summary>
    public byte[]? LoadLua(string fileName)
    {
        string folder = HelpersBridge.ReadWritePath + "/Lua";
        string path = folder + "/" + fileName + HelpersBridge.luaExten;
        // Module names come from the scripts: a name that climbs out of the script folder is refused.
        if (ConfinedPath.Contain(path, folder) is null) return null;
        if (!File.Exists(path)) Kiln.Log.Error("Error No File Exists : " + path);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Kiln.Log.Error(path + " lua 读取错误 " + e.StackTrace + "  msg:" + e.Message);
            return null;
        }
    }

    // ---- synchronous loads -------------------------------------------------------------------

    /// <summary>Loads an asset now for the scripts; null when it cannot be loaded.</summary>
    public EngineObject? LoadAssetForLua(string path, bool isResident) => LoadSync(path, isResident);

    /// <summary>Loads an asset now as T; null when it cannot be loaded, an exception when it has another type.</summary>
    public T? LoadAsset<T>(string path, bool isResident) where T : EngineObject => (T?)LoadSync(path, isResident);

    EngineObject? LoadSync(string path, bool isResident)
    {
        string bundlePath = GetBundlePath(path);
        EngineObject? asset = Resource.LoadAssetSync(bundlePath);
        if (EngineObject.IsNull(asset)) return null;
        // The rewritten path is recorded, so that a repeat load finds the tracked asset at once.
        Resource.AddLoadAssets(asset, bundlePath, isResident);
        return asset;
    }

    /// <summary>
    /// The path of the asset-bundle build of a package asset: under "Assets/Resources/", every folder
    /// named "Resources" becomes "AssetsBundle". Other paths are returned unchanged.
    /// </summary>
    internal static string GetBundlePath(string path)
    {
        if (!path.Contains(PackageRoot, StringComparison.Ordinal)) return path;
        // Whole folder names only: "UI/MyResourcesPack" names a real folder and must stay as it is.
        string[] segments = path.Split('/');
        for (int i = 0; i < segments.Length - 1; i++)
            if (segments[i] == PackageFolder) segments[i] = BundleFolder;
        return string.Join('/', segments);
    }

    // ---- asynchronous loads ------------------------------------------------------------------

    /// <summary>Loads an asset across frames for the scripts; refused through the failure callback while a scene load runs.</summary>
    public void AsyncLoadAssetForLua(string path, Callback<EngineObject>? success, Callback? failure, bool isResident) =>
        LoadAsync(path, success is null ? null : asset => success(asset), failure, isResident);

    /// <summary>Loads an asset across frames as T; refused through the failure callback while a scene load runs.</summary>
    public void LoadAsset<T>(string path, Callback<T>? success, Callback? failure, bool isResident) where T : EngineObject =>
        LoadAsync(path, success is null ? null : asset => success((T)asset), failure, isResident);

    void LoadAsync(string path, Action<EngineObject>? success, Callback? failure, bool isResident)
    {
        if (success is null) return;
        if (mIsLoadScene)
        {
            failure?.Invoke();
            return;
        }
        Resource.LoadAsset(path, new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                Resource.AddLoadAssets(asset, path, isResident);
                success(asset);
            },
            (assetName, _, errorMessage, _) =>
            {
                Kiln.Log.Error("无法找到:" + assetName + " " + errorMessage);
                failure?.Invoke();
            }));
    }

    /// <summary>Loads the asset of one model across frames, moving its state to start and then to scuess or fail.</summary>
    public void LoadAsset(ResourceModel model)
    {
        model.State = ResourceLoadState.start;
        Resource.LoadAsset(model.Path, new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                model.State = ResourceLoadState.scuess;
                Resource.AddLoadAssets(asset, model.Path, model.IsResident);
                model.LoadScuessCallback?.Invoke(asset);
            },
            (assetName, _, _, _) =>
            {
                Kiln.Log.Error("无法找到:" + assetName);
                model.State = ResourceLoadState.fail;
                model.LoadFailCallback?.Invoke();
            }));
    }

    // ---- group loads -------------------------------------------------------------------------

    /// <summary>
    /// Loads every path across frames: each success and each failure is reported per path, and the
    /// all-done callback comes in the update after the one that finds every load finished.
    /// </summary>
    public void LoadAssetsGroup(ResourceLoadCallback? each, Callback? all, Callback? eachFail, params string[] paths) =>
        LoadGroup(paths, each, all, eachFail, null);

    /// <summary>The group load for the scripts, with the residency of every asset.</summary>
    public void LoadAssetsGroupForLua(List<string> paths, ResourceLoadCallback? each, Callback? all, Callback? eachFail, bool isResident) =>
        LoadGroup(paths, each, all, eachFail, isResident);

    void LoadGroup(IEnumerable<string> paths, ResourceLoadCallback? each, Callback? all, Callback? eachFail, bool? isResident)
    {
        if (mIsLoadScene)
        {
            eachFail?.Invoke();
            return;
        }
        var group = new ResourceGroupModel { AllLoadFinishCallBack = all };
        foreach (string path in paths)
        {
            var model = new ResourceModel { Path = path, LoadScuessCallback = each, LoadFailCallback = eachFail };
            if (isResident is { } resident)
            {
                model.IsResident = resident;
                model.start = Time.RealtimeSinceStartup;
            }
            group.LoadQueue.AddLast(model);
            group.LoadList.Add(model);
            LoadAsset(model);
        }
        if (group.LoadList.Count > 0) mResourceGroupModels.Add(group);
    }

    /// <summary>
    /// Registers prepared models as one group with the given callbacks. Models not started yet are
    /// started here; the all-done callback waits until every model has finished.
    /// </summary>
    public void LoadAssetsGroup(List<ResourceModel> models, ResourceLoadCallback? each, Callback? all, Callback? eachFail)
    {
        if (mIsLoadScene)
        {
            eachFail?.Invoke();
            return;
        }
        var group = new ResourceGroupModel { AllLoadFinishCallBack = all };
        foreach (ResourceModel model in models)
        {
            model.LoadScuessCallback = each;
            model.LoadFailCallback = eachFail;
            group.LoadQueue.AddLast(model);
            // Reporting all-done for loads that never ran would tell the caller its assets are there.
            group.LoadList.Add(model);
            if (model.State == ResourceLoadState.none) LoadAsset(model);
        }
        if (models.Count > 0) mResourceGroupModels.Add(group);
    }

    /// <summary>
    /// Per-frame group completion, from the last group to the first: a group whose loads have all
    /// finished is marked, and a marked group calls its all-done callback and leaves.
    /// </summary>
    public void Update()
    {
        for (int i = mResourceGroupModels.Count - 1; i >= 0; i--)
        {
            // An all-done callback may run a nested update that ends other groups.
            if (i >= mResourceGroupModels.Count) continue;
            ResourceGroupModel group = mResourceGroupModels[i];
            if (group.LoadList.Count == 0)
            {
                // Leaves before its callback, so that a failing callback cannot fire it again next frame.
                mResourceGroupModels.RemoveAt(i);
                group.AllLoadFinishCallBack?.Invoke();
                continue;
            }
            if (group.LoadList.TrueForAll(m => m.State is ResourceLoadState.scuess or ResourceLoadState.fail))
                group.LoadList.Clear();
        }
    }

    /// <summary>Gives an asset back to the framework; a null asset is logged.</summary>
    public void UnloadAsset(EngineObject? asset)
    {
        if (EngineObject.IsNull(asset))
        {
            Kiln.Log.Error("回收的ab对象不能为NULL");
            return;
        }
        Resource.UnloadAsset(asset);
    }

    // ---- scene loads -------------------------------------------------------------------------

    /// <summary>
    /// Loads a scene in place of the framework's loaded scenes, at normal game speed. While another
    /// scene load runs the request is refused through its own failure callback, with its path.
    /// </summary>
    public void LoadScene(string path, Callback<string>? success, Callback<float>? progress, Callback<string>? failure) =>
        StartSceneLoad(path, success, progress, failure, replace: true);

    /// <summary>Loads a scene beside the loaded ones; otherwise like <see cref="LoadScene"/>.</summary>
    public void LoadHeroShowScene(string path, Callback<string>? success, Callback<float>? progress, Callback<string>? failure) =>
        StartSceneLoad(path, success, progress, failure, replace: false);

    void StartSceneLoad(string path, Callback<string>? success, Callback<float>? progress, Callback<string>? failure, bool replace)
    {
        if (mIsLoadScene)
        {
            failure?.Invoke(path);
            return;
        }
        SceneComponent scenes = GameEntry.Scene!;
        if (replace)
        {
            foreach (string loaded in scenes.GetLoadedSceneAssetNames()) scenes.UnloadScene(loaded);
            GameEntry.Base!.ResetNormalGameSpeed();
        }
        mLoadSceneScuessCallback = success;
        mLoadSceneProgressCallback = progress;
        mLoadSceneFailCallback = failure;
        mIsLoadScene = true;
        scenes.LoadScene(path, this);
    }

    void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        if (!ReferenceEquals(e.UserData, this)) return;
        mIsLoadScene = false;
        mLoadSceneScuessCallback?.Invoke(((LoadSceneSuccessEventArgs)e).SceneAssetName);
    }

    void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
        if (!ReferenceEquals(e.UserData, this)) return;
        mIsLoadScene = false;
        mLoadSceneFailCallback?.Invoke(((LoadSceneFailureEventArgs)e).SceneAssetName);
    }

    void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
        if (!ReferenceEquals(e.UserData, this)) return;
        mLoadSceneProgressCallback?.Invoke(((LoadSceneUpdateEventArgs)e).Progress);
    }

    void OnLoadSceneDependencyAsset(object? sender, GameEventArgs e)
    {
    }

    // ---- usage bookkeeping -------------------------------------------------------------------

    /// <summary>Unloads every tracked asset whose path does not contain "loading", in use or not.</summary>
    public void UnloadAllUnuseAssets() => Resource.UnloadAllUnuseAssets();

    /// <summary>Unloads the tracked assets of the given paths.</summary>
    public void UnloadAssets(List<string> paths) => Resource.UnloadAssets(paths);

    /// <summary>Every tracked path.</summary>
    public List<string> GetAllLoadAssetPath() => Resource.GetAllLoadAssetPath();

    /// <summary>Unloads the assets the timed release has queued.</summary>
    public void UnloadOverDateRes() => Resource.UnloadOverDateRes();

    /// <summary>Whether the folder exists below the persistent data folder.</summary>
    public bool IsDirExistsMob(string folder)
    {
        string root = Application.PersistentDataPath;
        string? path = ConfinedPath.Contain(root + "/" + folder, root);
        return path is not null && Directory.Exists(path);
    }

    public void sendSceneProgress(float progress, string sceneName) { }

    public void checkAssets(string path) { }

    // ---- static helpers ----------------------------------------------------------------------

    /// <summary>Drops every unused pooled object and unloads what nothing uses, followed by a garbage collection.</summary>
    public static void UnloadAssets()
    {
        GameEntry.ObjectPool!.ReleaseAllUnused();
        Resource.ForceUnloadUnusedAssets(true);
    }

    /// <summary>A tracked clone of the asset, or null for a null source.</summary>
    public static EngineObject? Instantiate(EngineObject? source) =>
        EngineObject.IsNull(source) ? null : Resource.InstantiateObj(source);

    /// <summary>A tracked clone of the object, or null for a null source.</summary>
    public static SceneObject? Instantiate(SceneObject? source) =>
        EngineObject.IsNull(source) ? null : (SceneObject)Resource.InstantiateObj(source);

    /// <summary>Forgets a clone and destroys it at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is not null) Resource.DestroyObj(obj);
    }

    /// <summary>Forgets a clone and destroys it at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is not null) Resource.DestroyObj(obj);
    }

    /// <summary>Forgets a clone and destroys it now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is not null) Resource.DestroyImmediate(obj);
    }

    /// <summary>The path followed by "." and the extension's name.</summary>
    public static string GetAssetextensionName(string path, AssetextensionType type) => path + "." + type;

    /// <summary>The engine's read-only streaming-assets folder.</summary>
    public static string GetStreamingAssetsPath() => Application.StreamingAssetsPath;
}
