using System.Numerics;
using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// A scroll view that remembers where it started and can go back there, spring to its top or
/// bottom, or spring its content back to the content pivot.
/// </summary>
public class KelScrollView : ScrollView
{
    Vector3 mInitPos;
    Vector2 mInitClippingOffset;
    // Set once the start state has been recorded.
    Panel? mPnl;

    /// <inheritdoc/>
    public override bool shouldMove => base.shouldMove;

    protected override void OnEnable()
    {
        // Replaces the stock enable step: the start state is what Reset returns to.
        if (mPnl is not null) return;
        mInitPos = Transform.LocalPosition;
        mPnl = panel;
        if (mPnl is not null) mInitClippingOffset = mPnl.clipOffset;
    }

    /// <summary>Goes back to the position and clip offset recorded at the first enable; nothing before that.</summary>
    public void Reset()
    {
        if (mPnl is null) return;
        if (SceneObject.GetComponent<SpringPanel>() is { } sp)
        {
            sp.Enabled = false;
            EngineObject.DestroyImmediate(sp);
        }
        Transform.LocalPosition = mInitPos;
        if (!EngineObject.IsNull(mPnl)) mPnl.clipOffset = mInitClippingOffset;
        if (SceneObject.GetComponent<SpringPosition>() is { } spos) spos.Enabled = false;
        ResetPosition();
    }

    /// <summary>Springs the content to its pivot corner on the axes where it fits inside the view.</summary>
    public void SpringResetPosition()
    {
        bool fitsX = canMoveHorizontally && !shouldMoveHorizontally;
        bool fitsY = canMoveVertically && !shouldMoveVertically;
        if (!fitsX && !fitsY) return;
        if (panel is not { } p) return;
        DisableSpring();
        Bounds b = bounds;
        if (b.Min.X == b.Max.X || b.Min.Y == b.Max.Y) return;
        Vector4 c = p.finalClipRegion;
        float hw = c.Z * 0.5f, hh = c.W * 0.5f;
        float left = b.Min.X + hw, right = b.Max.X - hw;
        float bottom = b.Min.Y + hh, top = b.Max.Y - hh;
        if (p.clipping == Clipping.SoftClip)
        {
            Vector2 soft = p.clipSoftness;
            left -= soft.X;
            right += soft.X;
            bottom -= soft.Y;
            top += soft.Y;
        }
        Vector2 pv = PivotMath.GetPivotOffset(contentPivot);
        float x = left + (right - left) * pv.X;
        float y = top + (bottom - top) * (1f - pv.Y);
        Vector3 pos = Transform.LocalPosition;
        var to = new Vector3(
            canMoveHorizontally ? pos.X + c.X - x : pos.X,
            canMoveVertically ? pos.Y + c.Y - y : pos.Y,
            pos.Z);
        SpringPanel.Begin(SceneObject, to, 10f);
    }

    /// <summary>Springs to the bottom (showing the last items) or to the top.</summary>
    public void Scroll(ScrollType type)
    {
        if (type == ScrollType.Bottom) ScrollBottom(0);
        else ScrollTop();
    }

    /// <summary>Springs to the top when the object carries a spring panel; the scene keeps the view at local (0, 0, 0) at rest.</summary>
    public void ScrollTop()
    {
        if (SceneObject.GetComponent<SpringPanel>() is not { } sp) return;
        sp.target = Vector3.Zero;
        sp.Enabled = true;
    }

    /// <summary>Springs so that the end of the item container shows, leaving out its last <paramref name="n"/> children.</summary>
    public void ScrollBottom(int n)
    {
        if (Transform.ChildCount == 0)
        {
            Log.Error("KelScrollView " + SceneObject.Name + ": the scroll view's child should be a grid, table or wrap content");
            return;
        }
        Transform container = Transform.GetChild(0);
        float h = container.SceneObject.GetComponent<Widget>()?.height ?? 0;
        float s = 0;
        int end = container.ChildCount - n;
        for (int i = 0; i < end; i++)
        {
            SceneObject child = container.GetChild(i).SceneObject;
            if (child.ActiveInHierarchy && child.GetComponent<Widget>() is { } w) s += w.height;
        }
        if (SceneObject.GetComponent<SpringPanel>() is not { } sp) return;
        if (s - h < 0)
        {
            ResetPosition();
            return;
        }
        sp.target = new Vector3(0, s - h, 0);
        sp.Enabled = true;
        sp.onFinished = () => Log.Info("KelScrollView " + SceneObject.Name + ": spring to the bottom finished");
    }
}
