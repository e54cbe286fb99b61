/*
 * Tests animation clip and controller files: that the sample character's files load and play with
 * the right poses and events, and that malformed ones are refused with the place of the mistake.
 * The engine runs on a ManualClock and reads its content from Repository.Content; steps of 0.05 s
 * make it exact in which frame an event falls. HeroEvents notes those events on the animated
 * object. The refusal tests call ClipFile.Read and ControllerFile.Read directly, with a callback
 * that loads the assets a file refers to.
 */
using System.Numerics;
using System.Text;

namespace Kiln.Tests;

/// <summary>Writes down the sample character's clip events as they come.</summary>
public sealed class HeroEvents : Behaviour
{
    /// <summary>
    /// An entry reads frame:method(argument), so one comparison checks when an event came, which it
    /// was and what it carried.
    /// </summary>
    public readonly List<string> Lines = [];

    /// <summary>
    /// Returns true only for the three names it takes, and false leaves a message unhandled. The
    /// names are matched by exact case, "leftFoot" but "rightfoot", as the run clip spells them.
    /// </summary>
    protected override bool OnMessage(string method, object? argument)
    {
        if (method is not ("OnAnimEvent" or "leftFoot" or "rightfoot")) return false;
        Lines.Add($"{Engine.Current.Time.FrameCount}:{method}({argument})");
        return true;
    }
}

public sealed class ClipFileTests : IDisposable
{
    const string Hero = "Resources/Charactor/model/hero.gltf";
    const string Anim = "Resources/Charactor/anim/";

    readonly ManualClock clock = new();
    readonly Engine engine;

    public ClipFileTests() => engine = new Engine(new EngineOptions { Clock = clock, StreamingAssetsPath = Repository.Content });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// A missing asset and one of another type both stop the test here with the path in the
    /// message, rather than later as a null reference.
    /// </summary>
    T Load<T>(string path) where T : EngineObject =>
        engine.Resources.LoadPackagePath(path, typeof(T)) as T ?? throw new Xunit.Sdk.XunitException($"{path} did not load");

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_sample_characters_attack_hands_over_to_idle_with_its_hit_event_and_bone_poses()
    {
        Model model = Load<Model>(Hero);
        AnimationClip attack = Load<AnimationClip>(Anim + "hero_attack.clip.json");
        AnimationClip idle = Load<AnimationClip>(Anim + "hero_idle.clip.json");
        AnimationClip run = Load<AnimationClip>(Anim + "hero_run.clip.json");
        Assert.Equal(("hero_attack", 0.6f, false), (attack.Name, attack.Length, attack.IsLooping));
        Assert.Equal((1f, true), (idle.Length, idle.IsLooping));
        Assert.Equal(["leftFoot@0.2", "rightfoot@0.6"], run.Events.Select(e => $"{e.Method}@{e.Time}"));
        // The track's path names the bone from the model's root, the same path that finds the
        // arm's transform below.
        Assert.Contains(attack.Tracks, t => t.Path == "Hips/Spine/ArmR" && t.Target == TrackTarget.Rotation);

        SceneObject hero = model.Instantiate();
        var controller = new RuntimeAnimatorController("hero");
        ControllerLayer layer = controller.AddLayer("Base");
        // "idle" is named here before that state is added, so the link must be looked up by name
        // later on.
        layer.AddState("attack", attack).Then("idle");
        layer.AddState("idle", idle);
        // The listener sits on the object that gets the Animator, where the clip's events are
        // delivered.
        HeroEvents events = hero.AddComponent<HeroEvents>();
        hero.AddComponent<Animator>().RuntimeAnimatorController = controller;
        Transform arm = hero.Transform.Find("Hips/Spine/ArmR")!;
        Transform leg = hero.Transform.Find("Hips/LegL")!;
        // Kept from before the first step, to show at the end that the leg is back in its
        // untouched pose once idle plays.
        Quaternion rest = leg.LocalRotation;

        // 1/20 s frames: 0.2 s (the arm raised 150 degrees back) after 4 frames, the hit at 0.3 s in
        // frame 6, idle from frame 12.
        for (int i = 0; i < 4; i++) engine.Step(0.05);
        // Compares where the rotations take the y axis, not the quaternions themselves, because q
        // and -q are the same rotation.
        Near(Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -150 * MathF.PI / 180)),
            Vector3.Transform(Vector3.UnitY, arm.LocalRotation));
        for (int i = 0; i < 10; i++) engine.Step(0.05);
        // After 14 frames, 0.7 s, the hit has come exactly once: the handover to idle neither
        // repeats nor drops it.
        Assert.Equal(["6:OnAnimEvent(attack_hit)"], events.Lines);
        Assert.Equal("idle", hero.GetComponent<Animator>()!.GetPlayingState()!.Name);
        Assert.Equal(rest, leg.LocalRotation);
    }

    [Fact]
    public void The_sample_hero_prefab_builds_its_model_and_each_copy_plays_its_own_controller()
    {
        // The loaded prefab is only a template. Both copies come from it, so anything they wrongly
        // shared would show when just the first is told to attack.
        var template = Load<SceneObject>("Resources/Charactor/hero.prefab.json");
        SceneObject first = EngineObject.Instantiate(template);
        SceneObject second = EngineObject.Instantiate(template);
        Animator animator = first.GetComponent<Animator>()!;
        Assert.Equal(["hero_idle", "hero_run", "hero_attack"], animator.RuntimeAnimatorController!.AnimationClips.Select(c => c.Name));
        Assert.NotNull(first.Transform.Find("Hips/Spine/ArmR"));
        Assert.Single(first.GetComponentsInChildren<SkinnedMeshRenderer>());
        HeroEvents events = first.AddComponent<HeroEvents>();

        // One frame lets both copies begin in idle. The attack then counts from frame 1, so its
        // hit at 0.3 s, six steps later, comes in frame 7.
        engine.Step(0.05);
        Assert.True(animator.Play("attack"));
        for (int i = 0; i < 4; i++) engine.Step(0.05);
        Quaternion raised = first.Transform.Find("Hips/Spine/ArmR")!.LocalRotation;
        // The second copy still idles, so its arm must not follow the first one's.
        Assert.NotEqual(raised, second.Transform.Find("Hips/Spine/ArmR")!.LocalRotation);
        Assert.Equal("idle", second.GetComponent<Animator>()!.GetPlayingState()!.Name);
        // Frame 17 is reached here, 0.8 s after the attack began and past its 0.6 s, so the first
        // copy is back in idle.
        for (int i = 0; i < 12; i++) engine.Step(0.05);
        Assert.Equal(["7:OnAnimEvent(attack_hit)"], events.Lines);
        Assert.Equal("idle", animator.GetPlayingState()!.Name);

        // Footsteps by name: the left at 0.2 s and the right at 0.6 s of each round of "run".
        events.Lines.Clear();
        // The run starts after frame 17. The left foot at 0.2 s is 4 steps on, frame 21, and the
        // right at 0.6 s is 12 steps on, frame 29. The next left foot in frame 37 comes 0.8 s
        // after the first, one round of the clip later, and is also the last frame stepped.
        Assert.True(animator.Play("run"));
        for (int i = 0; i < 20; i++) engine.Step(0.05);
        Assert.Equal(["21:leftFoot()", "29:rightfoot()", "37:leftFoot()"], events.Lines);
    }

    /// <summary>
    /// Each row pairs a controller with a piece of the message it must cause. Layers and states are
    /// counted from 0. Rows about names or speed use a clip that does exist, so that a failed load
    /// cannot be what gets them refused.
    /// </summary>
    [Theory]
    [InlineData("""{"states": []}""", "a list of \"layers\"")]
    [InlineData("""{"layers": [{"states": [{"name": "a"}]}]}""", "layer 0: state 0: no \"clip\"")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "clip": "Resources/none.clip.json"}]}]}""", "the clip 'Resources/none.clip.json' could not be loaded")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "clip": "Resources/Charactor/anim/hero_run.clip.json"}, {"name": "a", "clip": "Resources/Charactor/anim/hero_run.clip.json"}]}]}""", "two states 'a'")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "clip": "Resources/Charactor/anim/hero_run.clip.json", "next": "b"}]}]}""", "goes to 'b'")]
    [InlineData("""{"layers": [{"default": "b", "states": [{"name": "a", "clip": "Resources/Charactor/anim/hero_run.clip.json"}]}]}""", "the default state 'b'")]
    [InlineData("""{"layers": [{"states": [{"name": "a", "clip": "Resources/Charactor/anim/hero_run.clip.json", "speed": -1}]}]}""", "\"speed\" is a number not below 0")]
    public void A_controller_file_that_is_no_controller_is_refused_with_where_and_why(string json, string message)
    {
        // The callback gives null for a clip that cannot be loaded, and Read must turn that into
        // an error that names the path.
        var e = Assert.Throws<FormatException>(() => ControllerFile.Read(Encoding.UTF8.GetBytes(json), "bad", "bad.controller.json",
            path => engine.Resources.LoadPackagePath(path, typeof(AnimationClip)) as AnimationClip));
        Assert.StartsWith("bad.controller.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_clip_file_gives_its_keys_events_length_and_looping()
    {
        // A key is its time followed by its values. The events are out of time order on purpose of
        // the check below, and between them carry a float, a string, an int or no argument.
        const string json = """
            {
              "length": 2, "loop": true,
              "tracks": [
                { "path": "Arm", "target": "position", "keys": [[0, 0, 0, 0], [1, 2, 4, 6]] },
                { "target": "rotation", "step": true, "keys": [[0, 0, 0, 0, 1], [0.5, 0, 1, 0, 0]] },
                { "target": "property", "property": "glow", "keys": [[0, 1], [1, 3]] }
              ],
              "events": [
                { "time": 1.5, "method": "Shout", "float": 0.5 },
                { "time": 0.5, "method": "Shout", "string": "hey" },
                { "time": 0.5, "method": "Step", "int": 3 },
                { "time": 0, "method": "Begin" }
              ]
            }
            """;
        // The callback that would supply a model returns null, which does no harm because this
        // file takes nothing from a model.
        AnimationClip clip = ClipFile.Read(Encoding.UTF8.GetBytes(json), "wave", "wave.clip.json", _ => null);
        Assert.Equal(("wave", 2f, true), (clip.Name, clip.Length, clip.IsLooping));
        // Half way between the keys at 0 and 1 s the position is half of (2, 4, 6). A position has
        // three values, so the fourth stays 0.
        Assert.Equal(new Vector4(1, 2, 3, 0), clip.Tracks[0].Sample(0.5f));
        // A stepped track holds its last key until the next one: at 0.25 s that is still the key
        // from 0, with no blend towards the one at 0.5.
        Assert.Equal(new Vector4(0, 0, 0, 1), clip.Tracks[1].Sample(0.25f));
        Assert.Equal(("", TrackTarget.Property, "glow"), (clip.Tracks[2].Path, clip.Tracks[2].Target, clip.Tracks[2].Property));
        // Events come out sorted by time, and the two at 0.5 s keep their order from the file,
        // Shout before Step.
        Assert.Equal(["Begin@0:", "Shout@0.5:hey", "Step@0.5:3", "Shout@1.5:0.5"], clip.Events.Select(e => $"{e.Method}@{e.Time}:{e.Argument}"));
    }

    /// <summary>
    /// The rows cover the wrong kind of root, unknown targets, keys that are too short or out of
    /// order, missing names, a negative time, and a model that is missing or lacks the animation.
    /// The last is not even JSON and must still be reported under the file's name.
    /// </summary>
    [Theory]
    [InlineData("[]", "one object")]
    [InlineData("""{"tracks": [{"target": "colour", "keys": []}]}""", "track 0: the target 'colour'")]
    [InlineData("""{"tracks": [{"target": "position", "keys": [[0, 1, 2]]}]}""", "track 0: key 0 is [time, 3 values]")]
    [InlineData("""{"tracks": [{"target": "scale", "keys": [[1, 1, 1, 1], [0, 1, 1, 1]]}]}""", "in order")]
    [InlineData("""{"tracks": [{"target": "property", "keys": [[0, 1]]}]}""", "track 0: no \"property\"")]
    [InlineData("""{"events": [{"time": 1}]}""", "event 0: no \"method\"")]
    [InlineData("""{"events": [{"time": -1, "method": "x"}]}""", "event 0:")]
    [InlineData("""{"loop": 1}""", "\"loop\" is true or false")]
    [InlineData("""{"from": {"model": "Resources/none.gltf", "animation": "run"}}""", "'Resources/none.gltf' could not be loaded")]
    [InlineData("""{"from": {"model": "Resources/Charactor/model/hero.gltf", "animation": "fly"}}""", "has no animation 'fly'")]
    [InlineData("{", "bad.clip.json:")]
    public void A_clip_file_that_is_no_clip_is_refused_with_where_and_why(string json, string message)
    {
        // Assert.Throws wants exactly this type, so an exception from the JSON parser must not
        // come through as it is.
        var e = Assert.Throws<FormatException>(() =>
            ClipFile.Read(Encoding.UTF8.GetBytes(json), "bad", "bad.clip.json", path => engine.Resources.LoadPackagePath(path, typeof(Model)) as Model));
        Assert.StartsWith("bad.clip.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_broken_clip_asset_loads_as_nothing_and_is_logged()
    {
        var logged = new List<string>();
        // Log.MessageReceived is static, so messages from elsewhere can arrive too, perhaps on
        // other threads. That is why the handler filters by the asset's name and locks the list.
        // It is kept in a variable so that the same delegate can be removed again.
        LogCallback h = (m, _, k) => { if (k == LogType.Error && m.Contains("hero_broken")) lock (logged) logged.Add(m); };
        Log.MessageReceived += h;
        string dir = Path.Combine(Path.GetTempPath(), "kiln-clip-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Resources"));
            File.WriteAllText(Path.Combine(dir, "Resources", "hero_broken.clip.json"), """{"tracks": 3}""");
            // Declared inside the try block, so this engine is disposed before the finally block
            // deletes the folder it reads from.
            using var other = new Engine(new EngineOptions { Clock = new ManualClock(), StreamingAssetsPath = dir });
            Assert.Null(other.Resources.LoadPackagePath("Resources/hero_broken.clip.json", typeof(AnimationClip)));
            Assert.Contains("Resources/hero_broken.clip.json: \"tracks\" is a list", Assert.Single(logged));
        }
        finally
        {
            Log.MessageReceived -= h;
            Directory.Delete(dir, true);
            // Engine.Current is shared, so this puts the test's own engine back after a second one
            // was made.
            engine.MakeCurrent();
        }
    }
}
