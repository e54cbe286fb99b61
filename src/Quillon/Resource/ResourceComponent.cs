using Kiln;

namespace Quillon;

/// <summary>Which writable folder the resource component uses.</summary>
public enum ReadWritePathType
{
    /// <summary>The persistent data folder.</summary>
    PersistentData = 0,
    /// <summary>The temporary cache folder.</summary>
    TemporaryCache,
}

/// <summary>
/// The resource component: the engine-side face of the resource manager. It reads its mode when
/// it starts, sets the folders, runs the load agents every frame and unloads what nothing uses.
/// </summary>
public sealed partial class ResourceComponent : QuillonComponent
{
    /// <summary>The mode the component starts in; set it before the component starts.</summary>
    public ResourceMode ResourceMode = ResourceMode.Package;

    /// <summary>Which writable folder to use.</summary>
    public ReadWritePathType ReadWritePathType = ReadWritePathType.PersistentData;

    /// <summary>Shortest seconds between periodic unloads of unused assets.</summary>
    public float MinUnloadUnusedAssetsInterval = 60f;

    /// <summary>Longest seconds between periodic unloads of unused assets.</summary>
    public float MaxUnloadUnusedAssetsInterval = 300f;

    /// <summary>Number of load agents.</summary>
    public int LoadResourceAgentHelperCount = 3;

    ResourceManager manager = new();
    float lastUnloadUnusedAssetsOperationElapse;
    bool forceUnloadUnusedAssets;
    bool preorderUnloadUnusedAssets;
    bool performGCCollect;

    /// <summary>The framework's resource manager.</summary>
    public ResourceManager Manager => manager;

    /// <summary>The read-only folder.</summary>
    public string ReadOnlyPath => manager.ReadOnlyPath;

    /// <summary>The read-write folder.</summary>
    public string ReadWritePath => manager.ReadWritePath;

    /// <summary>Where updated resources are fetched from.</summary>
    public string UpdatePrefixUri
    {
        get => manager.UpdatePrefixUri;
        set => manager.UpdatePrefixUri = value;
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        manager = new ResourceManager(LoadResourceAgentHelperCount);
        AwakeHost();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        manager.SetResourceMode(ResourceMode);
        SetFolders();
    }

    /// <summary>Whether the resource table has the asset.</summary>
    public bool HasAsset(string assetName) => manager.HasAsset(assetName);

    /// <summary>Package mode: reads the package's table, then calls back.</summary>
    public void InitResources(InitResourcesCompleteCallback complete) => manager.InitResources(complete);

    /// <summary>Checks the resources (the relation build after a hot update).</summary>
    public void CheckResources(CheckResourcesCompleteCallback complete, Action<string>? failure = null) => manager.CheckResources(complete, failure);

    /// <summary>Gives an asset back to the framework.</summary>
    public void UnloadAsset(EngineObject asset) => manager.UnloadAsset(asset);

    /// <summary>Asks for an unload of what nothing uses at the end of this frame, optionally with a collection.</summary>
    public void ForceUnloadUnusedAssets(bool performGCCollect)
    {
        forceUnloadUnusedAssets = true;
        if (performGCCollect) this.performGCCollect = true;
    }

    /// <summary>Asks for an unload of what nothing uses once the shortest interval has passed.</summary>
    public void UnloadUnusedAssets(bool performGCCollect)
    {
        preorderUnloadUnusedAssets = true;
        if (performGCCollect) this.performGCCollect = true;
    }

    /// <summary>Whether the version list of that internal version must be fetched; the host's downloader fetches it instead.</summary>
    public bool CheckVersionList(int latestInternalResourceVersion) =>
        !manager.VersionListParsed || manager.InternalResourceVersion != latestInternalResourceVersion;

    /// <inheritdoc/>
    protected override void Update()
    {
        manager.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        lastUnloadUnusedAssetsOperationElapse += Time.UnscaledDeltaTime;
        if (forceUnloadUnusedAssets
            || lastUnloadUnusedAssetsOperationElapse >= MaxUnloadUnusedAssetsInterval
            || (preorderUnloadUnusedAssets && lastUnloadUnusedAssetsOperationElapse >= MinUnloadUnusedAssetsInterval))
        {
            forceUnloadUnusedAssets = false;
            preorderUnloadUnusedAssets = false;
            lastUnloadUnusedAssetsOperationElapse = 0f;
            if (performGCCollect)
            {
                performGCCollect = false;
                GC.Collect();
            }
        }
        UpdateUsage();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        manager.Shutdown();
        base.OnDestroy();
    }
}
