using System.Numerics;
using Kiln;

/// <summary>A scene layer that follows an object's sideways movement by a factor, along its own x or z.</summary>
public sealed class ParallaxViewCtrl : Behaviour
{
    public SceneObject? follow;
    public float layerOffset;
    /// <summary>Moves on x; otherwise on z.</summary>
    public bool isXToX;
    public Vector3 pos;
    public Vector3 followPos;
    public float offsetX;
    public float offsetZ;

    // A follow given after the start is measured from where it is when first seen, not from zero.
    SceneObject? measured;

    protected override void Start() => Remember();

    void Remember()
    {
        measured = follow;
        if (!EngineObject.IsNull(follow)) followPos = follow.Transform.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (EngineObject.IsNull(follow)) return;
        if (!ReferenceEquals(measured, follow)) Remember();
        Vector3 now = follow.Transform.LocalPosition;
        float step = (now.X - followPos.X) * layerOffset;
        pos = Transform.LocalPosition;
        if (isXToX)
        {
            offsetX = step;
            pos.X += step;
        }
        else
        {
            offsetZ = step;
            pos.Z += step;
        }
        Transform.LocalPosition = pos;
        followPos = now;
    }
}
