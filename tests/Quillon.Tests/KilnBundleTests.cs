/*
 * Runs the resource component against the engine's real bundle reader instead of the fixture's
 * fake one. Package writes a version list and two zip bundles to the read-only folder, switches
 * the services to the engine's and initialises the resources. One test then follows a synchronous
 * load up to a tracked clone; the other lets a synchronous load meet an asynchronous read of the
 * same file, where real timing decides how far that read has come.
 */
using System.IO.Compression;
using Kiln;
using Quillon;

namespace Quillon.Tests;

/// <summary>The resource layer over the engine's own zip bundles and prefab files.</summary>
public class KilnBundleTests
{
    const string A = "Assets/AssetsBundle/UI/A.prefab";
    const string B = "Assets/AssetsBundle/UI/B.prefab";

    static void WriteBundle(string path, string asset)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // Declared after the archive, the writer is disposed first; its text has to be flushed
        // into the entry before the archive is closed.
        using var w = new StreamWriter(zip.CreateEntry(asset).Open());
        // A minimal prefab with one object named after the file, so A.prefab yields 'A' and its
        // clone 'A(Clone)'.
        w.Write("{\"format\":1,\"objects\":[{\"id\":1,\"name\":\"" + Path.GetFileNameWithoutExtension(asset) + "\"}]}");
    }

    static Fixture Package()
    {
        var f = new Fixture();
        // Has to come after the fixture is built and before the first load, so that bundles are
        // opened by the engine.
        EngineServices.UseEngine();
        var list = new VersionListBuilder()
            .Add("ui/b", new VersionListBuilder.Asset(B))
            .Add("ui/a", new VersionListBuilder.Asset(A, B));
        File.WriteAllBytes(f.ReadOnly + "/list.dat", list.Build());
        WriteBundle(f.ReadOnly + "/ui/a.dat", A);
        WriteBundle(f.ReadOnly + "/ui/b.dat", B);
        f.Resource.InitResources(() => { });
        return f;
    }

    [Fact]
    public void A_synchronous_load_through_engine_bundles_gives_a_template_that_clones()
    {
        using Fixture f = Package();
        var a = f.Resource.LoadAssetSync(A) as SceneObject;
        Assert.NotNull(a);
        // A loaded prefab is a template and belongs to no scene. Two bundles are open because A
        // lists B as a dependency.
        Assert.Null(a.Scene);
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Length);
        // Registers the template before it is instantiated, so that the clone is recorded in its
        // InstanceList.
        f.Resource.AddLoadAssets(a, A, false);
        var clone = (SceneObject)f.Resource.InstantiateObj(a);
        Assert.Equal("A(Clone)", clone.Name);
        Assert.Single(f.Resource.mLoadAssetsDic[a].InstanceList);
    }

    [Fact]
    public void An_engine_bundle_read_in_flight_is_taken_over_by_a_synchronous_load()
    {
        using Fixture f = Package();
        EngineObject? async = null;
        string? error = null;
        f.Resource.LoadAsset(B, new LoadAssetCallbacks((_, asset, _, _) => async = asset, (_, _, e, _) => error = e));
        f.Frames(1);
        string file = f.ReadOnly + "/ui/b.dat";
        // Recorded, not asserted: the engine's worker may already have finished the read after one
        // frame.
        bool inFlight = StaticsABUsage.Instance.GetCurABCR(file) is not null;

        EngineObject? sync = f.Resource.LoadAssetSync(B);
        // The worker runs in real time, so the loop gives it a millisecond per frame, for at most
        // 200 frames, and ends early on either callback.
        for (int i = 0; i < 200 && async is null && error is null; i++)
        {
            f.Frames(1);
            Thread.Sleep(1);
        }

        Assert.NotNull(sync);
        Assert.Same(sync, async);
        Assert.Null(error);
        Assert.Null(StaticsABUsage.Instance.GetCurABCR(file));
        // Both requests must share one open bundle, even though the file was asked for twice.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        // Whether the engine's worker had already finished decides only which path handed the asset over.
        Assert.True(inFlight || f.Manager.AssetPoolCount == 1);
        Assert.Empty(f.Errors);
    }
}
