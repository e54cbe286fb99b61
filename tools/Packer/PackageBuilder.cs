/*
 * Turns a content folder into a package folder: it clears the output, copies the loose folders,
 * builds media clips, writes scripts, writes bundles with their version list, and last writes the
 * enciphered channel record and script list. BuildScripts gathers the plain bytes that
 * BuildBundles then packs into the script bundle, so their order is fixed. ServerTreeBuilder later
 * works from the returned result and the .dat files left in the platform folder. Without an
 * IHostFormats the plain scripts and the bundles are still built, and a warning stands in for the
 * enciphered files.
 */
using System.Security.Cryptography;
using System.Text;
using Kel;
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
    public required IReadOnlyList<ResourceVersionList.Resource> Resources { get; init; }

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

    /// <summary>The bundle that holds every script (the schema included) for package mode.</summary>
    public const string ScriptBundle = "lua";

    /// <summary>The version-list group of the script bundle.</summary>
    public const string ScriptGroup = "Lua";

    /// <summary>The package path prefix of a bundled script: prefix + module + ".bytes".</summary>
    public const string ScriptAssetPrefix = ContentBundles.AssetPrefix + "Lua/";

    /// <summary>The text asset the host reads the schema from in package mode (the schema alone is a ".txt").</summary>
    public const string SchemaAsset = ScriptAssetPrefix + SchemaModule + ".txt";

    /// <summary>Builds the package; <paramref name="formats"/> null leaves out the enciphered seed files.</summary>
    public static PackageResult Build(PackOptions options, IHostFormats? formats)
    {
        var warnings = new List<string>();
        string content = Path.GetFullPath(options.ContentPath);
        string output = Path.GetFullPath(options.OutputPath);
        // The content check comes before the delete, so a mistyped content path throws while an
        // earlier package is still in place.
        if (!Directory.Exists(content)) throw new DirectoryNotFoundException($"No content folder at '{content}'.");
        // Starting from an empty folder keeps files of removed content out of the new package.
        // Everything already under the output path is lost.
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        string platform = Path.Combine(output, options.Platform);
        Directory.CreateDirectory(platform);

        // Each of these folders is optional, because CopyFolder returns quietly when its source is
        // missing.
        CopyFolder(Path.Combine(content, PackageFiles.ScenesFolder), Path.Combine(output, PackageFiles.ScenesFolder));
        CopyFolder(Path.Combine(content, PackageFiles.ResourcesFolder), Path.Combine(output, PackageFiles.ResourcesFolder));
        CopyFolder(Path.Combine(content, "Fonts"), Path.Combine(output, "Fonts"));
        CopyFolder(Path.Combine(content, ShaderSheets.Folder), Path.Combine(output, ShaderSheets.Folder));
        MediaClips.Build(content, output, warnings);

        // BuildScripts fills this list as a side effect and BuildBundles reads it, so swapping the
        // two calls would lose the script bundle.
        var scriptAssets = new List<(string AssetPath, byte[] Bytes)>();
        List<KeyValuePair<string, string>> scripts = BuildScripts(content, output, platform, formats, warnings, scriptAssets);
        (byte[] list, List<ResourceVersionList.Resource> resources) = BuildBundles(content, platform, options, scriptAssets);

        if (formats is null)
            warnings.Add("The channel record, the script list and the enciphered scripts need the cipher key (setting BytesKey); they were not written.");
        else
        {
            string record = new ChannelRecord(options.Channel, options.GameVersion, options.ResourceVersion, options.CodeVersion).ToText();
            File.WriteAllBytes(Path.Combine(platform, HelpersBridge.ChanelRecord), formats.Encipher(Encoding.UTF8.GetBytes(record)));
            // The version entry goes into a copy, so PackageResult.Scripts and the script count
            // printed from it cover scripts only.
            var entries = new List<KeyValuePair<string, string>>(scripts) { new(HelpersBridge.luaVersionKey, options.CodeVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)) };
            // BuildScripts makes this folder only when it writes a seed script, so content without
            // scripts still needs it created here.
            Directory.CreateDirectory(Path.Combine(platform, "Lua"));
            File.WriteAllBytes(Path.Combine(platform, "Lua", HelpersBridge.luaFileName + ".dat"), formats.ScriptList(entries));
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

    /// <summary>
    /// Returns the seed keys with their digests, and adds each module to the bundled list whether
    /// or not formats is given. With formats null the returned list is empty.
    /// </summary>
    static List<KeyValuePair<string, string>> BuildScripts(string content, string output, string platform, IHostFormats? formats,
        List<string> warnings, List<(string AssetPath, byte[] Bytes)> bundled)
    {
        var modules = new List<(string Module, byte[] Bytes)>();
        string lua = Path.Combine(content, "Lua");
        // Ordinal sorting makes the module order independent of the file system and the culture.
        // That order carries over to the script list and the script bundle.
        if (Directory.Exists(lua))
            foreach (string file in Directory.GetFiles(lua, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // The module name is the path below Lua with forward slashes and without its
                // extension: Lua/UI/Main.lua gives "UI/Main".
                string module = Path.GetRelativePath(lua, file).Replace('\\', '/')[..^".lua".Length];
                modules.Add((module, File.ReadAllBytes(file)));
            }
        // The schema joins as the last module and is handled like a script from here on, except
        // for its asset name in the bundle. A null result simply leaves it out.
        byte[]? schema = Protoc.DescriptorSet(Path.Combine(content, "Proto"), warnings);
        if (schema is not null) modules.Add((SchemaModule, schema));

        var keys = new List<KeyValuePair<string, string>>();
        foreach (var (module, bytes) in modules)
        {
            string packaged = Path.Combine(output, PackageFiles.ResourcesFolder, "Lua", module + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
            File.WriteAllBytes(packaged, bytes);
            // Package mode loads scripts through the resource front end, which reads them from the bundles.
            bundled.Add((module == SchemaModule ? SchemaAsset : ScriptAssetPrefix + module + ".bytes", bytes));
            // The plain copy and the bundle entry are done by now; only the enciphered seed file
            // and its key depend on formats.
            if (formats is null) continue;
            // The key serves both as the name in the script list and as the file's path below the
            // platform folder, so the two cannot drift apart.
            string key = "Lua/" + module + HelpersBridge.luaExten;
            byte[] served = formats.Encipher(bytes);
            string seed = Path.Combine(platform, key);
            Directory.CreateDirectory(Path.GetDirectoryName(seed)!);
            File.WriteAllBytes(seed, served);
            // The digest covers the enciphered bytes as they lie on disk, not the script source,
            // so it must be taken after Encipher.
            keys.Add(new(key, Convert.ToHexStringLower(MD5.HashData(served))));
        }
        return keys;
    }

    static (byte[] List, List<ResourceVersionList.Resource> Resources) BuildBundles(string content, string platform, PackOptions options,
        IReadOnlyList<(string AssetPath, byte[] Bytes)> scriptAssets)
    {
        List<BundlePlan> plans = ContentBundles.Plan(content);
        // Both bundles would be written to the same .dat file and listed under one name, so the
        // clash is refused before any bundle is written.
        if (plans.Any(p => p.Name == ScriptBundle))
            throw new InvalidDataException($"The content folder {ContentBundles.Folder}/Lua would make a bundle \"{ScriptBundle}\", the name of the script bundle; move its files.");
        // Holds the asset paths of all plans, not just the current one, so the dependency lookup
        // can recognise assets that sit in another bundle.
        var bundled = new HashSet<string>(plans.SelectMany(p => p.Assets.Select(a => a.AssetPath)), StringComparer.Ordinal);
        // The key is the first four bytes of a SHA-256 over both versions, for example over
        // "1.0.0|1". Rebuilding the same versions therefore gives the same key.
        var list = new ResourceVersionList
        {
            Key = SHA256.HashData(Encoding.UTF8.GetBytes(options.GameVersion + "|" + options.ResourceVersion))[..4],
            ApplicableGameVersion = options.GameVersion,
            InternalResourceVersion = options.ResourceVersion,
        };
        // Maps a group name to the positions of its bundles in list.Resources.
        var groups = new Dictionary<string, List<ushort>>(StringComparer.Ordinal);
        // Writes one bundle and lists it. The position in list.Resources is what groups refer to,
        // so entries must not be reordered or removed afterwards.
        void Add(string name, string group, byte[] bytes, IEnumerable<ResourceVersionList.Asset> assets)
        {
            string file = Path.Combine(platform, name + ".dat");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            // Only the length and hash of the compressed form are kept. ServerTreeBuilder
            // compresses the .dat file again, so Crc.Gzip must give equal bytes for equal input or
            // the listed figures no longer match.
            byte[] zip = Crc.Gzip(bytes);
            var resource = new ResourceVersionList.Resource
            {
                Name = name,
                LoadType = 0,
                Length = bytes.Length,
                HashCode = Crc.Of(bytes),
                ZipLength = zip.Length,
                ZipHashCode = Crc.Of(zip),
            };
            resource.Assets.AddRange(assets);
            // The count before adding is the new entry's index. At 65535 the 65536th bundle still
            // fits a ushort; at 65536 the cast below would wrap to 0, so it throws.
            if (list.Resources.Count > ushort.MaxValue) throw new InvalidDataException("A version list indexes at most 65536 resources.");
            if (!groups.TryGetValue(group, out List<ushort>? members)) groups[group] = members = [];
            members.Add((ushort)list.Resources.Count);
            list.Resources.Add(resource);
        }
        // An asset that refers to itself is dropped from its own dependencies.
        foreach (BundlePlan plan in plans)
            Add(plan.Name, plan.Group, ContentBundles.Build(plan),
                plan.Assets.Select(a => new ResourceVersionList.Asset(a.AssetPath, [.. ContentBundles.Dependencies(a.File, bundled).Where(d => d != a.AssetPath)])));
        // Scripts are listed without dependencies, and with no scripts there is no script bundle
        // at all.
        if (scriptAssets.Count > 0)
            Add(ScriptBundle, ScriptGroup, ContentBundles.Zip(scriptAssets), scriptAssets.Select(a => new ResourceVersionList.Asset(a.AssetPath, [])));
        // Groups are added once all bundles are in, since their index lists are complete only
        // then.
        foreach (var (name, members) in groups) list.Groups.Add(new ResourceVersionList.Group(name, members));
        // The same array goes to disk and to the caller, so the hash ServerTreeBuilder takes of it
        // also fits list.dat.
        byte[] bytesOfList = list.ToBytes();
        File.WriteAllBytes(Path.Combine(platform, "list.dat"), bytesOfList);
        return (bytesOfList, list.Resources);
    }

    /// <summary>
    /// Copies files with their relative paths. Folders are created only for files, so empty ones do
    /// not appear in the target.
    /// </summary>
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
