using Kiln;

namespace Quillon;

public sealed partial class ResourceManager
{
    readonly HashSet<string> syncLoading = [];

    /// <summary>
    /// Loads an asset now, its dependencies first, through the given bundle and asset steps;
    /// answers null (with an error line) when the asset, its bundle or the asset in it is missing.
    /// </summary>
    public EngineObject? LoadAssetSync(string assetName, string? subAssetName, SyncAssetBundleCallback? bundleCallback, SyncAssetObjectCallback? objectCallback)
    {
        if (string.IsNullOrEmpty(assetName)) throw new QuillonException("Asset name is invalid.");
        if (bundleCallback is null) throw new QuillonException("Sync Asset Bundle callback is invalid.");
        if (objectCallback is null) throw new QuillonException("Sync Asset Object callback is invalid.");
        if (!syncLoading.Add(assetName))
        {
            // A cycle in a downloaded list would otherwise recurse until the process dies.
            QuillonLog.Error($"Asset '{assetName}' is already being loaded: dependency cycle skipped.");
            return null;
        }
        try { return LoadAssetSyncCore(assetName, subAssetName, bundleCallback, objectCallback); }
        finally { syncLoading.Remove(assetName); }
    }

    EngineObject? LoadAssetSyncCore(string assetName, string? subAssetName, SyncAssetBundleCallback bundleCallback, SyncAssetObjectCallback objectCallback)
    {
        if (!assetInfos.TryGetValue(assetName, out AssetInfo? assetInfo) || !resourceInfos.TryGetValue(assetInfo.ResourceName, out ResourceInfo? resourceInfo))
        {
            Log.Error(string.Format("无法加载 '{0}' without assetInfo.", assetName));
            return null;
        }
        foreach (string dependency in assetInfo.DependencyAssetNames)
            LoadAssetSync(dependency, null, bundleCallback, objectCallback);

        string key = string.IsNullOrEmpty(subAssetName) ? assetName : subAssetName;
        AssetObject? pooled = GetPooledAsset(key);
        if (pooled is not null)
        {
            pooled.SpawnCount++;
            return pooled.Asset;
        }

        string fullName = resourceInfo.ResourceName.FullName;
        string filePath = ChooseResourceFile(resourceInfo);
        ResourceObject? resource = GetPooledResource(fullName);
        if (resource is null)
        {
            IBundle? bundle;
            if (resourceInfo.LoadType == LoadType.LoadFromFile)
                bundle = bundleCallback(filePath, null);
            else
            {
                byte[]? bytes = File.Exists(filePath) ? File.ReadAllBytes(filePath) : null;
                if (bytes is not null && resourceInfo.LoadType is LoadType.LoadFromMemoryAndQuickDecrypt or LoadType.LoadFromMemoryAndDecrypt && DecryptResourceCallback is { } decrypt)
                    bytes = decrypt(bytes, resourceInfo.ResourceName.Name, resourceInfo.ResourceName.Variant, resourceInfo.LoadType, resourceInfo.Length, resourceInfo.HashCode);
                bundle = bundleCallback("", bytes);
            }
            if (bundle is null || !bundle.IsLoaded)
            {
                Log.Error(string.Format("无法加载 '{0}' without AssetBundle.", assetName));
                return null;
            }
            resource = RegisterResource(fullName, bundle);
        }

        EngineObject? asset = objectCallback(resource.Bundle, assetName, subAssetName);
        if (EngineObject.IsNull(asset))
        {
            Log.Error(string.Format("无法加载 '{0}' without AssetObject.", assetName));
            return null;
        }
        if (HelpersBridge.useNewAB && StaticsABUsage.Instance.GetCurABCR(filePath) is { } inFlight)
        {
            inFlight.callback(asset);
            StaticsABUsage.Instance.RemoveABCR(filePath);
        }
        return RegisterAsset(key, asset, resource, null).Asset;
    }

    /// <summary>
    /// The file of a resource. Package mode: the read-only folder for resources stored there,
    /// otherwise the read-write folder unless the file is missing there. Updatable mode: the
    /// read-write folder's file when it exists, else the read-only folder's.
    /// </summary>
    public string ChooseResourceFile(ResourceInfo info)
    {
        string name = info.ResourceName.FullName + ResourceFileExtension;
        string readOnly = ReadOnlyPath + "/" + name;
        string readWrite = ReadWritePath + "/" + name;
        if (ResourceMode == ResourceMode.Package && info.StorageInReadOnly) return readOnly;
        return File.Exists(readWrite) ? readWrite : readOnly;
    }

    /// <summary>The framework's release of a bundle: it leaves the registry, then unloads with its objects.</summary>
    void ReleaseBundle(string fullName, IBundle bundle)
    {
        if (HelpersBridge.useNewAB) StaticsABUsage.Instance.RemoveAB(bundle);
        if (bundle.IsLoaded) bundle.Unload(true);
    }
}
