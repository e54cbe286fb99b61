/*
 * Checks the packer end to end on a small content tree in a temporary folder. The constructor
 * writes the sources, Pack or a direct call to PackageBuilder.Build turns them into a package
 * under the same root, and the tests then read the written files back and compare them with the
 * returned PackageResult. Later tests carry that result further, into the server tree and into the
 * runtime that loads prefabs from the packed bundles. xUnit makes a new instance for each test, so
 * the tests share no folder, but the HelpersBridge settings are static and outlive an instance.
 */
using System.IO.Compression;
using System.Text;
using Kiln;
using Kel;
using Packer;
using Quillon;

namespace Quillon.Tests;

/// <summary>A component whose field refers to an asset, so that prefabs can depend on assets.</summary>
public sealed class AssetHolder : Behaviour
{
    /// <summary>
    /// Filled by name from the "fields" object that Prefab writes, so renaming this field or moving
    /// the class to another namespace also means changing that JSON text.
    /// </summary>
    public EngineObject? target;
}

/// <summary>A stand-in for the host's formats: a reversible byte flip and a plain-text script list.</summary>
sealed class FlipFormats : IHostFormats
{
    /// <summary>
    /// The complement is its own inverse, so the tests call Encipher again to read a file back:
    /// 0x41 becomes 0xBE and then 0x41. The cast is needed because ~ on a byte yields an int.
    /// </summary>
    public byte[] Encipher(byte[] plain) => [.. plain.Select(b => (byte)~b)];

    /// <summary>
    /// Keeps the order of the entries and puts no newline after the last one, which lets a test
    /// check the final entry with EndsWith.
    /// </summary>
    public byte[] ScriptList(IReadOnlyList<KeyValuePair<string, string>> entries) =>
        Encipher(Encoding.UTF8.GetBytes(string.Join('\n', entries.Select(e => e.Key + "=" + e.Value))));
}

public class PackerTests : IDisposable
{
    /// <summary>
    /// These three form a dependency chain: Hero refers to Login and Login refers to Names. They
    /// are asset names, so the prefabs lack the ".json" that their source files carry on disk.
    /// </summary>
    const string Names = "Assets/AssetsBundle/UI/names.txt";
    const string Login = "Assets/AssetsBundle/UI/Login.prefab";
    const string Hero = "Assets/AssetsBundle/Heroes/Hero1.prefab";

    readonly string root = Path.Combine(Path.GetTempPath(), "packer-tests-" + Guid.NewGuid().ToString("N"));

    string Content => Path.Combine(root, "content");

    /// <summary>
    /// Joins the JSON by hand without escaping, so name and asset must hold no quotes or
    /// backslashes. A null asset leaves out the component list, which gives an object with no
    /// dependencies.
    /// </summary>
    static string Prefab(string name, string? asset) =>
        "{\"format\":1,\"objects\":[{\"id\":1,\"name\":\"" + name + "\"" +
        (asset is null ? "" : ",\"components\":[{\"id\":2,\"type\":\"Quillon.Tests.AssetHolder\",\"fields\":{\"target\":{\"asset\":\"" + asset + "\"}}}]") + "}]}";

    void Write(string rel, string text)
    {
        string path = Path.Combine(Content, rel);
        // File.WriteAllText does not create missing folders, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public PackerTests()
    {
        // Non-ASCII text, nine bytes in UTF-8 for three characters, so a wrong encoding between
        // packing and loading shows up in the loaded text.
        Write("AssetsBundle/UI/names.txt", "甲乙丙");
        Write("AssetsBundle/UI/Login.prefab.json", Prefab("Login", Names));
        Write("AssetsBundle/Heroes/Hero1.prefab.json", Prefab("Hero1", Login));
        Write("Lua/Main.lua", "print('main')");
        Write("Lua/ui/Login.lua", "return {}");
        Write("Proto/message.proto", "syntax = \"proto3\";\npackage demo;\nmessage Ping { int32 id = 1; }\n");
        Write("Scenes/StartGameForLua.scene.json", "{\"format\":1,\"objects\":[]}");
        Write("Resources/Quillon.prefab.json", Prefab("Quillon", null));
    }

    public void Dispose()
    {
        // Deleting a folder that is missing or still in use raises an IOException, which is
        // dropped so that cleaning up does not decide a test's result.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The channel and the numbers 5 and 8 set here come back in the expected seeds and server
    /// paths. A null formats argument means FlipFormats, so the case without host formats has to
    /// call PackageBuilder.Build itself.
    /// </summary>
    PackageResult Pack(string output, IHostFormats? formats = null) =>
        PackageBuilder.Build(new PackOptions { ContentPath = Content, OutputPath = output, Channel = "Salvik", ResourceVersion = 5, CodeVersion = 8 }, formats ?? new FlipFormats());

    [Fact]
    public void The_package_holds_the_bundles_the_list_the_seeds_and_the_packaged_scripts()
    {
        PackageResult p = Pack(Path.Combine(root, "out"));
        string android = Path.Combine(root, "out", "Android");

        // Bundle names are the folder names in lower case, with the script bundle last. The
        // indexes into p.Resources further down rely on this order.
        Assert.Equal(["heroes", "ui", "lua"], p.Resources.Select(r => r.Name));
        // Disposing the archive releases the file before Dispose deletes the folder. The entries
        // are sorted because their order inside the zip is not part of the check.
        using (var zip = ZipFile.OpenRead(Path.Combine(android, "ui.dat")))
            Assert.Equal([Login, Names], zip.Entries.Select(e => e.FullName).Order());
        // Package mode reads the scripts from their bundle, as the version list lists them; the schema is
        // the text asset the host's schema reader asks for.
        string[] scripts = ["Assets/AssetsBundle/Lua/Main.bytes", "Assets/AssetsBundle/Lua/ui/Login.bytes", "Assets/AssetsBundle/Lua/Pb/Message.txt"];
        Assert.Equal(scripts, p.Resources[2].Assets.Select(a => a.Name));
        using (var zip = ZipFile.OpenRead(Path.Combine(android, "lua.dat")))
        {
            Assert.Equal(scripts.Order(), zip.Entries.Select(e => e.FullName).Order());
            using var reader = new StreamReader(zip.GetEntry(scripts[0])!.Open());
            Assert.Equal("print('main')", reader.ReadToEnd());
        }
        ResourceVersionList.Resource heroes = p.Resources[0];
        // Only the direct dependency is listed: Hero1 names Login, while names.txt, which Login
        // needs, is left to Login's own entry.
        Assert.Equal([Login], heroes.Assets.Single().Dependencies);
        // The hash covers the bundle file as written to disk, not the assets inside it.
        Assert.Equal(Crc.Of(File.ReadAllBytes(Path.Combine(android, "heroes.dat"))), heroes.HashCode);
        Assert.True(File.Exists(Path.Combine(android, "list.dat")));
        Assert.Equal("Salvik|1.0.0|5|8", Encoding.UTF8.GetString(new FlipFormats().Encipher(File.ReadAllBytes(Path.Combine(android, "chanelrecorder.dat")))));
        Assert.Equal(["Lua/Main.ludat", "Lua/ui/Login.ludat", "Lua/Pb/Message.ludat"], p.Scripts.Select(s => s.Key));
        Assert.Empty(p.Warnings);
        byte[] schema = File.ReadAllBytes(Path.Combine(root, "out", "Resources", "Lua", "Pb", "Message.bytes"));
        // A protobuf tag is the field number shifted left by three, plus the wire type. Field 1
        // with length-delimited type 2 gives 1 * 8 + 2 = 10, or 0x0A.
        Assert.Equal(0x0A, schema[0]); // FileDescriptorSet.file
        Assert.Contains("message.proto", Encoding.UTF8.GetString(schema));
        Assert.Equal("print('main')", File.ReadAllText(Path.Combine(root, "out", "Resources", "Lua", "Main.bytes")));
        Assert.True(File.Exists(Path.Combine(android, "Lua", "ui", "Login.ludat")));
        Assert.EndsWith("luaCodeVersion=8", Encoding.UTF8.GetString(new FlipFormats().Encipher(File.ReadAllBytes(Path.Combine(android, "Lua", "luaMd5Files.dat")))));
        Assert.True(File.Exists(Path.Combine(root, "out", "Scenes", "StartGameForLua.scene.json")));
        Assert.True(File.Exists(Path.Combine(root, "out", "Resources", "Quillon.prefab.json")));
    }

    [Fact]
    public void With_the_host_cipher_the_seeds_read_back_through_the_host_bridge()
    {
        // The key is static, so it is saved here and put back in the finally block even when an
        // assertion fails. Otherwise later tests in the same process would run with this test's
        // key.
        string saved = HelpersBridge.BytesKey;
        try
        {
            IHostFormats formats = HostFormats.TryCreate(null, ["--set", "BytesKey=0123456789abcdef0123456789abcdef"])!;
            Pack(Path.Combine(root, "real"), formats);
            string android = Path.Combine(root, "real", "Android");
            ChannelRecord record = ChannelRecord.Read(Path.Combine(android, "chanelrecorder.dat"));
            Assert.Equal(("Salvik", "1.0.0", 5, 8, "Salvik"), (record.Chanel, record.GameVersion, record.ResVersion, record.CodeVersion, record.HotUpdateChannel));
            Dictionary<string, string> list = HelpersBridge.GetDicFromBytes2(HelpersBridge.BytesDecrypt(File.ReadAllBytes(Path.Combine(android, "Lua", "luaMd5Files.dat"))))!;
            Assert.Equal(["Lua/Main.ludat", "Lua/ui/Login.ludat", "Lua/Pb/Message.ludat", "luaCodeVersion"], list.Keys);
            Assert.Equal("8", list["luaCodeVersion"]);
            byte[] main = File.ReadAllBytes(Path.Combine(android, "Lua", "Main.ludat"));
            Assert.Equal("print('main')", Encoding.UTF8.GetString(HelpersBridge.BytesDecrypt(main)!));
            // The listed MD5 is taken over the enciphered file, so it can be compared with the
            // bytes on disk without deciphering them.
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(main)), list["Lua/Main.ludat"]);
            // A key that is refused gives null instead of an exception, so callers have to check
            // the result.
            Assert.Null(HostFormats.TryCreate(null, ["--set", "BytesKey=short"]));
        }
        finally { HelpersBridge.BytesKey = saved; }
    }

    /// <summary>
    /// The folder "Lua" becomes the bundle name "lua", which the packed scripts already use. The
    /// build must stop with that name in its message instead of letting one bundle replace the
    /// other.
    /// </summary>
    [Fact]
    public void A_content_bundle_folder_named_like_the_script_bundle_is_refused()
    {
        Write("AssetsBundle/Lua/Main.bytes", "print('shadow')");
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => Pack(Path.Combine(root, "clash")));
        Assert.Contains("\"lua\"", e.Message);
    }

    /// <summary>
    /// Only the output folder differs between the two builds. The test fails if that path, or
    /// anything else that changes from run to run, gets into the version list or the ui bundle.
    /// </summary>
    [Fact]
    public void Two_builds_of_the_same_content_are_byte_for_byte_equal()
    {
        PackageResult a = Pack(Path.Combine(root, "a"));
        PackageResult b = Pack(Path.Combine(root, "b"));
        Assert.Equal(a.VersionList, b.VersionList);
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, "a", "Android", "ui.dat")), File.ReadAllBytes(Path.Combine(root, "b", "Android", "ui.dat")));
    }

    /// <summary>
    /// With null formats the build still succeeds: list.dat is written because it needs no host
    /// cipher, the channel record is skipped, and a single warning reports it.
    /// </summary>
    [Fact]
    public void Without_the_host_formats_the_enciphered_seeds_are_left_out_with_a_warning()
    {
        PackageResult p = PackageBuilder.Build(new PackOptions { ContentPath = Content, OutputPath = Path.Combine(root, "plain") }, null);
        Assert.Single(p.Warnings);
        Assert.False(File.Exists(Path.Combine(root, "plain", "Android", "chanelrecorder.dat")));
        Assert.True(File.Exists(Path.Combine(root, "plain", "Android", "list.dat")));
    }

    [Fact]
    public void The_server_tree_serves_the_list_and_bundles_gzipped_under_their_hashes()
    {
        var options = new PackOptions { ContentPath = Content, OutputPath = Path.Combine(root, "pkg"), Channel = "Salvik", ResourceVersion = 5, CodeVersion = 8 };
        PackageResult p = PackageBuilder.Build(options, new FlipFormats());
        string dir = ServerTreeBuilder.Build(options, p, Path.Combine(root, "server"), "http://127.0.0.1:8765");

        // The version folder joins game version, resource version and code version, with dots
        // turned into underscores: 1.0.0, 5 and 8 give 1_0_0_5_8.
        Assert.Equal(Path.Combine(root, "server", "res", "Salvik", "1_0_0_5_8", "Android"), dir);
        int listHash = Crc.Of(p.VersionList);
        // The name carries the hash of the unpacked list although the file is gzipped. The x8
        // format always gives eight hex digits, also for a negative hash: -1 is written ffffffff.
        using (var gz = new GZipStream(File.OpenRead(Path.Combine(dir, $"version.{listHash:x8}.dat")), CompressionMode.Decompress))
        {
            var ms = new MemoryStream();
            gz.CopyTo(ms);
            Assert.Equal(p.VersionList, ms.ToArray());
        }
        ResourceVersionList.Resource ui = p.Resources[1];
        byte[] served = File.ReadAllBytes(Path.Combine(dir, $"ui.{ui.HashCode:x8}.dat"));
        // Two pairs of values are in play: HashCode of the plain bundle forms the file name, while
        // ZipLength and ZipHashCode describe the gzipped bytes actually served.
        Assert.Equal((ui.ZipLength, ui.ZipHashCode), (served.Length, Crc.Of(served)));
        Assert.True(File.Exists(Path.Combine(dir, "Lua", "Main.ludat")));
        string version = File.ReadAllText(Path.Combine(root, "server", "cdn", "cdn1", "update", "Salvik", "Version.json"));
        VersionInfo info = VersionInfo.FromJson(version);
        Assert.Equal(("http://127.0.0.1:8765/res", listHash, p.VersionList.Length, 8), (info.ResourceUpdateUrl, info.VersionListHashCode, info.VersionListLength, info.LatestCodeVersion));
    }

    /// <summary>
    /// Packs straight into the fixture's streaming folder, so the runtime parses what the packer
    /// really wrote. AssetHolder must be registered before the load, because the prefabs name it as
    /// a component type.
    /// </summary>
    [Fact]
    public void The_relation_build_reads_a_packed_list_and_loads_its_prefabs_with_their_dependencies()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        EngineServices.UseEngine();
        f.Engine.ComponentTypes.Register(typeof(AssetHolder));
        PackageResult p = Pack(f.Streaming);
        HelpersBridge.HotUp = true;
        var progress = new List<float>();
        HelperMonoRuntime.Instance.progressAction = progress.Add;
        bool done = false;
        f.Resource.CreateRelation((_, _, _, _, _) => done = true);
        f.Frames(5);

        Assert.True(done);
        // With three resources there is one resource slice and one group slice: 0.3 for the
        // header, 0.3 as the resources start and 0.9 as the groups start.
        Assert.Equal([0.3f, 0.3f, 0.9f], progress);
        Assert.Equal(p.VersionList, File.ReadAllBytes(f.ReadWrite + "/list.dat"));
        // The three content assets and the three bundled scripts.
        Assert.Equal(6, f.Manager.AssetCount);
        Assert.Equal(["", "Heroes", "Lua", "UI"], f.Manager.GetResourceGroupNames().Order(StringComparer.Ordinal));

        var hero = f.Resource.LoadAssetSync(Hero) as SceneObject;
        Assert.NotNull(hero);
        var login = hero.GetComponent<AssetHolder>()!.target as SceneObject;
        Assert.Equal("Login", login!.Name);
        Assert.Equal("甲乙丙", ((TextAsset)login.GetComponent<AssetHolder>()!.target!).Text);
        // Loading Hero pulls in Login and names.txt. Hero sits in the heroes bundle and the other
        // two share ui, so two bundles are in use and lua is not.
        Assert.Equal(2, StaticsABUsage.Instance.abCount);
        Assert.Empty(f.Errors);
    }
}
