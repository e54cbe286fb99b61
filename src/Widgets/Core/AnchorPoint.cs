using Kiln;

namespace Widgets;

/// <summary>
/// One side of a widget's anchoring: a target, a relative position between the target's two
/// opposite sides (0 = left/bottom, 0.5 = centre, 1 = right/top) and an absolute offset in pixels.
/// </summary>
public sealed class AnchorPoint
{
    public AnchorPoint() { }

    public AnchorPoint(float relative) => this.relative = relative;

    /// <summary>The object anchored to; null leaves this side free.</summary>
    public Transform? target;

    public float relative;

    public int absolute;

    /// <summary>Anchors the side to a target at a relative position with an offset.</summary>
    public void Set(Transform? t, float rel, int abs)
    {
        target = t;
        relative = rel;
        absolute = abs;
    }

    public bool IsSet => target is not null && target.IsAlive;
}

/// <summary>When a widget's anchors are recomputed.</summary>
public enum AnchorUpdate
{
    OnEnable,
    OnUpdate,
    OnStart,
}
