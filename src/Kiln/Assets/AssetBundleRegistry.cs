using System.IO.Compression;

namespace Kiln;

/// <summary>
/// The asset bundles loaded in one engine. Two bundles with the same name cannot be loaded at
/// once: the second load is refused with a logged error, as the scripts expect of the engine.
/// </summary>
public sealed class AssetBundleRegistry
{
    readonly Engine engine;
    readonly List<AssetBundle> bundles = [];

    internal AssetBundleRegistry(Engine engine) => this.engine = engine;

    /// <summary>The loaded bundles, in load order.</summary>
    public AssetBundle[] All => [.. bundles];

    /// <summary>The loaded bundle named <paramref name="name"/>, or null.</summary>
    public AssetBundle? Find(string name) => bundles.Find(b => b.Name == name);

    /// <summary>The first loaded bundle that holds the package path, or null.</summary>
    public AssetBundle? FindContaining(string packagePath)
    {
        foreach (AssetBundle b in bundles)
            if (b.HasPath(packagePath)) return b;
        return null;
    }

    public AssetBundle? LoadFromFile(string path)
    {
        ZipArchive? archive = OpenFile(path);
        return archive is null ? null : Add(archive, FileBundleName(path));
    }

    public AssetBundle? LoadFromMemory(byte[] bytes)
    {
        ZipArchive? archive = OpenBytes(bytes);
        return archive is null ? null : Add(archive, "");
    }

    public AssetBundleCreateRequest LoadFromFileAsync(string path) => LoadAsync(() => OpenFile(path), FileBundleName(path));

    public AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes) => LoadAsync(() => OpenBytes(bytes), "");

    public void UnloadAll(bool unloadAllObjects)
    {
        foreach (AssetBundle b in bundles.ToArray()) b.Unload(unloadAllObjects);
    }

    internal void Remove(AssetBundle bundle) => bundles.Remove(bundle);

    internal void ReleaseUnusedAssets()
    {
        foreach (AssetBundle b in bundles) b.ReleaseUnused();
    }

    // The archive is read and indexed on a worker thread; the bundle is made and registered on
    // the engine's thread, in the frame after the read ends, or at once when someone takes it.
    AssetBundleCreateRequest LoadAsync(Func<ZipArchive?> open, string fallbackName)
    {
        Task<ZipArchive?> reading = Task.Run(open);
        AssetBundleCreateRequest? request = null;
        AssetBundle? Finish()
        {
            ZipArchive? archive = reading.GetAwaiter().GetResult();
            return archive is null ? null : Add(archive, fallbackName);
        }
        request = new AssetBundleCreateRequest(Finish);
        request.Report(0.1f);
        engine.MainThread.Poll(() =>
        {
            if (request.IsDone) return true;
            if (!reading.IsCompleted) return false;
            request.Report(0.9f);
            request.Complete(Finish());
            return true;
        });
        return request;
    }

    AssetBundle? Add(ZipArchive archive, string fallbackName)
    {
        var bundle = new AssetBundle(engine, archive, fallbackName);
        if (bundle.Name.Length > 0 && Find(bundle.Name) is not null)
        {
            Log.Error($"The AssetBundle '{bundle.Name}' can't be loaded because another AssetBundle with the same name is already loaded.");
            archive.Dispose();
            return null;
        }
        bundles.Add(bundle);
        return bundle;
    }

    static string FileBundleName(string path) => Path.GetFileNameWithoutExtension(path);

    static ZipArchive? OpenFile(string path)
    {
        try { return OpenBytes(File.ReadAllBytes(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Unable to open archive file: {path} ({e.Message})");
            return null;
        }
    }

    static ZipArchive? OpenBytes(byte[] bytes) => OpenBytes(bytes, "memory");

    static ZipArchive? OpenBytes(byte[] bytes, string source)
    {
        try { return new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read); }
        catch (InvalidDataException e)
        {
            Log.Error($"The data of {source} is not an asset bundle: {e.Message}");
            return null;
        }
    }
}
