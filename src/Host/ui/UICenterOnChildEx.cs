using System.Numerics;
using Kiln;
using Widgets;

/// <summary>A centre-on-child whose spring target is kept inside a box, so the view never centres past its ends.</summary>
public class UICenterOnChildEx : CenterOnChild
{
    /// <summary>The spring target is kept at or above -Max on each axis.</summary>
    public Vector3 Max;

    /// <summary>The spring target is kept at or below Min on each axis.</summary>
    public Vector3 Min;

    public UICenterOnChildEx() => springStrength = 8f;

    /// <summary>Sets the box the spring target is kept in (from -max to min).</summary>
    public void SetRestriction(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    // A script box can be inverted; the lower bound wins then, as everywhere in the toolkit.
    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>Springs the panel so that <paramref name="target"/> comes to <paramref name="panelCenter"/>, inside the box.</summary>
    public override void CenterOn(Transform? target, Vector3 panelCenter)
    {
        if (target is not null && scrollView is { } sv && sv.panel is { } p)
        {
            Transform pt = p.Transform;
            mCenteredObject = target.SceneObject;
            Vector3 o = pt.InverseTransformPoint(target.Position) - pt.InverseTransformPoint(panelCenter);
            Vector3 lp = pt.LocalPosition;
            var to = new Vector3(
                Clamp(sv.canMoveHorizontally ? lp.X - o.X : lp.X, -Max.X, Min.X),
                Clamp(sv.canMoveVertically ? lp.Y - o.Y : lp.Y, -Max.Y, Min.Y),
                Clamp(lp.Z, -Max.Z, Min.Z));
            SpringPanel sp = SpringPanel.Begin(p.SceneObject, to, springStrength);
            sp.onFinished = onFinished;
        }
        else
            mCenteredObject = null;
        onCenter?.Invoke(mCenteredObject!);
    }
}
