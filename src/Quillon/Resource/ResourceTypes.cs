using Kiln;

namespace Quillon;

/// <summary>Where resources come from: the package only, or the package plus the update folder.</summary>
public enum ResourceMode
{
    /// <summary>Not chosen yet.</summary>
    Unspecified = 0,
    /// <summary>Only what the package carries.</summary>
    Package,
    /// <summary>The package and the update folder, with the version list of the update.</summary>
    Updatable,
}

/// <summary>How a resource file becomes a bundle.</summary>
public enum LoadType : byte
{
    /// <summary>The engine reads the bundle file itself.</summary>
    LoadFromFile = 0,
    /// <summary>The bytes are read and handed to the engine.</summary>
    LoadFromMemory = 1,
    /// <summary>The bytes pass the quick decrypt callback first.</summary>
    LoadFromMemoryAndQuickDecrypt = 2,
    /// <summary>The bytes pass the decrypt callback first.</summary>
    LoadFromMemoryAndDecrypt = 3,
}

/// <summary>Outcome of a load.</summary>
public enum LoadResourceStatus
{
    /// <summary>Loaded.</summary>
    Success = 0,
    /// <summary>The asset is not in the resource table.</summary>
    NotExist,
    /// <summary>The resource file could not be read.</summary>
    NotReady,
    /// <summary>A dependency failed.</summary>
    DependencyError,
    /// <summary>The asset has another type.</summary>
    TypeError,
    /// <summary>The bundle has no such asset.</summary>
    AssetError,
}

/// <summary>A resource's name and variant; the full name joins them with ".".</summary>
public readonly record struct ResourceName(string Name, string? Variant)
{
    /// <summary>Name, or name + "." + variant.</summary>
    public string FullName => Variant is null ? Name : Name + "." + Variant;

    /// <inheritdoc/>
    public override string ToString() => FullName;
}

/// <summary>One resource of the resource table.</summary>
public sealed class ResourceInfo(ResourceName name, LoadType loadType, int length, int hashCode, bool storageInReadOnly)
{
    /// <summary>Name and variant.</summary>
    public ResourceName ResourceName { get; } = name;
    /// <summary>How its file becomes a bundle.</summary>
    public LoadType LoadType { get; } = loadType;
    /// <summary>Its length as stored.</summary>
    public int Length { get; } = length;
    /// <summary>Its hash as stored.</summary>
    public int HashCode { get; } = hashCode;
    /// <summary>Whether it is stored in the read-only folder.</summary>
    public bool StorageInReadOnly { get; } = storageInReadOnly;
}

/// <summary>One asset of the asset table: its resource and the assets it depends on.</summary>
public sealed class AssetInfo(string assetName, ResourceName resourceName, IReadOnlyList<string> dependencyAssetNames)
{
    /// <summary>The asset's package path.</summary>
    public string AssetName { get; } = assetName;
    /// <summary>The resource that holds it.</summary>
    public ResourceName ResourceName { get; } = resourceName;
    /// <summary>The assets it depends on.</summary>
    public IReadOnlyList<string> DependencyAssetNames { get; } = dependencyAssetNames;
}

/// <summary>A named group of resources with their total length.</summary>
public sealed class ResourceGroup(string name)
{
    readonly List<ResourceName> resources = [];
    readonly HashSet<ResourceName> members = [];

    /// <summary>The group's name; the default group has the empty name.</summary>
    public string Name { get; } = name;
    /// <summary>Its resources in the order added.</summary>
    public IReadOnlyList<ResourceName> ResourceNames => resources;
    /// <summary>Sum of the lengths of its resources.</summary>
    public long TotalLength { get; private set; }

    internal void AddResource(ResourceName name, int length)
    {
        if (!members.Add(name)) return;
        resources.Add(name);
        TotalLength += length;
    }
}

/// <summary>Called when an asset has loaded: its name, the asset, seconds taken, the user data.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, EngineObject asset, float duration, object? userData);

/// <summary>Called when an asset failed: its name, the status, the error, the user data.</summary>
public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

/// <summary>Called when a dependency of an asset has loaded.</summary>
public delegate void LoadAssetDependencyAssetCallback(string assetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData);

/// <summary>The callbacks of one asynchronous asset load.</summary>
public sealed class LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback? failure = null, LoadAssetDependencyAssetCallback? dependency = null)
{
    /// <summary>Success.</summary>
    public LoadAssetSuccessCallback LoadAssetSuccessCallback { get; } = success ?? throw new QuillonException("Load asset success callback is invalid.");
    /// <summary>Failure, or null.</summary>
    public LoadAssetFailureCallback? LoadAssetFailureCallback { get; } = failure;
    /// <summary>Dependency progress, or null.</summary>
    public LoadAssetDependencyAssetCallback? LoadAssetDependencyAssetCallback { get; } = dependency;
}

/// <summary>Completion of the resource initialisation of package mode.</summary>
public delegate void InitResourcesCompleteCallback();

/// <summary>Completion of a resource check.</summary>
public delegate void CheckResourcesCompleteCallback(bool needUpdateResources, int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength);

/// <summary>Turns stored bytes of load types 2 and 3 into bundle bytes.</summary>
public delegate byte[] DecryptResourceCallback(byte[] bytes, string name, string? variant, LoadType loadType, int length, int hashCode);

/// <summary>The bundle step of a synchronous load: a bundle from a file path, or from bytes when the path is empty.</summary>
public delegate IBundle? SyncAssetBundleCallback(string filePath, byte[]? bytes);

/// <summary>The asset step of a synchronous load: an asset (or a named sub-asset) from a bundle.</summary>
public delegate EngineObject? SyncAssetObjectCallback(IBundle? bundle, string assetName, string? subAssetName);
