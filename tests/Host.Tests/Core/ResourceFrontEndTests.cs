/*
 * Drives Kel.ResourceManager through single, group and scene loads, script reading, cloning and
 * unloading. Each test builds its own FrontEndFixture, calls f.Front, and steps frames until the
 * callbacks it waits for have run; refusals and already tracked assets are answered inside the
 * call. Outcomes are then checked in the callbacks, the logged errors and the resource component's
 * tables, where m_ResidentDic holds resident assets and mLoadAssetsDic the others. The component,
 * GameEntry and Engine.Current are reached statically, so the class sits in a collection and each
 * fixture is disposed before the next test builds one.
 */
using Kel;
using Kiln;
using Quillon;
using FrontEnd = Kel.ResourceManager;

namespace Host.Tests.Core;

[Collection(HostStatics.Name)]
public sealed class ResourceFrontEndTests
{
    const string A = "Assets/AssetsBundle/UI/A.prefab";
    const string C = "Assets/AssetsBundle/UI/C.prefab";
    const string Missing = "Assets/AssetsBundle/UI/missing.prefab";

    /// <summary>
    /// ui/missing has null where the others list their assets, and loading Missing fails in the
    /// tests that ask for it.
    /// </summary>
    static FrontEndFixture ThreeBundles() => new(("ui/a", [A]), ("ui/missing", null), ("ui/c", [C]));

    /// <summary>
    /// Group callbacks hand over a plain object, hence the cast.
    /// </summary>
    static string NameOf(object asset) => ((EngineObject)asset).Name;

    [Fact]
    public void A_group_of_three_whose_second_fails_reports_each_twice_each_fail_once_and_all_done_on_the_following_update()
    {
        using FrontEndFixture f = ThreeBundles();
        var each = new List<string>();
        int eachFail = 0, allDone = 0;

        f.Front.LoadAssetsGroup(asset => each.Add(NameOf(asset)), () => allDone++, () => eachFail++, A, Missing, C);

        ResourceGroupModel group = Assert.Single(f.Front.mResourceGroupModels);
        // Copied, because the states are read again after the group has left mResourceGroupModels.
        ResourceModel[] models = [.. group.LoadList];
        Assert.Equal([A, Missing, C], models.Select(m => m.Path));
        // All loads have been started, yet the queue still holds every model: models are not taken
        // out of it when they start.
        Assert.Equal(models, group.LoadQueue);
        Assert.All(models, m => Assert.Equal(ResourceLoadState.start, m.State));

        // The update that first finds every load finished only marks the group; the next one ends it.
        int updates = 0, finishedAtUpdate = -1;
        // Step and Update are called separately so that the states can be read between them. If
        // all loads are found finished after the fourth Step, finishedAtUpdate is 4 and the
        // all-done callback must come in update 5. The limit of 500 ends the loop if the callback
        // never comes, and the next assertion then fails.
        for (int i = 0; i < 500 && allDone == 0; i++)
        {
            f.Engine.Step(0.016);
            if (finishedAtUpdate < 0 && models.All(m => m.State is ResourceLoadState.scuess or ResourceLoadState.fail))
                finishedAtUpdate = updates + 1;
            f.Front.Update();
            updates++;
            // A pass advances engine time by 16 ms but takes hardly any real time, so this leaves
            // the unfinished loads some.
            if (finishedAtUpdate < 0) Thread.Sleep(1);
        }

        Assert.Equal(1, allDone);
        Assert.Equal(finishedAtUpdate + 1, updates);
        // Sorted, because the order in which the loads end is not part of the contract checked
        // here.
        Assert.Equal(["A", "C"], each.Order());
        Assert.Equal(1, eachFail);
        Assert.Equal([ResourceLoadState.scuess, ResourceLoadState.fail, ResourceLoadState.scuess], models.Select(m => m.State));
        Assert.Empty(f.Front.mResourceGroupModels);
        Assert.Single(f.Errors, e => e.StartsWith("无法找到:", StringComparison.Ordinal));
        // This compares the whole line: a group failure logs the prefix and the path with no
        // reason behind them, unlike a single asynchronous load.
        Assert.Contains("无法找到:" + Missing, f.Errors);
        // Only the loads that succeeded are tracked, as resident.
        Assert.Equal([A, C], FrontEndFixture.Resource.GetAllLoadAssetPath().Order());
        // The call names no residency, and both assets end up resident.
        Assert.Equal(2, FrontEndFixture.Resource.m_ResidentDic.Count);

        // One more frame shows that an ended group does not report again.
        f.Frame();
        Assert.Equal(1, allDone);
    }

    [Fact]
    public void The_script_group_load_sets_residency_and_start_time_and_an_empty_group_is_never_registered()
    {
        using FrontEndFixture f = ThreeBundles();
        // Time is moved on first, so that a start field left at zero could not pass for the
        // recorded time.
        f.Clock.Advance(2.5);
        f.Engine.Step(0.016);
        int allDone = 0;

        f.Front.LoadAssetsGroupForLua([A, C], null, () => allDone++, null, isResident: false);
        ResourceGroupModel group = Assert.Single(f.Front.mResourceGroupModels);
        Assert.All(group.LoadList, m => Assert.False(m.IsResident));
        Assert.All(group.LoadList, m => Assert.Equal(Time.RealtimeSinceStartup, m.start));
        f.FramesUntil(() => allDone == 1);
        // With isResident false, both assets land in the table of non-resident ones.
        Assert.Equal(2, FrontEndFixture.Resource.mLoadAssetsDic.Count);
        Assert.Empty(FrontEndFixture.Resource.m_ResidentDic);

        // Neither call has a path to load. No group is registered, so their all-done callbacks do
        // not run and the count stays at the 1 of the first group.
        f.Front.LoadAssetsGroup(null, () => allDone++, null);
        f.Front.LoadAssetsGroupForLua([], null, () => allDone++, null, isResident: true);
        Assert.Empty(f.Front.mResourceGroupModels);
        // Two frames, because a registered group would need one update to be marked and another to
        // end.
        f.Frame();
        f.Frame();
        Assert.Equal(1, allDone);
    }

    [Fact]
    public void Prepared_models_are_started_unless_already_running_and_all_done_waits_for_them()
    {
        using FrontEndFixture f = ThreeBundles();
        var running = new ResourceModel { Path = A };
        // Starts this model on its own, so the group below receives one load under way and one not
        // yet started.
        f.Front.LoadAsset(running);
        var fresh = new ResourceModel { Path = C, IsResident = false };
        var each = new List<string>();
        int allDone = 0;

        f.Front.LoadAssetsGroup([running, fresh], asset => each.Add(NameOf(asset)), () => allDone++, null);

        ResourceGroupModel group = Assert.Single(f.Front.mResourceGroupModels);
        // The running model is queued too, which is what makes all-done wait for it.
        Assert.Equal([running, fresh], group.LoadQueue);
        Assert.Equal(ResourceLoadState.start, fresh.State);
        f.Frame();
        // Holds however fast the loads are, since a group takes at least two updates to end.
        Assert.Equal(0, allDone);
        f.FramesUntil(() => allDone == 1);
        Assert.Equal(["A", "C"], each.Order());
        Assert.Equal(ResourceLoadState.scuess, fresh.State);
        // Only fresh asked not to be resident; running kept the default and is not in this table.
        Assert.Single(FrontEndFixture.Resource.mLoadAssetsDic);
    }

    /// <summary>
    /// A folder is renamed only if its whole name is Resources and a slash follows:
    /// MyResourcesPack, ResourcesIcon.png and a closing Resources segment stay as they are. The
    /// last two rows do not begin with Assets/Resources and come back unchanged, although one of
    /// them has an inner Resources folder.
    /// </summary>
    public static TheoryData<string, string> BundlePaths() => new()
    {
        { "Assets/Resources/UI/Resources/Icon.prefab", "Assets/AssetsBundle/UI/AssetsBundle/Icon.prefab" },
        { "Assets/Resources/UI/MyResourcesPack/Icon.prefab", "Assets/AssetsBundle/UI/MyResourcesPack/Icon.prefab" },
        { "Assets/Resources/ResourcesIcon.png", "Assets/AssetsBundle/ResourcesIcon.png" },
        { "Assets/Resources/UI/Resources", "Assets/AssetsBundle/UI/Resources" },
        { "Assets/AssetsBundle/UI/Resources/Icon.prefab", "Assets/AssetsBundle/UI/Resources/Icon.prefab" },
        { "Resources/UI/Icon.prefab", "Resources/UI/Icon.prefab" },
    };

    [Theory]
    [MemberData(nameof(BundlePaths))]
    public void The_path_rule_renames_whole_folders_named_Resources_under_Assets_Resources(string path, string expected) =>
        Assert.Equal(expected, FrontEnd.GetBundlePath(path));

    [Fact]
    public void A_synchronous_load_asks_for_the_bundle_path_of_a_nested_Resources_folder_and_records_it()
    {
        const string Nested = "Assets/AssetsBundle/UI/AssetsBundle/Icon.prefab";
        const string Pack = "Assets/AssetsBundle/UI/MyResourcesPack/Icon.prefab";
        using var f = new FrontEndFixture(("ui/nested", [Nested]), ("ui/pack", [Pack]));

        // The caller passes the Assets/Resources path, while the bundles were built with the
        // rewritten one; the load succeeds only through the path rule.
        EngineObject? nested = f.Front.LoadAssetForLua("Assets/Resources/UI/Resources/Icon.prefab", isResident: true);
        SceneObject? pack = f.Front.LoadAsset<SceneObject>("Assets/Resources/UI/MyResourcesPack/Icon.prefab", isResident: false);

        Assert.Equal("Icon", nested!.Name);
        Assert.NotNull(pack);
        Assert.NotSame(nested, pack);
        // The table is keyed by the rewritten path, so a lookup with the path the caller passed
        // would not find the asset.
        Assert.Same(nested, FrontEndFixture.Resource.mLoadAssetsPathDic[Nested]);
        Assert.Same(pack, FrontEndFixture.Resource.mLoadAssetsPathDic[Pack]);
        Assert.True(FrontEndFixture.Resource.m_ResidentDic.ContainsKey(nested));
        Assert.True(FrontEndFixture.Resource.mLoadAssetsDic.ContainsKey(pack));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_synchronous_load_that_finds_nothing_records_nothing_and_a_wrong_type_reaches_the_caller()
    {
        using FrontEndFixture f = ThreeBundles();
        Assert.Null(f.Front.LoadAssetForLua("Assets/Resources/UI/none.prefab", isResident: false));
        Assert.Null(f.Front.LoadAsset<SceneObject>(Missing, isResident: false));
        Assert.Empty(FrontEndFixture.Resource.GetAllLoadAssetPath());

        // A holds a SceneObject. Asking for another type throws out of the call, whereas an asset
        // that is not found gives null.
        Assert.Throws<InvalidCastException>(() => f.Front.LoadAsset<TextAsset>(A, isResident: false));
        Assert.True(f.Front.HasAsset(A));
        Assert.False(f.Front.HasAsset("Assets/AssetsBundle/UI/none.prefab"));
    }

    [Fact]
    public void Asynchronous_loads_record_and_report_and_a_failure_is_logged_with_its_reason()
    {
        using FrontEndFixture f = ThreeBundles();
        EngineObject? got = null;
        SceneObject? typed = null;
        int failures = 0;

        f.Front.AsyncLoadAssetForLua(A, a => got = a, () => failures++, isResident: false);
        f.Front.LoadAsset<SceneObject>(C, a => typed = a, () => failures++, isResident: true);
        // The asynchronous loads take the path as it is: there is no rewrite to find this one.
        f.Front.AsyncLoadAssetForLua("Assets/Resources/UI/A.prefab", _ => { }, () => failures++, isResident: false);
        // A null success callback is accepted: the single failure counted below belongs to the
        // path that was not rewritten.
        f.Front.AsyncLoadAssetForLua(A, null, () => failures++, isResident: false);
        f.FramesUntil(() => got is not null && typed is not null);

        Assert.Equal(("A", "C"), (got!.Name, typed!.Name));
        Assert.Equal(1, failures);
        // The line is made of the prefix, the path, a space and the reason given by the loader.
        Assert.Equal(["无法找到:Assets/Resources/UI/A.prefab Can not load asset 'Assets/Resources/UI/A.prefab'."], f.Errors);
        Assert.True(FrontEndFixture.Resource.mLoadAssetsDic.ContainsKey(got));
        Assert.True(FrontEndFixture.Resource.m_ResidentDic.ContainsKey(typed));

        // A tracked asset comes back inside the call.
        EngineObject? again = null;
        f.Front.AsyncLoadAssetForLua(A, a => again = a, null, isResident: false);
        Assert.Same(got, again);
    }

    [Fact]
    public void A_second_scene_load_while_the_first_runs_fails_with_its_own_path_and_keeps_the_first_callbacks()
    {
        using FrontEndFixture f = ThreeBundles();
        f.WriteScene("main_city", "City");
        f.WriteScene("hero_show", "Hero");
        var seen = new List<string>();
        var progress = new List<float>();
        // The three callbacks are held in variables because Assert.Same below compares references,
        // and a repeated lambda or method group could give a different delegate.
        Callback<string> firstSuccess = s => seen.Add("first ok " + s);
        Callback<string> firstFailure = s => seen.Add("first fail " + s);
        Callback<float> firstProgress = progress.Add;

        f.Front.LoadScene(FrontEnd.MAIN_CITY, firstSuccess, firstProgress, firstFailure);
        f.Front.LoadScene("hero_show", s => seen.Add("second ok " + s), _ => seen.Add("second progress"), s => seen.Add("second fail " + s));

        // No frame has been stepped yet: the refusal arrives inside the second call and carries
        // the second scene's name.
        Assert.Equal(["second fail hero_show"], seen);
        Assert.True(f.Front.mIsLoadScene);
        Assert.Same(firstSuccess, f.Front.mLoadSceneScuessCallback);
        Assert.Same(firstFailure, f.Front.mLoadSceneFailCallback);
        Assert.Same(firstProgress, f.Front.mLoadSceneProgressCallback);

        // The count of two is the refusal plus the success of the first load.
        f.FramesUntil(() => seen.Count == 2);
        Assert.Equal(["second fail hero_show", "first ok main_city"], seen);
        Assert.False(f.Front.mIsLoadScene);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal([FrontEnd.MAIN_CITY], GameEntry.Scene!.GetLoadedSceneAssetNames());
        Assert.NotNull(Engine.Current.Scenes.GetSceneByName("main_city"));
    }

    [Fact]
    public void A_scene_load_replaces_the_framework_scenes_at_normal_speed_and_the_hero_show_load_keeps_both()
    {
        using FrontEndFixture f = ThreeBundles();
        f.WriteScene("main_city", "City");
        f.WriteScene("hero_show", "Hero");
        f.WriteScene("arena", "Arena");
        var done = new List<string>();
        f.Front.LoadScene("main_city", done.Add, null, null);
        f.FramesUntil(() => done.Count == 1);

        // A speed other than 1 makes it visible which load resets it: the hero show load leaves it
        // at 2, and LoadScene sets it to 1 before the new scene has finished loading.
        GameEntry.Base!.GameSpeed = 2f;
        f.Front.LoadHeroShowScene("hero_show", done.Add, null, null);
        f.FramesUntil(() => done.Count == 2);
        Assert.Equal(["main_city", "hero_show"], GameEntry.Scene!.GetLoadedSceneAssetNames());
        Assert.Equal(2f, Time.TimeScale);

        f.Front.LoadScene("arena", done.Add, null, null);
        Assert.Equal(1f, Time.TimeScale);
        f.FramesUntil(() => done.Count == 3);
        // Both earlier scenes are gone, including the one that the hero show load had added.
        Assert.Equal(["arena"], GameEntry.Scene.GetLoadedSceneAssetNames());
        Assert.Null(Engine.Current.Scenes.GetSceneByName("main_city"));
        Assert.Null(Engine.Current.Scenes.GetSceneByName("hero_show"));
    }

    [Fact]
    public void A_failed_scene_load_ends_the_scene_load_and_scene_events_of_other_requesters_are_ignored()
    {
        using FrontEndFixture f = ThreeBundles();
        f.WriteScene("main_city", "City");
        f.WriteScene("hero_show", "Hero");
        var seen = new List<string>();

        f.Front.LoadScene("nowhere", s => seen.Add("ok " + s), p => seen.Add("progress"), s => seen.Add("fail " + s));
        // The failure is reported inside the call, and the loading flag is already down again, so
        // it does not block later loads.
        Assert.Equal(["fail nowhere"], seen);
        Assert.False(f.Front.mIsLoadScene);

        // These requests go straight to the scene component with another user object. One succeeds
        // and one fails, so both kinds of event are raised, and neither may reach the callbacks
        // still held from the load above.
        GameEntry.Scene!.LoadScene("hero_show", "someone else");
        GameEntry.Scene.LoadScene("nowhere", "someone else");
        f.FramesUntil(() => GameEntry.Scene.SceneIsLoaded("hero_show"));
        Assert.Equal(["fail nowhere"], seen);

        f.Front.ReleaseAllDelegate();
        Assert.Null(f.Front.mLoadSceneScuessCallback);
        Assert.Null(f.Front.mLoadSceneFailCallback);
        Assert.Null(f.Front.mLoadSceneProgressCallback);
    }

    [Fact]
    public void While_a_scene_loads_asynchronous_and_group_loads_are_refused_but_model_and_synchronous_loads_run()
    {
        using FrontEndFixture f = ThreeBundles();
        f.WriteScene("main_city", "City");
        bool sceneDone = false;
        // The flag goes up inside this call, and no frame is stepped before the requests below, so
        // they all fall within the scene load.
        f.Front.LoadScene("main_city", _ => sceneDone = true, null, null);
        var refused = new List<string>();

        f.Front.AsyncLoadAssetForLua(A, _ => refused.Add("loaded"), () => refused.Add("async"), isResident: false);
        f.Front.LoadAsset<SceneObject>(A, _ => refused.Add("loaded"), () => refused.Add("typed"), isResident: false);
        f.Front.LoadAssetsGroup(_ => refused.Add("loaded"), () => refused.Add("all"), () => refused.Add("group"), A, C);
        f.Front.LoadAssetsGroupForLua([A, C], _ => refused.Add("loaded"), () => refused.Add("all"), () => refused.Add("script group"), isResident: false);
        f.Front.LoadAssetsGroup([new ResourceModel { Path = A }], _ => refused.Add("loaded"), () => refused.Add("all"), () => refused.Add("models"));
        // With no failure callback the refusal goes unreported, and the list below gains no entry
        // for it.
        f.Front.AsyncLoadAssetForLua(A, _ => refused.Add("loaded"), null, isResident: false);

        // The entries stand in call order because each refusal runs its failure callback at once;
        // a refused group reports one failure, not one per path.
        Assert.Equal(["async", "typed", "group", "script group", "models"], refused);
        Assert.Empty(f.Front.mResourceGroupModels);

        var model = new ResourceModel { Path = C };
        // Loads given as a model and synchronous loads do not look at the flag, so both go through
        // during the scene load.
        f.Front.LoadAsset(model);
        Assert.NotNull(f.Front.LoadAssetForLua(A, isResident: false));
        f.FramesUntil(() => sceneDone && model.State == ResourceLoadState.scuess);
        // Still the same five entries: refused loads are dropped, not kept and started once the
        // scene is there.
        Assert.Equal(["async", "typed", "group", "script group", "models"], refused);
    }

    [Fact]
    public void An_updated_script_is_read_as_stored_and_a_missing_one_gives_two_error_lines_and_null()
    {
        using FrontEndFixture f = ThreeBundles();
        string folder = HelpersBridge.ReadWritePath + "/Lua";
        Directory.CreateDirectory(folder + "/UI");
        byte[] stored = [0x00, 0xFF, 0x10, 0x80];
        File.WriteAllBytes(folder + "/UI/Login.ludat", stored);

        // The name is given without folder or extension: LoadLua looks below the Lua folder of
        // ReadWritePath and adds .ludat. The bytes must come back unaltered.
        Assert.Equal(stored, f.Front.LoadLua("UI/Login"));
        Assert.Empty(f.Errors);

        string missing = folder + "/Main.ludat";
        Assert.Null(f.Front.LoadLua("Main"));
        string[] errors = f.Errors;
        // The absence is logged first, then the failed read; of the second line only the fixed
        // parts are compared.
        Assert.Equal(2, errors.Length);
        Assert.Equal("Error No File Exists : " + missing, errors[0]);
        Assert.StartsWith(missing + " lua 读取错误 ", errors[1], StringComparison.Ordinal);
        Assert.Contains("  msg:", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_name_that_leaves_the_script_folder_is_refused()
    {
        using FrontEndFixture f = ThreeBundles();
        File.WriteAllBytes(Path.Combine(f.Persistent, "secret.ludat"), [1, 2, 3]);

        Assert.Null(f.Front.LoadLua("../../secret"));
        // A refusal gives one error line, where a missing script gives two.
        Assert.Single(f.Errors);
        Assert.StartsWith("Refused the path", f.Errors[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The member name is used exactly as spelled, capitals included, so renaming a member changes
    /// the paths that are built from it.
    /// </summary>
    public static TheoryData<AssetextensionType, string> Extensions() => new()
    {
        { AssetextensionType.FBX, "Assets/AssetsBundle/Model/hero.FBX" },
        { AssetextensionType.prefab, "Assets/AssetsBundle/Model/hero.prefab" },
        { AssetextensionType.mat, "Assets/AssetsBundle/Model/hero.mat" },
        { AssetextensionType.png, "Assets/AssetsBundle/Model/hero.png" },
        { AssetextensionType.jpg, "Assets/AssetsBundle/Model/hero.jpg" },
        { AssetextensionType.kiln, "Assets/AssetsBundle/Model/hero.kiln" },
    };

    [Theory]
    [MemberData(nameof(Extensions))]
    public void The_extension_name_is_the_path_a_dot_and_the_member_name(AssetextensionType type, string expected) =>
        Assert.Equal(expected, FrontEnd.GetAssetextensionName("Assets/AssetsBundle/Model/hero", type));

    [Fact]
    public void Clones_are_tracked_and_forgotten_and_null_sources_and_assets_are_answered()
    {
        using FrontEndFixture f = ThreeBundles();
        var template = (SceneObject)f.Front.LoadAssetForLua(A, isResident: false)!;
        // The tracking record of the loaded template; its InstanceList is what ties clones to
        // their source.
        ResourceAeestsInfo info = FrontEndFixture.Resource.mLoadAssetsDic[template];

        SceneObject clone = FrontEnd.Instantiate(template)!;
        // The cast picks the EngineObject overload, so both overloads are shown to record their
        // clone.
        EngineObject other = FrontEnd.Instantiate((EngineObject)template)!;
        Assert.Equal("A(Clone)", clone.Name);
        Assert.Equal([clone, other], info.InstanceList);
        Assert.Null(FrontEnd.Instantiate((SceneObject?)null));
        Assert.Null(FrontEnd.Instantiate((EngineObject?)null));

        FrontEnd.Destroy(clone);
        // Destroy takes effect with the next frame and DestroyImmediate at once, but both take the
        // clone off the instance list straight away.
        Assert.True(clone.IsAlive);
        FrontEnd.DestroyImmediate((SceneObject)other);
        Assert.False(other.IsAlive);
        Assert.Empty(info.InstanceList);
        f.Frame();
        Assert.False(clone.IsAlive);

        // A null asset is answered with an error line, not an exception.
        f.Front.UnloadAsset(null);
        Assert.Equal(["回收的ab对象不能为NULL"], f.Errors);
        Assert.Equal(f.Streaming, FrontEnd.GetStreamingAssetsPath());
    }

    [Fact]
    public void The_usage_operations_reach_the_resource_component_and_the_static_unload_empties_the_pools()
    {
        using FrontEndFixture f = ThreeBundles();
        f.Front.LoadAssetForLua(A, isResident: false);
        f.Front.LoadAssetForLua(C, isResident: false);
        Assert.Equal([A, C], f.Front.GetAllLoadAssetPath());

        f.Front.UnloadAssets([A]);
        Assert.Equal([C], f.Front.GetAllLoadAssetPath());
        // C was loaded as non-resident and has no clones, so it counts as unused and goes.
        f.Front.UnloadAllUnuseAssets();
        Assert.Empty(f.Front.GetAllLoadAssetPath());
        // Nothing is tracked any more; the call only has to cope with empty tables.
        f.Front.UnloadOverDateRes();

        var released = new List<object>();
        ObjectPool pool = GameEntry.ObjectPool!.GetOrCreatePool("labels");
        pool.Register("idle", spawned: false, released.Add);
        pool.Register("busy", spawned: true, released.Add);
        // The static method, not the instance one that takes paths. It releases pooled objects
        // that are not spawned, so idle goes and busy stays.
        FrontEnd.UnloadAssets();
        Assert.Equal(["idle"], released);
        f.Frame();
    }

    /// <summary>
    /// Nested folders are found as well, while a path that climbs out with .. is answered like a
    /// folder that does not exist.
    /// </summary>
    [Theory]
    [InlineData("Logs", true)]
    [InlineData("Logs/Old", true)]
    [InlineData("Nothing", false)]
    [InlineData("../persistent", false)]
    public void A_folder_is_looked_for_below_the_persistent_data_folder(string folder, bool expected)
    {
        using FrontEndFixture f = ThreeBundles();
        Directory.CreateDirectory(Path.Combine(f.Persistent, "Logs", "Old"));
        Assert.Equal(expected, f.Front.IsDirExistsMob(folder));
    }
}
