/*
 * Pins down how the resource component ages tracked assets and when it lets them go. Tracked
 * prepares real list and bundle files and three tracked assets, Second advances the clock by one
 * tick, and Row turns the counters into text, so that the two release modes can be compared as
 * tables. The other tests register objects directly and need no bundles. The mode switch is static
 * state that each new Fixture resets, so a test has to set it after the fixture exists.
 */
using Kiln;
using Quillon;

namespace Quillon.Tests;

public class UsageTickTests
{
    const string P = "Assets/AssetsBundle/p.prefab";
    const string Q = "Assets/AssetsBundle/q.prefab";
    const string T = "Assets/AssetsBundle/t.png";

    /// <summary>Three assets tracked in load order T, P, Q; Q with one clone.</summary>
    static (Fixture F, EngineObject Tex, EngineObject P, EngineObject Q, EngineObject Clone) Tracked()
    {
        var f = new Fixture();
        var list = new VersionListBuilder()
            .Add("t", new VersionListBuilder.Asset(T))
            .Add("p", new VersionListBuilder.Asset(P))
            .Add("q", new VersionListBuilder.Asset(Q));
        // The list and the bundles have to be on disk before InitResources runs. No frame is
        // stepped before the first load, so initialisation must be complete when that call
        // returns.
        File.WriteAllBytes(f.ReadOnly + "/list.dat", list.Build());
        foreach (var r in list.Resources) FakeBundles.Write(f.ReadOnly + "/" + r.Name + ".dat", r.Assets[0].Name);
        f.Resource.InitResources(() => { });
        // The load order matters: the direct mode test expects the texture to be handled first,
        // then P, then Q.
        EngineObject t = Load(f, T), p = Load(f, P), q = Load(f, Q);
        EngineObject clone = f.Resource.InstantiateObj(q);
        return (f, t, p, q, clone);
    }

    static EngineObject Load(Fixture f, string path)
    {
        EngineObject asset = f.Resource.LoadAssetSync(path)!;
        // Registers the asset under its path, which starts the record whose count the tests
        // follow.
        f.Resource.AddLoadAssets(asset, path, isResident: false);
        return asset;
    }

    /// <summary>One second of unscaled time in four frames: exactly one tick.</summary>
    static void Second(Fixture f)
    {
        // 0.25 has an exact binary form, so the four steps add up to exactly 1.
        for (int i = 0; i < 4; i++) f.Engine.Step(0.25);
    }

    /// <summary>
    /// One table line: the count of each asset, "queued" added when its path waits in cacheDelDir,
    /// or "gone" when it has no record. The tick is only a label. Records are looked up by object,
    /// the queue by path.
    /// </summary>
    static string Row(Fixture f, int tick, params EngineObject[] assets)
    {
        var cells = new List<string> { tick.ToString() };
        foreach (EngineObject a in assets)
        {
            ResourceComponent r = f.Resource;
            if (!r.mLoadAssetsDic.TryGetValue(a, out ResourceAeestsInfo? info)) cells.Add("gone");
            else cells.Add(info.releaseTime + (r.cacheDelDir.ContainsKey(info.Path) ? " queued" : ""));
        }
        return string.Join(" | ", cells);
    }

    [Fact]
    public void Queue_mode_queues_templates_without_clones_after_61_ticks_and_unloads_only_on_request()
    {
        var (f, tex, p, q, clone) = Tracked();
        using Fixture _ = f;
        var table = new List<string>();
        for (int tick = 1; tick <= 72; tick++)
        {
            // Q's count is 0 while the clone lives and then runs as tick minus 10: 1 at tick 11,
            // 60 at tick 70, queued at 71. P has no clone and is queued ten ticks earlier. A
            // queued count stays at 60, and the texture is not counted in this mode.
            if (tick == 11) EngineObject.Destroy(clone); // gone before tick 11
            Second(f);
            if (tick is 1 or 10 or 11 or 60 or 61 or 62 or 70 or 71 or 72) table.Add(Row(f, tick, tex, p, q));
        }

        //               tick | texture | template P | template Q (clone destroyed after tick 10)
        Assert.Equal(
        [
            "1 | 0 | 1 | 0",
            "10 | 0 | 10 | 0",
            "11 | 0 | 11 | 1",
            "60 | 0 | 60 | 50",
            "61 | 0 | 60 queued | 51",
            "62 | 0 | 60 queued | 52",
            "70 | 0 | 60 queued | 60",
            "71 | 0 | 60 queued | 60 queued",
            "72 | 0 | 60 queued | 60 queued",
        ], table);
        // Being queued does not destroy P; that takes the explicit call below.
        Assert.False(EngineObject.IsNull(p));

        f.Resource.UnloadOverDateRes();

        Assert.True(EngineObject.IsNull(p));
        Assert.True(EngineObject.IsNull(q));
        Assert.False(EngineObject.IsNull(tex));
        Assert.Equal([T], f.Resource.GetAllLoadAssetPath());
        Assert.Empty(f.Resource.cacheDelDir);
    }

    [Fact]
    public void Queue_mode_loading_or_cloning_a_queued_asset_takes_it_out_and_restarts_its_count()
    {
        var (f, _, p, q, clone) = Tracked();
        using Fixture _f = f;
        // Without its clone Q counts from the first tick like P, so 61 ticks queue both.
        EngineObject.Destroy(clone);
        for (int i = 0; i < 61; i++) Second(f);
        Assert.True(f.Resource.cacheDelDir.ContainsKey(P));
        Assert.True(f.Resource.cacheDelDir.ContainsKey(Q));

        // Two ways out of the queue: P is registered again, Q is cloned.
        f.Resource.AddLoadAssets(p, P, isResident: false);
        EngineObject qClone = f.Resource.InstantiateObj(q);

        Assert.Equal("0 | 0 | 0", Row(f, 0, p, q));
        Assert.Empty(f.Resource.cacheDelDir);
        Second(f);
        // P counts again from 0, while the new clone holds Q at 0.
        Assert.Equal("1 | 1 | 0", Row(f, 1, p, q));
        Assert.Single(f.Resource.mLoadAssetsDic[q].InstanceList, qClone);
    }

    [Fact]
    public void Direct_mode_handles_only_the_first_record_without_clones_each_tick()
    {
        var (f, tex, p, q, clone) = Tracked();
        using Fixture _ = f;
        // Set after Tracked, because the Fixture constructor puts this switch back to true.
        HelpersBridge.UseNewABrelease = false;
        var table = new List<string>();
        for (int tick = 1; tick <= 64; tick++)
        {
            // Losing the clone does not start Q's count yet, since P still stands before it. The
            // texture reaches 30 and goes at tick 31, which uses up that tick; P counts from 32
            // and goes at 62, so Q shows 1 only at 63.
            if (tick == 40) EngineObject.Destroy(clone); // gone before tick 40
            Second(f);
            if (tick is 1 or 30 or 31 or 32 or 39 or 40 or 61 or 62 or 63 or 64) table.Add(Row(f, tick, tex, p, q));
        }

        //               tick | texture | template P | template Q (clone destroyed after tick 39)
        Assert.Equal(
        [
            "1 | 1 | 0 | 0",
            "30 | 30 | 0 | 0",
            "31 | gone | 0 | 0",
            "32 | gone | 1 | 0",
            "39 | gone | 8 | 0",
            "40 | gone | 9 | 0",
            "61 | gone | 30 | 0",
            "62 | gone | gone | 0",
            "63 | gone | gone | 1",
            "64 | gone | gone | 2",
        ], table);
        Assert.True(EngineObject.IsNull(tex));
        Assert.True(EngineObject.IsNull(p));
        Assert.Equal([Q], f.Resource.GetAllLoadAssetPath());
    }

    [Fact]
    public void Resident_assets_are_never_timed_out_but_the_unload_of_everything_takes_them_unless_loading()
    {
        using var f = new Fixture();
        var resident = new SceneObject("r", null);
        var loading = new SceneObject("l", null);
        f.Resource.AddLoadAssets(resident, "Assets/AssetsBundle/ui/r.prefab", isResident: true);
        f.Resource.AddLoadAssets(loading, "Assets/AssetsBundle/UI/LoadingBar.prefab", isResident: true);
        // 70 ticks is past the 61 after which a non-resident template without clones would be
        // queued.
        for (int i = 0; i < 70; i++) Second(f);
        Assert.Empty(f.Resource.cacheDelDir);

        f.Resource.UnloadAllUnuseAssets();

        Assert.Equal(["Assets/AssetsBundle/UI/LoadingBar.prefab"], f.Resource.GetAllLoadAssetPath());
        // The unload drops the tracking record of the first object but leaves both resident
        // entries.
        Assert.Equal(2, f.Resource.m_ResidentDic.Count);
    }

    [Fact]
    public void Destroyed_assets_are_reported_replaced_on_reload_and_purged()
    {
        using var f = new Fixture();
        var first = new TestAsset("a");
        f.Resource.AddLoadAssets(first, "x", false);
        // Destroyed without telling the component, so its record for "x" now points at a dead
        // object.
        EngineObject.DestroyImmediate(first);
        var second = new TestAsset("a");

        f.Resource.AddLoadAssets(second, "x", false);
        // Compared with whole messages, so the asterisks are literal characters and not wildcards.
        Assert.Contains("*AddLoadAssets Error*x", f.Errors);
        Assert.Same(second, f.Resource.LoadAssetSync("x"));

        EngineObject.DestroyImmediate(second);
        // A dead record gives null and an error; the tick below then clears the path.
        Assert.Null(f.Resource.LoadAssetSync("x"));
        Assert.Contains("*LoadAssetSync Error*x", f.Errors);
        Second(f);
        Assert.Empty(f.Resource.GetAllLoadAssetPath());
    }

    [Fact]
    public void DestroyObj_of_an_untracked_object_just_destroys_it()
    {
        using var f = new Fixture();
        var o = new SceneObject("loose");
        f.Resource.DestroyObj(o);
        // The check waits one frame, so the destruction may be deferred.
        f.Frames(1);
        Assert.True(EngineObject.IsNull(o));
    }

    [Fact]
    public void Async_load_of_a_tracked_live_asset_is_handed_over_at_once()
    {
        using var f = new Fixture();
        var a = new TestAsset("a");
        f.Resource.AddLoadAssets(a, "p", false);
        EngineObject? got = null;
        f.Resource.LoadAsset("p", new LoadAssetCallbacks((_, asset, d, u) => got = asset));
        // No frame is stepped, so the callback must have run inside LoadAsset.
        Assert.Same(a, got);
    }

    [Fact]
    public void The_platform_folder_name_follows_the_player()
    {
        using var f = new Fixture(instantiate: false);
        // The fixture's ReadOnly path ends in this same name, and Tracked writes its files there.
        Assert.Equal("Android", ResourceComponent.GetOSName());
        Assert.Equal("", ResourceComponent.GetFileURL());
    }
}
