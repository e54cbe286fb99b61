namespace Kiln;

/// <summary>
/// Turns the bytes of one kind of packaged file into an asset. Decoders are registered by file
/// extension in <see cref="AssetDecoders"/>; the rendering layer registers the image decoders.
/// </summary>
public interface IAssetDecoder
{
    /// <summary>The asset of <paramref name="source"/>, or null (logged by the decoder) when it cannot be read.</summary>
    EngineObject? Decode(AssetSource source);
}

/// <summary>One file being decoded: where it comes from, its bytes, and how to reach the assets it refers to.</summary>
public sealed class AssetSource
{
    readonly Func<string, Type, EngineObject?> dependencies;
    internal readonly List<EngineObject> SubAssets = [];

    internal AssetSource(Engine engine, string path, string name, byte[] bytes, Func<string, Type, EngineObject?> dependencies)
    {
        Engine = engine;
        Path = path;
        Name = name;
        Bytes = bytes;
        this.dependencies = dependencies;
    }

    public Engine Engine { get; }

    /// <summary>The package path of the file ("Assets/AssetsBundle/UI/Login.prefab").</summary>
    public string Path { get; }

    /// <summary>The asset's name: the file name without its kind's extension.</summary>
    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>Loads another asset by package path (from the same bundle, another loaded bundle or the package).</summary>
    public EngineObject? LoadDependency(string packagePath, Type type) => dependencies(packagePath, type);

    /// <summary>Adds a named part of the asset (a sprite of an atlas), listed after the main asset by sub-asset loads.</summary>
    public void AddSubAsset(EngineObject subAsset) => SubAssets.Add(subAsset);
}
