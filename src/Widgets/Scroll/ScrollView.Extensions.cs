using System.Numerics;
using Kiln;

namespace Widgets;

public partial class ScrollView
{
    [ThreadStatic] static List<IParticleClipper>? clipperBuffer;

    /// <summary>On an axis whose content does not fill the view, the restriction moves the view back to its start position.</summary>
    public bool isMovingBackWhenNotFill = true;

    /// <summary>The view's local position when it started, or at the last <see cref="ResetInitPos"/>.</summary>
    public Vector3 initSVLocalPos;

    partial void AfterStart()
    {
        initSVLocalPos = Transform.LocalPosition;
        CheckOrAddUIParticleCliper();
    }

    /// <summary>Takes the current local position as the start position that short content moves back to.</summary>
    public void ResetInitPos() => initSVLocalPos = Transform.LocalPosition;

    /// <summary>
    /// Adds the default particle clipper to this object unless it has a clipper, or a clipper that
    /// serves the views below it sits on it or above it.
    /// </summary>
    public void CheckOrAddUIParticleCliper()
    {
        List<IParticleClipper> found = clipperBuffer ??= [];
        found.Clear();
        SceneObject.GetComponents(found);
        if (found.Count > 0) return;
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            found.Clear();
            t.SceneObject.GetComponents(found);
            foreach (IParticleClipper c in found)
                if (c.coversViewsBelow) return;
        }
        ParticleClipperHooks.Current.AddClipper?.Invoke(SceneObject);
    }

    /// <summary>
    /// Shows the end of the content opposite to <see cref="ResetPosition"/>: drag amount (p.x, p.y)
    /// of the content pivot, then an instant restriction on both axes.
    /// </summary>
    public void ResetBottomPosition()
    {
        if (!IsActiveAndEnabled) return;
        InvalidateBounds();
        Vector2 pv = PivotMath.GetPivotOffset(contentPivot);
        SetDragAmount(pv.X, pv.Y, false);
        SetDragAmount(pv.X, pv.Y, true);
        RestrictWithinBounds(true);
    }

    partial void AdjustConstraintCore(ref Vector3 constraint)
    {
        if (!isMovingBackWhenNotFill) return;
        Vector3 pos = Transform.LocalPosition;
        if (canMoveVertically && !shouldMoveVertically)
            constraint.Y = initSVLocalPos.Y - pos.Y;
        else if (canMoveHorizontally && !shouldMoveHorizontally)
            constraint.X = initSVLocalPos.X - pos.X;
    }
}
