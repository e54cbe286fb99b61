using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// Sits on the content of a scroll view and, whenever a drag ends, springs the view so that the
/// child nearest to the centre of the clip window comes to its centre. Registers itself as the
/// view's centring component while enabled.
/// </summary>
public class CenterOnChild : Behaviour
{
    [ThreadStatic] static List<Transform>? candidates;

    /// <summary>Strength of the centring spring.</summary>
    public float springStrength = 8f;

    /// <summary>Raised when the spring has arrived.</summary>
    public Action? onFinished;

    /// <summary>Raised with the child that is being centred.</summary>
    public Action<SceneObject>? onCenter;

    /// <summary>
    /// Children this far from either end are never centred: only the children with index
    /// childOffset up to child count - childOffset (exclusive) are considered.
    /// </summary>
    public int childOffset;

    ScrollView? mScrollView;
    protected SceneObject? mCenteredObject;

    /// <summary>The child centred last; null before the first centring.</summary>
    public SceneObject? centeredObject => mCenteredObject;

    /// <summary>The scroll view this component centres; found among the ancestors.</summary>
    public ScrollView? scrollView
    {
        get
        {
            if (EngineObject.IsNull(mScrollView)) mScrollView = SceneObject.GetComponentInParent<ScrollView>();
            return mScrollView;
        }
    }

    protected override void OnEnable()
    {
        if (scrollView is { } sv) sv.centerOnChild = this;
    }

    protected override void OnDisable()
    {
        if (!EngineObject.IsNull(mScrollView) && ReferenceEquals(mScrollView.centerOnChild, this)) mScrollView.centerOnChild = null;
    }

    protected override void Start() => Recenter();

    /// <summary>Finds the child nearest to the centre of the clip window and centres it.</summary>
    public virtual void Recenter()
    {
        if (scrollView is not { } sv || sv.panel is not { } p) return;
        Vector3[] corners = p.worldCorners;
        Vector3 panelCenter = (corners[2] + corners[0]) * 0.5f;
        List<Transform> list = candidates ??= [];
        CollectCandidates(list);
        Transform? closest = null;
        float best = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            float d = Vector3.DistanceSquared(list[i].Position, panelCenter);
            if (d < best)
            {
                best = d;
                closest = list[i];
            }
        }
        list.Clear();
        if (closest is not null) CenterOn(closest, panelCenter);
    }

    /// <summary>The children that may be centred, in the grid's order when the content has a grid, else in child order; active ones only.</summary>
    protected void CollectCandidates(List<Transform> into)
    {
        into.Clear();
        if (SceneObject.GetComponent<Grid>() is { } grid)
        {
            foreach (Transform t in grid.GetChildList())
                if (t.SceneObject.ActiveInHierarchy) into.Add(t);
        }
        else
            foreach (Transform c in Transform.Children)
                if (c.SceneObject.ActiveInHierarchy) into.Add(c);
        int end = into.Count - childOffset;
        if (childOffset <= 0) return;
        if (end <= childOffset)
        {
            into.Clear();
            return;
        }
        into.RemoveRange(end, into.Count - end);
        into.RemoveRange(0, childOffset);
    }

    /// <summary>Springs the view so that <paramref name="target"/> comes to <paramref name="panelCenter"/> (a world point).</summary>
    public virtual void CenterOn(Transform? target, Vector3 panelCenter)
    {
        if (target is null || scrollView is not { } sv || sv.panel is not { } p) return;
        Transform pt = p.Transform;
        mCenteredObject = target.SceneObject;
        Vector3 cp = pt.InverseTransformPoint(target.Position);
        Vector3 cc = pt.InverseTransformPoint(panelCenter);
        Vector3 offset = cp - cc;
        if (!sv.canMoveHorizontally) offset.X = 0f;
        if (!sv.canMoveVertically) offset.Y = 0f;
        offset.Z = 0f;
        // The offset is in the panel's own space; the spring moves the panel in its parent's.
        Vector3 move = Vector3.Transform(offset * pt.LocalScale, pt.LocalRotation);
        sv.currentMomentum = Vector3.Zero;
        SpringPanel sp = SpringPanel.Begin(p.SceneObject, pt.LocalPosition - move, springStrength);
        sp.onFinished = onFinished;
        onCenter?.Invoke(mCenteredObject);
    }

    /// <summary>Centres a given child (for example the one clicked).</summary>
    public void CenterOn(Transform target)
    {
        if (scrollView is not { } sv || sv.panel is not { } p) return;
        Vector3[] corners = p.worldCorners;
        CenterOn(target, (corners[2] + corners[0]) * 0.5f);
    }
}
