using System.IO.Compression;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// A zip archive of assets keyed by package path ("Assets/AssetsBundle/UI/Login.prefab"). An
/// optional entry "bundle.json" ({"name": ...}) gives the bundle's name; otherwise a bundle read
/// from a file is named after the file without its extension. Assets are decoded on first load
/// and kept until the bundle is unloaded. Main thread only.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>The archive entry that names the bundle.</summary>
    public const string ManifestEntry = "bundle.json";

    /// <summary>The largest asset a bundle may hold; a larger entry is refused rather than inflated.</summary>
    public const long MaximumEntryLength = 512L * 1024 * 1024;

    readonly Engine engine;
    readonly ZipArchive archive;
    readonly Dictionary<string, ZipArchiveEntry> byPath = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> canonical = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, List<string>> byName = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, List<EngineObject>> loaded = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, WeakReference<List<EngineObject>>> released = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> decoding = new(StringComparer.OrdinalIgnoreCase);
    readonly string[] assetNames;

    internal AssetBundle(Engine engine, ZipArchive archive, string fallbackName) : base(fallbackName)
    {
        this.engine = engine;
        this.archive = archive;
        var names = new List<string>();
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            string path = entry.FullName.Replace('\\', '/');
            if (path.EndsWith('/')) continue;
            if (path == ManifestEntry)
            {
                Name = ReadManifestName(entry) ?? fallbackName;
                continue;
            }
            if (!canonical.TryAdd(path, path)) continue;
            byPath[path] = entry;
            names.Add(path);
            string shortName = engine.AssetDecoders.AssetName(path);
            if (!byName.TryGetValue(shortName, out List<string>? list)) byName[shortName] = list = [];
            list.Add(path);
        }
        assetNames = [.. names];
    }

    /// <summary>The package paths of the assets in the bundle, in archive order.</summary>
    public string[] GetAllAssetNames() => (string[])assetNames.Clone();

    /// <summary>The package paths of the scene files in the bundle.</summary>
    public string[] GetAllScenePaths() => [.. assetNames.Where(IsScenePath)];

    /// <summary>Whether the bundle holds an asset with this package path or short name.</summary>
    public bool Contains(string name) => !IsDestroyed && Resolve(name) is not null;

    /// <summary>The asset called <paramref name="name"/> (its package path, or its file name without extension), or null.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    public EngineObject? LoadAsset(string name, Type type)
    {
        List<EngineObject>? all = LoadEntry(name);
        return all is { Count: > 0 } && type.IsInstanceOfType(all[0]) ? all[0] : null;
    }

    /// <summary>The asset and its sub-assets (each with its name), main asset first; empty when the bundle has no such asset.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string name) => LoadEntry(name) is { } all ? [.. all] : [];

    /// <summary>Every asset of the bundle (main assets only), in archive order.</summary>
    public EngineObject[] LoadAllAssets()
    {
        var result = new List<EngineObject>();
        foreach (string path in assetNames)
            if (!IsScenePath(path) && LoadEntry(path) is { Count: > 0 } all) result.Add(all[0]);
        return [.. result];
    }

    /// <summary>Loads an asset in the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        var request = new AssetBundleRequest();
        engine.MainThread.Poll(() =>
        {
            request.Complete(LoadEntry(name) is { Count: > 0 } all && (type ?? typeof(EngineObject)).IsInstanceOfType(all[0]) ? all : null);
            return true;
        });
        return request;
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it
    /// is destroyed too; without, they stay usable but are no longer tied to the bundle.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
        {
            foreach (List<EngineObject> all in loaded.Values)
                foreach (EngineObject o in all) DestroyImmediate(o);
            foreach (WeakReference<List<EngineObject>> weak in released.Values)
                if (weak.TryGetTarget(out List<EngineObject>? all))
                    foreach (EngineObject o in all) DestroyImmediate(o);
        }
        loaded.Clear();
        released.Clear();
        archive.Dispose();
        engine.Bundles.Remove(this);
        IsDestroyed = true;
    }

    internal override void DestroyNow() => Unload(false);

    /// <summary>Reads a bundle from a file now; null (logged) when it cannot be read or its name is taken.</summary>
    public static AssetBundle? LoadFromFile(string path) => Engine.Current.Bundles.LoadFromFile(path);

    /// <summary>Reads a bundle from bytes now; null (logged) when they are no bundle or its name is taken.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => Engine.Current.Bundles.LoadFromMemory(bytes);

    /// <summary>Reads a bundle from a file on a worker thread; the request finishes in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => Engine.Current.Bundles.LoadFromFileAsync(path);

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes) => Engine.Current.Bundles.LoadFromMemoryAsync(bytes);

    /// <summary>The bundles loaded now.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => Engine.Current.Bundles.All;

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects) => Engine.Current.Bundles.UnloadAll(unloadAllObjects);

    internal bool HasPath(string packagePath) => canonical.ContainsKey(packagePath.Replace('\\', '/'));

    internal byte[]? ReadBytes(string name) => Resolve(name) is { } path ? ReadEntry(byPath[path]) : null;

    internal static bool IsScenePath(string path) =>
        path.EndsWith(PackageFiles.SceneExtension, StringComparison.OrdinalIgnoreCase) || path.EndsWith(PackageFiles.ShortSceneExtension, StringComparison.OrdinalIgnoreCase);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal void ReleaseUnused()
    {
        foreach ((string key, List<EngineObject> value) in loaded)
            released[key] = new WeakReference<List<EngineObject>>(value);
        loaded.Clear();
    }

    List<EngineObject>? LoadEntry(string name)
    {
        if (IsDestroyed)
        {
            Log.Error($"The asset bundle '{Name}' is unloaded; '{name}' cannot be loaded from it.");
            return null;
        }
        string? path = Resolve(name);
        if (path is null) return null;
        if (loaded.TryGetValue(path, out List<EngineObject>? cached)) return cached;
        if (released.Remove(path, out WeakReference<List<EngineObject>>? weak) && weak.TryGetTarget(out List<EngineObject>? kept) && kept.All(o => !o.IsDestroyed))
            return loaded[path] = kept;
        if (!decoding.Add(path))
        {
            Log.Error($"The asset '{path}' of the bundle '{Name}' refers to itself through its references.");
            return null;
        }
        try
        {
            byte[]? bytes = ReadEntry(byPath[path]);
            if (bytes is null) return null;
            var all = new List<EngineObject>();
            if (engine.AssetDecoders.Decode(engine, path, bytes, LoadDependency, all) is null) return null;
            loaded[path] = all;
            return all;
        }
        finally { decoding.Remove(path); }
    }

    EngineObject? LoadDependency(string packagePath, Type type) =>
        HasPath(packagePath) ? LoadAsset(packagePath, type) : engine.Resources.LoadPackagePath(packagePath, type);

    string? Resolve(string name)
    {
        string key = name.Replace('\\', '/');
        if (canonical.TryGetValue(key, out string? path)) return path;
        return byName.TryGetValue(key, out List<string>? list) ? list[0] : null;
    }

    byte[]? ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaximumEntryLength)
        {
            Log.Error($"The asset '{entry.FullName}' of the bundle '{Name}' is too large ({entry.Length} bytes).");
            return null;
        }
        try
        {
            using Stream s = entry.Open();
            var bytes = new byte[entry.Length];
            s.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Error($"The asset '{entry.FullName}' of the bundle '{Name}' cannot be read: {e.Message}");
            return null;
        }
    }

    static string? ReadManifestName(ZipArchiveEntry entry)
    {
        if (entry.Length > 64 * 1024) return null;
        try
        {
            using Stream s = entry.Open();
            using JsonDocument doc = JsonDocument.Parse(s);
            return doc.RootElement.TryGetProperty("name", out JsonElement n) ? n.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException or InvalidOperationException)
        {
            Log.Warning($"The bundle manifest is unreadable: {e.Message}");
            return null;
        }
    }
}

/// <summary>A bundle load running across frames. Reading <see cref="AssetBundle"/> before it is done finishes it at once.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    readonly Func<AssetBundle?>? forceCompletion;
    AssetBundle? bundle;

    internal AssetBundleCreateRequest(Func<AssetBundle?> forceCompletion) => this.forceCompletion = forceCompletion;

    /// <summary>The loaded bundle, or null when the load failed; waits for the load when it is still running.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!IsDone) Complete(forceCompletion!());
            return bundle;
        }
    }

    internal void Complete(AssetBundle? result)
    {
        if (IsDone) return;
        bundle = result;
        Finish();
    }

    internal void Report(float progress) => SetProgress(progress);
}

/// <summary>An asset load from a bundle that ends in a later frame.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The loaded asset, or null.</summary>
    public EngineObject? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    /// <summary>The asset and its sub-assets.</summary>
    public EngineObject[] AllAssets { get; private set; } = [];

    internal void Complete(List<EngineObject>? all)
    {
        AllAssets = all is null ? [] : [.. all];
        Finish();
    }
}
