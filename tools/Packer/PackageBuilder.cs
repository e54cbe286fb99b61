using System.Security.Cryptography;
using System.Text;
using Kiln;

namespace Packer;

/// <summary>What a package build wrote.</summary>
public sealed class PackageResult
{
    /// <summary>The package folder.</summary>
    public required string OutputPath { get; init; }

    /// <summary>The platform folder of the seed files.</summary>
    public required string PlatformPath { get; init; }

    /// <summary>The version list's bytes.</summary>
    public required byte[] VersionList { get; init; }

    /// <summary>The bundles as listed.</summary>
    public required IReadOnlyList<ListResource> Resources { get; init; }

    /// <summary>The script list keys with their digests, in list order.</summary>
    public required IReadOnlyList<KeyValuePair<string, string>> Scripts { get; init; }

    /// <summary>What could not be built, one line each.</summary>
    public required IReadOnlyList<string> Warnings { get; init; }
}

/// <summary>
/// Builds the application package from a content folder: the package's scenes, resources and
/// fonts, the packaged scripts, the asset bundles with their version list, and the seed files of
/// the platform folder (channel record, script list, enciphered scripts).
/// </summary>
public static class PackageBuilder
{
    /// <summary>The schema's script key and module name.</summary>
    public const string SchemaModule = "Pb/Message";

    /// <summary>Builds the package; <paramref name="formats"/> null leaves out the enciphered seed files.</summary>
    public static PackageResult Build(PackOptions options, IHostFormats? formats)
    {
        var warnings = new List<string>();
        string content = Path.GetFullPath(options.ContentPath);
        string output = Path.GetFullPath(options.OutputPath);
        if (!Directory.Exists(content)) throw new DirectoryNotFoundException($"No content folder at '{content}'.");
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        string platform = Path.Combine(output, options.Platform);
        Directory.CreateDirectory(platform);

        CopyFolder(Path.Combine(content, PackageFiles.ScenesFolder), Path.Combine(output, PackageFiles.ScenesFolder));
        CopyFolder(Path.Combine(content, PackageFiles.ResourcesFolder), Path.Combine(output, PackageFiles.ResourcesFolder));
        CopyFolder(Path.Combine(content, "Fonts"), Path.Combine(output, "Fonts"));

        List<KeyValuePair<string, string>> scripts = BuildScripts(content, output, platform, formats, warnings);
        (byte[] list, List<ListResource> resources) = BuildBundles(content, platform, options);

        if (formats is null)
            warnings.Add("The channel record, the script list and the enciphered scripts need the host's byte cipher; they were not written.");
        else
        {
            string record = string.Join('|', options.Channel, options.GameVersion, options.ResourceVersion, options.CodeVersion);
            File.WriteAllBytes(Path.Combine(platform, "chanelrecorder.dat"), formats.Encipher(Encoding.UTF8.GetBytes(record)));
            var entries = new List<KeyValuePair<string, string>>(scripts) { new("luaCodeVersion", options.CodeVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)) };
            Directory.CreateDirectory(Path.Combine(platform, "Lua"));
            File.WriteAllBytes(Path.Combine(platform, "Lua", "luaMd5Files.dat"), formats.ScriptList(entries));
        }
        return new PackageResult
        {
            OutputPath = output,
            PlatformPath = platform,
            VersionList = list,
            Resources = resources,
            Scripts = scripts,
            Warnings = warnings,
        };
    }

    static List<KeyValuePair<string, string>> BuildScripts(string content, string output, string platform, IHostFormats? formats, List<string> warnings)
    {
        var modules = new List<(string Module, byte[] Bytes)>();
        string lua = Path.Combine(content, "Lua");
        if (Directory.Exists(lua))
            foreach (string file in Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string module = Path.GetRelativePath(lua, file).Replace('\\', '/')[..^".lua".Length];
                modules.Add((module, File.ReadAllBytes(file)));
            }
        byte[]? schema = Protoc.DescriptorSet(Path.Combine(content, "Proto"), warnings);
        if (schema is not null) modules.Add((SchemaModule, schema));

        var keys = new List<KeyValuePair<string, string>>();
        foreach (var (module, bytes) in modules)
        {
            string packaged = Path.Combine(output, PackageFiles.ResourcesFolder, "Lua", module + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
            File.WriteAllBytes(packaged, bytes);
            if (formats is null) continue;
            string key = "Lua/" + module + ".ludat";
            byte[] served = formats.Encipher(bytes);
            string seed = Path.Combine(platform, key);
            Directory.CreateDirectory(Path.GetDirectoryName(seed)!);
            File.WriteAllBytes(seed, served);
            keys.Add(new(key, Convert.ToHexStringLower(MD5.HashData(served))));
        }
        return keys;
    }

    static (byte[] List, List<ListResource> Resources) BuildBundles(string content, string platform, PackOptions options)
    {
        List<BundlePlan> plans = ContentBundles.Plan(content);
        var bundled = new HashSet<string>(plans.SelectMany(p => p.Assets.Select(a => a.AssetPath)), StringComparer.Ordinal);
        var resources = new List<ListResource>();
        var groups = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (BundlePlan plan in plans)
        {
            byte[] bytes = ContentBundles.Build(plan);
            string file = Path.Combine(platform, plan.Name + ".dat");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            byte[] zip = Crc.Gzip(bytes);
            var assets = plan.Assets.Select(a => new ListAsset(a.AssetPath, ContentBundles.Dependencies(a.File, bundled).Where(d => d != a.AssetPath).ToList())).ToList();
            if (!groups.TryGetValue(plan.Group, out List<int>? members)) groups[plan.Group] = members = [];
            members.Add(resources.Count);
            resources.Add(new ListResource(plan.Name, 0, bytes.Length, Crc.Of(bytes), zip.Length, Crc.Of(zip), assets));
        }
        byte[] key = SHA256.HashData(Encoding.UTF8.GetBytes(options.GameVersion + "|" + options.ResourceVersion))[..4];
        byte[] list = VersionListWriter.Write(key, options.GameVersion, options.ResourceVersion, resources,
            [.. groups.Select(g => (g.Key, (IReadOnlyList<int>)g.Value))]);
        File.WriteAllBytes(Path.Combine(platform, "list.dat"), list);
        return (list, resources);
    }

    static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
