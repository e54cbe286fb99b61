/*
 * Checks loading, activating and unloading scenes from the package and from a bundle. Two scene
 * files are written before each test, and their Probe components record waking and destruction in
 * the static Probe.Journal. Synchronous loads finish within the call, while asynchronous ones
 * return an operation that advances as t.Frame() is called. The tests follow which scenes are
 * loaded, which one is active and which objects can be found by name.
 */
using System.Collections;
using Kiln;

namespace Kiln.Tests;

/// <summary>
/// Shares a collection with ResourceTests so that xUnit does not run the two in parallel while they
/// clear and compare one journal.
/// </summary>
[Collection("Probe journal")]
public class SceneManagerTests : IDisposable
{
    readonly ContentEngine t = new();

    public SceneManagerTests()
    {
        lock (Probe.Journal) Probe.Journal.Clear();
        t.Write("Scenes/first.scene.json", Scene("A", "Target"));
        t.Write("Scenes/second.scene.json", Scene("B", "Other"));
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Two dollar signs make {{...}} the placeholder and leave single braces as JSON. Scene("A",
    /// "Target") gives the roots A and Target, with probes labelled A and A2; the first probe
    /// refers to id 4, which comes later in the file.
    /// </summary>
    static string Scene(string label, string second) => $$"""
        { "format": 1, "objects": [
          { "id": 1, "name": "{{label}}", "components": [ { "id": 2, "type": "Probe", "fields": { "Label": "{{label}}", "Other": {"ref": 4} } } ] },
          { "id": 3, "name": "{{second}}", "components": [ { "id": 4, "type": "Probe", "fields": { "Label": "{{label}}2" } } ] }
        ] }
        """;

    /// <summary>
    /// Copies under the lock, so that a comparison works on a list that can no longer change.
    /// </summary>
    static List<string> Journal() { lock (Probe.Journal) return [.. Probe.Journal]; }

    [Fact]
    public void A_loaded_scene_wakes_after_all_its_objects_exist_with_their_fields()
    {
        Scene? s = t.Engine.Scenes.LoadScene("first");
        Assert.NotNull(s);
        Assert.Equal("first", s.Name);
        Assert.Equal("Scenes/first.scene.json", s.Path);
        Assert.Same(s, t.Engine.ActiveScene);
        // The first root's wake already finds the second root, and sees its reference filled.
        Assert.Equal(["A.awake other=A2 found=Target", "A2.awake other=- found=Target"], Journal());
    }

    [Fact]
    public void Single_replaces_the_loaded_scenes_but_keeps_the_persistent_one()
    {
        var kept = new SceneObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // Made in the scene that was active before the load, so replacing that scene destroys it.
        var dropped = new SceneObject("dropped");
        t.Engine.Scenes.LoadScene("first");
        Assert.True(dropped == null);
        Scene second = t.Engine.Scenes.LoadScene("second", LoadSceneMode.Single)!;
        // The persistent scene is not listed here, although the object kept in it survives both
        // loads.
        Assert.Equal([second], t.Engine.LoadedScenes);
        Assert.Contains("A.destroy", Journal());
        // Converts the object to a bool, which is true while it has not been destroyed.
        Assert.True(kept);
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Null(SceneObject.Find("A"));
        Assert.NotNull(SceneObject.Find("B"));
    }

    [Fact]
    public void Additive_keeps_the_loaded_scenes_and_the_active_one()
    {
        Scene first = t.Engine.Scenes.LoadScene("first")!;
        Scene second = t.Engine.Scenes.LoadScene("second", LoadSceneMode.Additive)!;
        Assert.Equal([first, second], t.Engine.LoadedScenes);
        // An additive load does not move the active scene; that takes the explicit SetActiveScene
        // call below, after which new objects go to the second scene.
        Assert.Same(first, t.Engine.ActiveScene);
        Assert.NotNull(SceneObject.Find("A"));
        Assert.NotNull(SceneObject.Find("B"));
        Assert.True(t.Engine.Scenes.SetActiveScene(second));
        Assert.Same(second, new SceneObject("new").Scene);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_over_frames_and_waits_for_activation()
    {
        SceneLoadOperation op = t.Engine.Scenes.LoadSceneAsync("first")!;
        // Set before the first frame, so the load cannot complete unobserved.
        op.AllowSceneActivation = false;
        var progress = new List<float> { op.Progress };
        for (int i = 0; i < 4; i++)
        {
            t.Frame();
            progress.Add(op.Progress);
        }
        // 0 at the request, 0.1 after the first frame and 0.9 after the second. There it holds
        // until activation is allowed, with no object to be found and no probe awake.
        Assert.Equal([0f, 0.1f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.IsDone);
        Assert.Empty(Journal());
        Assert.Null(SceneObject.Find("A"));
        op.AllowSceneActivation = true;
        // One more frame is enough once activation is allowed: the objects appear and progress
        // jumps from 0.9 to 1.
        t.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("first", op.Scene!.Name);
        Assert.NotNull(SceneObject.Find("A"));
    }

    sealed class SceneWaiter : Behaviour
    {
        public readonly List<string> Steps = [];
        public IEnumerator LoadThenReport(string name)
        {
            // Additive, so that the load does not replace the scenes already there.
            SceneLoadOperation? op = Engine.Current.Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
            Steps.Add("requested");
            yield return op;
            Steps.Add($"loaded {op!.Scene?.Name} at frame {Time.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_waiting_for_a_load_resumes_in_the_frame_it_finished()
    {
        var w = new SceneObject("w").AddComponent<SceneWaiter>();
        EngineObject.DontDestroyOnLoad(w);
        w.StartRoutine(w.LoadThenReport("second"));
        for (int i = 0; i < 5; i++) t.Frame();
        // Loading takes three frames, as in the progress test: 0.1, 0.9, then activation. The
        // routine resumes in that third frame and can already read op.Scene.
        Assert.Equal(["requested", "loaded second at frame 3"], w.Steps);
    }

    [Fact]
    public void Unloading_destroys_the_scene_objects_in_the_next_frame_and_never_the_last_scene()
    {
        Scene first = t.Engine.Scenes.LoadScene("first")!;
        Scene second = t.Engine.Scenes.LoadScene("second", LoadSceneMode.Additive)!;
        // The request alone changes nothing yet; the next frame destroys the objects. As the first
        // scene was the active one, the second takes over.
        AsyncOperation op = t.Engine.Scenes.UnloadSceneAsync("first")!;
        Assert.False(op.IsDone);
        t.Frame();
        Assert.True(op.IsDone);
        Assert.False(first.IsLoaded);
        Assert.Equal([second], t.Engine.LoadedScenes);
        Assert.Same(second, t.Engine.ActiveScene);
        Assert.Null(SceneObject.Find("A"));
        // Refused with null, because one scene must stay loaded. An unknown name gives null in the
        // same way.
        Assert.Null(t.Engine.Scenes.UnloadSceneAsync(second));
        Assert.Null(t.Engine.Scenes.UnloadSceneAsync("nowhere"));
    }

    /// <summary>
    /// A scene answers to its short name as well as to its full package path; a path that climbs
    /// out of the folder does not.
    /// </summary>
    [Theory]
    [InlineData("first", true)]
    [InlineData("Scenes/first.scene.json", true)]
    [InlineData("missing", false)]
    [InlineData("../first", false)]
    [InlineData("", false)]
    public void Can_load_answers_for_scenes_of_the_package(string name, bool expected) =>
        Assert.Equal(expected, t.Engine.Scenes.CanLoadScene(name));

    [Fact]
    public void A_missing_or_broken_scene_loads_nothing_and_leaves_the_loaded_scenes()
    {
        Scene first = t.Engine.Scenes.LoadScene("first")!;
        t.Write("Scenes/broken.scene.json", """{ "objects": [ { "name": "x", "layer": 99 } ] }""");
        Assert.Null(t.Engine.Scenes.LoadScene("missing"));
        // A missing scene is known at once, so there is no operation. The broken one below does
        // get an operation, which ends with an Error and no Scene, so callers have to check both.
        Assert.Null(t.Engine.Scenes.LoadSceneAsync("missing"));
        Assert.Null(t.Engine.Scenes.LoadScene("broken"));
        SceneLoadOperation op = t.Engine.Scenes.LoadSceneAsync("broken")!;
        t.Frame(); t.Frame();
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.Contains("layer", op.Error);
        // The failed loads used the default mode, which replaces scenes, so the old ones may be
        // dropped only after the new file has been read successfully.
        Assert.Equal([first], t.Engine.LoadedScenes);
        Assert.NotNull(SceneObject.Find("A"));
    }

    [Fact]
    public void Scenes_of_a_loaded_bundle_load_by_name_or_path()
    {
        // The bundle entry ends in .scene, without .json, and its short name is the last path
        // segment without that ending.
        byte[] bytes = ContentEngine.Bundle(("Assets/AssetsBundle/Scenes/main_city.scene", Scene("M", "Target")));
        AssetBundle bundle = t.Engine.Bundles.LoadFromMemory(bytes)!;
        Assert.True(t.Engine.Scenes.CanLoadScene("main_city"));
        Assert.Equal("main_city", t.Engine.Scenes.LoadScene("Assets/AssetsBundle/Scenes/main_city.scene")!.Name);
        Assert.NotNull(SceneObject.Find("M"));
        bundle.Unload(false);
        // Unloading the bundle takes its scenes out of the lookup, so the name that worked before
        // is now refused.
        Assert.False(t.Engine.Scenes.CanLoadScene("main_city"));
    }
}
