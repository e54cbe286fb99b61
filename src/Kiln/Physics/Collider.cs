using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// A shape on a scene object that rays hit and that bodies and triggers overlap. Every shape is
/// convex for overlaps (a mesh takes part as the hull of its vertices); rays hit the exact shape.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never blocks a body.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body on this object, if any: the collider moves with it.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponent<Rigidbody>();

    public int Layer => SceneObject.Layer;

    protected override void OnEnable() => PhysicsWorld.For(Engine.Current).Add(this);

    protected override void OnDisable() => PhysicsWorld.For(Engine.Current).Remove(this);

    /// <summary>
    /// The nearest point where <paramref name="ray"/> enters the shape within
    /// <paramref name="maxDistance"/>. A ray that starts inside the shape does not hit it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!RaycastShape(ray.Origin, ray.Direction, maxDistance, out float distance, out Vector3 normal)) return false;
        hit = new RaycastHit(ray.GetPoint(distance), normal, distance, this);
        return true;
    }

    /// <summary>The world-space point of the shape farthest along <paramref name="direction"/>.</summary>
    internal abstract Vector3 Support(Vector3 direction);

    /// <summary>A world-space point inside the shape.</summary>
    internal abstract Vector3 WorldCenter { get; }

    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal);

    // Maps a world direction to the local direction whose image is farthest along it.
    private protected static Vector3 ToLocalDirection(Matrix4x4 localToWorld, Vector3 worldDirection)
    {
        // Row-vector convention: a point maps as p * M, so the dual direction is d * transpose(M).
        return Vector3.TransformNormal(worldDirection, Matrix4x4.Transpose(localToWorld));
    }

    private protected static Vector3 NormalToWorld(Matrix4x4 worldToLocal, Vector3 localNormal) =>
        Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal)));
}
