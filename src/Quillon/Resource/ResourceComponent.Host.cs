using System.Collections;
using Kiln;

namespace Quillon;

public sealed partial class ResourceComponent
{
    /// <summary>Ticks an asset without live clones waits before it is queued for release.</summary>
    public int realeaseTime = 60;

    /// <summary>Tracked assets loaded as not resident, in load order.</summary>
    public OrderedDictionary<EngineObject, ResourceAeestsInfo> mLoadAssetsDic = new(ReferenceEqualityComparer.Instance);

    /// <summary>Tracked assets loaded as resident; never timed out.</summary>
    public OrderedDictionary<EngineObject, ResourceAeestsInfo> m_ResidentDic = new(ReferenceEqualityComparer.Instance);

    /// <summary>Every tracked asset by path.</summary>
    public OrderedDictionary<string, EngineObject> mLoadAssetsPathDic = [];

    /// <summary>The release queue: assets waiting for <see cref="UnloadOverDateRes"/>.</summary>
    public OrderedDictionary<string, EngineObject> cacheDelDir = [];

    /// <summary>Scratch list of the tick.</summary>
    public List<ResourceAeestsInfo> cacheDelList = [];

    /// <summary>Unscaled seconds since the last tick.</summary>
    public float unloadTimeCount;

    /// <summary>Scratch list of paths of the tick.</summary>
    public List<string> mKeyList = [];

    // Which record holds a clone, so that destroying a clone needs no search.
    Dictionary<EngineObject, ResourceAeestsInfo> cloneRecords = new(ReferenceEqualityComparer.Instance);

    void AwakeHost()
    {
        mLoadAssetsDic = new(ReferenceEqualityComparer.Instance);
        m_ResidentDic = new(ReferenceEqualityComparer.Instance);
        mLoadAssetsPathDic = [];
        cacheDelDir = [];
        cacheDelList = [];
        mKeyList = [];
        cloneRecords = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>The platform folder name of the running player.</summary>
    public static string GetOSName() => Application.Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows",
        RuntimePlatform.IPhonePlayer => "IOS",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "Osx",
        _ => "",
    };

    /// <summary>An empty text on the Android player, "file://" elsewhere.</summary>
    public static string GetFileURL() => Application.Platform == RuntimePlatform.Android ? "" : "file://";

    void SetFolders()
    {
        manager.SetReadOnlyPath(Application.StreamingAssetsPath.Replace('\\', '/') + "/" + GetOSName());
        manager.SetReadWritePath(ReadWritePathType == ReadWritePathType.TemporaryCache
            ? Application.TemporaryCachePath
            : Application.PersistentDataPath.Replace('\\', '/') + "/Update");
    }

    // ---- loading -----------------------------------------------------------------------------

    /// <summary>Loads an asset synchronously through the bundles; null when it cannot.</summary>
    public EngineObject? LoadAssetSync(string path) => LoadAssetSync(path, null);

    /// <summary>Loads an asset (or a named sub-asset) synchronously through the bundles; null when it cannot.</summary>
    public EngineObject? LoadAssetSync(string path, string? subAssetName)
    {
        if (mLoadAssetsPathDic.TryGetValue(path, out EngineObject? known))
        {
            if (!EngineObject.IsNull(known)) return known;
            Log.Error("*LoadAssetSync Error*" + path);
        }
        return manager.LoadAssetSync(path, subAssetName, SyncLoadAssetBundle, SyncLoadAssetObject);
    }

    /// <summary>The bundle step of a synchronous load, taking over a file an agent is still reading.</summary>
    public IBundle? SyncLoadAssetBundle(string filePath, byte[]? bytes)
    {
        IBundleSource? source = EngineServices.Bundles;
        if (source is null) return null;
        if (string.IsNullOrEmpty(filePath))
            return bytes is null ? null : source.LoadFromMemory(bytes);

        LoadingABCR? inFlight = null;
        if (HelpersBridge.useNewAB)
        {
            IBundle? known = StaticsABUsage.Instance.GetAB(filePath);
            if (known is { IsLoaded: true }) return known;
            inFlight = StaticsABUsage.Instance.GetCurABCR(filePath);
            if (inFlight is not null)
            {
                inFlight.TakenOver = true;
                inFlight.abcr.Bundle?.Unload(true);
            }
        }
        IBundle? bundle = source.LoadFromFile(filePath);
        if (HelpersBridge.useNewAB && bundle is not null)
        {
            StaticsABUsage.Instance.AddAB(filePath, bundle);
            inFlight?.loadCb(bundle);
        }
        return bundle;
    }

    /// <summary>The asset step of a synchronous load.</summary>
    public EngineObject? SyncLoadAssetObject(IBundle? bundle, string assetName, string? subAssetName)
    {
        if (bundle is null || string.IsNullOrEmpty(assetName)) return null;
        if (!string.IsNullOrEmpty(subAssetName))
        {
            foreach (EngineObject o in bundle.LoadAssetWithSubAssets(assetName))
                if (o.Name == subAssetName) return o;
            return null;
        }
        return bundle.LoadAsset(assetName);
    }

    /// <summary>
    /// Loads an asset across frames; a tracked live asset is handed over at once. A tracked asset
    /// that has been destroyed is reported and loaded again, so that the caller still hears back.
    /// </summary>
    public void LoadAsset(string path, LoadAssetCallbacks callbacks, object? userData = null)
    {
        if (mLoadAssetsPathDic.TryGetValue(path, out EngineObject? known))
        {
            if (!EngineObject.IsNull(known))
            {
                callbacks.LoadAssetSuccessCallback(path, known, 0f, null);
                return;
            }
            Log.Error("*LoadAsset Error*" + path);
        }
        manager.LoadAsset(path, callbacks, userData);
    }

    /// <summary>Records an asset loaded through the host's front end.</summary>
    public void AddLoadAssets(EngineObject asset, string path, bool isResident)
    {
        OrderedDictionary<EngineObject, ResourceAeestsInfo> dic = isResident ? m_ResidentDic : mLoadAssetsDic;
        if (!dic.TryGetValue(asset, out ResourceAeestsInfo? info))
        {
            info = new ResourceAeestsInfo { Path = path, Asset = asset };
            dic.Add(asset, info);
        }
        info.releaseTime = 0;
        cacheDelDir.Remove(path);
        if (!mLoadAssetsPathDic.TryGetValue(path, out EngineObject? known))
            mLoadAssetsPathDic.Add(path, asset);
        else if (EngineObject.IsNull(known))
        {
            Log.Error("*AddLoadAssets Error*" + path);
            // Keeping the stale entry would hide the new asset from loads and unloads by path.
            mLoadAssetsPathDic[path] = asset;
        }
    }

    // ---- clones ----------------------------------------------------------------------------------

    /// <summary>Clones an asset and records the clone against the asset.</summary>
    public EngineObject InstantiateObj(EngineObject source)
    {
        EngineObject clone = EngineObject.Instantiate(source);
        if (mLoadAssetsDic.TryGetValue(source, out ResourceAeestsInfo? info))
        {
            info.InstanceList.Add(clone);
            cloneRecords[clone] = info;
            info.releaseTime = 0;
            cacheDelDir.Remove(info.Path);
        }
        return clone;
    }

    /// <summary>Forgets a clone and destroys it at the end of the frame.</summary>
    public void DestroyObj(EngineObject obj)
    {
        ForgetClone(obj);
        EngineObject.Destroy(obj);
    }

    /// <summary>Forgets a clone and destroys it now.</summary>
    public new void DestroyImmediate(EngineObject obj)
    {
        ForgetClone(obj);
        EngineObject.DestroyImmediate(obj);
    }

    void ForgetClone(EngineObject obj)
    {
        if (obj is null || !cloneRecords.Remove(obj, out ResourceAeestsInfo? info)) return;
        info.InstanceList.Remove(obj);
    }

    // ---- the once-per-second tick ------------------------------------------------------------

    void UpdateUsage()
    {
        unloadTimeCount += Time.UnscaledDeltaTime;
        if (unloadTimeCount < 1f) return;
        if (HelpersBridge.UseNewABrelease) TickQueueMode();
        else TickDirectMode();
        unloadTimeCount = 0f;
    }

    /// <summary>Runs one tick now, in the current release mode.</summary>
    internal void Tick()
    {
        if (HelpersBridge.UseNewABrelease) TickQueueMode();
        else TickDirectMode();
    }

    void DropDestroyedClones(ResourceAeestsInfo info)
    {
        List<EngineObject> list = info.InstanceList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!EngineObject.IsNull(list[i])) continue;
            cloneRecords.Remove(list[i]);
            list.RemoveAt(i);
        }
    }

    void TickQueueMode()
    {
        cacheDelList.Clear();
        foreach (var pair in mLoadAssetsDic)
        {
            DropDestroyedClones(pair.Value);
            if (pair.Value.InstanceList.Count == 0 && pair.Key is SceneObject) cacheDelList.Add(pair.Value);
        }
        for (int i = cacheDelList.Count - 1; i >= 0; i--)
        {
            ResourceAeestsInfo info = cacheDelList[i];
            if (info.releaseTime < realeaseTime)
            {
                info.releaseTime++;
                continue;
            }
            if (info.Asset is { } asset && !cacheDelDir.ContainsKey(info.Path)) cacheDelDir.Add(info.Path, asset);
        }
        Purge(logEach: false);
    }

    void TickDirectMode()
    {
        ResourceAeestsInfo? found = null;
        foreach (var pair in mLoadAssetsDic)
        {
            DropDestroyedClones(pair.Value);
            if (pair.Value.InstanceList.Count == 0)
            {
                found = pair.Value;
                break;
            }
        }
        if (found is not null)
        {
            if (found.releaseTime < 30) found.releaseTime++;
            else
            {
                EngineObject asset = found.Asset!;
                if (!EngineObject.IsNull(asset)) manager.UnloadAsset(asset);
                else Log.Error("*UnloadAsset Error*" + found.Path);
                RemoveRecord(mLoadAssetsDic, asset);
                mLoadAssetsPathDic.Remove(found.Path);
                cacheDelDir.Remove(found.Path);
            }
        }
        Purge(logEach: true);
    }

    void Purge(bool logEach)
    {
        mKeyList.Clear();
        foreach (var pair in mLoadAssetsPathDic)
            if (EngineObject.IsNull(pair.Value)) mKeyList.Add(pair.Key);
        foreach (string path in mKeyList)
        {
            if (logEach) Log.Error(path + "--item.Value == null---");
            mLoadAssetsPathDic.Remove(path);
            cacheDelDir.Remove(path);
        }
    }

    void RemoveRecord(OrderedDictionary<EngineObject, ResourceAeestsInfo> dic, EngineObject asset)
    {
        if (!dic.Remove(asset, out ResourceAeestsInfo? info)) return;
        foreach (EngineObject clone in info.InstanceList) cloneRecords.Remove(clone);
    }

    // ---- unloading on request ----------------------------------------------------------------

    /// <summary>Unloads every queued asset and empties the queue.</summary>
    public void UnloadOverDateRes()
    {
        foreach (var pair in cacheDelDir)
        {
            if (EngineObject.IsNull(pair.Value)) continue;
            RemoveRecord(mLoadAssetsDic, pair.Value);
            mLoadAssetsPathDic.Remove(pair.Key);
            manager.UnloadAsset(pair.Value);
        }
        cacheDelDir.Clear();
    }

    /// <summary>A new list of every tracked path.</summary>
    public List<string> GetAllLoadAssetPath() => [.. mLoadAssetsPathDic.Keys];

    /// <summary>Unloads the tracked assets of the given paths; resident records stay.</summary>
    public void UnloadAssets(List<string> paths)
    {
        foreach (string path in paths)
        {
            if (!mLoadAssetsPathDic.TryGetValue(path, out EngineObject? asset)) continue;
            RemoveRecord(mLoadAssetsDic, asset);
            cacheDelDir.Remove(path);
            manager.UnloadAsset(asset);
            mLoadAssetsPathDic.Remove(path);
        }
    }

    /// <summary>Unloads every tracked asset whose path does not contain "loading" (in any case), in use or not.</summary>
    public void UnloadAllUnuseAssets()
    {
        var paths = new List<string>();
        foreach (string path in mLoadAssetsPathDic.Keys)
            if (!path.ToLowerInvariant().Contains("loading")) paths.Add(path);
        UnloadAssets(paths);
    }

    /// <summary>Writes "CreateRelation!" and starts the resource check (the relation build after a hot update).</summary>
    public void CreateRelation(CheckResourcesCompleteCallback complete, Action<string>? failure = null)
    {
        HelpersBridge.RedLog("CreateRelation!");
        manager.CheckResources(complete, failure);
    }

    // ---- operations nothing in the host calls ------------------------------------------------

    /// <summary>Whether a tracked asset still has live clones.</summary>
    public bool AssetIsInUse(string path)
    {
        if (!mLoadAssetsPathDic.TryGetValue(path, out EngineObject? asset) || EngineObject.IsNull(asset))
        {
            Log.Error("Error:mLoadAssetsPathDic:ContainsKey:" + path);
            return false;
        }
        if (!mLoadAssetsDic.TryGetValue(asset, out ResourceAeestsInfo? info)) return false;
        DropDestroyedClones(info);
        return info.InstanceList.Count > 0;
    }

    /// <summary>Two diagnostic lines and nothing else.</summary>
    public void StaticsUnusedAssets()
    {
        Log.Error("++StaticsUnusedAssets++" + SceneObject.Name);
        Log.Error("StartGameForLua");
    }

    /// <summary>Copies a packaged file into the update folder.</summary>
    public IEnumerator CopyFileBytes(string sourceName, string destination, Action? done)
    {
        // Both names come from the script file list: the copy reads only packaged files and writes only the update folder.
        if (Kel.ConfinedPath.Resolve(Application.StreamingAssetsPath, sourceName) is null) yield break;
        if (Kel.ConfinedPath.Resolve(HelpersBridge.ReadWritePath, destination) is not { } target) yield break;
        string uri = GetFileURL() + Application.StreamingAssetsPath + "/" + sourceName;
        IWebOperation? op = EngineServices.Web?.Send(uri, null);
        if (op is null) yield break;
        while (!op.IsDone) yield return null;
        if (op.Error is not null)
        {
            Log.Error(op.Error + " Error0: " + uri);
            yield break;
        }
        string? dir = System.IO.Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(target, op.Bytes);
        done?.Invoke();
    }

    /// <summary>Reads a packaged file's bytes.</summary>
    public IEnumerator LoadBytes(string name, Action<byte[]>? callback)
    {
        if (Kel.ConfinedPath.Resolve(Application.StreamingAssetsPath, name) is null) yield break;
        string uri = GetFileURL() + Application.StreamingAssetsPath + "/" + name;
        IWebOperation? op = EngineServices.Web?.Send(uri, null);
        if (op is null) yield break;
        while (!op.IsDone) yield return null;
        if (op.Error is not null)
        {
            Log.Error(op.Error + " Error: " + uri);
            yield break;
        }
        callback?.Invoke(op.Bytes);
    }
}
