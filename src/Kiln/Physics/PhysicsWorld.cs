using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kiln.Physics;

/// <summary>
/// The engine's enabled colliders and bodies. Each fixed step moves the bodies, then reports
/// the trigger overlaps that began (enter), went on (stay) and ended (exit), in that order.
/// </summary>
public sealed class PhysicsWorld
{
    static readonly ConditionalWeakTable<Engine, PhysicsWorld> perEngine = [];

    readonly List<Collider> colliders = [];
    readonly List<Rigidbody> bodies = [];
    readonly List<(Collider A, Collider B)> touching = [];
    readonly HashSet<(Collider, Collider)> touchingSet = [];
    readonly List<(Collider A, Collider B)> found = [];
    readonly HashSet<(Collider, Collider)> foundSet = [];
    readonly List<Collider> own = [];
    readonly List<(Collider Collider, float Depth)> startBlockers = [];
    readonly List<ITriggerReceiver> receivers = [];

    PhysicsWorld() { }

    public static PhysicsWorld For(Engine engine) => perEngine.GetValue(engine, static _ => new PhysicsWorld());

    /// <summary>The world of the current engine.</summary>
    public static PhysicsWorld Current => For(Engine.Current);

    /// <summary>The layer rays pass through unless a mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Steps the engine's world if it ever had a collider or body.</summary>
    internal static void StepIfAny(Engine engine, float step)
    {
        if (perEngine.TryGetValue(engine, out PhysicsWorld? world)) world.Step(step);
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public IReadOnlyList<Collider> Colliders => colliders;

    internal void Add(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }

    internal void Remove(Collider c) => colliders.Remove(c);

    internal void Add(Rigidbody b) { if (!bodies.Contains(b)) bodies.Add(b); }

    internal void Remove(Rigidbody b) => bodies.Remove(b);

    /// <summary>The nearest hit among the colliders on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        hit = default;
        bool any = false;
        foreach (Collider c in colliders)
        {
            if (!Selected(c, layerMask, hitTriggers)) continue;
            if (c.Raycast(ray, out RaycastHit h, maxDistance) && (!any || h.Distance < hit.Distance))
            {
                hit = h;
                any = true;
            }
        }
        return any;
    }

    /// <summary>Every collider the ray enters, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        var hits = new List<RaycastHit>();
        foreach (Collider c in colliders)
            if (Selected(c, layerMask, hitTriggers) && c.Raycast(ray, out RaycastHit h, maxDistance))
                hits.Add(h);
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return [.. hits];
    }

    static bool Selected(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        // A body's callbacks may enable or disable others: step over a copy.
        foreach (Rigidbody body in bodies.ToArray())
        {
            if (body.IsDestroyed || body.IsKinematic) continue;
            body.Velocity += body.TakeAcceleration(Gravity) * dt;
            Move(body, body.Velocity * dt);
        }
        ReportTriggers();
    }

    // Moves one axis at a time, so a body resting on a floor still slides along it; an axis
    // that would run into a solid collider stops just short of it and loses its speed.
    void Move(Rigidbody body, Vector3 delta)
    {
        Transform t = body.Transform;
        own.Clear();
        foreach (Collider c in colliders)
            if (c.SceneObject == body.SceneObject && !c.IsTrigger) own.Add(c);
        if (own.Count == 0)
        {
            t.Position += delta;
            return;
        }
        Vector3 velocity = body.Velocity;
        for (int axis = 0; axis < 3; axis++)
        {
            float amount = delta[axis];
            if (amount == 0 || !float.IsFinite(amount)) continue;
            Vector3 start = t.Position;
            Vector3 step = Vector3.Zero;
            step[axis] = amount;
            CollectTouching(body, axis);
            t.Position = start + step;
            if (!Blocked(body, axis)) continue;
            float free = 0, blocked = 1;
            for (int i = 0; i < 16; i++)
            {
                float mid = (free + blocked) * 0.5f;
                t.Position = start + step * mid;
                if (Blocked(body, axis)) blocked = mid; else free = mid;
            }
            t.Position = start + step * free;
            velocity[axis] = 0;
        }
        body.Velocity = velocity;
    }

    // What the body touches before a move, with how far the two overlap along the move's axis.
    void CollectTouching(Rigidbody body, int axis)
    {
        startBlockers.Clear();
        foreach (Collider other in colliders)
            if (IsObstacle(body, other) && TouchesOwn(other)) startBlockers.Add((other, DepthAlong(other, axis)));
    }

    // A new contact blocks. A contact the body already had blocks only a move that presses
    // further into it along the axis: that lets a body slide along what it rests on, and lets a
    // body that was placed inside an obstacle get out of it.
    bool Blocked(Rigidbody body, int axis)
    {
        foreach (Collider other in colliders)
        {
            if (!IsObstacle(body, other) || !TouchesOwn(other)) continue;
            int known = startBlockers.FindIndex(x => x.Collider == other);
            if (known < 0 || DepthAlong(other, axis) > startBlockers[known].Depth + 1e-5f) return true;
        }
        return false;
    }

    // The overlap of the body's and the obstacle's extents along one world axis.
    float DepthAlong(Collider other, int axis)
    {
        Vector3 e = Vector3.Zero;
        e[axis] = 1;
        float ownLow = float.PositiveInfinity, ownHigh = float.NegativeInfinity;
        foreach (Collider c in own)
        {
            ownHigh = MathF.Max(ownHigh, c.Support(e)[axis]);
            ownLow = MathF.Min(ownLow, c.Support(-e)[axis]);
        }
        float high = MathF.Min(ownHigh, other.Support(e)[axis]);
        float low = MathF.Max(ownLow, other.Support(-e)[axis]);
        return high - low;
    }

    static bool IsObstacle(Rigidbody body, Collider other) =>
        !other.IsTrigger && other.SceneObject != body.SceneObject;

    bool TouchesOwn(Collider other)
    {
        foreach (Collider c in own)
            if (Overlap.Test(c, other)) return true;
        return false;
    }

    void ReportTriggers()
    {
        found.Clear();
        foundSet.Clear();
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
            {
                Collider a = colliders[i], b = colliders[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (a.SceneObject == b.SceneObject) continue;
                var key = Key(a, b);
                if (Overlap.Test(a, b) && foundSet.Add(key)) found.Add(key);
            }
        var entered = new List<(Collider, Collider)>();
        var stayed = new List<(Collider, Collider)>();
        foreach (var pair in found)
            (touchingSet.Contains(pair) ? stayed : entered).Add(pair);
        var left = new List<(Collider, Collider)>();
        foreach (var pair in touching)
            if (!foundSet.Contains(pair)) left.Add(pair);

        touching.Clear();
        touching.AddRange(found);
        touchingSet.Clear();
        touchingSet.UnionWith(foundSet);

        foreach (var (a, b) in entered) Dispatch(a, b, TriggerEvent.Enter);
        foreach (var (a, b) in stayed) Dispatch(a, b, TriggerEvent.Stay);
        foreach (var (a, b) in left) Dispatch(a, b, TriggerEvent.Exit);
    }

    static (Collider, Collider) Key(Collider a, Collider b) =>
        a.InstanceId <= b.InstanceId ? (a, b) : (b, a);

    enum TriggerEvent { Enter, Stay, Exit }

    void Dispatch(Collider a, Collider b, TriggerEvent e)
    {
        Send(a, b, e);
        Send(b, a, e);
    }

    void Send(Collider to, Collider other, TriggerEvent e)
    {
        if (to.IsDestroyed || to.SceneObject is null) return;
        receivers.Clear();
        to.SceneObject.GetComponents(receivers);
        foreach (ITriggerReceiver r in receivers.ToArray())
        {
            if (r is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                switch (e)
                {
                    case TriggerEvent.Enter: r.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: r.OnTriggerStay(other); break;
                    default: r.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
