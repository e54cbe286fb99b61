/*
 * Exercises the runner actors, their hub and the trigger zones on real engine physics with a
 * manual clock. A helper builds a scene root carrying the hub and a complete runner below it;
 * tests place the runner with InitData and advance time in fixed steps. Actors report to the hub,
 * whose callbacks the tests replace with recorders. Physics effects and coroutines show only after
 * frames have run, while InitData, SetAnimator and the start of the death routine are checked at
 * once.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;
using TestSupport;

namespace Host.Tests.Actors;

/// <summary>The runner mini-game's actors on the engine's physics, stepped one fixed step a frame.</summary>
public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in floating point, so frame time and fixed step stay equal and a
    /// frame brings one physics step without drift.
    /// </summary>
    const float Step = 1f / 32;

    readonly Engine engine;

    public RunnerTests()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        // This must match the time given to Step, or the frame counts in the tests no longer equal
        // physics steps.
        engine.Time.FixedDeltaTime = Step;
    }

    public void Dispose() => engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Step(Step);
    }

    /// <summary>The scene root with the hub, and a runner below it with its body, model and death effect.</summary>
    static (CharacterControllerManager hub, CharacterController runner) Course(float height = 0.5f)
    {
        var root = new SceneObject("Scence");
        // The hub goes on the root before the runner exists, because the runner looks for it by
        // itself and no test assigns it.
        CharacterControllerManager hub = root.AddComponent<CharacterControllerManager>();
        var o = new SceneObject("Runner");
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        o.AddComponent<CapsuleCollider>().Height = 1;
        o.AddComponent<Rigidbody>();
        var model = new SceneObject("Model");
        model.Transform.SetParent(o.Transform, false);
        var eff = new SceneObject("Eff_Parkour_Die_Purple");
        eff.Transform.SetParent(o.Transform, false);
        SkinnedMeshRenderer body = model.AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterial = new Material(Shader.Register("Test/RunnerBody"));
        // The runner comes after its collider, rigidbody, model and effect so that they are there
        // when it looks for them. Only the mesh renderer is handed over, and the animator is left
        // for the test that needs it.
        CharacterController runner = o.AddComponent<CharacterController>();
        runner.playerMeshrender = body;
        return (hub, runner);
    }

    /// <summary>
    /// Our side faces forward, is blue and solid, and falls under gravity. The other side is turned
    /// by 180 degrees, is red, acts as a trigger and does not fall.
    /// </summary>
    public static TheoryData<bool, Vector3, Color, bool, bool, string> InitCases => new()
    {
        { true, Vector3.Zero, new Color(0f, 0.698f, 1f, 1f), false, true, "Player" },
        { false, new Vector3(0, 180, 0), new Color(0.984f, 0.243f, 0.322f, 1f), true, false, "Enemy" },
    };

    [Theory]
    [MemberData(nameof(InitCases))]
    public void InitData_places_colours_and_sets_up_a_runner_by_side(bool isOur, Vector3 euler, Color colour, bool trigger, bool gravity, string tag)
    {
        (_, CharacterController runner) = Course(height: 0.75f);
        Material shared = runner.playerMeshrender!.SharedMaterial!;
        // The collider and the dead flag are put in the state a finished run leaves behind, so the
        // test shows that InitData makes a used runner ready again.
        runner.mCollider!.Enabled = false;
        runner.isDead = true;

        runner.InitData(isOur, 3, 12);

        // InitData takes x and z only; the height of 0.75 is the one the runner already had.
        Assert.Equal(new Vector3(3, 0.75f, 12), runner.Transform.LocalPosition);
        Assert.True(Vector3.Distance(euler, runner.Transform.LocalEulerAngles) < 1e-3f, runner.Transform.LocalEulerAngles.ToString());
        Assert.Equal(colour, runner.playerMeshrender.Material!.Color);
        // The colour goes to the renderer's own copy of the material. Written to the shared one,
        // it would tint whatever else uses it.
        Assert.NotEqual(colour, shared.Color);
        Assert.Equal((true, trigger, gravity, tag, false, isOur), (runner.mCollider.Enabled, runner.mCollider.IsTrigger, runner.mRigidbody!.UseGravity, runner.SceneObject.Tag, runner.isDead, runner.isOur));
        Assert.False(runner.DeadEff!.ActiveSelf);
        Assert.Equal("Model", runner.Model!.Name);
    }

    [Fact]
    public void A_runner_below_the_track_reports_every_frame_until_the_script_marks_it_dead()
    {
        (CharacterControllerManager hub, CharacterController runner) = Course(height: 0);
        // Our side has gravity and the scene has no ground, so the runner starts to fall with the
        // first step.
        runner.InitData(true, 0, 0);
        var reports = new List<float>();
        hub.onPlayerDead = r => reports.Add(r.Transform.LocalPosition.Y);

        Frames(3);
        Assert.Empty(reports);
        // The limit of 40 frames, or 1.25 s, keeps a runner that never reports from hanging the
        // test.
        for (int i = 0; i < 40 && reports.Count < 3; i++) Frames(1);
        Assert.Equal(3, reports.Count);
        Assert.All(reports, y => Assert.True(y <= CharacterController.FallHeight));

        // The callback only records, so reports repeat on the following frames. Whoever handles
        // them has to set this flag to stop them.
        runner.isDead = true;
        Frames(5);
        Assert.Equal(3, reports.Count);
    }

    [Fact]
    public void The_death_routine_shows_the_effect_then_deactivates_and_resets_the_runner()
    {
        (_, CharacterController runner) = Course();
        runner.InitData(true, 2, 5);
        runner.isDead = true;

        runner.StartDeadCoroutine(true, 0.5f);
        Assert.Equal((false, false, true, false), (runner.mCollider!.Enabled, runner.mRigidbody!.UseGravity, runner.DeadEff!.ActiveSelf, runner.Model!.ActiveSelf));
        // The wait of 0.5 s is 16 frames. Ten frames are 0.3125 s, so the runner is still shown;
        // ten more make 0.625 s, past the end.
        Frames(10);
        Assert.True(runner.SceneObject.ActiveSelf);
        Frames(10);

        Assert.False(runner.SceneObject.ActiveSelf);
        Assert.Equal((false, true, Vector3.Zero, false), (runner.DeadEff.ActiveSelf, runner.Model.ActiveSelf, runner.Transform.LocalPosition, runner.isDead));
        // The routine resets the pose, model, effect and dead flag but leaves the collider off; it
        // is InitData that turns it on again.
        Assert.False(runner.mCollider.Enabled);
    }

    [Fact]
    public void SetAnimator_plays_the_named_state_at_once()
    {
        (_, CharacterController runner) = Course();
        var controller = new RuntimeAnimatorController("runner");
        ControllerLayer layer = controller.AddLayer("Base");
        layer.AddState("idle", new AnimationClip("idle", 1) { IsLooping = true });
        layer.AddState("run", new AnimationClip("run", 1) { IsLooping = true });
        runner.animator = runner.SceneObject.AddComponent<Animator>();
        runner.animator.RuntimeAnimatorController = controller;

        // No frame runs between the call and the check, and the states have no transitions, so the
        // change can only come from the call itself.
        runner.SetAnimator("run");
        Assert.Equal("run", runner.animator.GetPlayingState()?.Name);
        runner.SetAnimator("idle");
        Assert.Equal("idle", runner.animator.GetPlayingState()?.Name);
    }

    [Fact]
    public void A_runner_finds_its_hub_among_its_ancestors_or_below_the_scene_object()
    {
        (CharacterControllerManager hub, CharacterController runner) = Course();
        Assert.Same(hub, runner.mCharacterControllerManager);

        var elsewhere = new SceneObject("Elsewhere").AddComponent<CharacterController>();
        // A runner with no hub above it falls back to the one on the scene root. A centre zone has
        // no such fallback and ends with null, as the last check shows.
        Assert.Same(hub, elsewhere.mCharacterControllerManager);

        var zone = new SceneObject("Zone");
        zone.Transform.SetParent(hub.Transform, false);
        Assert.Same(hub, zone.AddComponent<CenterTrigger>().mCharacterControllerManager);
        Assert.Null(new SceneObject("Loose").AddComponent<CenterTrigger>().mCharacterControllerManager);
    }

    [Fact]
    public void Runners_and_the_centre_zone_report_entering_and_leaving_and_a_failing_report_is_logged()
    {
        (CharacterControllerManager hub, CharacterController runner) = Course(height: 5);
        runner.InitData(true, 0, 0);
        // Without this the runner would drop from height 5 and miss the zone, since it is moved
        // along z only.
        runner.mRigidbody!.UseGravity = false;
        var zone = new SceneObject("Centre");
        zone.Transform.SetParent(hub.Transform, false);
        zone.Transform.LocalPosition = new Vector3(0, 5, 4);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<CenterTrigger>();
        var heard = new List<string>();
        hub.onCenterEnter = c => heard.Add("centre+" + c.Name);
        hub.onCenterExit = c => heard.Add("centre-" + c.Name);
        // The name is recorded before the throw, so the entry appears in the list. The later
        // entries show that a failing callback is caught and logged without stopping other
        // reports.
        hub.onPlayerEnter = (r, c) => { heard.Add("runner+" + c.Name); throw new InvalidOperationException("script error"); };
        hub.onPlayerExit = (r, c) => heard.Add("runner-" + c.Name);
        using var log = new LogCapture();

        Frames(2);
        // The runner is moved by writing its position, and the frames after each move let physics
        // notice the new overlap or its end.
        runner.Transform.LocalPosition = new Vector3(0, 5, 4);
        Frames(2);
        runner.Transform.LocalPosition = new Vector3(0, 5, 8);
        Frames(2);

        Assert.Equal(["runner+Centre", "centre+Runner", "runner-Centre", "centre-Runner"], heard);
        Assert.Contains(log.Errors, e => e.Contains("script error"));
    }

    [Fact]
    public void Zones_keep_three_spawn_points_a_jump_zone_resets_and_a_piece_lists_its_active_zones()
    {
        var piece = new SceneObject("Piece");
        TriggerS own = piece.AddComponent<TriggerS>();
        var born = new SceneObject("Born");
        for (int i = 0; i < 5; i++) new SceneObject("P" + i).Transform.SetParent(born.Transform, false);
        var jumpObject = new SceneObject("Jump");
        jumpObject.Transform.SetParent(piece.Transform, false);
        // The object is inactive before its component is added, which holds back the component's
        // start-up. The fields can then be filled first, and activation works on them.
        jumpObject.SetActive(false);
        TriggerS jump = jumpObject.AddComponent<TriggerS>();
        jump.triggerType = EnumTriggerType.Jump;
        jump.enemyBornPos = born;
        jump.isNeedStop = true;
        jump.entered = true;
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(piece.Transform, false);
        hidden.SetActive(false);
        hidden.AddComponent<TriggerS>();

        jumpObject.SetActive(true);
        // The piece lists its zones when this is added, so the jump zone has to be active by then.
        // The hidden one stays inactive and is left out.
        MapConfig config = piece.AddComponent<MapConfig>();

        Assert.Equal(["P0", "P1", "P2"], jump.enemyPos.Select(p => p!.Name));
        // Activation copies the first three of the five children, drops the reference to their
        // parent, and for a jump zone clears both flags and sets the probability to 1. The other
        // zone keeps its defaults of Battle and 0.5.
        Assert.Equal((false, null, 1f, false), (jump.isNeedStop, jump.enemyBornPos, jump.probability, jump.entered));
        Assert.Equal((EnumTriggerType.Battle, 0.5f), (own.triggerType, own.probability));
        Assert.Equal([own, jump], config.triggers);
    }
}
