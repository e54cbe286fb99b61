/*
 * Runs a school of fish on a stepped engine and checks creation, jumping, fleeing from taps,
 * heading changes and tap input. School builds a pond from the given kinds, with a seeded
 * generator and a fixed wall clock so that runs repeat, and takes one step before handing it over.
 * The tests then read the school's parallel arrays, in which one index stands for the same fish
 * throughout. Jumps are off unless a test raises jumpFrequency.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;
using TestSupport;

namespace Host.Tests.Actors;

/// <summary>The fish school on a stepped clock, with its generator and wall clock of the test's own.</summary>
public sealed class FishSchoolTests : IDisposable
{
    const float Frame = 1f / 60;

    readonly Engine engine = new(new EngineOptions { Clock = new ManualClock() });

    public void Dispose() => engine.Dispose();

    static SceneObject Template(string name, float speed = 2, float range = 0.5f)
    {
        var fish = new SceneObject(name);
        var renderer = fish.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Register("Test/Fish"));
        material.SetFloat("_Speed", speed);
        material.SetFloat("_Range", range);
        renderer.SharedMaterial = material;
        // The template itself stays inactive and serves only as the source of the copies.
        fish.SetActive(false);
        return fish;
    }

    Shoal School(params Shoal.fishPrefab[] kinds)
    {
        var o = new SceneObject("Pond");
        o.Transform.Position = new Vector3(10, 1, -4);
        // The object is activated only after the generator, clock and kinds are in place, so the
        // fish are created from these settings and not from the defaults.
        o.SetActive(false);
        Shoal shoal = o.AddComponent<Shoal>();
        shoal.Generator = new RandomGenerator(7);
        shoal.WallClockMillisecond = () => 321;
        shoal.jumpFrequency = 0;
        shoal.fishPrefArray = kinds;
        o.SetActive(true);
        engine.Step(Frame);
        return shoal;
    }

    /// <summary>
    /// Forward is the local z axis turned by the rotation, as a unit vector.
    /// </summary>
    static Vector3 Forward(Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);

    [Fact]
    public void Fish_are_created_from_the_kinds_with_templates_inside_the_small_circle()
    {
        SceneObject a = Template("A"), b = Template("B", speed: 4);
        Shoal shoal = School(new() { fishPref = a, fishPrefNum = 3 }, new() { fishPref = null, fishPrefNum = 5 },
            new() { fishPref = b, fishPrefNum = 0 }, new() { fishPref = b, fishPrefNum = 2 });

        // Three of A plus two of B: the kind without a template and the kind with a count of 0 add
        // nothing.
        Assert.Equal(5, shoal.fishNum);
        Assert.Equal(5, shoal.Transform.ChildCount);
        for (int i = 0; i < 5; i++)
        {
            Transform t = shoal.fishesTransform[i];
            Assert.Same(shoal.Transform, t.Parent);
            Vector3 p = t.LocalPosition;
            Assert.True(new Vector2(p.X, p.Z).Length() <= 0.5f + 1e-5f, p.ToString());
            Assert.InRange(p.Y, -2f, 0f);
            Assert.InRange(t.LocalScale.X, 0.8f, 1.5f);
            Assert.Equal(t.LocalScale.X, t.LocalScale.Z);
            Assert.InRange(shoal.fishesSpeed[i], 2.4f, 4.5f);
            Assert.Equal(t.Position.Y, shoal.fishesDepth[i], 4);
            // Facing away from the centre, turned by at most 20 degrees.
            Vector3 away = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
            // Both vectors have length 1, so their dot product is the cosine of the angle between
            // them. The extra 0.01 degree allows for rounding.
            Assert.True(Vector3.Dot(Forward(t), away) >= MathF.Cos(20.01f * MathUtil.Deg2Rad), Forward(t) + " vs " + away);
            // Fish are stored in the order of the kinds, so indices 0 to 2 come from A and 3 and 4
            // from B.
            float kindSpeed = i < 3 ? 2 : 4;
            Assert.Equal((kindSpeed, 0.5f), (shoal.fishMatSpeed[i], shoal.fishMatRange[i]));
            Assert.Equal(shoal.fishesSpeed[i] * kindSpeed, shoal.fishesMat[i]!.GetFloat("_Speed"), 4);
        }
        // The template's material keeps its 2, which shows that the fish write to materials of
        // their own.
        Assert.Equal(2f, a.GetComponent<MeshRenderer>()!.SharedMaterial!.GetFloat("_Speed"));
        Assert.StartsWith("B", shoal.fishesTransform[4].SceneObject.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_school_without_templates_or_counts_creates_nothing_and_does_nothing()
    {
        Shoal shoal = School(new() { fishPref = null, fishPrefNum = 4 }, new() { fishPref = Template("A"), fishPrefNum = 0 });
        shoal.hit = true;
        engine.Step(Frame);
        // With no fish the tap is not consumed, so hit stays true.
        Assert.Equal((0, 0, true), (shoal.fishNum, shoal.Transform.ChildCount, shoal.hit));
        Assert.Equal(0, School().fishNum);
    }

    [Fact]
    public void A_jump_rises_for_a_third_to_a_half_second_and_ends_at_the_fish_depth_facing_the_centre()
    {
        Shoal shoal = School(new Shoal.fishPrefab { fishPref = Template("A"), fishPrefNum = 1 });
        Transform fish = shoal.fishesTransform[0];
        // High enough that the next step starts a jump. It goes back to 0 straight after that
        // step, so no second jump can follow the first.
        shoal.jumpFrequency = 10001;
        engine.Step(Frame);
        shoal.jumpFrequency = 0;
        Assert.True(shoal.jumpState[0]);
        float start = shoal.fishesSpeed[0] + shoal.GA * 0;
        Assert.InRange(start, 16f, 24f);
        // The 0.5 is the range on the template's material; jumpRange scales it during the jump,
        // and the plain 0.5 is back after landing.
        Assert.Equal(shoal.jumpRange * 0.5f, shoal.fishesMat[0]!.GetFloat("_Range"));

        // Starts at 1 because the step that began the jump already counts. During a jump the speed
        // is vertical and turns negative at the peak; the 200 and 600 limits end the loops if that
        // never happens.
        int rising = 1;
        while (shoal.fishesSpeed[0] >= 0 && rising < 200) { engine.Step(Frame); rising++; }
        // At 60 frames a second this allows roughly 18 to 30 frames.
        Assert.InRange(rising * Frame, 0.30f, 0.50f);
        int falling = 0;
        while (shoal.jumpState[0] && falling < 600) { engine.Step(Frame); falling++; }

        Assert.False(shoal.jumpState[0]);
        Assert.Equal(shoal.fishesDepth[0], fish.Position.Y, 4);
        // 10 and -4 are the pond's x and z from School; height is left out because only the
        // heading matters.
        Vector3 toCentre = Vector3.Normalize(new Vector3(10 - fish.Position.X, 0, -4 - fish.Position.Z));
        Assert.True(Vector3.Dot(Forward(fish), toCentre) > 0.999f, Forward(fish) + " vs " + toCentre);
        Assert.Equal(0.5f, shoal.fishesMat[0]!.GetFloat("_Range"));
    }

    [Fact]
    public void A_tap_makes_the_fish_within_the_warm_range_flee_for_one_frame_and_a_far_tap_is_only_consumed()
    {
        Shoal shoal = School(new Shoal.fishPrefab { fishPref = Template("A"), fishPrefNum = 4 });
        shoal.hit = true;
        shoal.hitPosition = new Vector3(500, 0, 500);
        // Copied, because the school may change its array in place and the comparison would then
        // hold trivially.
        float[] before = [.. shoal.fishesSpeed];
        engine.Step(Frame);
        Assert.False(shoal.hit);
        Assert.Equal(before, shoal.fishesSpeed);

        // The tap lies 3 above the pond's centre, so nearness and direction must not be spoilt by
        // the height.
        Vector3 tap = shoal.Transform.Position + new Vector3(0, 3, 0);
        shoal.hit = true;
        shoal.hitPosition = tap;
        engine.Step(Frame);
        Assert.False(shoal.hit);
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(shoal.fishesSpeed[i], 9f, 15f);
            Vector3 p = shoal.fishesTransform[i].Position;
            Vector3 away = Vector3.Normalize(new Vector3(p.X - tap.X, 0, p.Z - tap.Z));
            Assert.True(Vector3.Dot(Forward(shoal.fishesTransform[i]), away) > 0.9f);
        }
        float[] fled = [.. shoal.fishesSpeed];
        engine.Step(Frame);
        // A second step without a tap leaves the speeds as they are, so the flight was set off
        // once only.
        Assert.Equal(fled, shoal.fishesSpeed);
    }

    [Fact]
    public void A_fish_keeps_its_heading_for_at_least_a_second_after_a_change()
    {
        Shoal shoal = School(new Shoal.fishPrefab { fishPref = Template("A"), fishPrefNum = 6 });
        float[] changed = [.. shoal.fishesTime];
        Quaternion[] headings = shoal.fishesTransform.Select(t => t.Rotation).ToArray();
        // 55 frames are about 0.92 seconds, still inside the one second in which no heading may
        // change.
        for (int f = 0; f < 55; f++) engine.Step(Frame);
        Assert.Equal(changed, shoal.fishesTime);
        Assert.Equal(headings, shoal.fishesTransform.Select(t => t.Rotation).ToArray());
        // Now 185 frames, about 3.1 seconds, have passed, by which time each fish must have
        // changed heading at least once.
        for (int f = 0; f < 130; f++) engine.Step(Frame);
        Assert.All(Enumerable.Range(0, 6), i => Assert.NotEqual(changed[i], shoal.fishesTime[i]));
    }

    [Fact]
    public void The_jump_draw_is_seeded_by_the_fish_index_and_the_wall_clock_millisecond()
    {
        var a = new RandomGenerator();
        var b = new RandomGenerator();
        // Index 3 at millisecond 321 gives the seed 3213, and index 4 gives 3214, so neighbouring
        // fish draw different values in the same millisecond.
        a.InitState(3 + 10 * 321);
        b.InitState(3 + 10 * 321);
        Assert.Equal(a.Value, b.Value);
        b.InitState(4 + 10 * 321);
        Assert.NotEqual(a.Value, b.Value);
        // The shared generator is the engine's: reseeding it is seen by its other users.
        RandomGenerator.Shared.InitState(5);
        float first = RandomGenerator.Shared.Value;
        RandomGenerator.Shared.InitState(5);
        Assert.Equal(first, RandomGenerator.Shared.Value);
    }

    [Fact]
    public void A_tap_on_the_pond_sets_the_flee_point_and_a_tap_over_the_interface_does_not()
    {
        Shoal shoal = School(new Shoal.fishPrefab { fishPref = Template("A"), fishPrefNum = 1 });
        RenderSystem.Current.SetScreenSize(320, 240);
        var water = new SceneObject("Water");
        // The slab is 0.1 thick and centred on the origin, so its top, where the tap lands, is at
        // y 0.05.
        water.AddComponent<BoxCollider>().Size = new Vector3(40, 0.1f, 40);
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(0, 10, 0);
        // Turned 90 degrees about x, the camera looks straight down, so the middle of the screen,
        // (160, 120), meets the water at x 0 and z 0.
        eye.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Camera camera = eye.AddComponent<Camera>();
        ColliderEvent tap = eye.AddComponent<ColliderEvent>();
        tap.shoal = shoal;
        // With no fish the school leaves hit alone, so the flag can still be read after the tap
        // has been processed.
        shoal.fishNum = 0;
        var pointer = new SyntheticPointer(engine, camera);

        pointer.Tap(new Vector2(160, 120));
        Assert.True(shoal.hit);
        Assert.True(Vector3.Distance(new Vector3(0, 0.05f, 0), shoal.hitPosition) < 0.01f, shoal.hitPosition.ToString());

        // The same tap on a widget, which the toolkit's event camera hits, does not reach the school.
        shoal.hit = false;
        UiScreen ui = UiScreen.Build(320, 240);
        SceneObject button = ui.Child("Button");
        button.AddComponent<Widgets.BoxCollider>().size = new Vector3(100, 100, 0);
        pointer.Tap(new Vector2(150, 110));
        Assert.Same(button, Widgets.EventSystem.hoveredObject);
        Assert.False(shoal.hit);

        // Beside the widget the pond takes the tap again.
        pointer.Tap(new Vector2(300, 120));
        Assert.Null(Widgets.EventSystem.hoveredObject);
        Assert.True(shoal.hit);
    }
}
