using System.Numerics;
using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// A wrap content that recycles a grid of <see cref="RowNum"/> cells per row under a vertical
/// scroll view (one row under a horizontal one). The scripts lay it out with <see cref="Reset"/>
/// or <see cref="DoAllUpdateItem"/>; it neither sorts nor wraps when it starts.
/// </summary>
public class UIGridWrapContent : WrapContentBase
{
    int rowNum = 3;

    /// <summary>Cells per row, at least 1.</summary>
    public int RowNum
    {
        get => rowNum;
        set => rowNum = value < 1 ? 1 : value;
    }

    /// <summary>Row pitch.</summary>
    public int Height = 100;

    /// <summary>Column pitch.</summary>
    public int Width = 100;

    /// <summary>Raised after every child reset.</summary>
    public Callback? onReposition;

    readonly Vector3[] corners = new Vector3[4];
    OnClippingMoved? onMove;
    Panel? hookedPanel;
    bool warnedRows;

    protected override void Start()
    {
        if (CacheScrollView() && mPanel is { } p)
        {
            onMove ??= _ => WrapContent();
            p.onClipMove += onMove;
            hookedPanel = p;
        }
        mFirstTime = false;
    }

    protected override void OnDestroy()
    {
        if (hookedPanel is not null && onMove is not null && !EngineObject.IsNull(hookedPanel)) hookedPanel.onClipMove -= onMove;
        hookedPanel = null;
    }

    /// <summary>Takes the direct children in child order (active ones only with hide-inactive) and lays them out.</summary>
    public override void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        mChildren.Clear();
        foreach (Transform t in mTrans!.Children)
            if (!hideInactive || t.SceneObject.ActiveInHierarchy) mChildren.Add(t);
        if (mHorizontal && RowNum > 1 && !warnedRows)
        {
            warnedRows = true;
            Log.Warning("UIGridWrapContent on " + SceneObject.Name + " lays a horizontal view out in one row; RowNum " + RowNum + " only spaces its wrap.");
        }
        ResetChildPositions();
    }

    /// <summary>Shows every child and lays the grid out from the first cell.</summary>
    public void Reset()
    {
        ShowAllChildren();
        SortBasedOnScrollMovement();
        mFirstTime = false;
    }

    /// <summary>Shows every child and reports each with the cell it sits in.</summary>
    public void DoAllUpdateItem()
    {
        ShowAllChildren();
        for (int i = 0; i < mChildren.Count; i++) UpdateItem(mChildren[i], i);
        mFirstTime = false;
    }

    protected override void ResetChildPositions()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            Transform t = mChildren[i];
            t.LocalPosition = mHorizontal ? new Vector3(i * Width, 0, 0) : new Vector3(Width * (i % RowNum), -Height * (i / RowNum), 0);
            UpdateItem(t, i);
        }
        onReposition?.Invoke();
    }

    /// <summary>Reports an item with the entry of its cell: column + row × RowNum.</summary>
    protected override void UpdateItem(Transform item, int index)
    {
        if (onInitializeItem is null || Width == 0 || Height == 0) return;
        Vector3 p = item.LocalPosition;
        int row = Math.Abs((int)Math.Round(p.Y / Height));
        int column = Math.Abs((int)Math.Round(p.X / Width));
        onInitializeItem(item.SceneObject, index, column + row * RowNum);
    }

    /// <summary>The recycling pass, by whole rows.</summary>
    public override void WrapContent()
    {
        if (mPanel is not { } panel || mTrans is null) return;
        int step = mHorizontal ? Width : Height;
        if (step == 0) return;
        int count = mChildren.Count;
        float extents = count / RowNum * step * 0.5f;
        Vector3[] world = panel.worldCorners;
        for (int i = 0; i < 4; i++) corners[i] = mTrans.InverseTransformPoint(world[i]);
        Vector3 center = Vector3.Lerp(corners[0], corners[2], 0.5f);
        bool allWithinRange = true;
        int shown = ChildCount();
        Vector2 clip = panel.clipOffset;
        Vector3 own = mTrans.LocalPosition;
        for (int i = 0; i < count; i++)
        {
            Transform t = mChildren[i];
            Vector3 pos = t.LocalPosition;
            float along = mHorizontal ? pos.X : pos.Y;
            float centreAlong = mHorizontal ? center.X : center.Y;
            float distance = along - centreAlong;
            bool jump = WrapPass.Jumps(along, centreAlong, extents, out float candidate);
            if (!jump && mFirstTime) UpdateItem(t, i);
            if (jump)
            {
                distance = candidate - centreAlong;
                int index = (int)Math.Round(candidate / step);
                if (minIndex == maxIndex || (minIndex <= index && index <= maxIndex))
                {
                    t.LocalPosition = mHorizontal ? new Vector3(candidate, pos.Y, pos.Z) : new Vector3(pos.X, candidate, pos.Z);
                    UpdateItem(t, i);
                }
                else allWithinRange = false;
            }
            if (!mHorizontal && shown < count) allWithinRange = false;
            if (cullContent && !IsPressed(t.SceneObject))
            {
                float lo = (mHorizontal ? corners[0].X : corners[0].Y) - step;
                float hi = (mHorizontal ? corners[2].X : corners[2].Y) + step;
                bool visible = WrapPass.Visible(distance, mHorizontal ? clip.X : clip.Y, mHorizontal ? own.X : own.Y, lo, hi);
                if (t.SceneObject.ActiveSelf != visible) t.SceneObject.SetActive(visible);
            }
        }
        if (mScroll is null) CacheScrollView();
        if (mScroll is null) return;
        mScroll.restrictWithinPanel = !allWithinRange;
        mScroll.InvalidateBounds();
    }

    // The direct children, leaving out those inactive in the hierarchy when hide-inactive is on; counted once per pass.
    int ChildCount()
    {
        if (mTrans is null) return 0;
        if (!hideInactive) return mTrans.ChildCount;
        int n = 0;
        foreach (Transform t in mTrans.Children)
            if (t.SceneObject.ActiveInHierarchy) n++;
        return n;
    }

    void ShowAllChildren()
    {
        if (mTrans is null) CacheScrollView();
        if (mTrans is null) return;
        foreach (Transform t in mTrans.Children) t.SceneObject.SetActive(true);
    }
}
