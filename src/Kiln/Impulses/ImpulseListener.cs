using System.Numerics;

namespace Kiln;

/// <summary>
/// Shakes its object (usually a camera) by the impulses it hears, after the other behaviours
/// have placed it for the frame. Where the owner moves the object during a shake, the shake
/// rides on the new place.
/// </summary>
public sealed class ImpulseListener : Behaviour
{
    Vector3 applied;
    Vector3 left;
    bool shaking;

    /// <summary>Which channels this listener hears.</summary>
    public int ChannelMask { get; set; } = -1;

    /// <summary>Scales what it hears.</summary>
    public float Gain { get; set; } = 1f;

    /// <summary>The displacement added this frame.</summary>
    public Vector3 Offset => applied;

    protected override void LateUpdate()
    {
        Transform t = Transform;
        Vector3 current = t.LocalPosition;
        // Where the owner moved the object since our last frame, that place is the new rest.
        Vector3 rest = shaking && current == left ? current - applied : current;
        Engine engine = Engine.Current;
        // Heard at the resting place, so that the shake does not feed back into its own falloff.
        Vector3 restWorld = t.Parent is null ? rest : t.Parent.TransformPoint(rest);
        Vector3 worldOffset = ImpulseChannel.For(engine).SignalAt(restWorld, ChannelMask, engine.Time.Time) * Gain;
        // The impulses move the object in world space; a parent's turn and scale are undone.
        Vector3 local = t.Parent is null
            ? worldOffset
            : Vector3.TransformNormal(worldOffset, t.Parent.WorldToLocalMatrix);
        applied = float.IsFinite(local.X) && float.IsFinite(local.Y) && float.IsFinite(local.Z) ? local : Vector3.Zero;
        shaking = applied != Vector3.Zero;
        left = rest + applied;
        if (shaking || current != rest) t.LocalPosition = left;
    }

    protected override void OnDisable()
    {
        if (shaking && Transform.LocalPosition == left) Transform.LocalPosition = left - applied;
        applied = Vector3.Zero;
        shaking = false;
    }
}
