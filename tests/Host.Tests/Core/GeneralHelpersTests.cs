/*
 * Tests the small general helpers of Kel: text splitting, curve points, resource names, object
 * search, rectangles, time stamps, paths, JCode and the length of an animator's longest clip. Most
 * checks call a static helper and compare its result with a worked value. Both classes hold an
 * engine for the length of a test, because scene objects and data paths are resolved through the
 * current engine rather than through an argument. A test that creates a second engine must make
 * the first one current again.
 */
using System.Numerics;
using Kel;
using Kiln;

namespace Host.Tests.Core;

public sealed class GeneralHelpersTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// engine. The fixed data path is the source of the /data prefix expected in Data_folder_paths.
    /// </summary>
    readonly Engine engine = new(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = "/data" });

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData("a,,b", ",", new[] { "a", "", "b" })]
    [InlineData(",a", ",", new[] { "", "a" })]
    [InlineData("a,", ",", new[] { "a", "" })]
    [InlineData("a||b||c", "||", new[] { "a", "b", "c" })]
    [InlineData("abc", "", new[] { "abc" })]
    [InlineData("", ",", new string[0])]
    public void Splitting_keeps_empty_pieces(string text, string separator, string[] expected) =>
        Assert.Equal(expected, Utils.ConvertStringListFromSymbol(text, separator));

    /// <summary>
    /// The last argument is the number of steps n, and the points lie at t = 1/n, 2/n up to 1,
    /// which is why the start is missing. With n = 2 the first point is at t = 0.5: a quarter of a,
    /// half of c and a quarter of b, giving (0.5 + 0.5, 1, 0) = (1, 1, 0).
    /// </summary>
    [Fact]
    public void Bezier_list_skips_the_start_and_ends_on_the_end_point()
    {
        Vector3 a = new(0, 0, 0), c = new(1, 2, 0), b = new(2, 0, 0);
        Assert.Equal([b], Utils.GetBeizerList(a, c, b, 1));
        Assert.Empty(Utils.GetBeizerList(a, c, b, 0));
        Vector3[] two = Utils.GetBeizerList(a, c, b, 2);
        Assert.Equal(new Vector3(1, 1, 0), two[0]);
        Assert.Equal(b, two[1]);
    }

    /// <summary>
    /// Below a leading Resources folder, matched in either case, the rest keeps its capitals. Other
    /// paths are kept whole but lower-cased. Only the last extension goes, so Big.Name.png becomes
    /// Big.Name.
    /// </summary>
    [Theory]
    [InlineData("Resources/UI/Panel.prefab", "UI/Panel")]
    [InlineData("RESOURCES/Ui/Big.Name.png", "Ui/Big.Name")]
    [InlineData("Assets/UI/Panel.prefab", "assets/ui/panel")]
    [InlineData("ResourcesX/A.txt", "resourcesx/a")]
    [InlineData("Resources/A.txt", "/A")]
    public void Resource_names_drop_a_leading_resources_folder(string path, string expected) =>
        Assert.Equal(expected, GameCommon.MakeResourceName(path));

    /// <summary>
    /// Two objects are called target: one below first, and one directly below root. The search is
    /// depth-first, so the deeper one wins. The root's own name is not matched, and a missing step
    /// in a name list gives null instead of being skipped.
    /// </summary>
    [Fact]
    public void FindObject_searches_each_childs_subtree_before_the_next_child()
    {
        var root = new SceneObject("root");
        var first = Child(root, "first");
        var deep = Child(first, "target");
        Child(root, "target");
        Assert.Same(deep, GameCommon.FindObject(root, "target"));
        Assert.Null(GameCommon.FindObject(root, "root"));
        Assert.Null(GameCommon.FindObject(null, "x"));
        Assert.Same(deep, GameCommon.FindObject(root, ["first", "target"]));
        Assert.Null(GameCommon.FindObject(root, ["first", "missing", "target"]));
        GameCommon.SetLayer(root, 5);
        // The layer was set on the root, so finding it on a grandchild shows that SetLayer goes
        // down the whole tree.
        Assert.Equal(5, deep.Layer);
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The arguments are the lower and upper corner of each rectangle. In the second case the first
    /// ends at x = 1 and the other starts at 1.01, so a gap on one axis is enough to separate them.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 1, 1, 2, 2, true)] // touching corners intersect
    [InlineData(0, 0, 1, 1, 1.01f, 0, 2, 1, false)]
    [InlineData(0, 0, 5, 5, 1, 1, 2, 2, true)]
    public void Rectangles_intersect_when_they_touch(float ax1, float ay1, float ax2, float ay2, float bx1, float by1, float bx2, float by2, bool expected) =>
        Assert.Equal(expected, GameCommon.BoundIntersect(ax1, ay1, ax2, ay2, bx1, by1, bx2, by2));

    [Fact]
    public void Time_stamps_go_past_2038()
    {
        // DateTimeToStamp is given local time, so the UTC moment is converted first; the expected
        // number then holds in whichever time zone the test runs. 2208988800 is above 2147483647,
        // the largest 32-bit signed value.
        DateTime local = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);
        Assert.Equal(2208988800L, Utils.DateTimeToStamp(local));
    }

    [Fact]
    public void Data_folder_paths()
    {
        Assert.Equal("file:///data/a.xml", GameCommon.MakePathFileNameForWWW("a.xml"));
        Assert.Equal("/data/a.xml", GameCommon.MakeGamePathFileName("a.xml"));
        Assert.Equal("Assets/Resources/Eff/fire.prefab", Utils.GetEffectPath("fire"));
    }

    /// <summary>
    /// The non-ASCII texts would be lost in an ASCII-only conversion, so they show that both the
    /// object and the plain string forms keep such characters.
    /// </summary>
    [Fact]
    public void JCode_round_trips_public_members()
    {
        var text = JCode.Encode(new Sample { Name = "张三", Level = 3 });
        Assert.Equal("张三", JCode.Decode<Sample>(text)!.Name);
        Assert.Equal("é", JCode.GetString(JCode.GetBytes("é")));
    }

    public sealed class Sample
    {
        public string Name = "";
        public int Level { get; set; }
    }
}

public sealed class AnimatorHelperTests : IDisposable
{
    readonly Kiln.Engine engine = new(new Kiln.EngineOptions { Clock = new Kiln.ManualClock() });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Goes through the states in turn: no animator, an animator without a controller, then one
    /// with three clips. The first two give 0, as does a null object; the last gives the maximum of
    /// 1.5, 2.25 and 0.8.
    /// </summary>
    [Fact]
    public void The_longest_clip_of_the_first_animator_below_the_object()
    {
        var root = new Kiln.SceneObject("hero");
        var body = new Kiln.SceneObject("body");
        body.Transform.SetParent(root.Transform);
        Assert.Equal(0f, Kel.Utils.getAnimatorMaxAnimTime(root));
        var animator = body.AddComponent<Kiln.Animator>();
        Assert.Equal(0f, Kel.Utils.getAnimatorMaxAnimTime(root));
        animator.RuntimeAnimatorController = new Kiln.RuntimeAnimatorController
        {
            AnimationClips = [new("idle", 1.5f), new("attack", 2.25f), new("run", 0.8f)],
        };
        Assert.Equal(2.25f, Kel.Utils.getAnimatorMaxAnimTime(root));
        Assert.Equal(0f, Kel.Utils.getAnimatorMaxAnimTime(null));
    }

    /// <summary>
    /// Neither clip is given a length, so it follows from the content: walk ends at its last key,
    /// 0.75, and wave has no keys, only an event at 1.25. The clips are reached through the layer's
    /// states, and the larger value wins.
    /// </summary>
    [Fact]
    public void The_longest_clip_counts_the_keys_and_events_of_a_controllers_states()
    {
        var walk = new Kiln.AnimationClip("walk");
        walk.AddTrack(new Kiln.ClipTrack("", Kiln.TrackTarget.Position, [0, 0.75f], new System.Numerics.Vector4[2]));
        var wave = new Kiln.AnimationClip("wave");
        wave.AddEvent(new Kiln.ClipEvent(1.25f, "OnAnimEvent", "wave_end"));
        var controller = new Kiln.RuntimeAnimatorController();
        Kiln.ControllerLayer layer = controller.AddLayer("Base");
        layer.AddState("walk", walk);
        layer.AddState("wave", wave);
        var root = new Kiln.SceneObject("hero");
        root.AddComponent<Kiln.Animator>().RuntimeAnimatorController = controller;
        Assert.Equal(1.25f, Kel.Utils.getAnimatorMaxAnimTime(root));
    }

    [Fact]
    public void The_longest_clip_of_the_sample_hero_is_its_one_second_idle()
    {
        // This second engine becomes the current one when it is created, so the template and the
        // stage belong to it.
        using var content = new Kiln.Engine(new Kiln.EngineOptions { Clock = new Kiln.ManualClock(), StreamingAssetsPath = Repository.Content });
        var template = (Kiln.SceneObject)content.Resources.LoadPackagePath("Resources/Charactor/hero.prefab.json", typeof(Kiln.SceneObject))!;
        var stage = new Kiln.SceneObject("stage");
        Kiln.EngineObject.Instantiate(template, stage.Transform);
        Assert.Equal(1f, Kel.Utils.getAnimatorMaxAnimTime(stage));
        // Makes the class's engine current again before the second one is disposed at the end of
        // the method.
        engine.MakeCurrent();
    }

    // The scripts' reading: the first animator on the object or its active children.
    [Theory]
    [InlineData(true, 2.25f)]
    [InlineData(false, 0f)]
    public void The_scripts_read_the_longest_clip_of_an_active_childs_animator(bool childActive, float expected)
    {
        var root = new Kiln.SceneObject("hero");
        var body = new Kiln.SceneObject("body");
        body.Transform.SetParent(root.Transform);
        body.AddComponent<Kiln.Animator>().RuntimeAnimatorController = new Kiln.RuntimeAnimatorController
        {
            AnimationClips = [new("idle", 1.5f), new("attack", 2.25f)],
        };
        // The clips stay attached to the inactive child, so a result of 0 means that the search
        // passed the child over, not that there was nothing to find.
        body.SetActive(childActive);
        Assert.Equal(expected, Kel.LuaDefine.getAnimatorMaxAnimTime(root));
    }
}
