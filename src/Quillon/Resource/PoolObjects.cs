using Kiln;

namespace Quillon;

/// <summary>A bundle in the resource pool with the number of pooled assets that use it.</summary>
public sealed class ResourceObject(string name, IBundle bundle)
{
    /// <summary>The resource's full name.</summary>
    public string Name { get; } = name;
    /// <summary>The bundle.</summary>
    public IBundle Bundle { get; } = bundle;
    /// <summary>Pooled assets that use it.</summary>
    public int SpawnCount { get; internal set; }
}

/// <summary>An asset in the asset pool with its use count, its bundle and the dependency assets it holds.</summary>
public sealed class AssetObject(string name, EngineObject asset, ResourceObject? resource)
{
    /// <summary>The asset's pool key (its name, or its sub-asset name).</summary>
    public string Name { get; } = name;
    /// <summary>The asset.</summary>
    public EngineObject Asset { get; } = asset;
    /// <summary>The bundle it came from.</summary>
    public ResourceObject? Resource { get; } = resource;
    /// <summary>Times handed out and not unloaded.</summary>
    public int SpawnCount { get; internal set; }
    /// <summary>Dependency assets held while this one lives.</summary>
    public List<AssetObject> Dependencies { get; } = [];
}
