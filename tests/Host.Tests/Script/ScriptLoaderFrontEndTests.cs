/*
 * Runs the script loader over the real resource front end in its two modes, chosen by
 * HelpersBridge.HotUp: bundles shipped with the package, or enciphered .ludat files in the update
 * folder. The constructor sets the test key and writes the bundle. Each test then picks the mode,
 * adds any update files and calls Start, in that order, and reads what Main left in the Lua
 * globals.
 */
using System.IO.Compression;
using System.Text;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Script;

/// <summary>The loader over the real resource front end: packaged scripts from the package's bundles, updated ones from the update folder.</summary>
[Collection(HostStatics.Name)]
public sealed class ScriptLoaderFrontEndTests : IDisposable
{
    const string MainAsset = "Assets/AssetsBundle/Lua/Main.bytes";
    const string ModuleAsset = "Assets/AssetsBundle/Lua/ui/Panel.bytes";
    const string SchemaAsset = "Assets/AssetsBundle/Lua/Pb/Message.txt";

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the key from before the
    /// test key replaces it.
    /// </summary>
    readonly string savedKey = HelpersBridge.BytesKey;
    readonly bool savedHotUp = HelpersBridge.HotUp;
    readonly FrontEndFixture f = new(("lua", [MainAsset, ModuleAsset, SchemaAsset]));

    public ScriptLoaderFrontEndTests()
    {
        HelpersBridge.BytesKey = HostStatics.TestKey;
        // Main starts with a byte-order mark, which Lua's parser does not accept in a chunk, so
        // the greeting appears only if the loader copes with it.
        WriteBundle(f.ReadOnly + "/lua.dat", new()
        {
            [MainAsset] = "\uFEFFlocal p = require('ui/Panel') greeting = '你好' .. p.name",
            [ModuleAsset] = "return { name = 'panel' }",
            [SchemaAsset] = "schema",
        });
    }

    public void Dispose()
    {
        // There is no instance if a test failed before Start. The host is destroyed first, while
        // the fixture it runs on still exists.
        LuaManager? host = LuaManager.getInstance();
        if (host is not null && host.IsAlive) EngineObject.DestroyImmediate(host.SceneObject);
        HelpersBridge.BytesKey = savedKey;
        HelpersBridge.HotUp = savedHotUp;
        f.Dispose();
    }

    static void WriteBundle(string path, Dictionary<string, string> assets)
    {
        // Create mode refuses an existing file, whereas deleting an absent one does nothing.
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach ((string asset, string text) in assets)
        {
            using Stream s = zip.CreateEntry(asset).Open();
            // A zip being created allows one open entry at a time, so each stream closes before
            // the next begins.
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    LuaManager Start()
    {
        new SceneObject("UI Root");
        LuaManager.StartUp();
        f.Frame();
        return LuaManager.getInstance()!;
    }

    [Fact]
    public void Package_mode_reads_Main_and_its_modules_from_the_bundles()
    {
        HelpersBridge.HotUp = false;
        LuaManager host = Start();

        Assert.Equal("你好panel", host.GetLuaEnv()!.GetGlobal("greeting"));
        Assert.Equal("schema", Encoding.UTF8.GetString(LuaDefine.GetMessagePB()!));
        Assert.DoesNotContain(f.Errors, e => e.Contains("Moonbind exception"));
    }

    [Fact]
    public void Hot_update_mode_reads_enciphered_ludat_files_and_ignores_the_package()
    {
        HelpersBridge.HotUp = true;
        string folder = HelpersBridge.ReadWritePath + "/Lua";
        Directory.CreateDirectory(folder + "/Pb");
        File.WriteAllBytes(folder + "/Main.ludat", HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes("greeting = '更新' .. require('Pb/Message').v")));
        File.WriteAllBytes(folder + "/Pb/Message.ludat", HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes("return { v = 2 }")));
        LuaManager host = Start();

        // The bundle still holds its own Main, which would give 你好panel; this value proves the
        // update folder was used.
        Assert.Equal("更新2", host.GetLuaEnv()!.GetGlobal("greeting"));
        Assert.Equal("return { v = 2 }", Encoding.UTF8.GetString(LuaDefine.GetMessagePB()!));
    }

    [Fact]
    public void Hot_update_mode_refuses_a_module_name_that_climbs_out_of_the_script_folder()
    {
        HelpersBridge.HotUp = true;
        string folder = HelpersBridge.ReadWritePath + "/Lua";
        Directory.CreateDirectory(folder);
        // The file exists and is properly enciphered, so a failed require means refusal, not
        // absence.
        File.WriteAllBytes(HelpersBridge.ReadWritePath + "/Outside.ludat", HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes("escaped = true")));
        // pcall keeps the error inside Main and stores false in ok.
        File.WriteAllBytes(folder + "/Main.ludat", HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes("ok = pcall(require, '../Outside')")));
        LuaManager host = Start();

        Assert.Equal(false, host.GetLuaEnv()!.GetGlobal("ok"));
        Assert.Null(host.GetLuaEnv()!.GetGlobal("escaped"));
    }
}
