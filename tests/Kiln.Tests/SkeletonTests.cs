/*
 * Checks bone skeletons, from the pose arithmetic to the player component and the JSON reader. Arm
 * builds a small skeleton with one animation that several tests share. A SkeletonPlayer is given
 * data and an animation name, builds its Skeleton on a frame, and then moves the bones as
 * t.Frame(seconds) passes time. Expected numbers follow from the straight-line blend between keys
 * at 0 and 1 second.
 */
using System.Numerics;
using System.Text;

namespace Kiln.Tests;

public sealed class SkeletonTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// World positions come out of sines and cosines, so they are compared within a small distance
    /// instead of exactly.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // A root turned a quarter, an arm one unit along it, a hand one unit further; "wave" turns the
    // arm by 90 degrees and moves the root up over one second.
    static SkeletonData Arm()
    {
        var data = new SkeletonData("arm");
        // The second argument is the parent's index in the order of adding, -1 for the root, so a
        // parent has to be added before its children.
        data.AddBone(new BoneSetup("root", -1, Rotation: 90));
        data.AddBone(new BoneSetup("arm", 0, X: 1));
        data.AddBone(new BoneSetup("hand", 1, X: 1, ScaleX: 2));
        var wave = new AnimationClip("wave");
        wave.AddTrack(ClipTrack.Number("arm", "rotation", [0, 1], [0, 90]));
        wave.AddTrack(new ClipTrack("root", TrackTarget.Position, [0, 1], [Vector4.Zero, new Vector4(0, 2, 0, 0)]));
        // No bone has this name: playing the clip must pass over such a track without failing.
        wave.AddTrack(ClipTrack.Number("nobody", "rotation", [0, 1], [0, 90]));
        data.AddAnimation(wave);
        return data;
    }

    [Fact]
    public void The_set_up_pose_places_each_bone_through_its_parents()
    {
        var skeleton = new Skeleton(Arm());
        // The root's quarter turn points its x axis up, so one unit along it lands at (0, 1), and
        // the hand one unit further at (0, 2). The hand's own ScaleX does not move it.
        Near(new Vector2(0, 1), skeleton.FindBone("arm")!.WorldPosition);
        Near(new Vector2(0, 2), skeleton.FindBone("hand")!.WorldPosition);
        Assert.Equal(90f, skeleton.FindBone("hand")!.WorldRotation);
        // Parent 0 does not exist yet in empty data, so the bone is refused at once.
        Assert.Throws<ArgumentException>(() => new SkeletonData().AddBone(new BoneSetup("orphan", 0)));
    }

    [Fact]
    public void A_player_plays_its_animation_and_RePlay_mid_way_puts_the_set_up_pose_back_at_once_keeping_its_settings()
    {
        var o = new SceneObject("spine");
        SkeletonPlayer player = o.AddComponent<SkeletonPlayer>();
        player.Data = Arm();
        player.AnimationName = "wave";
        player.TimeScale = 0.5f;
        player.Loop = false;
        for (int i = 0; i < 4; i++) t.Frame(0.25);
        // A second of frames at half speed: half-way.
        Bone arm = player.Skeleton!.FindBone("arm")!;
        // 4 x 0.25 s at half speed is 0.5 s: half of 90 degrees and half of the root's rise of 2.
        Assert.Equal((45f, 1f), (arm.Rotation, player.Skeleton.FindBone("root")!.Y));
        // The arm sits at (0, 1 + 1) and points at 90 + 45 = 135 degrees. One unit that way adds
        // (-0.707, 0.707), which gives about (-0.707, 2.707).
        Near(new Vector2(-MathF.Sqrt(0.5f), 1 + 1 + MathF.Sqrt(0.5f)), player.Skeleton.FindBone("hand")!.WorldPosition);

        Skeleton before = player.Skeleton;
        player.RePlay();
        Assert.NotSame(before, player.Skeleton);
        // Checked before another frame runs: RePlay itself must build the new skeleton and set the
        // time to zero.
        Assert.Equal((0f, 0f, true), (player.Skeleton!.FindBone("arm")!.Rotation, player.Time, player.IsInitialized));
        Near(new Vector2(0, 2), player.Skeleton.FindBone("hand")!.WorldPosition);
        Assert.Equal(("wave", 0.5f, false), (player.AnimationName, player.TimeScale, player.Loop));

        // 0.25 s at half speed is 0.125 s, and 0.125 x 90 = 11.25 degrees, so play starts over
        // from zero and not from the half-way point.
        t.Frame(0.25);
        Assert.Equal(11.25f, player.Skeleton.FindBone("arm")!.Rotation, 4);
    }

    [Fact]
    public void Objects_named_and_nested_as_the_bones_follow_their_poses_and_a_replay_puts_them_back()
    {
        var o = new SceneObject("spine");
        var root = new SceneObject("root");
        root.Transform.SetParent(o.Transform, false);
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        var stray = new SceneObject("hand");
        // Placed beside the root and not under the arm, so its name matches a bone but its place
        // does not.
        stray.Transform.SetParent(o.Transform, false);
        SkeletonPlayer player = o.AddComponent<SkeletonPlayer>();
        player.Data = Arm();
        player.AnimationName = "wave";
        t.Frame(0.25);
        t.Frame(0.25);
        // The hand bone lies one unit along the arm, so that point of the arm's object must meet
        // it. The player's object stands at the origin, which lets skeleton and world positions be
        // compared directly.
        Vector3 tip = arm.Transform.TransformPoint(Vector3.UnitX);
        Vector2 hand = player.Skeleton!.FindBone("hand")!.WorldPosition;
        Assert.True(Vector2.Distance(hand, new Vector2(tip.X, tip.Y)) < 1e-4f, $"{hand} vs {tip}");
        // A bone's object must sit under its parent bone's object: the stray "hand" is left alone.
        Assert.Equal(Vector3.Zero, stray.Transform.LocalPosition);
        player.RePlay();
        Assert.Equal((0f, 0f), (root.Transform.LocalPosition.Y, arm.Transform.LocalEulerAngles.Z));
    }

    [Fact]
    public void A_player_without_data_or_animation_holds_the_set_up_pose_and_new_data_is_built_on_the_next_frame()
    {
        var o = new SceneObject("spine");
        SkeletonPlayer player = o.AddComponent<SkeletonPlayer>();
        t.Frame(0.25);
        Assert.Null(player.Skeleton);
        player.Data = Arm();
        // Setting Data only marks the player as not built; the skeleton appears with the next
        // frame.
        Assert.False(player.IsInitialized);
        t.Frame(0.25);
        Assert.Equal(0f, player.Skeleton!.FindBone("arm")!.Rotation);
        // The data has no such animation; the player keeps the set-up pose and does not fail.
        player.AnimationName = "fly";
        t.Frame(0.25);
        Assert.Equal(0f, player.Skeleton.FindBone("arm")!.Rotation);
    }

    [Fact]
    public void A_skeleton_file_gives_bones_and_animations_by_the_names_it_gives_them()
    {
        // This second engine becomes the current one, so the object made below belongs to it and
        // content.Frame moves it.
        using var content = new ContentEngine();
        content.Write("Resources/flag/flutter.clip.json", """
            { "loop": true, "tracks": [{ "path": "cloth", "target": "property", "property": "rotation", "keys": [[0, 0], [1, 40]] }] }
            """);
        content.Write("Resources/flag/flag.skeleton.json", """
            { "bones": [{ "name": "pole", "rotation": 90 }, { "name": "cloth", "parent": "pole", "x": 1, "scaleY": 2 }],
              "animations": { "wave": "Resources/flag/flutter.clip.json" } }
            """);
        var data = (SkeletonData)content.Engine.Resources.LoadPackagePath("Resources/flag/flag.skeleton.json", typeof(SkeletonData))!;
        Assert.Equal(("flag", 2), (data.Name, data.Bones.Count));
        // The parent's name is turned into its index, 0, and values the file leaves out take the
        // defaults of BoneSetup.
        Assert.Equal(new BoneSetup("cloth", 0, X: 1, ScaleY: 2), data.Bones[1]);
        AnimationClip wave = data.FindAnimation("wave")!;
        Assert.Equal((1f, true), (wave.Length, wave.IsLooping));

        SkeletonPlayer player = new SceneObject("flag").AddComponent<SkeletonPlayer>();
        player.Data = data;
        player.AnimationName = "wave";
        content.Frame(0.25);
        content.Frame(0.25);
        // Half a second of 0 to 40 degrees. Rotation is local to the parent, so the pole's 90
        // degrees are not in it.
        Assert.Equal(20f, player.Skeleton!.FindBone("cloth")!.Rotation);
    }

    [Theory]
    [InlineData("""{"bones": {}}""", "a list of \"bones\"")]
    [InlineData("""{"bones": [{"name": "a"}, {"name": "b"}]}""", "bone 1: only the first bone has no parent")]
    [InlineData("""{"bones": [{"name": "a"}, {"name": "b", "parent": "c"}]}""", "bone 1: the parent 'c' is not a bone before it")]
    [InlineData("""{"bones": [{"name": "a"}, {"name": "a", "parent": "a"}]}""", "bone 1: two bones 'a'")]
    [InlineData("""{"bones": [{"name": "a", "x": "far"}]}""", "bone 0: \"x\" is a number")]
    [InlineData("""{"bones": [{"name": "a"}], "animations": {"wave": "none.clip.json"}}""", "animation 'wave': the clip 'none.clip.json' could not be loaded")]
    public void A_skeleton_file_that_is_no_skeleton_is_refused_with_where_and_why(string json, string message)
    {
        // The clip loader finds nothing, which matters only to the last case; the others are
        // refused for their bones.
        var e = Assert.Throws<FormatException>(() => SkeletonFile.Read(Encoding.UTF8.GetBytes(json), "bad", "bad.skeleton.json", _ => null));
        Assert.StartsWith("bad.skeleton.json", e.Message);
        Assert.Contains(message, e.Message);
    }
}
