namespace Kiln;

/// <summary>
/// Resources of the package loaded by name ("Quillon", "UI/UpdateWindow" → the file
/// "Resources/UI/UpdateWindow.&lt;ext&gt;" of <see cref="PackageFiles"/>). A resource is read once and
/// the same asset is answered until it is unloaded; prefabs are templates (no scene).
/// </summary>
public sealed class PackageResources
{
    readonly Engine engine;
    readonly Dictionary<string, EngineObject> loaded = new(StringComparer.Ordinal);
    readonly Dictionary<string, WeakReference<EngineObject>> released = new(StringComparer.Ordinal);
    readonly HashSet<string> decoding = new(StringComparer.Ordinal);

    internal PackageResources(Engine engine) => this.engine = engine;

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/> before the collection, so that other layers drop their caches too.</summary>
    public event Action? UnloadingUnusedAssets;

    /// <summary>The resource at <paramref name="path"/> (no extension), or null when the package has none.</summary>
    public EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>The resource at <paramref name="path"/> when it is a <typeparamref name="T"/>, else null.</summary>
    public T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public EngineObject? Load(string path, Type type)
    {
        string? packagePath = engine.Package.FindResource(path);
        if (packagePath is null) return null;
        EngineObject? asset = LoadPackagePath(packagePath, type);
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>Loads the resource in the next frame; the operation's <see cref="ResourceRequest.Asset"/> holds it.</summary>
    public ResourceRequest LoadAsync(string path, Type? type = null)
    {
        var request = new ResourceRequest();
        engine.MainThread.Poll(() =>
        {
            request.Complete(Load(path, type ?? typeof(EngineObject)));
            return true;
        });
        return request;
    }

    /// <summary>
    /// The asset at a full package path ("Resources/Icons/a.png", "Assets/AssetsBundle/UI/Login.prefab"):
    /// from a loaded asset bundle holding it, else from the package's files. Null when neither has it.
    /// </summary>
    public EngineObject? LoadPackagePath(string packagePath, Type type)
    {
        AssetBundle? bundle = engine.Bundles.FindContaining(packagePath);
        if (bundle is not null) return bundle.LoadAsset(packagePath, type);
        if (loaded.TryGetValue(packagePath, out EngineObject? cached) && !cached.IsDestroyed) return cached;
        if (released.Remove(packagePath, out WeakReference<EngineObject>? weak) && weak.TryGetTarget(out EngineObject? kept) && !kept.IsDestroyed)
        {
            loaded[packagePath] = kept;
            return kept;
        }
        if (!decoding.Add(packagePath))
        {
            Log.Error($"The asset '{packagePath}' refers to itself through its references.");
            return null;
        }
        try
        {
            byte[]? bytes = engine.Package.ReadAllBytes(packagePath);
            if (bytes is null) return null;
            EngineObject? asset = engine.AssetDecoders.Decode(engine, packagePath, bytes, LoadPackagePath);
            if (asset is not null) loaded[packagePath] = asset;
            return asset;
        }
        finally { decoding.Remove(packagePath); }
    }

    // Kept out of UnloadUnusedAssets so that no local of the collecting method holds an asset.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void ReleaseLoaded()
    {
        foreach ((string key, EngineObject value) in loaded)
            released[key] = new WeakReference<EngineObject>(value);
        loaded.Clear();
    }

    /// <summary>Forgets a loaded resource and destroys it; a later load reads it again.</summary>
    public void Unload(EngineObject? asset)
    {
        if (asset is null) return;
        foreach ((string key, EngineObject value) in loaded)
        {
            if (!ReferenceEquals(value, asset)) continue;
            loaded.Remove(key);
            break;
        }
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>
    /// Lets go of every loaded asset that nothing else holds: the caches of resources and bundles
    /// keep only weak references, other layers are told through <see cref="UnloadingUnusedAssets"/>,
    /// and a full garbage collection runs. Assets still referenced stay alive and are answered again.
    /// </summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        ReleaseLoaded();
        engine.Bundles.ReleaseUnusedAssets();
        try { UnloadingUnusedAssets?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (string key in released.Where(p => !p.Value.TryGetTarget(out _)).Select(p => p.Key).ToList())
            released.Remove(key);
        var done = new AsyncOperation();
        done.Finish();
        return done;
    }
}

/// <summary>A resource load that ends in a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    /// <summary>The loaded resource, or null when it is missing; set when the request is done.</summary>
    public EngineObject? Asset { get; private set; }

    internal void Complete(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }
}
