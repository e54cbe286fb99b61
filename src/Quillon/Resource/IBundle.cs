using Kiln;

namespace Quillon;

/// <summary>A loaded asset bundle: assets by package path, unloaded once.</summary>
public interface IBundle
{
    /// <summary>The bundle's name (its resource name).</summary>
    string Name { get; }

    /// <summary>False once unloaded; an unloaded bundle counts as absent.</summary>
    bool IsLoaded { get; }

    /// <summary>The asset of the given name, or null.</summary>
    EngineObject? LoadAsset(string assetName);

    /// <summary>The asset and its sub-assets, the main asset first; empty when missing.</summary>
    EngineObject[] LoadAssetWithSubAssets(string assetName);

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> its loaded assets are destroyed too.</summary>
    void Unload(bool unloadAllLoadedObjects);
}

/// <summary>An asynchronous bundle read from a file.</summary>
public interface IBundleRequest
{
    /// <summary>Whether the read has finished, with or without a bundle.</summary>
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }

    /// <summary>The bundle; reading it before the request is done finishes the read at once.</summary>
    IBundle? Bundle { get; }
}

/// <summary>The engine's asset-bundle loading from files and bytes.</summary>
public interface IBundleSource
{
    /// <summary>Reads a bundle file now; null when it is missing or not a bundle.</summary>
    IBundle? LoadFromFile(string path);

    /// <summary>Reads a bundle from bytes now; null when they are not a bundle.</summary>
    IBundle? LoadFromMemory(byte[] bytes);

    /// <summary>Starts reading a bundle file across frames.</summary>
    IBundleRequest LoadFromFileAsync(string path);
}
