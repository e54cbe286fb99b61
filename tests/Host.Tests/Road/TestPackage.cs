using System.IO.Compression;
using System.Text;
using Kel;

namespace Host.Tests.Road;

/// <summary>
/// Writes what tools/Packer would make of content/Lua into a road fixture's folders: a script
/// bundle with its version list in the package, and for hot-update starts the enciphered scripts
/// and the version list in the update folder.
/// </summary>
public static class TestPackage
{
    public const string ScriptBundle = "lua";

    /// <summary>The content's scripts by module name.</summary>
    public static Dictionary<string, string> ContentScripts() =>
        Directory.EnumerateFiles(Path.Combine(RoadFixture.ContentFolder, "Lua"), "*.lua")
            .ToDictionary(p => Path.GetFileNameWithoutExtension(p), File.ReadAllText);

    /// <summary>Package mode: the scripts as "Assets/AssetsBundle/Lua/{module}.bytes" in one bundle listed by "list.dat".</summary>
    public static void WritePackageScripts(RoadFixture f, IReadOnlyDictionary<string, string> scripts)
    {
        Directory.CreateDirectory(f.ReadOnly);
        string bundle = Path.Combine(f.ReadOnly, ScriptBundle + ".dat");
        using (ZipArchive zip = ZipFile.Open(bundle, ZipArchiveMode.Create))
        {
            foreach (var (module, source) in scripts)
            {
                using Stream s = zip.CreateEntry("Assets/AssetsBundle/Lua/" + module + ".bytes").Open();
                s.Write(Encoding.UTF8.GetBytes(source));
            }
        }
        List(f, scripts.Keys, File.ReadAllBytes(bundle)).Write(Path.Combine(f.ReadOnly, "list.dat"));
    }

    /// <summary>Hot-update mode: the scripts enciphered as "Update/Lua/{module}.ludat" and the version list in the update folder.</summary>
    public static void WriteUpdateFolder(RoadFixture f, IReadOnlyDictionary<string, string> scripts, int extraResources = 0)
    {
        string lua = Path.Combine(f.UpdateFolder, "Lua");
        Directory.CreateDirectory(lua);
        foreach (var (module, source) in scripts)
            File.WriteAllBytes(Path.Combine(lua, module + ".ludat"), HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes(source)));
        ResourceVersionList list = List(f, scripts.Keys, [1, 2, 3]);
        for (int i = 0; i < extraResources; i++)
        {
            var r = new ResourceVersionList.Resource { Name = "ui/r" + i, Length = 10, HashCode = 1000 + i, ZipLength = 8, ZipHashCode = 2000 + i };
            r.Assets.Add(new ResourceVersionList.Asset("Assets/AssetsBundle/UI/r" + i + ".prefab", []));
            list.Resources.Add(r);
        }
        list.Write(Path.Combine(f.UpdateFolder, "list.dat"));
    }

    static ResourceVersionList List(RoadFixture f, IEnumerable<string> modules, byte[] bundle)
    {
        int crc = ResourceVersionList.Crc32Of(bundle);
        var r = new ResourceVersionList.Resource { Name = ScriptBundle, Length = bundle.Length, HashCode = crc, ZipLength = bundle.Length, ZipHashCode = crc };
        foreach (string module in modules) r.Assets.Add(new ResourceVersionList.Asset("Assets/AssetsBundle/Lua/" + module + ".bytes", []));
        var list = new ResourceVersionList { ApplicableGameVersion = f.Engine.Options.Version, InternalResourceVersion = 1 };
        list.Resources.Add(r);
        return list;
    }
}
