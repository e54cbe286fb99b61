/*
 * Checks ray casts, trigger callbacks and falling bodies against distances and positions worked
 * out by hand. Shape places a collider of a given kind in the world, and a test then either casts
 * a ray at once or runs frames of length Step, each of which is one fixed physics step. Trigger
 * tests read the callbacks from TriggerLog journals, and body tests read position and velocity
 * after a counted number of steps. The expected values also rest on the default shapes: a box of
 * side 1, a sphere of radius 0.5 and a capsule of height 2 and radius 0.5.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests;

/// <summary>Writes the trigger callbacks it hears into a shared journal.</summary>
public sealed class TriggerLog : Behaviour, ITriggerReceiver
{
    /// <summary>
    /// Each log starts with its own list; a test that needs the order between several receivers
    /// gives them all the same one.
    /// </summary>
    public List<string> Journal = [];

    public void OnTriggerEnter(Collider other) => Journal.Add($"{Name}.enter({other.Name})");
    public void OnTriggerStay(Collider other) => Journal.Add($"{Name}.stay({other.Name})");
    public void OnTriggerExit(Collider other) => Journal.Add($"{Name}.exit({other.Name})");
}

public sealed class PhysicsTests : IDisposable
{
    // A power of two, so that each frame runs exactly one fixed step.
    const float Step = 1f / 32;

    readonly TestEngine t = new();

    /// <summary>
    /// The fixed step is set to the length of the frames the tests run. With another value a frame
    /// could run no step or several, and the step counts below would no longer hold.
    /// </summary>
    public PhysicsTests() => t.Engine.Time.FixedDeltaTime = Step;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The object is in place before the collider is added, and the callback runs last, so it can
    /// change the shape's default size.
    /// </summary>
    static T Shape<T>(string name, Vector3 position, Action<T>? set = null) where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        T c = o.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    /// <summary>
    /// A flat square of side 2 × half in the plane y = 0, made of two triangles that share the
    /// diagonal from corner 0 to corner 2.
    /// </summary>
    static Mesh Quad(float half)
    {
        var mesh = new Mesh();
        mesh.Vertices = [new(-half, 0, -half), new(half, 0, -half), new(half, 0, half), new(-half, 0, half)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>
    /// Only the row names go to xUnit; the test looks up the rest in RayTable. Each row holds a
    /// function rather than a collider, so the shape is made inside the running test's own engine.
    /// </summary>
    public static TheoryData<string> RayCases => [.. RayTable.Keys];

    // name -> (the shape, the ray, the expected distance or null for a miss, the expected normal)
    static readonly Dictionary<string, (Func<Collider> Make, Ray Ray, float? Distance, Vector3 Normal)> RayTable = new()
    {
        ["box, face on"] = (() => Shape<BoxCollider>("s", Vector3.Zero, b => b.Size = new(2, 2, 2)),
            new Ray(new(0, 0, -5), Vector3.UnitZ), 4f, -Vector3.UnitZ),
        ["box, off centre and moved"] = (() => Shape<BoxCollider>("s", new(3, 0, 0), b => b.Center = new(0, 1, 0)),
            new Ray(new(3, 1.4f, 5), -Vector3.UnitZ), 4.5f, Vector3.UnitZ),
        ["box, turned on its edge"] = (() =>
            {
                // Turned by 45 degrees, the box points an edge at the ray. The edge is half a
                // diagonal, √2, from the centre, so the distance is 5 - √2, about 3.59. Either
                // neighbouring face may give the normal, so the row leaves it as default.
                BoxCollider b = Shape<BoxCollider>("s", Vector3.Zero, b => b.Size = new(2, 2, 2));
                b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                return b;
            },
            new Ray(new(0, 0, -5), Vector3.UnitZ), 5 - MathF.Sqrt(2), default),
        ["box, scaled"] = (() =>
            {
                // The default box reaches 0.5 from its centre; scaled by 4 along z it reaches 2,
                // so the ray from -5 meets it after 3.
                BoxCollider b = Shape<BoxCollider>("s", Vector3.Zero);
                b.Transform.LocalScale = new(1, 1, 4);
                return b;
            },
            new Ray(new(0, 0, -5), Vector3.UnitZ), 3f, -Vector3.UnitZ),
        ["box, missed"] = (() => Shape<BoxCollider>("s", Vector3.Zero),
            new Ray(new(0.6f, 0, -5), Vector3.UnitZ), null, default),
        ["box, behind the origin"] = (() => Shape<BoxCollider>("s", Vector3.Zero),
            new Ray(new(0, 0, 5), Vector3.UnitZ), null, default),
        ["box, from inside"] = (() => Shape<BoxCollider>("s", Vector3.Zero),
            new Ray(Vector3.Zero, Vector3.UnitZ), null, default),
        ["sphere, straight on"] = (() => Shape<SphereCollider>("s", Vector3.Zero, s => s.Radius = 1),
            new Ray(new(-5, 0, 0), Vector3.UnitX), 4f, -Vector3.UnitX),
        ["sphere, grazing miss"] = (() => Shape<SphereCollider>("s", Vector3.Zero, s => s.Radius = 1),
            new Ray(new(-5, 1.01f, 0), Vector3.UnitX), null, default),
        ["sphere, scaled by its largest axis"] = (() =>
            {
                // The ray runs along x, where the scale is 1, yet the radius becomes 0.5 × 3 = 1.5
                // and the distance 5 - 1.5 = 3.5: a sphere stays round and takes its largest scale
                // on every axis.
                SphereCollider s = Shape<SphereCollider>("s", Vector3.Zero);
                s.Transform.LocalScale = new(1, 3, 1);
                return s;
            },
            new Ray(new(-5, 0, 0), Vector3.UnitX), 3.5f, -Vector3.UnitX),
        ["sphere, from inside"] = (() => Shape<SphereCollider>("s", Vector3.Zero),
            new Ray(new(0.1f, 0, 0), Vector3.UnitX), null, default),
        ["capsule, side"] = (() => Shape<CapsuleCollider>("s", Vector3.Zero, c => c.Height = 3),
            new Ray(new(-5, 0.9f, 0), Vector3.UnitX), 4.5f, -Vector3.UnitX),
        ["capsule, top cap"] = (() => Shape<CapsuleCollider>("s", Vector3.Zero, c => c.Height = 3),
            new Ray(new(0, 5, 0), -Vector3.UnitY), 3.5f, Vector3.UnitY),
        ["capsule, lying along x"] = (() => Shape<CapsuleCollider>("s", Vector3.Zero, c => { c.Height = 3; c.Direction = CapsuleAxis.X; }),
            new Ray(new(-5, 0, 0), Vector3.UnitX), 3.5f, -Vector3.UnitX),
        ["capsule, past the cap"] = (() => Shape<CapsuleCollider>("s", Vector3.Zero, c => c.Height = 3),
            new Ray(new(-5, 1.6f, 0), Vector3.UnitX), null, default),
        ["mesh, from above"] = (() => Shape<MeshCollider>("s", Vector3.Zero, m => m.SharedMesh = Quad(1)),
            new Ray(new(0.2f, 3, 0.3f), -Vector3.UnitY), 3f, Vector3.UnitY),
        ["mesh, from below faces the ray"] = (() => Shape<MeshCollider>("s", new(0, 1, 0), m => m.SharedMesh = Quad(1)),
            new Ray(new(-0.5f, -2, 0.5f), Vector3.UnitY), 3f, -Vector3.UnitY),
        ["mesh, beside"] = (() => Shape<MeshCollider>("s", Vector3.Zero, m => m.SharedMesh = Quad(1)),
            new Ray(new(1.2f, 3, 0), -Vector3.UnitY), null, default),
        ["mesh, none set"] = (() => Shape<MeshCollider>("s", Vector3.Zero),
            new Ray(new(0, 3, 0), -Vector3.UnitY), null, default),
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_enters_each_kind_of_shape_where_geometry_says(string name)
    {
        var (make, ray, distance, normal) = RayTable[name];
        // Rows that rely on the default radius of 0.5 follow from it. The capsule of height 3 has
        // a straight part reaching 1 from its centre and caps reaching 1.5, so a ray at height 0.9
        // meets the side at 4.5 and one at 1.6 passes over.
        Collider c = make();
        bool hit = PhysicsWorld.Current.Raycast(ray, out RaycastHit h);
        Assert.Equal(distance.HasValue, hit);
        // A row without a distance expects a miss, and then there is no hit to look into.
        if (!hit) return;
        Assert.Same(c, h.Collider);
        Assert.Equal(distance!.Value, h.Distance, 3);
        Assert.True(Vector3.Distance(ray.GetPoint(h.Distance), h.Point) < 1e-4f);
        Assert.Equal(1f, h.Normal.Length(), 3);
        // A default normal in the table means that the row does not fix one; the length of 1 is
        // checked either way.
        if (normal != default) Assert.True(Vector3.Distance(normal, h.Normal) < 1e-3f, $"normal {h.Normal}");
        // A limit short of the surface misses it.
        Assert.False(PhysicsWorld.Current.Raycast(ray, out _, h.Distance - 0.01f));
    }

    [Fact]
    public void First_hit_all_hits_layers_and_triggers_choose_among_the_shapes_on_a_line()
    {
        // The changes below add up: each step keeps the layers and switches set by the steps
        // before it.
        BoxCollider near = Shape<BoxCollider>("near", new(0, 0, 2));
        BoxCollider middle = Shape<BoxCollider>("middle", new(0, 0, 5));
        SphereCollider far = Shape<SphereCollider>("far", new(0, 0, 8));
        Shape<BoxCollider>("aside", new(3, 0, 5));
        middle.SceneObject.Layer = 8;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        string Names(RaycastHit[] hits) => string.Join(",", hits.Select(x => x.Collider.Name));

        Assert.Equal("near,middle,far", Names(PhysicsWorld.Current.RaycastAll(ray)));
        // A mask has one bit per layer, so the complement of bit 8 leaves out only the middle box.
        Assert.Equal("near,far", Names(PhysicsWorld.Current.RaycastAll(ray, layerMask: ~(1 << 8))));
        Assert.Equal("middle", Names(PhysicsWorld.Current.RaycastAll(ray, layerMask: 1 << 8)));
        // The middle box begins at 4.5 and the far sphere at 7.5, so a limit of 6 falls between
        // them.
        Assert.Equal("near,middle", Names(PhysicsWorld.Current.RaycastAll(ray, maxDistance: 6)));
        Assert.True(PhysicsWorld.Current.Raycast(ray, out RaycastHit first));
        Assert.Same(near, first.Collider);

        // No mask is passed here, so this layer must be left out by default.
        near.SceneObject.Layer = PhysicsWorld.IgnoreRaycastLayer;
        Assert.True(PhysicsWorld.Current.Raycast(ray, out first));
        Assert.Same(middle, first.Collider);

        middle.IsTrigger = true;
        // The near box is still on the ignored layer and the middle one is now a trigger, which
        // leaves the sphere.
        Assert.True(PhysicsWorld.Current.Raycast(ray, out first, hitTriggers: false));
        Assert.Same(far, first.Collider);

        // A disabled collider and an inactive object must both drop out, and with the near box
        // still ignored nothing is left on the line.
        far.Enabled = false;
        middle.SceneObject.SetActive(false);
        Assert.Empty(PhysicsWorld.Current.RaycastAll(ray, hitTriggers: false));
        Assert.False(PhysicsWorld.Current.Raycast(ray, out _, layerMask: 0));
    }

    [Fact]
    public void Triggers_report_enter_stay_and_exit_to_both_sides_in_order()
    {
        // Along x the zone covers -1 to 1 and the gate 1.5 to 1.7, so the two triggers never touch
        // each other. The ball, 1 wide, can reach both at once.
        BoxCollider zone = Shape<BoxCollider>("zone", Vector3.Zero, b => { b.IsTrigger = true; b.Size = new(2, 2, 2); });
        SphereCollider ball = Shape<SphereCollider>("ball", new(-5, 0, 0));
        BoxCollider gate = Shape<BoxCollider>("gate", new(1.6f, 0, 0), b => { b.IsTrigger = true; b.Size = new(0.2f, 2, 2); });
        // One list for all three objects, so that the order of calls between receivers can be
        // checked and not just the calls each one gets. In each pair the collider that was created
        // first is told first.
        var journal = new List<string>();
        foreach (Collider c in new Collider[] { zone, ball, gate })
            c.SceneObject.AddComponent<TriggerLog>().Journal = journal;

        t.Frame(Step);
        Assert.Empty(journal);

        ball.Transform.Position = new(-0.5f, 0, 0);
        t.Frame(Step);
        Assert.Equal(["zone.enter(ball)", "ball.enter(zone)"], journal);
        // Emptied after each check, so that every expectation covers a single step.
        journal.Clear();

        t.Frame(Step);
        Assert.Equal(["zone.stay(ball)", "ball.stay(zone)"], journal);
        journal.Clear();

        // Into the gate while still touching the zone: the new pair enters before the old one stays.
        ball.Transform.Position = new(1.2f, 0, 0);
        t.Frame(Step);
        Assert.Equal(["ball.enter(gate)", "gate.enter(ball)", "zone.stay(ball)", "ball.stay(zone)"], journal);
        journal.Clear();

        // Out of the zone, still in the gate: stays come before exits.
        ball.Transform.Position = new(2f, 0, 0);
        t.Frame(Step);
        Assert.Equal(["ball.stay(gate)", "gate.stay(ball)", "zone.exit(ball)", "ball.exit(zone)"], journal);
        journal.Clear();

        // A collider that goes away ends its pairs on the next step.
        gate.Enabled = false;
        t.Frame(Step);
        // The gate's own receiver hears the exit as well: only its collider was switched off, not
        // the object that carries the log.
        Assert.Equal(["ball.exit(gate)", "gate.exit(ball)"], journal);
        journal.Clear();

        // Once the exit is reported the pair is forgotten, so neither a stay nor a second exit may
        // follow.
        t.Frame(Step);
        Assert.Empty(journal);
    }

    /// <summary>
    /// The positions lie just either side of the touching distance. Against the unit sphere that is
    /// 1 + 1 = 2 for a sphere, 1 + 1.5 = 2.5 for the capsule's end, 1 + 0.5 = 1.5 for its side and
    /// 1 for the flat mesh; between the boxes it is 1 + 0.5 = 1.5.
    /// </summary>
    public static TheoryData<string, Vector3, bool> OverlapCases => new()
    {
        { "sphere", new(1.9f, 0, 0), true },
        { "sphere", new(2.1f, 0, 0), false },
        { "box", new(1.4f, 0, 0), true },
        { "box", new(1.6f, 0, 0), false },
        // The zone's corner reaches out to √2 along the diagonal.
        { "box", new(1.4f + 0.45f, 0, 1.4f + 0.45f), false },
        { "capsule", new(0, 2.4f, 0), true },
        { "capsule", new(0, 2.6f, 0), false },
        { "capsule", new(1.4f, 0, 0), true },
        { "mesh", new(0, 0.95f, 0), true },
        { "mesh", new(0, 1.2f, 0), false },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void A_trigger_sees_each_kind_of_shape_exactly_when_they_overlap(string kind, Vector3 at, bool overlaps)
    {
        // A unit sphere, or a 2-unit box, at the origin; the visitor is placed at `at`.
        Collider zone = kind == "box"
            ? Shape<BoxCollider>("zone", Vector3.Zero, b => { b.IsTrigger = true; b.Size = new(2, 2, 2); })
            : Shape<SphereCollider>("zone", Vector3.Zero, s => { s.IsTrigger = true; s.Radius = 1; });
        Collider visitor = kind switch
        {
            "sphere" => Shape<SphereCollider>("v", at, s => s.Radius = 1),
            "box" => Shape<BoxCollider>("v", at),
            "capsule" => Shape<CapsuleCollider>("v", at, c => c.Height = 3),
            _ => Shape<MeshCollider>("v", at, m => m.SharedMesh = Quad(0.3f)),
        };
        // Only the diagonal row has a Z other than zero. Its box is turned by 45 degrees so that a
        // flat face looks at the zone's corner; the face is about 2.62 - 0.5 = 2.12 from the
        // centre, beyond the corner at 1.41.
        if (kind == "box" && at.Z != 0) visitor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        t.Frame(Step);
        // Only the zone carries a log, and a single step can give an enter but no stay, so the
        // journal holds one entry or none.
        Assert.Equal(overlaps ? ["zone.enter(v)"] : [], log.Journal);
    }

    public static TheoryData<string, string> FallCases => new()
    {
        { "sphere", "box" }, { "box", "box" }, { "capsule", "box" },
        { "sphere", "mesh" }, { "box", "mesh" }, { "capsule", "turned box" },
    };

    [Theory]
    [MemberData(nameof(FallCases))]
    public void A_body_falls_under_gravity_and_comes_to_rest_on_the_floor(string body, string floor)
    {
        // The floor's top is at y = 0.5 in every case.
        Collider ground = floor switch
        {
            "box" => Shape<BoxCollider>("floor", Vector3.Zero, b => b.Size = new(10, 1, 10)),
            "mesh" => Shape<MeshCollider>("floor", new(0, 0.5f, 0), m => m.SharedMesh = Quad(5)),
            _ => TurnedFloor(),
        };
        Collider shape = body switch
        {
            "sphere" => Shape<SphereCollider>("body", new(0, 4, 0)),
            "box" => Shape<BoxCollider>("body", new(0, 4, 0)),
            _ => Shape<CapsuleCollider>("body", new(0, 4, 0)),
        };
        // Half the body's height, so that resting means its centre at 0.5 + this.
        float half = body == "capsule" ? 1f : 0.5f;
        // Until now the shape was a fixed collider; the Rigidbody is what makes it fall.
        Rigidbody rb = shape.SceneObject.AddComponent<Rigidbody>();

        // Two steps are enough to see that it falls gradually and does not jump straight to the
        // floor.
        t.Frame(Step);
        t.Frame(Step);
        float early = rb.Transform.Position.Y;
        Assert.InRange(early, 3.9f, 3.999f);
        Assert.True(rb.Velocity.Y < 0);

        // 64 more steps are two seconds, which leaves time both to land and to settle.
        for (int i = 0; i < 64; i++) t.Frame(Step);
        Assert.Equal(0.5f + half, rb.Transform.Position.Y, 2);
        // The check above rounds to two decimals and would let the body sit a few millimetres
        // deep; this one allows a single millimetre.
        Assert.True(rb.Transform.Position.Y >= 0.5f + half - 1e-3f, "sank into the floor");
        Assert.Equal(0f, rb.Velocity.Y, 3);
        // The floor only has to exist in the world. The discard marks the variable as used.
        _ = ground;
    }

    static BoxCollider TurnedFloor()
    {
        // Turned about its own up axis: the top stays at 0.5.
        BoxCollider b = Shape<BoxCollider>("floor", Vector3.Zero, b => b.Size = new(10, 1, 10));
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        return b;
    }

    [Fact]
    public void Free_fall_follows_the_gravity_of_the_world_step_by_step()
    {
        var o = new SceneObject("stone");
        Rigidbody rb = o.AddComponent<Rigidbody>();
        PhysicsWorld.Current.Gravity = new(0, -8, 0);
        for (int i = 0; i < 4; i++) t.Frame(Step);
        // Velocity first, then position, per step: y = -g·dt²·(1+2+3+4).
        Assert.Equal(-8 * Step * 4, rb.Velocity.Y, 4);
        // With a step of 1/32 the velocity ends at -1 and the height at -8/1024 × 10 = -0.078125.
        // Moving before updating the velocity would add up 0+1+2+3 = 6 in place of 10, so this
        // fixes the order within a step.
        Assert.Equal(-8 * Step * Step * 10, o.Transform.Position.Y, 4);
    }

    [Fact]
    public void Kinematic_bodies_and_bodies_without_gravity_stay_where_they_are_put()
    {
        Rigidbody kinematic = new SceneObject("k").AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        // Eight steps at this speed would carry the body to x = 0.25, so staying at zero shows
        // that a kinematic body does not follow its velocity.
        kinematic.Velocity = new(1, 0, 0);
        Rigidbody floating = new SceneObject("f").AddComponent<Rigidbody>();
        floating.UseGravity = false;
        for (int i = 0; i < 8; i++) t.Frame(Step);
        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);
        Assert.Equal(Vector3.Zero, floating.Transform.Position);

        // A kinematic body is an obstacle all the same: a falling one lands on it.
        kinematic.Transform.Position = new(0, 0, 0);
        kinematic.SceneObject.AddComponent<BoxCollider>();
        // The floating body is at the origin too, but it has no collider, so the ball can only
        // land on the kinematic box.
        Shape<SphereCollider>("ball", new(0, 2, 0)).SceneObject.AddComponent<Rigidbody>();
        for (int i = 0; i < 48; i++) t.Frame(Step);
        Assert.True(PhysicsWorld.Current.Raycast(new Ray(new(0, 5, 0), -Vector3.UnitY), out RaycastHit top));
        Assert.Equal("ball", top.Collider.Name);
        // The box's top is at 0.5, so the ball rests with its top at 1.5.
        Assert.Equal(3.5f, top.Distance, 2);
    }

    [Fact]
    public void A_resting_body_slides_along_the_floor_and_stops_at_a_wall()
    {
        Shape<BoxCollider>("floor", Vector3.Zero, b => b.Size = new(20, 1, 20));
        Shape<BoxCollider>("wall", new(3, 2, 0), b => b.Size = new(1, 3, 4));
        // The floor's top is at 0.5 and the radius is 0.5, so the ball starts already at rest on
        // the floor.
        SphereCollider ball = Shape<SphereCollider>("ball", new(0, 1, 0));
        Rigidbody rb = ball.SceneObject.AddComponent<Rigidbody>();
        rb.Velocity = new(2, 0, 0);
        for (int i = 0; i < 8; i++) t.Frame(Step);
        // Eight steps are a quarter of a second, and 2 × 0.25 = 0.5. Neither the contact with the
        // floor nor the pull of gravity into it may slow the slide.
        Assert.Equal(0.5f, rb.Transform.Position.X, 2);
        Assert.Equal(2f, rb.Velocity.X, 3);
        // The 72 steps in all would take a free ball to 4.5, well past the wall.
        for (int i = 0; i < 64; i++) t.Frame(Step);
        // The wall's face is at x = 2.5; the ball's radius is 0.5.
        Assert.Equal(2f, rb.Transform.Position.X, 2);
        Assert.Equal(0f, rb.Velocity.X);
        // Being stopped by the wall must not lift the ball or let it sink.
        Assert.Equal(1f, rb.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_body_that_starts_inside_an_obstacle_can_still_move_out_of_it()
    {
        Shape<BoxCollider>("block", Vector3.Zero, b => b.Size = new(2, 2, 2));
        // The block reaches up to y = 1, so the ball's centre starts inside it at 0.5.
        Rigidbody rb = Shape<SphereCollider>("ball", new(0, 0.5f, 0)).SceneObject.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new(0, 4, 0);
        for (int i = 0; i < 16; i++) t.Frame(Step);
        // 16 steps at speed 4 make 2 units. The exact distance shows that the block neither holds
        // the ball back nor pushes it out faster.
        Assert.Equal(0.5f + 2f, rb.Transform.Position.Y, 3);
    }
}
