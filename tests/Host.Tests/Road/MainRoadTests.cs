/*
 * Follows the road from the first scene to ProcedureMain, mostly in package mode, and checks what
 * the stages leave behind: the composition root, the scripting host, the loaded scenes and the
 * jump-request listeners. The tests build a RoadFixture, load the first scene and step frames by
 * hand, so the state between two procedures can be inspected. Setting mInitResourcesComplete to
 * false holds ProcedureCheckVersion in place while a test acts. GameEntry, GameProcedure and
 * Messenger hold static state, and the shared collection keeps these tests from running beside
 * each other.
 */
using Host.Tests.Core;
using Kel;
using Kiln;
using Quillon;
using Tweening;

namespace Host.Tests.Road;

[Collection(HostStatics.Name)]
public class MainRoadTests
{
    [Fact]
    public void The_first_scene_wakes_the_start_up_component_which_creates_the_framework_and_fills_the_composition_root()
    {
        using var f = new RoadFixture();
        // The fixture's constructor sets the GameEntry properties to null, so what is found after
        // the load was put there by it.
        Assert.Null(GameEntry.Resource);

        f.LoadFirstScene();

        SceneObject uiRoot = SceneObject.Find("UI Root")!;
        Assert.Same(uiRoot.GetComponent<GF>(), GF.Instance);
        Assert.NotNull(SceneObject.Find(QuillonFramework.ObjectName + "(Clone)") ?? SceneObject.Find(QuillonFramework.ObjectName));
        // Walks the whole enum, so a ComponentKind added without a component to match fails here.
        foreach (ComponentKind kind in Enum.GetValues<ComponentKind>())
            Assert.NotNull(QuillonEntry.GetComponent(kind));
        Assert.Same(QuillonEntry.GetComponent<ResourceComponent>(), GameEntry.Resource);
        Assert.Same(QuillonEntry.GetComponent<WebRequestComponent>(), GameEntry.WebRequest);
        Assert.NotNull(BaseManager<Kel.ResourceManager>.Instance);
        Assert.Equal(ResourceMode.Package, GameEntry.Resource!.ResourceMode);
        Assert.Equal(HostProcedures.TypeNames, GameEntry.Procedure!.AvailableProcedureTypeNames);
        Assert.Equal("Kel.ProcedureLaunch", GameEntry.Procedure.EntranceProcedureTypeName);
        // Both the start-up object and the framework object outlive the first scene.
        Assert.Same(f.Engine.PersistentScene, uiRoot.Scene);
        Assert.Same(f.Engine.PersistentScene, GameEntry.Resource.SceneObject.Scene);
        // Every field the scene and the framework object name exists.
        Assert.DoesNotContain(f.Logs, l => l.Type == LogType.Warning);
        var camera = SceneObject.Find("Camera")!.GetComponent<Camera>()!;
        Assert.True(camera.Orthographic);
        Assert.Equal(1f, camera.OrthographicSize);
    }

    [Fact]
    public void In_package_mode_the_chain_runs_launch_check_version_and_main_on_the_first_updates()
    {
        using var f = new RoadFixture();
        f.LoadFirstScene();
        bool editorModeBefore = GameEntry.Base!.EditorResourceMode;

        f.Frames(1);
        // Launch was entered and left in the same frame: its first update changes state.
        Assert.IsType<ProcedureCheckVersion>(f.Current);
        // This flag lets the next frame move on to Main; while it is false the procedure stays
        // current.
        Assert.True(((ProcedureCheckVersion)f.Current!).mInitResourcesComplete);
        Assert.Equal(ResourceMode.Package, GameEntry.Resource!.Manager.ResourceMode);
        Assert.Equal(editorModeBefore, GameEntry.Base.EditorResourceMode);

        f.Frames(1);
        Assert.IsType<ProcedureMain>(f.Current);
        // The filter keeps order and repeats, so this also fails if either line is logged twice or
        // the two are swapped.
        Assert.Equal(["游戏启动", "进入游戏"], f.Infos.Where(l => l is "游戏启动" or "进入游戏"));
        // No window in package mode.
        Assert.Null(SceneObject.Find("UpdateWindow(Clone)") ?? SceneObject.Find("UpdateWindow"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void In_package_mode_the_entry_script_comes_from_the_packaged_bundles_through_the_front_end()
    {
        using var f = new RoadFixture();
        TestPackage.WritePackageScripts(f, TestPackage.ContentScripts());
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();

        var main = BaseManager<Kel.ResourceManager>.Instance!.LoadAsset<TextAsset>("Assets/Resources/Lua/Main.bytes", true);
        Assert.NotNull(main);
        Assert.Contains("function Update(deltaTime, unscaledDeltaTime)", main.Text);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_main_procedure_starts_the_scripting_host_on_the_widget_root()
    {
        using var f = new RoadFixture();
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();

        Assert.NotNull(SceneObject.Find("UI Root")!.GetComponent<LuaManager>());
    }

    [Fact]
    public void The_main_procedure_unloads_every_scene_the_framework_loaded()
    {
        using var f = new RoadFixture();
        WriteScene(f, "side_a");
        WriteScene(f, "side_b");
        f.LoadFirstScene();
        f.Frames(1);
        var check = Assert.IsType<ProcedureCheckVersion>(f.Current);
        // Loaded through the framework while the check waits: Main must take them away.
        check.mInitResourcesComplete = false;
        GameEntry.Scene!.LoadScene("side_a");
        GameEntry.Scene.LoadScene("side_b");
        // Loading takes frames: the loop ends once both names are listed and gives up after ten,
        // leaving the next assertion to report it.
        for (int i = 0; i < 10 && GameEntry.Scene.GetLoadedSceneAssetNames().Length < 2; i++) f.Frames(1);
        Assert.Equal(["side_a", "side_b"], GameEntry.Scene.GetLoadedSceneAssetNames());
        Assert.Same(check, f.Current);
        check.mInitResourcesComplete = true;

        f.FramesUntil<ProcedureMain>();
        // Two more frames give the unloads time to finish before the lists are read.
        f.Frames(2);

        Assert.Empty(GameEntry.Scene.GetLoadedSceneAssetNames());
        Assert.Null(f.Engine.Scenes.GetSceneByName("side_a"));
        Assert.Null(f.Engine.Scenes.GetSceneByName("side_b"));
        // UI Root sits in the persistent scene, so unloading must leave it alone.
        Assert.NotNull(SceneObject.Find("UI Root"));
    }

    [Fact]
    public void A_jump_request_while_check_version_is_current_is_recorded_and_clears_the_tweens_but_changes_nothing()
    {
        using var f = new RoadFixture(hotUp: true);
        f.LoadFirstScene();
        f.Frames(1);
        var check = Assert.IsType<ProcedureCheckVersion>(f.Current);
        // Keep the procedure current: the resource layer is not ready yet.
        check.mInitResourcesComplete = false;
        bool completed = false;
        // Ten seconds long, and no frame is stepped below, so the tween can end only through the
        // jump request, which must not run its completion callback.
        Tweening.Tween tween = Tweening.Tweens.Float(0f, 1f, 10f, _ => { }).OnComplete(() => completed = true);

        Messenger.SendEvent(EVENT.EVENT_PROCEDURE_JUMP, ProceduerType.battle);

        Assert.Equal(ProceduerType.battle, GameProcedure.CurrentProceduerJump);
        Assert.Equal(ProceduerType.battle, check.mProceduerJump);
        Assert.False(GameProcedure.IsTestBattle);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Same(check, f.Current);

        // A test-battle request sets the flag and the procedure's own target, but the static jump
        // stays at battle from the first request.
        Messenger.SendEvent(EVENT.EVENT_PROCEDURE_TEST_BATTLE, ProceduerType.chess);
        Assert.True(GameProcedure.IsTestBattle);
        Assert.Equal(ProceduerType.chess, check.mProceduerJump);
        Assert.Equal(ProceduerType.battle, GameProcedure.CurrentProceduerJump);
    }

    [Fact]
    public void Only_the_current_procedure_listens_for_jump_requests()
    {
        using var f = new RoadFixture();
        f.LoadFirstScene();
        f.FramesUntil<ProcedureMain>();

        foreach (string name in new[] { EVENT.EVENT_PROCEDURE_JUMP, EVENT.EVENT_PROCEDURE_TEST_BATTLE })
        {
            // Entries that are no longer valid are left out. Launch and CheckVersion were current
            // earlier, and neither may still have a live one.
            var live = Messenger.Listeners[name].Where(l => l.valid).ToList();
            Assert.Single(live);
            Assert.IsType<ProcedureMain>(live[0].callback.Target);
        }
        var main = (ProcedureMain)f.Current!;
        Messenger.SendEvent(EVENT.EVENT_PROCEDURE_JUMP, ProceduerType.lobby);
        Assert.Equal(ProceduerType.lobby, main.mProceduerJump);
        // Launch is looked up by type and its target is still none, which shows that it did not
        // hear the request.
        Assert.Equal(ProceduerType.none, GameEntry.Procedure!.GetProcedure<ProcedureLaunch>()!.mProceduerJump);
    }

    /// <summary>
    /// Writes a one-object scene under the streaming folder, where the framework finds it by name:
    /// side_a becomes Scenes/side_a.scene.json holding side_a_object. The path comes from the
    /// fixture, so the fixture must be built first, and the file must exist before LoadScene asks
    /// for it.
    /// </summary>
    static void WriteScene(RoadFixture f, string name)
    {
        var o = new SceneObject(name + "_object", null);
        File.WriteAllText(Path.Combine(f.Streaming, "Scenes", name + ".scene.json"), SceneWriter.Write([o]));
    }
}
