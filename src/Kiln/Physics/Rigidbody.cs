using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// Moves its object on each fixed step: gravity and forces change the velocity, the solid
/// colliders of other objects stop it. A kinematic body is moved only by its owner.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    Vector3 pendingForce;

    public Vector3 Velocity { get; set; }

    public float Mass { get; set; } = 1f;

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    /// <summary>A force applied over the next fixed step.</summary>
    public void AddForce(Vector3 force) => pendingForce += force;

    protected override void OnEnable() => PhysicsWorld.For(Engine.Current).Add(this);

    protected override void OnDisable() => PhysicsWorld.For(Engine.Current).Remove(this);

    internal Vector3 TakeAcceleration(Vector3 gravity)
    {
        Vector3 a = UseGravity ? gravity : Vector3.Zero;
        // A body without mass would fly off to infinity; its forces are dropped instead.
        if (Mass > 0 && float.IsFinite(Mass)) a += pendingForce / Mass;
        pendingForce = Vector3.Zero;
        return a;
    }
}
