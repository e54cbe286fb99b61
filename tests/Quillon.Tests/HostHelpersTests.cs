/*
 * Checks the two helper singletons that the loading code leans on: StaticsABUsage, which maps file
 * paths to open bundles and to reads in flight, and HelperMonoRuntime, which hosts routines, a
 * progress sink and a frame monitor. Both are reached through Instance and need a live engine, so
 * a Fixture comes first, without the framework object. Frames are stepped by hand to drive the
 * routines. The last class shows that the singletons belong to the current engine and are made
 * anew for the next one.
 */
using Kiln;
using Quillon;

namespace Quillon.Tests;

public class HostHelpersTests
{
    /// <summary>
    /// Carries no assets; what matters is its identity as a registry value and the IsLoaded flag,
    /// which Unload turns off.
    /// </summary>
    sealed class Bundle(string name) : IBundle
    {
        public string Name => name;
        public bool IsLoaded { get; set; } = true;
        public EngineObject? LoadAsset(string assetName) => null;
        public EngineObject[] LoadAssetWithSubAssets(string assetName) => [];
        public void Unload(bool unloadAllLoadedObjects) => IsLoaded = false;
    }

    [Fact]
    public void The_registry_lives_on_an_object_of_its_own_and_counts_its_bundles()
    {
        using var f = new Fixture(instantiate: false);
        StaticsABUsage r = StaticsABUsage.Instance;
        Assert.Same(r, StaticsABUsage.Instance);
        Assert.Equal("StaticsABUsage", r.SceneObject.Name);
        // Living in the persistent scene keeps the registry's object apart from the scenes that
        // are loaded and unloaded.
        Assert.Same(f.Engine.PersistentScene, r.SceneObject.Scene);
        // The path uses forward slashes and ends in one, so a key is made by appending the bundle
        // name directly. A different separator would give a different key for the same file.
        Assert.Equal(f.Streaming.Replace('\\', '/') + "/Android/", r.andriodPath);

        var a = new Bundle("ui/a");
        r.AddAB("x", a);
        // Adding the same bundle again under the same key must be accepted and must not count
        // twice: three calls, two entries.
        r.AddAB("x", a);
        r.AddAB("y", new Bundle("ui/b"));
        Assert.Equal(2, r.abCount);
        Assert.Same(a, r.GetAB("x"));
        Assert.Null(r.GetAB("z"));
    }

    [Fact]
    public void Removing_by_name_only_knows_the_package_folder_so_releases_remove_by_bundle()
    {
        using var f = new Fixture(instantiate: false);
        StaticsABUsage r = StaticsABUsage.Instance;
        var packaged = new Bundle("ui/a");
        var updated = new Bundle("ui/b");
        string update = f.ReadWrite + "/ui/b.dat";
        r.AddAB(r.andriodPath + "ui/a.dat", packaged);
        r.AddAB(update, updated);

        // RemoveAB with a string builds the key from andriodPath, the name and '.dat'. That
        // matches ui/a; ui/b is registered under the read-write folder, so its call finds nothing
        // and leaves it in place.
        r.RemoveAB("ui/a");
        r.RemoveAB("ui/b");
        Assert.Equal(1, r.abCount);
        Assert.Same(updated, r.GetAB(update));

        // Removing by the bundle object finds the entry whatever its path, which is why a release
        // of an updated bundle has to take this overload.
        r.RemoveAB(updated);
        Assert.Equal(0, r.abCount);
        Assert.Null(r.GetAB(update));
    }

    [Fact]
    public void Removing_an_in_flight_record_resets_the_reading_helper()
    {
        using var f = new Fixture(instantiate: false);
        var helper = new LoadResourceAgentHelper();
        var record = new LoadingABCR("x", new FakeRequest("x", 5), _ => { }, _ => { }, helper);
        StaticsABUsage.Instance.AddABCR("x", record);
        // Gives the helper pending work after the record has been stored, so that removing the
        // record has something to reset.
        helper.LoadAsset(new Bundle("b"), "asset");
        Assert.Same(record, StaticsABUsage.Instance.GetCurABCR("x"));

        StaticsABUsage.Instance.RemoveABCR("x");
        // A second removal of the same key must be harmless, since the record is already gone.
        StaticsABUsage.Instance.RemoveABCR("x");

        Assert.Null(StaticsABUsage.Instance.GetCurABCR("x"));
        helper.Update(); // nothing pending any more: no agent call, no failure
    }

    [Fact]
    public void The_routine_host_relays_progress_only_to_a_set_sink()
    {
        using var f = new Fixture(instantiate: false);
        HelperMonoRuntime host = HelperMonoRuntime.Instance;
        Assert.Equal("HelperMonoRuntime", host.SceneObject.Name);
        // Without a sink the value is dropped. It is not kept for later either: the list below
        // holds 0.7 alone.
        host.SetParseProcess(0.5f);
        var got = new List<float>();
        host.progressAction = got.Add;
        host.SetParseProcess(0.7f);
        Assert.Equal([0.7f], got);
    }

    [Fact]
    public void The_frame_monitor_reports_frames_per_real_second_and_zero_when_stopped_at_once()
    {
        using var f = new Fixture(instantiate: false);
        HelperMonoRuntime host = HelperMonoRuntime.Instance;
        var reports = new List<int>();
        // A length of zero seconds starts nothing, so no report comes even after frames have
        // passed.
        host.MonitorFrames(0, reports.Add);
        f.Frames(3);
        Assert.Empty(reports);

        host.MonitorFrames(1, reports.Add);
        // Stopped before a frame has run, the monitor reports 0 immediately.
        host.ImmediatelyStopMonitor();
        Assert.Equal([0], reports);

        host.MonitorFrames(1, reports.Add);
        // Ten steps of 0.1 seconds fill the one-second window, so the report is 10 frames / 1
        // second = 10. Afterwards the monitor has switched itself off and its second counter is
        // back at 0.
        for (int i = 0; i < 10; i++) f.Engine.Step(0.1);
        Assert.Equal([0, 10], reports);
        Assert.False(host.m_monitor);
        Assert.Equal(0, host.m_second);
    }

    sealed class Op : AsyncOperation
    {
        public void Done() => Finish();
    }

    sealed class Scenes : ISceneLoader
    {
        /// <summary>
        /// Holds the latest operation so the test can finish it; a refused scene leaves it as it
        /// was.
        /// </summary>
        public Op? Last;
        public AsyncOperation? LoadSceneAsync(string name, bool additive) => name == "none" ? null : Last = new Op();
        public AsyncOperation? UnloadSceneAsync(string name) => null;
    }

    [Fact]
    public void A_scene_load_on_the_host_calls_done_after_the_load_and_logs_a_scene_it_cannot_load()
    {
        using var f = new Fixture(instantiate: false);
        var scenes = new Scenes();
        EngineServices.Scenes = scenes;
        int done = 0;
        HelperMonoRuntime.Instance.LoadScence("StartGameForLua", () => done++);
        // Frames alone must not trigger the callback while the operation is pending; it comes in
        // the frame after Done.
        f.Frames(2);
        Assert.Equal(0, done);
        scenes.Last!.Done();
        f.Frames(1);
        Assert.Equal(1, done);

        HelperMonoRuntime.Instance.LoadScence("none", () => done++);
        f.Frames(2);
        // A refused scene logs an error and leaves the callback uncalled, so the counter stays at
        // 1. A caller waiting on it gets no signal but the log.
        Assert.Equal(1, done);
        Assert.Contains("Can not load scene 'none'.", f.Errors);
    }
}

public class HostSingletonTests
{
    [Fact]
    public void A_new_engine_gets_new_helper_objects()
    {
        StaticsABUsage first;
        HelperMonoRuntime firstHost;
        // The first fixture is disposed at the end of this block, before the next one exists. The
        // two references are kept past that point purely for the identity comparison.
        using (var f = new Fixture(instantiate: false))
        {
            first = StaticsABUsage.Instance;
            firstHost = HelperMonoRuntime.Instance;
        }
        using var g = new Fixture(instantiate: false);
        Assert.NotSame(first, StaticsABUsage.Instance);
        Assert.NotSame(firstHost, HelperMonoRuntime.Instance);
        // The path has to come from the second fixture's streaming folder; a value carried over
        // from the first would point at the wrong package.
        Assert.Equal(g.Streaming.Replace('\\', '/') + "/Android/", StaticsABUsage.Instance.andriodPath);
    }
}
