using System.IO.Compression;
using System.Text.Json;

namespace Packer;

/// <summary>A bundle to build: its name and its assets (package path to content file).</summary>
public sealed record BundlePlan(string Name, string Group, IReadOnlyList<(string AssetPath, string File)> Assets);

/// <summary>
/// Turns content/AssetsBundle into bundles: every folder that holds files becomes one bundle named
/// by its path in lower case, and its files become assets under "Assets/AssetsBundle/...".
/// Prefab files drop their ".json" so that they are asked for as ".prefab".
/// </summary>
public static class ContentBundles
{
    /// <summary>The content folder of the bundled assets.</summary>
    public const string Folder = "AssetsBundle";

    /// <summary>The package path prefix of bundled assets.</summary>
    public const string AssetPrefix = "Assets/AssetsBundle/";

    static readonly DateTimeOffset stamp = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The bundles of a content folder, in name order.</summary>
    public static List<BundlePlan> Plan(string contentPath)
    {
        string root = Path.Combine(contentPath, Folder);
        var plans = new List<BundlePlan>();
        if (!Directory.Exists(root)) return plans;
        foreach (string dir in Directory.GetDirectories(root, "*", SearchOption.AllDirectories).Prepend(root).Order(StringComparer.Ordinal))
        {
            string[] files = [.. Directory.GetFiles(dir).Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal)];
            if (files.Length == 0) continue;
            string rel = Path.GetRelativePath(root, dir).Replace('\\', '/');
            string name = rel == "." ? "root" : rel.ToLowerInvariant();
            string group = rel == "." ? "root" : rel.Split('/')[0];
            var assets = files.Select(f => (AssetPath(root, f), f)).ToList();
            plans.Add(new BundlePlan(name, group, assets));
        }
        return plans;
    }

    static string AssetPath(string root, string file)
    {
        string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        if (rel.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase)) rel = rel[..^".json".Length];
        return AssetPrefix + rel;
    }

    /// <summary>Writes a bundle as a zip of its assets, with fixed time stamps so builds repeat.</summary>
    public static byte[] Build(BundlePlan plan) => Zip(plan.Assets.Select(a => (a.AssetPath, File.ReadAllBytes(a.File))));

    /// <summary>Writes assets given as bytes into a bundle, with the same fixed time stamps.</summary>
    public static byte[] Zip(IEnumerable<(string AssetPath, byte[] Bytes)> assets)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (assetPath, bytes) in assets)
            {
                ZipArchiveEntry entry = zip.CreateEntry(assetPath, CompressionLevel.Optimal);
                entry.LastWriteTime = stamp;
                using Stream s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The bundled assets an object file (prefab or scene JSON) refers to by "asset".</summary>
    public static List<string> Dependencies(string file, ISet<string> bundled)
    {
        var found = new List<string>();
        if (!file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return found;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file));
            Walk(doc.RootElement, bundled, found);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
        return found;
    }

    static void Walk(JsonElement e, ISet<string> bundled, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } path
                        && bundled.Contains(path) && !found.Contains(path))
                        found.Add(path);
                    else Walk(p.Value, bundled, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray()) Walk(item, bundled, found);
                break;
        }
    }
}
