using Kiln;

namespace Quillon;

/// <summary>
/// The framework's resource manager: the resource table read from a version list, the asset and
/// resource pools, the load agents that read bundles across frames, groups and unloading.
/// </summary>
public sealed partial class ResourceManager
{
    internal const string VersionListFileName = "list.dat";
    internal const string ResourceFileExtension = ".dat";

    readonly Dictionary<ResourceName, ResourceInfo> resourceInfos = [];
    readonly Dictionary<string, AssetInfo> assetInfos = [];
    readonly Dictionary<string, ResourceGroup> groups = [];
    readonly Dictionary<string, AssetObject> assetPool = [];
    readonly Dictionary<EngineObject, AssetObject> assetsByObject = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, ResourceObject> resourcePool = [];
    readonly List<LoadResourceAgent> agents = [];
    readonly List<LoadResourceTask> waitingTasks = [];
    readonly HashSet<string> loadingResourceNames = [];

    /// <summary>Creates a manager with the given number of load agents.</summary>
    public ResourceManager(int agentCount = 3)
    {
        for (int i = 0; i < Math.Max(1, agentCount); i++) agents.Add(new LoadResourceAgent(this, new LoadResourceAgentHelper()));
    }

    /// <summary>The resource mode; set once, before the resources are initialised or checked.</summary>
    public ResourceMode ResourceMode { get; private set; }

    /// <summary>The read-only folder (the package's files).</summary>
    public string ReadOnlyPath { get; private set; } = "";

    /// <summary>The read-write folder (the update folder).</summary>
    public string ReadWritePath { get; private set; } = "";

    /// <summary>The variant whose assets are registered; null for none.</summary>
    public string? CurrentVariant { get; set; }

    /// <summary>The game version the version list applies to.</summary>
    public string? ApplicableGameVersion { get; internal set; }

    /// <summary>The internal resource version of the version list.</summary>
    public int InternalResourceVersion { get; internal set; }

    /// <summary>Whether a version list has been read into the table.</summary>
    public bool VersionListParsed { get; internal set; }

    /// <summary>Turns the stored bytes of load types 2 and 3 into bundle bytes; without it the bytes pass unchanged.</summary>
    public DecryptResourceCallback? DecryptResourceCallback { get; set; }

    /// <summary>Where updated resources are fetched from (the framework's own update).</summary>
    public string UpdatePrefixUri { get; set; } = "";

    /// <summary>Number of assets in the table.</summary>
    public int AssetCount => assetInfos.Count;

    /// <summary>Number of resources in the table.</summary>
    public int ResourceCount => resourceInfos.Count;

    /// <summary>Number of groups, the default group included.</summary>
    public int ResourceGroupCount => groups.Count;

    /// <summary>Load tasks waiting for an agent or for their dependencies.</summary>
    public int WaitingTaskCount => waitingTasks.Count;

    /// <summary>Agents that are loading.</summary>
    public int WorkingAgentCount => agents.Count(a => a.Task is not null);

    /// <summary>Number of assets in the asset pool.</summary>
    public int AssetPoolCount => assetPool.Count;

    /// <summary>Number of bundles in the resource pool.</summary>
    public int ResourcePoolCount => resourcePool.Count;

    /// <summary>Sets the mode; a second, different mode is refused.</summary>
    public void SetResourceMode(ResourceMode mode)
    {
        if (mode == ResourceMode.Unspecified) throw new QuillonException("Resource mode is invalid.");
        if (ResourceMode != ResourceMode.Unspecified && ResourceMode != mode)
            throw new QuillonException("You can not change resource mode at this time.");
        ResourceMode = mode;
    }

    /// <summary>Sets the read-only folder.</summary>
    public void SetReadOnlyPath(string path) => ReadOnlyPath = RegularPath(path);

    /// <summary>Sets the read-write folder.</summary>
    public void SetReadWritePath(string path) => ReadWritePath = RegularPath(path);

    internal static string RegularPath(string path) => path.Replace('\\', '/').TrimEnd('/');

    /// <summary>Whether the table has the asset.</summary>
    public bool HasAsset(string assetName) => assetInfos.ContainsKey(assetName);

    /// <summary>The table entry of an asset, or null.</summary>
    public AssetInfo? GetAssetInfo(string assetName) => assetInfos.GetValueOrDefault(assetName);

    /// <summary>The table entry of a resource, or null.</summary>
    public ResourceInfo? GetResourceInfo(ResourceName name) => resourceInfos.GetValueOrDefault(name);

    /// <summary>A group by name (the default group has the empty name), or null.</summary>
    public ResourceGroup? GetResourceGroup(string name) => groups.GetValueOrDefault(name);

    /// <summary>Every group name.</summary>
    public string[] GetResourceGroupNames() => [.. groups.Keys];

    // ---- table building ------------------------------------------------------------------

    internal void AddResourceInfo(ResourceInfo info) => resourceInfos[info.ResourceName] = info;

    internal void AddAssetInfo(AssetInfo info) => assetInfos[info.AssetName] = info;

    internal ResourceGroup GetOrAddGroup(string name)
    {
        if (!groups.TryGetValue(name, out ResourceGroup? g)) groups[name] = g = new ResourceGroup(name);
        return g;
    }

    internal void EnsureTableCapacity(int resources, int assets)
    {
        resourceInfos.EnsureCapacity(resources);
        assetInfos.EnsureCapacity(assets);
    }

    internal void ClearTables()
    {
        resourceInfos.Clear();
        assetInfos.Clear();
        groups.Clear();
    }

    // ---- package mode --------------------------------------------------------------------

    /// <summary>
    /// Package mode: reads the read-only folder's version list into the table, every resource
    /// stored read-only, then completes.
    /// </summary>
    public void InitResources(InitResourcesCompleteCallback complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        if (ResourceMode == ResourceMode.Unspecified) throw new QuillonException("You must set resource mode first.");
        string path = ReadOnlyPath + "/" + VersionListFileName;
        if (!File.Exists(path))
        {
            QuillonLog.Warning($"Package version list '{path}' is missing; no asset bundles are available.");
            complete();
            return;
        }
        try
        {
            ParseVersionListNow(File.ReadAllBytes(path), storageInReadOnly: true);
        }
        catch (Exception e) when (e is QuillonException or InvalidDataException or IOException)
        {
            QuillonLog.Error($"Parse package version list failure, error message '{e.Message}'.");
        }
        complete();
    }

    // ---- asynchronous loads ----------------------------------------------------------------

    /// <summary>
    /// Loads an asset across frames with its dependencies first; the callbacks come from a later
    /// update, or at once when the asset is already pooled.
    /// </summary>
    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null)
    {
        if (string.IsNullOrEmpty(assetName)) throw new QuillonException("Asset name is invalid.");
        ArgumentNullException.ThrowIfNull(callbacks);
        if (!assetInfos.TryGetValue(assetName, out AssetInfo? assetInfo) || !resourceInfos.TryGetValue(assetInfo.ResourceName, out ResourceInfo? resourceInfo))
        {
            string message = $"Can not load asset '{assetName}'.";
            if (callbacks.LoadAssetFailureCallback is null) throw new QuillonException(message);
            callbacks.LoadAssetFailureCallback(assetName, LoadResourceStatus.NotExist, message, userData);
            return;
        }
        if (TryCompleteFromPool(assetName, callbacks, userData)) return;
        var main = new LoadAssetTask(assetInfo, resourceInfo, callbacks, userData, Time.RealtimeSinceStartup);
        var inProgress = new HashSet<string> { assetName };
        AddDependencyTasks(main, main, assetInfo, inProgress);
        waitingTasks.Add(main);
    }

    void AddDependencyTasks(LoadAssetTask main, LoadResourceTask owner, AssetInfo info, HashSet<string> inProgress)
    {
        foreach (string dependency in info.DependencyAssetNames)
        {
            if (!inProgress.Add(dependency))
            {
                QuillonLog.Error($"Asset '{info.AssetName}' depends on '{dependency}', which is already being loaded for '{main.AssetName}': dependency cycle skipped.");
                continue;
            }
            owner.TotalDependencyCount++;
            if (assetPool.TryGetValue(dependency, out AssetObject? pooled) && !EngineObject.IsNull(pooled.Asset))
            {
                pooled.SpawnCount++;
                owner.LoadedDependencies.Add(pooled);
                continue;
            }
            if (!assetInfos.TryGetValue(dependency, out AssetInfo? depInfo) || !resourceInfos.TryGetValue(depInfo.ResourceName, out ResourceInfo? depResource))
            {
                owner.FailedDependency ??= $"Can not load dependency asset '{dependency}' when load asset '{info.AssetName}'.";
                continue;
            }
            var task = new LoadDependencyAssetTask(depInfo, depResource, owner, main, Time.RealtimeSinceStartup);
            owner.PendingDependencies++;
            AddDependencyTasks(main, task, depInfo, inProgress);
            waitingTasks.Add(task);
        }
    }

    /// <summary>Runs the load agents: finishes what they read and hands waiting tasks to free agents.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        foreach (LoadResourceAgent agent in agents)
            if (agent.Task is not null) agent.Update();

        for (int i = 0; i < waitingTasks.Count; i++)
        {
            LoadResourceTask task = waitingTasks[i];
            if (task.IsDone)
            {
                waitingTasks.RemoveAt(i--);
                continue;
            }
            LoadResourceAgent? free = agents.Find(static a => a.Task is null);
            if (free is null) break;
            switch (free.Start(task))
            {
                case StartTaskStatus.CanResume:
                case StartTaskStatus.Done:
                    waitingTasks.RemoveAt(i--);
                    break;
            }
        }
    }

    // ---- pools -------------------------------------------------------------------------------

    internal AssetObject? GetPooledAsset(string key) =>
        assetPool.TryGetValue(key, out AssetObject? a) && !EngineObject.IsNull(a.Asset) ? a : null;

    internal ResourceObject? GetPooledResource(string fullName) =>
        resourcePool.TryGetValue(fullName, out ResourceObject? r) && r.Bundle.IsLoaded ? r : null;

    internal ResourceObject RegisterResource(string fullName, IBundle bundle)
    {
        if (resourcePool.TryGetValue(fullName, out ResourceObject? r) && ReferenceEquals(r.Bundle, bundle)) return r;
        r = new ResourceObject(fullName, bundle);
        resourcePool[fullName] = r;
        return r;
    }

    /// <summary>Puts an asset in the pool as in use (or counts one more use of the pooled one).</summary>
    internal AssetObject RegisterAsset(string key, EngineObject asset, ResourceObject? resource, List<AssetObject>? dependencies)
    {
        if (assetPool.TryGetValue(key, out AssetObject? existing) && ReferenceEquals(existing.Asset, asset))
        {
            existing.SpawnCount++;
            if (dependencies is not null)
                foreach (AssetObject d in dependencies) UnspawnAsset(d);
            return existing;
        }
        var ao = new AssetObject(key, asset, resource) { SpawnCount = 1 };
        if (dependencies is not null) ao.Dependencies.AddRange(dependencies);
        if (resource is not null) resource.SpawnCount++;
        assetPool[key] = ao;
        assetsByObject[asset] = ao;
        return ao;
    }

    internal bool IsResourceLoading(string fullName) => loadingResourceNames.Contains(fullName);

    internal void MarkResourceLoading(string fullName, bool loading)
    {
        if (loading) loadingResourceNames.Add(fullName);
        else loadingResourceNames.Remove(fullName);
    }

    /// <summary>Gives an asset back; when nothing uses it any more it leaves the pool, and so does its bundle.</summary>
    public void UnloadAsset(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!assetsByObject.TryGetValue(asset, out AssetObject? ao))
        {
            QuillonLog.Warning($"Can not find asset '{asset.Name}' in the asset pool.");
            return;
        }
        UnspawnAsset(ao);
    }

    void UnspawnAsset(AssetObject ao)
    {
        if (--ao.SpawnCount > 0) return;
        if (assetPool.TryGetValue(ao.Name, out AssetObject? current) && ReferenceEquals(current, ao)) assetPool.Remove(ao.Name);
        assetsByObject.Remove(ao.Asset);
        foreach (AssetObject d in ao.Dependencies) UnspawnAsset(d);
        ao.Dependencies.Clear();
        if (ao.Resource is { } r && --r.SpawnCount <= 0) ReleaseResource(r);
    }

    void ReleaseResource(ResourceObject r)
    {
        if (resourcePool.TryGetValue(r.Name, out ResourceObject? current) && ReferenceEquals(current, r)) resourcePool.Remove(r.Name);
        foreach (var pair in assetPool.Where(p => ReferenceEquals(p.Value.Resource, r)).ToList())
        {
            assetPool.Remove(pair.Key);
            assetsByObject.Remove(pair.Value.Asset);
        }
        ReleaseBundle(r.Name, r.Bundle);
    }

    /// <summary>Ends every load and empties the pools.</summary>
    public void Shutdown()
    {
        foreach (LoadResourceAgent a in agents) a.Reset();
        waitingTasks.Clear();
        loadingResourceNames.Clear();
        assetPool.Clear();
        assetsByObject.Clear();
        foreach (ResourceObject r in resourcePool.Values.ToList()) ReleaseBundle(r.Name, r.Bundle);
        resourcePool.Clear();
    }
}
