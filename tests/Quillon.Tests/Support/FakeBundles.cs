/*
 * Serves bundle reads from zip archives of which only the entry names matter. Write makes such a
 * file. The load methods journal each read and end in FakeBundle.FromBytes, at once for sync and
 * memory reads, but for an async read only when its FakeRequest finishes. The bundle then creates
 * an asset the first time it is asked for and hands out the same instance afterwards.
 */
using System.IO.Compression;
using Kiln;
using Quillon;

namespace Quillon.Tests;

/// <summary>A plain asset for tests: a name, nothing else.</summary>
public sealed class TestAsset(string name) : EngineObject(name)
{
}

/// <summary>
/// Bundles as zip files whose entries are asset paths; an entry ending in ".prefab" becomes a
/// scene-object template, any other entry a plain asset. Async reads finish after a set number
/// of polls, and every read is journaled.
/// </summary>
public sealed class FakeBundles : IBundleSource
{
    public readonly List<string> Reads = [];
    /// <summary>
    /// Copied into a request when it is made, so a change affects later requests only. With 2, the
    /// first IsDone answers false and the second true.
    /// </summary>
    public int AsyncPollsToFinish = 2;
    public readonly List<FakeRequest> Requests = [];

    public IBundle? LoadFromFile(string path)
    {
        Reads.Add("sync:" + path);
        return Open(path);
    }

    public IBundle? LoadFromMemory(byte[] bytes)
    {
        Reads.Add("memory");
        return FakeBundle.FromBytes("memory", bytes);
    }

    public IBundleRequest LoadFromFileAsync(string path)
    {
        Reads.Add("async:" + path);
        var r = new FakeRequest(path, AsyncPollsToFinish);
        Requests.Add(r);
        return r;
    }

    internal static IBundle? Open(string path)
    {
        if (!File.Exists(path)) return null;
        return FakeBundle.FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
    }

    /// <summary>Writes a bundle file with the given asset paths.</summary>
    public static void Write(string path, params string[] assets)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // ZipArchiveMode.Create refuses an existing file, so an older bundle at this path has to
        // go first.
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (string a in assets)
        {
            using var w = new StreamWriter(zip.CreateEntry(a).Open());
            w.Write(a);
        }
    }
}

public sealed class FakeRequest(string path, int polls) : IBundleRequest
{
    int remaining = polls;
    IBundle? bundle;
    bool done;

    public string Path => path;

    /// <summary>
    /// Each read before completion counts as a poll and brings the end nearer; reading Progress
    /// does not.
    /// </summary>
    public bool IsDone
    {
        get
        {
            if (done) return true;
            if (--remaining > 0) return false;
            Finish();
            return true;
        }
    }

    public float Progress => done ? 1f : 0.5f;

    /// <summary>
    /// Finishes the request on the spot, whatever polls remain. The result is null when the file is
    /// missing or is not a zip.
    /// </summary>
    public IBundle? Bundle
    {
        get
        {
            Finish();
            return bundle;
        }
    }

    void Finish()
    {
        if (done) return;
        done = true;
        // The file is opened only now, so it must exist at completion rather than when the request
        // was made.
        bundle = FakeBundles.Open(path);
    }
}

public sealed class FakeBundle : IBundle
{
    readonly Dictionary<string, EngineObject> assets = [];
    readonly HashSet<string> names;

    FakeBundle(string name, HashSet<string> names)
    {
        Name = name;
        this.names = names;
    }

    public static FakeBundle? FromBytes(string name, byte[] bytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            return new FakeBundle(name, [.. zip.Entries.Select(e => e.FullName)]);
        }
        catch (InvalidDataException) { return null; }
    }

    public string Name { get; }

    public bool IsLoaded { get; private set; } = true;

    public EngineObject? LoadAsset(string assetName)
    {
        if (!IsLoaded || !names.Contains(assetName)) return null;
        if (!assets.TryGetValue(assetName, out EngineObject? a))
            assets[assetName] = a = assetName.EndsWith(".prefab") ? new SceneObject(assetName, null) : new TestAsset(assetName);
        return a;
    }

    public EngineObject[] LoadAssetWithSubAssets(string assetName)
    {
        EngineObject? main = LoadAsset(assetName);
        if (main is null) return [];
        // Cached beside the main asset under a derived key, so Unload(true) destroys both.
        string key = assetName + "#sub";
        if (!assets.TryGetValue(key, out EngineObject? sub)) assets[key] = sub = new TestAsset("sub");
        return [main, sub];
    }

    /// <summary>
    /// With false, objects already handed out stay alive; they remain in the dictionary, so a later
    /// call with true still destroys them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        IsLoaded = false;
        if (!unloadAllLoadedObjects) return;
        foreach (EngineObject a in assets.Values) EngineObject.DestroyImmediate(a);
    }
}
