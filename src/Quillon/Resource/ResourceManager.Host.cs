using Kiln;

namespace Quillon;

public sealed partial class ResourceManager
{
    // With the bundle registry in use, an asset that is pooled already needs no load task.
    bool TryCompleteFromPool(string assetName, LoadAssetCallbacks callbacks, object? userData)
    {
        if (!HelpersBridge.useNewAB || GetPooledAsset(assetName) is not { } pooled) return false;
        pooled.SpawnCount++;
        callbacks.LoadAssetSuccessCallback(assetName, pooled.Asset, 0f, userData);
        return true;
    }
}

internal sealed partial class LoadDependencyAssetTask
{
    static void LogLoaded(AssetObject asset, float duration)
    {
        if (HelpersBridge.OpenAssetLoadLog)
            Log.Info("资源名称:" + asset.Asset + " 耗时：" + (duration * 1000f) + "ms");
    }
}
