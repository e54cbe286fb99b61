/*
 * Covers how the resource layer loads assets from bundles, synchronously and through agents, and
 * how updated files are chosen, named and verified. Package writes a version list and matching
 * fake bundles, then initialises the resources; the updatable tests fill the read-write folder and
 * call CreateRelation instead. A load resolves the asset in the list, loads its dependencies,
 * picks the bundle file, and leaves its results in the manager's pools and in StaticsABUsage. The
 * fake source's Reads list records the files in order, prefixed 'sync:' or 'async:', which is the
 * main evidence here. Asynchronous work advances with f.Frames.
 */
using Kiln;
using Quillon;

namespace Quillon.Tests;

public class LoadingTests
{
    const string A = "Assets/AssetsBundle/ui/a.prefab";
    const string B = "Assets/AssetsBundle/ui/b.prefab";
    const string C = "Assets/AssetsBundle/ui/c.png";

    /// <summary>Three bundles in the package: a needs b, b needs c.</summary>
    static Fixture Package(VersionListBuilder? list = null)
    {
        var f = new Fixture();
        list ??= new VersionListBuilder()
            .Add("ui/c", new VersionListBuilder.Asset(C))
            .Add("ui/b", new VersionListBuilder.Asset(B, C))
            .Add("ui/a", new VersionListBuilder.Asset(A, B));
        File.WriteAllBytes(f.ReadOnly + "/list.dat", list.Build());
        // One bundle file per listed resource, holding the names of its assets. Tests that need a
        // missing or broken file alter it after this helper returns, or it would be overwritten
        // here.
        foreach (var r in list.Resources)
            FakeBundles.Write(f.ReadOnly + "/" + r.Name + ".dat", [.. r.Assets.Select(a => a.Name)]);
        f.Resource.InitResources(() => { });
        return f;
    }

    [Fact]
    public void A_synchronous_load_reads_the_dependencies_first_and_a_repeat_comes_from_the_pool()
    {
        using Fixture f = Package();
        EngineObject? a = f.Resource.LoadAssetSync(A);

        Assert.Equal(A, a!.Name);
        // Asking for A walks a -> b -> c and reads on the way back, so the bundle without
        // dependencies comes first. An asset is not taken from its bundle until what it needs is
        // in place.
        Assert.Equal(["c.dat", "b.dat", "a.dat"], f.Bundles.Reads.Select(r => Path.GetFileName(r)));
        Assert.All(f.Bundles.Reads, r => Assert.StartsWith("sync:" + f.ReadOnly, r));
        Assert.Same(a, f.Resource.LoadAssetSync(A));
        // Still three reads after the second request: the repeat is answered from the pool, with
        // the same object.
        Assert.Equal(3, f.Bundles.Reads.Count);
        Assert.Equal(3, StaticsABUsage.Instance.abCount);
    }

    [Fact]
    public void A_dependency_cycle_is_logged_and_skipped()
    {
        // A needs B and B needs A. Loading A asks for B, which asks for A while A is still being
        // loaded; that inner request is logged and skipped, B completes without it, and then A
        // does.
        var list = new VersionListBuilder()
            .Add("ui/a", new VersionListBuilder.Asset(A, B))
            .Add("ui/b", new VersionListBuilder.Asset(B, A));
        using Fixture f = Package(list);

        Assert.NotNull(f.Resource.LoadAssetSync(A));
        Assert.Contains($"Asset '{A}' is already being loaded: dependency cycle skipped.", f.Errors);

        bool loaded = false;
        // The skipped cycle must not block later requests either: an asynchronous load of B has to
        // reach its success callback.
        f.Resource.LoadAsset(B, new LoadAssetCallbacks((_, _, _, _) => loaded = true));
        f.Frames(6);
        Assert.True(loaded);
    }

    [Fact]
    public void Missing_table_entries_bundles_and_assets_give_their_lines_and_null()
    {
        var list = new VersionListBuilder()
            .Add("ui/a", new VersionListBuilder.Asset(A))
            .Add("ui/gone", new VersionListBuilder.Asset(B));
        using Fixture f = Package(list);
        // Together with the unlisted name this sets up three stages of failure: no entry in the
        // list, an entry without a file, and a file without the asset. Each gives null and its own
        // line in the log.
        File.Delete(f.ReadOnly + "/ui/gone.dat");
        FakeBundles.Write(f.ReadOnly + "/ui/a.dat", "Assets/AssetsBundle/other.png");

        Assert.Null(f.Resource.LoadAssetSync("Assets/AssetsBundle/nothing.png"));
        Assert.Null(f.Resource.LoadAssetSync(B));
        Assert.Null(f.Resource.LoadAssetSync(A));
        Assert.Equal(
        [
            "无法加载 'Assets/AssetsBundle/nothing.png' without assetInfo.",
            $"无法加载 '{B}' without AssetBundle.",
            $"无法加载 '{A}' without AssetObject.",
        ], f.Errors);
        // Bad arguments throw, unlike missing content, which is logged. Each of the three calls
        // has one invalid argument, so the message identifies the check that refused it.
        Assert.Equal("Asset name is invalid.", Assert.Throws<QuillonException>(() => f.Manager.LoadAssetSync("", null, f.Resource.SyncLoadAssetBundle, f.Resource.SyncLoadAssetObject)).Message);
        Assert.Equal("Sync Asset Bundle callback is invalid.", Assert.Throws<QuillonException>(() => f.Manager.LoadAssetSync(A, null, null, f.Resource.SyncLoadAssetObject)).Message);
        Assert.Equal("Sync Asset Object callback is invalid.", Assert.Throws<QuillonException>(() => f.Manager.LoadAssetSync(A, null, f.Resource.SyncLoadAssetBundle, null)).Message);
    }

    [Fact]
    public void A_sub_asset_is_found_by_its_name()
    {
        using Fixture f = Package();
        EngineObject? sub = f.Resource.LoadAssetSync(C, "sub");
        Assert.Equal("sub", sub!.Name);
        // With null as the first argument the asset step answers null instead of throwing, which
        // lets a failed bundle step pass through it.
        Assert.Null(f.Resource.SyncLoadAssetObject(null, C, null));
    }

    /// <summary>
    /// Builds the full table of 2 x 2 x 2 x 2 = 16 cases, so combinations in which neither folder
    /// has the file are covered too.
    /// </summary>
    public static TheoryData<ResourceMode, bool, bool, bool, string> Choices()
    {
        var d = new TheoryData<ResourceMode, bool, bool, bool, string>();
        foreach (ResourceMode mode in new[] { ResourceMode.Package, ResourceMode.Updatable })
            foreach (bool storedReadOnly in new[] { true, false })
                foreach (bool inReadWrite in new[] { true, false })
                    foreach (bool inReadOnly in new[] { true, false })
                    {
                        // Package mode with a resource stored read-only goes to the read-only
                        // folder even if a read-write copy exists. Otherwise the read-write copy
                        // wins when present, and read-only is the fallback. For example, Updatable
                        // with a file in both folders gives read-write; Updatable with a file in
                        // neither gives read-only.
                        string expected = mode == ResourceMode.Package && storedReadOnly ? "read-only"
                            : inReadWrite ? "read-write" : "read-only";
                        d.Add(mode, storedReadOnly, inReadWrite, inReadOnly, expected);
                    }
        return d;
    }

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_bundle_file_is_chosen_between_the_two_folders(ResourceMode mode, bool storedReadOnly, bool inReadWrite, bool inReadOnly, string expected)
    {
        // A fresh folder per case, removed in the finally block, so that files from one row cannot
        // decide the choice in another.
        string root = Path.Combine(Path.GetTempPath(), "quillon-choice-" + Guid.NewGuid().ToString("N"));
        try
        {
            string ro = root + "/ro", rw = root + "/rw";
            Directory.CreateDirectory(ro + "/ui");
            Directory.CreateDirectory(rw + "/ui");
            // The files are empty because the choice depends on their existence and not on their
            // content.
            if (inReadOnly) File.WriteAllText(ro + "/ui/a.dat", "");
            if (inReadWrite) File.WriteAllText(rw + "/ui/a.dat", "");
            var m = new ResourceManager();
            m.SetResourceMode(mode);
            m.SetReadOnlyPath(ro);
            m.SetReadWritePath(rw);

            string chosen = m.ChooseResourceFile(new ResourceInfo(new ResourceName("ui/a", null), LoadType.LoadFromFile, 1, 1, storedReadOnly));

            Assert.Equal((expected == "read-only" ? ro : rw) + "/ui/a.dat", chosen);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void After_a_hot_update_a_bundle_only_in_the_package_is_loaded_from_there()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        HelpersBridge.HotUp = true;
        var list = new VersionListBuilder().Add("ui/a", new VersionListBuilder.Asset(A)).Add("ui/c", new VersionListBuilder.Asset(C));
        Directory.CreateDirectory(f.ReadWrite + "/ui");
        File.WriteAllBytes(f.ReadWrite + "/list.dat", list.Build());
        // The list in the read-write folder names both bundles, but ui/a exists in the package
        // alone. The loader has to fall back to the package for it while taking ui/c from the
        // update folder.
        FakeBundles.Write(f.ReadOnly + "/ui/a.dat", A);
        FakeBundles.Write(f.ReadWrite + "/ui/c.dat", C);
        bool built = false;
        f.Resource.CreateRelation((_, _, _, _, _) => built = true);
        f.Frames(4);
        Assert.True(built);

        Assert.NotNull(f.Resource.LoadAssetSync(A));
        Assert.NotNull(f.Resource.LoadAssetSync(C));
        Assert.Equal(["sync:" + f.ReadOnly + "/ui/a.dat", "sync:" + f.ReadWrite + "/ui/c.dat"], f.Bundles.Reads);
    }

    /// <summary>
    /// Collects what an asynchronous load reports. Asset and Error stay null until their callback
    /// runs, so a null after enough frames means that the outcome did not occur.
    /// </summary>
    sealed class Outcome
    {
        public EngineObject? Asset;
        public string? Error;
        public readonly List<string> Dependencies = [];
        /// <summary>
        /// Builds a new callback set at each access, but the sets write to this one Outcome.
        /// </summary>
        public LoadAssetCallbacks Callbacks => new(
            (_, asset, _, _) => Asset = asset,
            (_, _, message, _) => Error = message,
            (_, dep, loaded, total, _) => Dependencies.Add($"{dep} {loaded}/{total}"));
    }

    [Fact]
    public void An_asynchronous_load_reads_dependencies_first_across_frames()
    {
        using Fixture f = Package();
        var o = new Outcome();
        f.Resource.LoadAsset(A, o.Callbacks, "user");
        // The call itself must not deliver the asset; the files are read over the following
        // frames.
        Assert.Null(o.Asset);
        f.Frames(20);

        Assert.Equal(A, o.Asset!.Name);
        Assert.Equal(["c.dat", "b.dat", "a.dat"], f.Bundles.Reads.Select(r => Path.GetFileName(r)));
        Assert.All(f.Bundles.Reads, r => Assert.StartsWith("async:", r));
        // A's callbacks hear of its direct dependency alone: one of one, B. C is a dependency of B
        // and is not reported here.
        Assert.Equal([$"{B} 1/1"], o.Dependencies);
        Assert.Empty(StaticsABUsage.Instance.loadingABCR);

        var again = new Outcome();
        f.Manager.LoadAsset(A, again.Callbacks);
        // No frame is stepped in between: an asset already in the pool is handed to the callback
        // during the LoadAsset call itself.
        Assert.Same(o.Asset, again.Asset);
    }

    [Fact]
    public void With_the_asset_load_log_each_dependency_writes_its_duration()
    {
        using Fixture f = Package();
        HelpersBridge.OpenAssetLoadLog = true;
        f.Resource.LoadAsset(A, new Outcome().Callbacks);
        f.Frames(20);
        string[] lines = [.. f.Logs.Lines.Where(l => l.Type == LogType.Log && l.Message.StartsWith("资源名称:")).Select(l => l.Message)];
        // Two lines, for B and C, because the log is written for dependencies and A is the asset
        // that was requested. The duration pattern also accepts exponent notation for very small
        // values.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^资源名称:Assets/AssetsBundle/ui/[bc]\.\w+ \(\w+\) 耗时：[\d.E+-]+ms$", l));
    }

    [Fact]
    public void A_synchronous_load_takes_over_a_file_an_agent_is_still_reading()
    {
        var list = new VersionListBuilder().Add("ui/a", new VersionListBuilder.Asset(A));
        using Fixture f = Package(list);
        // Keeps the fake read pending far longer than the test runs, so the agent is certain to be
        // in the middle of it when the synchronous load arrives.
        f.Bundles.AsyncPollsToFinish = 1000;
        var o = new Outcome();
        f.Resource.LoadAsset(A, o.Callbacks);
        f.Frames(1);
        string file = f.ReadOnly + "/ui/a.dat";
        Assert.NotNull(StaticsABUsage.Instance.GetCurABCR(file));

        EngineObject? sync = f.Resource.LoadAssetSync(A);

        Assert.NotNull(sync);
        // The waiting request is completed inside the synchronous call, with the same object and
        // before another frame runs.
        Assert.Same(sync, o.Asset);
        Assert.Null(StaticsABUsage.Instance.GetCurABCR(file));
        Assert.True(StaticsABUsage.Instance.GetAB(file)!.IsLoaded);
        // The file is opened a second time, synchronously, after the pending read has been given
        // up; the registry ends up with the loaded bundle and without the in-flight record.
        Assert.Equal(["async:" + file, "sync:" + file], f.Bundles.Reads);
        // Extra frames give the interrupted agent the chance to report late. It must neither raise
        // an error nor remain counted as working.
        f.Frames(5);
        Assert.Null(o.Error);
        Assert.Equal([], f.Errors);
        Assert.Equal(0, f.Manager.WorkingAgentCount);
    }

    [Fact]
    public void A_failed_asynchronous_bundle_read_reports_its_error()
    {
        var list = new VersionListBuilder().Add("ui/a", new VersionListBuilder.Asset(A));
        using Fixture f = Package(list);
        string file = f.ReadOnly + "/ui/a.dat";
        // Replaces the file after Package has written it; the list entry stays valid, so the
        // failure arises in the bundle read itself.
        File.WriteAllText(file, "not a bundle");
        var o = new Outcome();
        f.Resource.LoadAsset(A, o.Callbacks);
        f.Frames(10);

        Assert.Equal($"Can not load asset bundle from file '{file}' which is not a valid asset bundle.", o.Error);
        // A failed read has to clean up like a successful one: a record left behind would make a
        // later load believe the file is still being read, and a busy agent would be lost to other
        // tasks.
        Assert.Null(StaticsABUsage.Instance.GetCurABCR(file));
        Assert.Equal(0, f.Manager.WorkingAgentCount);
    }

    [Fact]
    public void A_dependency_that_fails_fails_the_asset()
    {
        using Fixture f = Package();
        File.Delete(f.ReadOnly + "/ui/c.dat");
        var o = new Outcome();
        f.Resource.LoadAsset(A, o.Callbacks);
        f.Frames(20);
        Assert.Null(o.Asset);
        // The missing file belongs to C, two levels down. C fails B and B fails A, so the message
        // A receives names its direct dependency B.
        Assert.StartsWith($"Can not load dependency asset '{B}'", o.Error);
    }

    [Fact]
    public void A_bundle_the_registry_holds_is_not_read_again()
    {
        var list = new VersionListBuilder().Add("ui/a", new VersionListBuilder.Asset(A));
        using Fixture f = Package(list);
        string file = f.ReadOnly + "/ui/a.dat";
        // The key has to be the exact path the loader will choose. This direct opening does not
        // appear in Reads, so an empty list shows that the agent took the registered bundle.
        StaticsABUsage.Instance.AddAB(file, FakeBundles.Open(file)!);
        var o = new Outcome();
        f.Resource.LoadAsset(A, o.Callbacks);
        f.Frames(3);
        Assert.NotNull(o.Asset);
        Assert.Empty(f.Bundles.Reads);
    }

    [Fact]
    public void Unloading_the_last_use_releases_the_bundle_from_the_pool_and_the_registry()
    {
        using var f = new Fixture(mode: ResourceMode.Updatable);
        HelpersBridge.HotUp = true;
        // The bundle lies in the update folder: its registry key is not the package's Android path.
        FakeBundles.Write(f.ReadWrite + "/ui/a.dat", A);
        File.WriteAllBytes(f.ReadWrite + "/list.dat", new VersionListBuilder().Add("ui/a", new VersionListBuilder.Asset(A)).Build());
        f.Resource.CreateRelation((_, _, _, _, _) => { });
        f.Frames(3);
        // Loaded once and used by nothing else, so the single UnloadAsset below drops the last
        // use.
        EngineObject asset = f.Resource.LoadAssetSync(A)!;
        IBundle bundle = StaticsABUsage.Instance.GetAB(f.ReadWrite + "/ui/a.dat")!;

        f.Resource.UnloadAsset(asset);

        Assert.False(bundle.IsLoaded);
        // The reference itself is not null; IsNull asks whether the engine object behind it has
        // been destroyed.
        Assert.True(EngineObject.IsNull(asset));
        // The registry and both pools must empty together. An entry left in the registry would
        // hand an unloaded bundle to the next load.
        Assert.Equal(0, StaticsABUsage.Instance.abCount);
        Assert.Equal(0, f.Manager.ResourcePoolCount);
        Assert.Equal(0, f.Manager.AssetPoolCount);
    }
}

public class UpdateNamingTests
{
    /// <summary>
    /// The remote name carries the hash as eight hex digits before '.dat', padded with zeros:
    /// 0x00abcdef gives 00abcdef, and -123456789 gives its two's complement f8a432eb. The local
    /// path leaves the hash out, so a new version replaces the old file. The .ludat name is used
    /// unchanged on both sides.
    /// </summary>
    [Theory]
    [InlineData("ui/a", null, 0x00abcdef, "https://cdn/x/ui/a.00abcdef.dat", "/rw/ui/a.dat")]
    [InlineData("ui/a", "hd", -123456789, "https://cdn/x/ui/a.hd.f8a432eb.dat", "/rw/ui/a.hd.dat")]
    [InlineData("Lua/Main.ludat", null, 5, "https://cdn/x/Lua/Main.ludat", "/rw/Lua/Main.ludat")]
    public void Updated_scripts_keep_their_full_name_and_other_resources_carry_their_hash(string name, string? variant, int hash, string uri, string path)
    {
        var m = new ResourceManager { UpdatePrefixUri = "https://cdn/x" };
        m.SetReadWritePath("/rw");
        var info = new ResourceInfo(new ResourceName(name, variant), LoadType.LoadFromFile, 1, hash, false);
        Assert.Equal(uri, m.GetUpdateUri(info));
        Assert.Equal(path, m.GetUpdatePath(info));
    }
}

public class VersionListUpdateTests
{
    /// <summary>
    /// Answers from a dictionary, with operations that are finished when they are returned. An
    /// unknown address gives the error '404' and an empty body.
    /// </summary>
    sealed class Web(Dictionary<string, byte[]> files) : IWebSource
    {
        sealed class Op(byte[]? bytes) : IWebOperation
        {
            public bool IsDone => true;
            public string? Error => bytes is null ? "404" : null;
            public byte[] Bytes => bytes ?? [];
        }

        public IWebOperation Send(string uri, byte[]? postData) => new Op(files.GetValueOrDefault(uri));
    }

    static byte[] Gzip(byte[] b)
    {
        var ms = new MemoryStream();
        // The compressor is closed before ToArray, because the end of the gzip data is written on
        // disposal; leaving the stream open keeps `ms` readable.
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, true)) gz.Write(b);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("good", null)]
    [InlineData("zip hash", "Version list zip length or hash code is invalid.")]
    [InlineData("length", "Version list length or hash code is invalid.")]
    [InlineData("missing", "404")]
    public void The_server_list_is_stored_only_when_its_lengths_and_hashes_match(string fault, string? error)
    {
        using var f = new Fixture();
        byte[] list = new VersionListBuilder().Add("ui/a").Build();
        byte[] zip = Gzip(list);
        // The hash of the unpacked list is also part of its address, as eight hex digits, so the
        // same number has to serve the file name and the check.
        int hash = Kel.ResourceVersionList.Crc32Of(list);
        f.Resource.UpdatePrefixUri = "https://cdn/x";
        var files = new Dictionary<string, byte[]>();
        if (fault != "missing") files[$"https://cdn/x/version.{hash:x8}.dat"] = zip;
        EngineServices.Web = new Web(files);
        string? stored = null, failed = null;

        // One fault is injected per row: a length one too high, or a wrong hash for the packed
        // bytes. The remaining arguments stay correct, so the expected message belongs to that
        // fault.
        f.Resource.UpdateVersionList(fault == "length" ? list.Length + 1 : list.Length, hash, zip.Length,
            fault == "zip hash" ? 1 : Kel.ResourceVersionList.Crc32Of(zip), (path, _) => stored = path, (_, e) => failed = e);
        f.Frames(2);

        Assert.Equal(error, failed);
        // On success the stored file is the unpacked list, byte for byte. After a fault no
        // list.dat may exist, since it would be read as the valid list later.
        if (error is null) Assert.Equal(list, File.ReadAllBytes(stored!));
        else Assert.False(File.Exists(f.ReadWrite + "/list.dat"));
    }
}

public class TakeOverFailureTests
{
    [Fact]
    public void A_take_over_whose_asset_step_fails_still_ends_the_agent_and_its_record()
    {
        using var f = new Fixture();
        const string A = "Assets/AssetsBundle/ui/a.prefab";
        File.WriteAllBytes(f.ReadOnly + "/list.dat", new VersionListBuilder().Add("ui/a", new VersionListBuilder.Asset(A)).Build());
        // The bundle is readable but lacks the listed asset, so the takeover succeeds in opening
        // the file and fails in the asset step after it.
        FakeBundles.Write(f.ReadOnly + "/ui/a.dat", "Assets/AssetsBundle/ui/other.prefab");
        f.Resource.InitResources(() => { });
        f.Bundles.AsyncPollsToFinish = 1000;
        string? error = null;
        f.Resource.LoadAsset(A, new LoadAssetCallbacks((_, _, _, _) => { }, (_, _, e, _) => error = e));
        f.Frames(1);

        // The synchronous caller gets null, while the request that was taken over must still hear
        // of the failure through its own callback.
        Assert.Null(f.Resource.LoadAssetSync(A));
        f.Frames(2);

        Assert.Equal($"Can not load asset '{A}' from asset bundle which is not exist.", error);
        // Even on this path the in-flight record has to go and the agent has to become free;
        // otherwise later loads of the file would find a read that does not end.
        Assert.Empty(StaticsABUsage.Instance.loadingABCR);
        Assert.Equal(0, f.Manager.WorkingAgentCount);
    }
}
