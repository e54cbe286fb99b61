/*
 * Carries one asset load from offer to outcome. Start settles a task at once, makes it wait, or
 * sets the helper to work on a pooled bundle or a file. Update drives the helper, which calls back
 * through OnReadBytesComplete (byte reads only), OnReadFileComplete and OnLoadComplete, or OnError
 * when a step fails. Task links these calls: it is set before the helper is called, and the
 * handlers do nothing while it is null.
 */
using Kiln;

namespace Quillon;

/// <summary>
/// A load agent: takes one task whose dependencies are ready, finds its bundle in the resource
/// pool or has its helper read the bundle file, then has the helper load the asset.
/// </summary>
internal sealed class LoadResourceAgent
{
    readonly ResourceManager manager;

    public LoadResourceAgent(ResourceManager manager, LoadResourceAgentHelper helper)
    {
        this.manager = manager;
        Helper = helper;
        helper.Agent = this;
    }

    public LoadResourceAgentHelper Helper { get; }

    public LoadResourceTask? Task { get; private set; }

    public StartTaskStatus Start(LoadResourceTask task)
    {
        if (!task.DependenciesReady) return StartTaskStatus.HasToWait;
        // Checked once no dependency is pending, so those that did load are all in the list and
        // can be given back.
        if (task.FailedDependency is not null)
        {
            ReleaseDependencies(task);
            task.Fail(LoadResourceStatus.DependencyError, task.FailedDependency);
            return StartTaskStatus.Done;
        }
        AssetObject? pooled = manager.GetPooledAsset(task.AssetName);
        if (pooled is not null)
        {
            // Counts this hand-out; the task's own holds on the dependencies are then surplus and
            // are given back.
            pooled.SpawnCount++;
            ReleaseDependencies(task);
            task.Succeed(pooled, 0f);
            return StartTaskStatus.Done;
        }
        string fullName = task.ResourceInfo.ResourceName.FullName;
        ResourceObject? resource = manager.GetPooledResource(fullName);
        if (resource is not null)
        {
            Task = task;
            Helper.LoadAsset(resource.Bundle, task.AssetName);
            return StartTaskStatus.CanResume;
        }
        if (manager.IsResourceLoading(fullName)) return StartTaskStatus.HasToWait;
        Task = task;
        // Must precede the read: the helper can complete or fail inside the call, and the handler
        // clears the mark. Marking afterwards would leave the resource loading and keep later
        // tasks for it waiting.
        manager.MarkResourceLoading(fullName, true);
        string path = manager.ChooseResourceFile(task.ResourceInfo);
        if (task.ResourceInfo.LoadType == LoadType.LoadFromFile) Helper.ReadFile(path);
        else Helper.ReadBytes(path);
        return StartTaskStatus.CanResume;
    }

    public void Update() => Helper.Update();

    /// <summary>The read-complete handler: the bundle of the task's resource is in memory.</summary>
    public void OnReadFileComplete(IBundle bundle)
    {
        if (Task is null) return;
        string fullName = Task.ResourceInfo.ResourceName.FullName;
        manager.MarkResourceLoading(fullName, false);
        // Pooled before the asset loads, because OnLoadComplete looks the bundle up by this name.
        manager.RegisterResource(fullName, bundle);
        Helper.LoadAsset(bundle, Task.AssetName);
    }

    /// <summary>The resource's stored bytes were read; they become a bundle.</summary>
    public void OnReadBytesComplete(byte[] bytes)
    {
        if (Task is null) return;
        ResourceInfo info = Task.ResourceInfo;
        if (info.LoadType is LoadType.LoadFromMemoryAndQuickDecrypt or LoadType.LoadFromMemoryAndDecrypt && manager.DecryptResourceCallback is { } decrypt)
            bytes = decrypt(bytes, info.ResourceName.Name, info.ResourceName.Variant, info.LoadType, info.Length, info.HashCode);
        Helper.ParseBytes(bytes);
    }

    /// <summary>The load-complete handler: the task's asset is loaded.</summary>
    public void OnLoadComplete(EngineObject asset)
    {
        LoadResourceTask? task = Task;
        if (task is null) return;
        ResourceObject? resource = manager.GetPooledResource(task.ResourceInfo.ResourceName.FullName);
        AssetObject ao = manager.RegisterAsset(task.AssetName, asset, resource, task.LoadedDependencies);
        // Frees the agent before Succeed runs the caller's callback; the local keeps the task,
        // since Reset clears the property.
        Reset();
        task.Succeed(ao, (float)(Time.RealtimeSinceStartup - task.StartTime));
    }

    /// <summary>The helper failed.</summary>
    public void OnError(LoadResourceStatus status, string message)
    {
        LoadResourceTask? task = Task;
        if (task is null) return;
        manager.MarkResourceLoading(task.ResourceInfo.ResourceName.FullName, false);
        Reset();
        ReleaseDependencies(task);
        task.Fail(status, message);
    }

    void ReleaseDependencies(LoadResourceTask task)
    {
        foreach (AssetObject d in task.LoadedDependencies) manager.UnloadAsset(d.Asset);
        // Emptied so that a second call can't unload the same holds twice.
        task.LoadedDependencies.Clear();
    }

    public void Reset()
    {
        Task = null;
        // StaticsABUsage.RemoveABCR resets the helper alone, so Task survives to receive the
        // bundle just read.
        Helper.Reset();
    }
}
