using System.Numerics;
using Kiln;

/// <summary>Follows its target in depth only, after every frame's updates: x and y stay where the scene put them.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform? target;
    /// <summary>Own position minus the target's, taken when the component wakes (or when a target is first given).</summary>
    public Vector3 offset;

    bool hasOffset;

    protected override void Awake() => TakeOffset();

    void TakeOffset()
    {
        if (EngineObject.IsNull(target)) return;
        offset = Transform.Position - target.Position;
        hasOffset = true;
    }

    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(target)) return;
        if (!hasOffset) TakeOffset();
        Vector3 own = Transform.Position;
        Transform.Position = new Vector3(own.X, own.Y, target.Position.Z + offset.Z);
    }
}
