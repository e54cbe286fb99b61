using Kiln;

namespace Quillon;

/// <summary>One asset to load by an agent, after the dependency tasks it waits for.</summary>
internal abstract class LoadResourceTask(AssetInfo assetInfo, ResourceInfo resourceInfo, double startTime)
{
    public AssetInfo AssetInfo { get; } = assetInfo;
    public ResourceInfo ResourceInfo { get; } = resourceInfo;
    public string AssetName => AssetInfo.AssetName;
    public double StartTime { get; } = startTime;
    public bool IsDone { get; private set; }

    public int TotalDependencyCount;
    public int PendingDependencies;
    public string? FailedDependency;
    public readonly List<AssetObject> LoadedDependencies = [];

    public bool DependenciesReady => PendingDependencies == 0;

    public void Succeed(AssetObject asset, float duration)
    {
        if (IsDone) return;
        IsDone = true;
        OnSucceeded(asset, duration);
    }

    public void Fail(LoadResourceStatus status, string message)
    {
        if (IsDone) return;
        IsDone = true;
        OnFailed(status, message);
    }

    /// <summary>A dependency of this task has loaded.</summary>
    public void OnDependencyLoaded(LoadDependencyAssetTask dependency, AssetObject asset)
    {
        PendingDependencies--;
        LoadedDependencies.Add(asset);
        OnDependencyAssetLoaded(dependency.AssetName, asset);
    }

    /// <summary>A dependency of this task has failed; the task fails with it.</summary>
    public void OnDependencyFailed(string dependencyName, string message)
    {
        PendingDependencies--;
        FailedDependency ??= $"Can not load dependency asset '{dependencyName}', internal status '{message}'.";
    }

    protected abstract void OnSucceeded(AssetObject asset, float duration);
    protected abstract void OnFailed(LoadResourceStatus status, string message);
    protected virtual void OnDependencyAssetLoaded(string dependencyName, AssetObject asset) { }
}

/// <summary>The asset the caller asked for.</summary>
internal sealed class LoadAssetTask(AssetInfo assetInfo, ResourceInfo resourceInfo, LoadAssetCallbacks callbacks, object? userData, double startTime)
    : LoadResourceTask(assetInfo, resourceInfo, startTime)
{
    protected override void OnSucceeded(AssetObject asset, float duration) =>
        callbacks.LoadAssetSuccessCallback(AssetName, asset.Asset, duration, userData);

    protected override void OnFailed(LoadResourceStatus status, string message)
    {
        if (callbacks.LoadAssetFailureCallback is null) QuillonLog.Error(message);
        else callbacks.LoadAssetFailureCallback(AssetName, status, message, userData);
    }

    protected override void OnDependencyAssetLoaded(string dependencyName, AssetObject asset) =>
        callbacks.LoadAssetDependencyAssetCallback?.Invoke(AssetName, dependencyName, LoadedDependencies.Count, TotalDependencyCount, userData);
}

/// <summary>An asset another task depends on.</summary>
internal sealed partial class LoadDependencyAssetTask(AssetInfo assetInfo, ResourceInfo resourceInfo, LoadResourceTask owner, LoadAssetTask main, double startTime)
    : LoadResourceTask(assetInfo, resourceInfo, startTime)
{
    public LoadAssetTask Main { get; } = main;

    protected override void OnSucceeded(AssetObject asset, float duration)
    {
        LogLoaded(asset, duration);
        owner.OnDependencyLoaded(this, asset);
    }

    protected override void OnFailed(LoadResourceStatus status, string message) => owner.OnDependencyFailed(AssetName, message);
}

/// <summary>What an agent did with a task it was offered.</summary>
internal enum StartTaskStatus
{
    /// <summary>Finished at once (from the pool, or failed).</summary>
    Done,
    /// <summary>The agent is working on it.</summary>
    CanResume,
    /// <summary>It waits for its dependencies.</summary>
    HasToWait,
}
