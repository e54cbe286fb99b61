/*
 * Checks animator playback: clip events and end notifications, track posing, update modes, disable
 * actions, layers, cross-fades and the refusal of bad input. A test moves time either with
 * t.Frame, which steps the whole engine, or with Evaluate, which advances just the animator by a
 * given delta and leaves the frame count alone. EventJournal sits on the animated object, where it
 * receives clip events as messages and offers a number for tracks to drive. TwoStateBody builds
 * the attack-then-idle setup that several tests share.
 */
using System.Numerics;

namespace Kiln.Tests;

/// <summary>Takes clip events by name and writes them down with the frame and the clip time they came at.</summary>
public sealed class EventJournal : Behaviour, IAnimatedValues
{
    public readonly List<string> Lines = [];
    public float Glow;
    public Animator? Source;

    protected override bool OnMessage(string method, object? argument)
    {
        // Other names are answered with false, so they count as not handled and leave no line.
        if (method is not ("OnHit" or "Step" or "Shout")) return false;
        ClipState? s = Source?.GetPlayingState();
        Lines.Add($"{Engine.Current.Time.FrameCount}:{method}({argument}) in {s?.Name}@{s?.Time}");
        return true;
    }

    public bool TryGetAnimatedValue(string property, out float value)
    {
        // Filled in for any name, as an out parameter must be; the return value alone tells
        // whether the property exists here.
        value = Glow;
        return property == "glow";
    }

    /// <summary>
    /// Sets Glow whatever the name is, so a caller has to ask TryGetAnimatedValue about the
    /// property first.
    /// </summary>
    public void SetAnimatedValue(string property, float value) => Glow = value;
}

public sealed class AnimatorTests : IDisposable
{
    // Powers of two keep the stepped times exact.
    const double Frame = 1.0 / 8;

    /// <summary>
    /// xUnit builds a new instance for each test case, so frame counts in the expected lines start
    /// from a fresh engine.
    /// </summary>
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Keys are Vector4 for every kind of track; positions and scales leave W at 0, while a
    /// rotation needs all four components.
    /// </summary>
    static Vector4 V(float x, float y = 0, float z = 0) => new(x, y, z, 0);

    static Vector4 Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    // An "attack" of 0.5 s played once, with a hit at 0.25, handing over at its end to a looping
    // "idle" of 1 s with steps at 0 and 0.5; both move the child "Hand" along x.
    static (SceneObject Body, Animator Animator, EventJournal Journal) TwoStateBody()
    {
        var attack = new AnimationClip("attack");
        attack.AddTrack(new ClipTrack("Hand", TrackTarget.Position, [0, 0.5f], [V(0), V(1)]));
        attack.AddEvent(new ClipEvent(0.25f, "OnHit", "hit"));
        var idle = new AnimationClip("idle") { IsLooping = true };
        idle.AddTrack(new ClipTrack("Hand", TrackTarget.Position, [0, 1], [V(5), V(6)]));
        // Events need not be added in time order: this one at 0.5 goes in ahead of the one at 0.
        idle.AddEvent(new ClipEvent(0.5f, "Step", "right"));
        idle.AddEvent(new ClipEvent(0, "Step", "left"));
        var controller = new RuntimeAnimatorController("body");
        ControllerLayer layer = controller.AddLayer("Base");
        // "idle" is named before the state is added on the next line, so the follow-up has to be
        // looked up by name later than this call.
        layer.AddState("attack", attack).Then("idle");
        layer.AddState("idle", idle);

        var body = new SceneObject("Body");
        new SceneObject("Hand").Transform.SetParent(body.Transform, false);
        Animator animator = body.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        EventJournal journal = body.AddComponent<EventJournal>();
        journal.Source = animator;
        return (body, animator, journal);
    }

    [Fact]
    public void A_two_state_controller_raises_its_clip_events_in_the_frames_that_reach_their_times()
    {
        var (body, animator, journal) = TwoStateBody();
        Transform hand = body.Transform.Find("Hand")!;
        var ends = new List<string>();
        for (int frame = 1; frame <= 12; frame++)
        {
            t.Frame(Frame);
            if (frame == 1) animator.GetPlayingState()!.OnEnd = () => ends.Add($"{Time.FrameCount}:attack ended");
            // After two frames 0.25 s of the 0.5 s attack have passed, half the way from x 0 to x
            // 1.
            if (frame == 2) Assert.Equal(0.5f, hand.LocalPosition.X);
        }
        // 1/8 s per frame: the hit at 0.25 s comes in frame 2, the attack ends in frame 4 and idle
        // starts there at 0 with its left step; the right step follows half a second later, the
        // next left one at the end of its round.
        Assert.Equal(
        [
            "2:OnHit(hit) in attack@0.25",
            "4:Step(left) in idle@0",
            "8:Step(right) in idle@0.5",
            "12:Step(left) in idle@0",
        ], journal.Lines);
        Assert.Equal(["4:attack ended"], ends);
        // Idle began in frame 4 and its round takes 8 frames, so frame 12 is back on the first key
        // at 5, not on the last at 6.
        Assert.Equal(("idle", 5f), (animator.GetPlayingState()!.Name, hand.LocalPosition.X));
    }

    [Fact]
    public void Playing_a_state_by_name_starts_it_at_once_and_an_unknown_name_is_warned_and_refused()
    {
        var (body, animator, journal) = TwoStateBody();
        Transform hand = body.Transform.Find("Hand")!;
        var warnings = new List<string>();
        // The log event is static and may be raised from other threads, hence the lock, the filter
        // on this object's name and the removal in the finally block.
        LogCallback h = (m, _, k) => { if (k == LogType.Warning && m.Contains("'Body'")) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += h;
        try
        {
            t.Frame(Frame);
            Assert.True(animator.Play("idle", normalizedTime: 0.5f));
            // The pose is applied inside Play, with no frame in between: half of idle's 1 s lies
            // midway between 5 and 6.
            Assert.Equal(5.5f, hand.LocalPosition.X);
            // A refused name leaves the current state playing, as the idle step in the next frame
            // shows.
            Assert.False(animator.Play("fly"));
            Assert.Equal(["Animator on 'Body' has no state 'fly'."], warnings);
            t.Frame(Frame);
            // Starting half-way in, the first advance takes in the step exactly at the start point.
            Assert.Equal(["2:Step(right) in idle@0.625"], journal.Lines);
        }
        finally { Log.MessageReceived -= h; }
    }

    [Fact]
    public void Tracks_pose_positions_rotations_scales_and_component_values_and_skip_what_is_missing()
    {
        var clip = new AnimationClip("pose");
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        clip.AddTrack(new ClipTrack("", TrackTarget.Position, [0, 1], [V(0), V(2, 4)]));
        clip.AddTrack(new ClipTrack("Arm", TrackTarget.Rotation, [0, 1], [Q(Quaternion.Identity), Q(turned)]));
        clip.AddTrack(new ClipTrack("Arm/Hand", TrackTarget.Scale, [0, 0.5f, 1], [V(1, 1, 1), V(3, 3, 3), V(9, 9, 9)], step: true));
        clip.AddTrack(ClipTrack.Number("", "glow", [0, 1], [0, 10]));
        // No component offers "missing" and no child is called "Tail"; such tracks are passed over
        // while the others still pose their targets.
        clip.AddTrack(ClipTrack.Number("", "missing", [0, 1], [0, 10]));
        clip.AddTrack(new ClipTrack("Tail", TrackTarget.Position, [0, 1], [V(0), V(1)]));
        // No length was given, so it comes from the last key time of the tracks.
        Assert.Equal(1f, clip.Length);

        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        new SceneObject("Hand").Transform.SetParent(arm.Transform, false);
        EventJournal values = root.AddComponent<EventJournal>();
        Animator animator = root.AddComponent<Animator>();
        animator.PlayClip(clip);
        animator.Evaluate(0.25f);
        // A quarter of the way from (0, 0) to (2, 4) is (0.5, 1), and a quarter of 10 gives the
        // glow of 2.5.
        Near(new Vector3(0.5f, 1, 0), root.Transform.LocalPosition);
        Assert.Equal(2.5f, values.Glow);
        // The stepped scale stays on its first key until 0.5 is reached; a blended one would
        // already read 2 here.
        Assert.Equal(1f, root.Transform.Find("Arm/Hand")!.LocalScale.X);
        // The argument is a delta, so the clip now stands at 0.75, not 0.5. The arm has turned
        // three quarters of 90 degrees, which is the 3/8 of pi expected below.
        animator.Evaluate(0.5f);
        // Between keys a rotation turns along the arc; a stepped track holds its key.
        Near(Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 3 / 8)),
            Vector3.Transform(Vector3.UnitX, arm.Transform.LocalRotation));
        Assert.Equal(3f, root.Transform.Find("Arm/Hand")!.LocalScale.X);
        // This runs far past the end; a clip that does not loop holds its last keys.
        animator.Evaluate(5f);
        Near(new Vector3(2, 4, 0), root.Transform.LocalPosition);
        Assert.Equal((10f, 9f), (values.Glow, root.Transform.Find("Arm/Hand")!.LocalScale.X));
        // What the clip drives, it drives every frame, over moves made in between.
        root.Transform.LocalPosition = Vector3.Zero;
        // Even a delta of zero on a finished clip writes the pose again.
        animator.Evaluate(0);
        Near(new Vector3(2, 4, 0), root.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Scaled, 0.25f)]
    [InlineData(AnimatorUpdateMode.Unscaled, 0.5f)]
    [InlineData(AnimatorUpdateMode.PhysicsStep, 0.25f)]
    public void The_update_mode_chooses_the_time_the_animator_plays_on(AnimatorUpdateMode mode, float expected)
    {
        var clip = new AnimationClip("slide");
        // Ten units in ten seconds, so x reads directly as the seconds played.
        clip.AddTrack(new ClipTrack("", TrackTarget.Position, [0, 10], [V(0), V(10)]));
        var o = new SceneObject("o");
        Animator animator = o.AddComponent<Animator>();
        animator.UpdateMode = mode;
        animator.PlayClip(clip);
        // At half time scale a 1/8 s frame brings 1/16 s of game time, exactly one fixed step;
        // four frames make four steps, or 0.25 s.
        Time.FixedDeltaTime = 1f / 16;
        Time.TimeScale = 0.5f;
        for (int i = 0; i < 4; i++) t.Frame(Frame);
        // Half a real second: a quarter of game time (and of fixed steps of game time), half of real time.
        Assert.Equal(expected, o.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void The_disable_action_resets_pauses_or_stops_what_plays()
    {
        // afterEnable is the attack time expected once the body is enabled again and 0.125 s more
        // have played. Reset starts over and reaches 0.125, Pause goes on from 0.25 to 0.375, and
        // Stop leaves nothing playing, so the hand stays at 0.5. The attack covers one unit in 0.5
        // s, which is why x is twice the time.
        foreach ((DisableAction action, float afterEnable, string? playing) in new[]
        {
            (DisableAction.Reset, 0.125f, "attack"),
            (DisableAction.Pause, 0.375f, "attack"),
            (DisableAction.Stop, 0.25f, (string?)null),
        })
        {
            var (body, animator, _) = TwoStateBody();
            Transform hand = body.Transform.Find("Hand")!;
            // No key holds -1, and it is set before the animator first poses the hand, so finding
            // it again after disabling proves that Reset restored the pose from before playback.
            hand.LocalPosition = new Vector3(-1, 0, 0);
            animator.ActionOnDisable = action;
            animator.Evaluate(0.25f);
            Assert.Equal(0.5f, hand.LocalPosition.X);
            body.SetActive(false);
            Assert.Equal(action == DisableAction.Reset ? -1f : 0.5f, hand.LocalPosition.X);
            body.SetActive(true);
            animator.Evaluate(0.125f);
            Assert.Equal(playing, animator.GetPlayingState()?.Name);
            Assert.Equal(playing is null ? 0.5f : afterEnable * 2, hand.LocalPosition.X);
            // The rounds share one engine, so each body goes before the next of the same name is
            // made.
            EngineObject.DestroyImmediate(body);
        }
    }

    [Fact]
    public void Later_layers_blend_over_earlier_ones_by_weight_and_a_cross_fade_blends_over_its_duration()
    {
        var low = new AnimationClip("low") { IsLooping = true };
        // Both keys are zero, as both of "high" are (8, 4), so the position depends on the blend
        // weight alone and not on the clip time.
        low.AddTrack(new ClipTrack("", TrackTarget.Position, [0, 1], [V(0, 0), V(0, 0)]));
        var high = new AnimationClip("high") { IsLooping = true };
        high.AddTrack(new ClipTrack("", TrackTarget.Position, [0, 1], [V(8, 4), V(8, 4)]));
        var controller = new RuntimeAnimatorController();
        ControllerLayer bottom = controller.AddLayer("Base");
        bottom.AddState("low", low);
        bottom.AddState("high", high);
        ControllerLayer over = controller.AddLayer("Over", 0.25f);
        over.AddState("high", high);
        var o = new SceneObject("o");
        Animator animator = o.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        animator.Evaluate(0.125f);
        // The upper layer's weight of 0.25 takes a quarter of (8, 4) over the zero below.
        Near(new Vector3(2, 1, 0), o.Transform.LocalPosition);
        animator.SetLayerWeight(1, 0);
        animator.Evaluate(0.125f);
        Near(Vector3.Zero, o.Transform.LocalPosition);

        // With the upper layer at weight 0, what follows shows the fade alone: 0.125 s of 0.5 s is
        // again a quarter, and the next 0.5 s carry it past its end to the full (8, 4).
        Assert.True(animator.CrossFade("high", 0.5f, layer: 0));
        animator.Evaluate(0.125f);
        Near(new Vector3(2, 1, 0), o.Transform.LocalPosition);
        animator.Evaluate(0.5f);
        Near(new Vector3(8, 4, 0), o.Transform.LocalPosition);
        // "high" is used by two states in two layers but is listed once, in the order the clips
        // were first added.
        Assert.Equal([low, high], controller.AnimationClips);
    }

    [Fact]
    public void A_looping_clip_raises_every_round_s_events_and_end_in_order_even_in_one_long_frame()
    {
        // The clip has no tracks, so its length has to be given.
        var clip = new AnimationClip("spin", 0.5f) { IsLooping = true };
        clip.AddEvent(new ClipEvent(0.25f, "Shout", 1));
        clip.AddEvent(new ClipEvent(0.5f, "Shout", 2));
        var o = new SceneObject("o");
        EventJournal journal = o.AddComponent<EventJournal>();
        Animator animator = o.AddComponent<Animator>();
        journal.Source = animator;
        ClipState state = animator.PlayClip(clip);
        int ends = 0;
        state.OnEnd = () => journal.Lines.Add("end " + ++ends);
        animator.Evaluate(1.25f);
        Assert.Equal(["0:Shout(1) in spin@0.25", "0:Shout(2) in spin@0.25", "end 1", "0:Shout(1) in spin@0.25",
            "0:Shout(2) in spin@0.25", "end 2", "0:Shout(1) in spin@0.25"], journal.Lines);
        // Normalized time keeps counting whole rounds, 1.25 / 0.5, while the clip time wraps.
        Assert.Equal(2.5f, state.NormalizedTime);
    }

    [Fact]
    public void The_animation_layer_plays_a_handed_clip_with_one_replaceable_end_notification()
    {
        var o = new SceneObject("o");
        AnimationLayer layer = o.AddComponent<AnimationLayer>();
        // Adding the layer component brings an Animator onto the object with it.
        Assert.NotNull(o.GetComponent<Animator>());
        var once = new AnimationClip("wave", 0.25f);
        var calls = new List<string>();
        ClipState state = layer.Play(once)!;
        state.OnEnd = () => calls.Add("first");
        // Assigning replaces the earlier handler instead of adding to it, so "first" must never be
        // called.
        state.OnEnd = () => calls.Add("second");
        // Unscaled time keeps the clip moving although the time scale is set to 0 next.
        layer.UpdateMode = AnimatorUpdateMode.Unscaled;
        Time.TimeScale = 0;
        // Four frames make 0.5 s, twice the clip's 0.25 s, so an end raised more than once would
        // show up in the list.
        t.Frame(Frame);
        t.Frame(Frame);
        t.Frame(Frame);
        t.Frame(Frame);
        Assert.Equal(["second"], calls);
        Assert.True(state.IsFinished);
        // A finished state stays current until something else is played.
        Assert.Same(state, layer.Current);

        // Playing the same clip again makes a new state and retires the old one, so a handler set
        // on the old state does not carry over.
        ClipState next = layer.Play(once)!;
        Assert.False(state.IsPlaying);
        Assert.NotSame(state, next);
        Assert.Null(layer.Play(null));
    }

    [Fact]
    public void Speeds_that_are_not_numbers_are_ignored_so_no_transform_gets_one()
    {
        var (body, animator, _) = TwoStateBody();
        Transform hand = body.Transform.Find("Hand")!;
        animator.Evaluate(0.125f);
        // In mid-fade both states feed the hand's position, so a bad number from either would
        // reach it.
        Assert.True(animator.CrossFade("idle", 1f));
        animator.Speed = float.NaN;
        animator.GetPlayingState()!.Speed = float.PositiveInfinity;
        animator.Evaluate(0.25f);
        // Both speeds keep their former 1, the rejected values having changed nothing.
        Assert.Equal((1f, 1f), (animator.Speed, animator.GetPlayingState()!.Speed));
        Assert.True(float.IsFinite(hand.LocalPosition.X));
        // A delta that is not a number must not reach the pose either.
        animator.Evaluate(float.NaN);
        Assert.True(float.IsFinite(hand.LocalPosition.X));
    }

    /// <summary>
    /// In turn: fewer values than times, times that run backwards, a time that is not a number, and
    /// a time below zero. The last three have matching counts, so the times themselves must cause
    /// the refusal.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 1f }, 1, "")]
    [InlineData(new[] { 1f, 0f }, 2, "")]
    [InlineData(new[] { 0f, float.NaN }, 2, "")]
    [InlineData(new[] { -1f, 0f }, 2, "")]
    public void Tracks_refuse_keys_that_cannot_be_played(float[] times, int values, string property)
    {
        Assert.Throws<ArgumentException>(() =>
            new ClipTrack("", TrackTarget.Position, times, new Vector4[values], property));
        // The single key is valid here; it is the empty property name that a number track refuses.
        Assert.Throws<ArgumentException>(() => ClipTrack.Number("", "", [0], [0]));
    }
}
