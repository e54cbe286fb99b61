/*
 * Checks what loading the first scene sets up, namely the resource mode, the editor mode and the
 * widget root's screen size, and how the GF component on "UI Root" runs delayed calls. Each test
 * builds a RoadFixture, changes its files or static values if needed, calls LoadFirstScene, and
 * then steps time with Frames. Results are read through statics such as GameEntry, GF.Instance and
 * LuaDefine, which hold nothing useful for a test until the scene is loaded. Those statics are
 * shared by the process, so the class joins the HostStatics collection and does not run in
 * parallel with its other members.
 */
using Host.Tests.Core;
using Kel;
using Kiln;
using Quillon;

namespace Host.Tests.Road;

[Collection(HostStatics.Name)]
public class StartUpComponentTests
{
    [Theory]
    [InlineData(false, ResourceMode.Package)]
    [InlineData(true, ResourceMode.Updatable)]
    public void The_resource_mode_follows_the_hot_update_flag_before_the_resource_component_starts(bool hotUp, ResourceMode mode)
    {
        using var f = new RoadFixture(hotUp);
        f.LoadFirstScene();
        Assert.Equal(mode, GameEntry.Resource!.ResourceMode);
        // The component knows its mode as soon as the scene is loaded, but its manager is told
        // only during the first frame. Code that must influence the mode has to act in between.
        Assert.Equal(ResourceMode.Unspecified, GameEntry.Resource.Manager.ResourceMode);

        f.Frames(1);
        Assert.Equal(mode, GameEntry.Resource.Manager.ResourceMode);
    }

    [Fact]
    public void Hot_update_switches_the_editor_resource_mode_off_and_package_mode_leaves_it_alone()
    {
        using (var f = new RoadFixture(hotUp: true))
        {
            f.LoadFirstScene();
            Assert.False(GameEntry.Base!.EditorResourceMode);
        }
        using (var f = new RoadFixture())
        {
            // A framework object whose base component asks for the editor mode keeps it in package mode.
            string prefab = Path.Combine(f.Streaming, "Resources", "Quillon.prefab.json");
            // The prefab is edited before LoadFirstScene because the scene load reads it. Replace
            // changes nothing if the quoted text is not found exactly, and the assertion below
            // would then fail.
            File.WriteAllText(prefab, File.ReadAllText(prefab).Replace("\"type\": \"Quillon.BaseComponent\"", "\"type\": \"Quillon.BaseComponent\", \"fields\": { \"EditorResourceMode\": true }"));
            f.LoadFirstScene();
            Assert.True(GameEntry.Base!.EditorResourceMode);
        }
    }

    [Fact]
    public void Starting_records_the_widget_root_for_the_scripts_and_keeps_the_object()
    {
        using var f = new RoadFixture();
        // A size of 1 by 1 cannot be mistaken for the real one, so reading 1920 by 1080 later
        // proves that the load wrote it.
        LuaDefine.DefaultScreen = new LuaDefine.ScreenSize(1, 1);
        f.LoadFirstScene();
        var root = SceneObject.Find("UI Root")!.GetComponent<Widgets.Root>()!;
        Assert.Equal((1920, 1080), (root.manualWidth, root.manualHeight));
        Assert.Equal((1920, 1080), (LuaDefine.DefaultScreen.x, LuaDefine.DefaultScreen.y));

        f.Engine.Scenes.LoadScene("StartGameForLua");
        // The second copy's component woke last and is the instance now; the first object lives on.
        Assert.Equal(2, f.Engine.PersistentScene.GetRootObjects().Count(o => o.Name == "UI Root"));
        Assert.NotSame(root.GetComponent<GF>(), GF.Instance);
    }

    [Fact]
    public void A_next_frame_call_issued_in_frame_n_runs_in_frame_n_plus_1()
    {
        using var f = new RoadFixture();
        f.LoadFirstScene();
        f.Frames(3);
        var seen = new List<(object? Arg, int Frame)>();
        int issuedIn = Time.FrameCount;

        GF.Instance!.AddNextFrameCall(a => seen.Add((a, Time.FrameCount)), "x");
        // A null callback has to be accepted: it must neither throw in the coming frame nor add an
        // entry to the list.
        GF.Instance.AddNextFrameCall(null, "nothing to call");
        Assert.Empty(seen);
        f.Frames(1);

        Assert.Equal([("x", issuedIn + 1)], seen);
        // Three further frames show that the call runs once and is not repeated.
        f.Frames(3);
        Assert.Single(seen);
    }

    [Fact]
    public void A_call_after_seconds_waits_in_game_time_and_never_fires_while_time_stands_still()
    {
        using var f = new RoadFixture();
        f.LoadFirstScene();
        int fired = 0;
        GF.Instance!.AddWaitForSecondsCall(() => fired++, 0.5f);
        // The half second must end between the 20th and the 40th frame, so the counts bracket it
        // without naming an exact frame.
        f.Frames(20);
        Assert.Equal(0, fired);
        f.Frames(20);
        Assert.Equal(1, fired);

        // With the scale at zero even 600 frames add no game time. The wait stays pending and
        // finishes within ten frames once the scale is 1 again.
        Time.TimeScale = 0f;
        GF.Instance.AddWaitForSecondsCall(() => fired++, 0.1f);
        f.Frames(600);
        Assert.Equal(1, fired);
        Time.TimeScale = 1f;
        f.Frames(10);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Delayed_calls_on_an_inactive_object_are_dropped_with_a_warning()
    {
        using var f = new RoadFixture();
        f.LoadFirstScene();
        GF gf = GF.Instance!;
        gf.SceneObject.SetActive(false);
        int fired = 0;

        gf.AddNextFrameCall(_ => fired++, null);
        gf.AddWaitForSecondsCall(() => fired++, 0f);
        // Waking the object again before stepping shows that the two calls were discarded and not
        // merely held back.
        gf.SceneObject.SetActive(true);
        f.Frames(5);

        Assert.Equal(0, fired);
        Assert.Equal(2, f.Logs.Count(l => l.Type == LogType.Warning && l.Message.Contains("dropped: 'UI Root' is inactive")));
        Assert.DoesNotContain(f.Errors, e => e.Contains("Routine couldn't be started"));
    }

    [Fact]
    public void Destroying_the_component_forgets_the_front_ends_scene_callbacks()
    {
        using var f = new RoadFixture();
        f.LoadFirstScene();
        var front = BaseManager<Kel.ResourceManager>.Instance!;
        front.mLoadSceneScuessCallback = _ => { };
        front.mLoadSceneProgressCallback = _ => { };

        // Only the component is destroyed, not its object. The frame after it lets the destruction
        // take effect before the callbacks are read.
        EngineObject.Destroy(GF.Instance);
        f.Frames(1);

        Assert.Null(front.mLoadSceneScuessCallback);
        Assert.Null(front.mLoadSceneProgressCallback);
    }
}
