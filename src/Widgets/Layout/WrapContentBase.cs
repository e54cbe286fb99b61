using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>Binds an item object to a data entry: (item, wrap index among the items, real index of the entry).</summary>
public delegate void OnInitializeItem(SceneObject go, int wrapIndex, int realIndex);

/// <summary>
/// Recycles a small row or column of item objects under a scroll view as if it were an endless
/// (or, with <see cref="minIndex"/> and <see cref="maxIndex"/>, a bounded) list: whenever the
/// clip offset moves, an item that falls more than half the items' span behind the clip window
/// jumps to the other end and is bound to the entry it now shows. Items sit <see cref="itemSize"/>
/// apart; the real index of an item is its position over the item size (rounded half to even),
/// along x for horizontal views and down y for vertical ones (0, 1, 2, ... downwards).
/// The wrap pass is <see cref="WrapContent"/>; lists with their own recycling derive from it.
/// </summary>
public class WrapContentBase : Behaviour
{
    /// <summary>Distance between neighbouring items, in units.</summary>
    public int itemSize = 100;

    /// <summary>Deactivates items that lie outside the clip window (and one item beyond it) while the list is away from its ends.</summary>
    public bool cullContent = true;

    /// <summary>Lowest real index; equal to <see cref="maxIndex"/> means the list has no ends.</summary>
    public int minIndex;

    /// <summary>Highest real index.</summary>
    public int maxIndex;

    /// <summary>Leaves inactive children out of the item list.</summary>
    public bool hideInactive;

    /// <summary>Called whenever an item is given an entry.</summary>
    public OnInitializeItem? onInitializeItem;

    protected Transform? mTrans;
    protected Panel? mPanel;
    protected ScrollView? mScroll;
    protected bool mHorizontal;
    protected bool mFirstTime = true;
    protected readonly List<Transform> mChildren = [];

    readonly Vector3[] corners = new Vector3[4];
    OnClippingMoved? onMove;

    static readonly Comparison<Transform> byX = static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X);
    static readonly Comparison<Transform> byY = static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y);
    static readonly Comparison<Transform> byName = static (a, b) => string.CompareOrdinal(a.Name, b.Name);

    /// <summary>The items in their current order (after a sort).</summary>
    public IReadOnlyList<Transform> children => mChildren;

    protected override void Start()
    {
        SortBasedOnScrollMovement();
        WrapContent();
        if (mPanel is { } p)
        {
            onMove ??= OnMove;
            p.onClipMove += onMove;
        }
        mFirstTime = false;
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.IsNull(mPanel) && onMove is not null) mPanel.onClipMove -= onMove;
    }

    /// <summary>The clip-moved handler: one wrap pass.</summary>
    protected virtual void OnMove(Panel panel) => WrapContent();

    /// <summary>Collects the items and orders them by where they sit along the scroll axis, then lays them out again from the start.</summary>
    public virtual void SortBasedOnScrollMovement()
    {
        if (!CacheScrollView()) return;
        CollectChildren();
        mChildren.Sort(mHorizontal ? byX : byY);
        ResetChildPositions();
    }

    /// <summary>Collects the items and orders them by name, then lays them out again from the start.</summary>
    public virtual void SortAlphabetically()
    {
        if (!CacheScrollView()) return;
        CollectChildren();
        mChildren.Sort(byName);
        ResetChildPositions();
    }

    void CollectChildren()
    {
        mChildren.Clear();
        foreach (Transform t in mTrans!.Children)
            if (!hideInactive || t.SceneObject.ActiveInHierarchy) mChildren.Add(t);
    }

    /// <summary>Finds the panel and scroll view above; false (nothing to do) when there is no view that moves along one axis.</summary>
    protected virtual bool CacheScrollView()
    {
        mTrans = Transform;
        mPanel = Panel.Find(Transform);
        mScroll = mPanel?.SceneObject.GetComponent<ScrollView>();
        if (mScroll is null) return false;
        if (mScroll.movement == Movement.Horizontal) mHorizontal = true;
        else if (mScroll.movement == Movement.Vertical) mHorizontal = false;
        else return false;
        return true;
    }

    /// <summary>Puts item i at i item sizes from the start and binds it.</summary>
    protected virtual void ResetChildPositions()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            Transform t = mChildren[i];
            t.LocalPosition = mHorizontal ? new Vector3(i * itemSize, 0, 0) : new Vector3(0, -i * itemSize, 0);
            UpdateItem(t, i);
        }
    }

    /// <summary>Lays the items out again from the first entry and binds them; the view shows the start.</summary>
    public virtual void ResetPosition()
    {
        if (!CacheScrollView()) return;
        ResetChildPositions();
        // Culled items count for nothing in the view's bounds; the reset measures them all.
        foreach (Transform t in mChildren) t.SceneObject.SetActive(true);
        mScroll!.ResetPosition();
        WrapContent();
    }

    /// <summary>The real index an item at <paramref name="localPosition"/> shows.</summary>
    protected int RealIndexOf(Vector3 localPosition) => mHorizontal
        ? (int)Math.Round(localPosition.X / itemSize)
        : (int)Math.Round(-localPosition.Y / itemSize);

    bool InRange(int realIndex) => minIndex == maxIndex || (minIndex <= realIndex && realIndex <= maxIndex);

    /// <summary>
    /// One wrap pass: moves every item that fell behind the clip window to the other end (by whole
    /// spans of the item row, so a jump of any size is taken in one pass) when the entry it would
    /// show exists, binds it, and culls items outside the window. The view's restriction is on only
    /// while an item could not move because the list ended.
    /// </summary>
    public virtual void WrapContent()
    {
        if (mPanel is not { } panel || mTrans is null || mScroll is null || itemSize <= 0) return;
        int count = mChildren.Count;
        if (count == 0) return;
        float extents = itemSize * count * 0.5f;
        float span = extents * 2f;
        Vector3[] c = corners;
        Vector3[] world = panel.worldCorners;
        for (int i = 0; i < 4; i++) c[i] = mTrans.InverseTransformPoint(world[i]);
        Vector3 center = Vector3.Lerp(c[0], c[2], 0.5f);
        bool allWithinRange = true, anyMoved = false;
        float lo = mHorizontal ? c[0].X - itemSize : c[0].Y - itemSize;
        float hi = mHorizontal ? c[2].X + itemSize : c[2].Y + itemSize;
        for (int i = 0; i < count; i++)
        {
            Transform t = mChildren[i];
            Vector3 pos = t.LocalPosition;
            float along = mHorizontal ? pos.X : pos.Y;
            float distance = along - (mHorizontal ? center.X : center.Y);
            float steps = 0f;
            if (distance < -extents) steps = MathF.Ceiling((-extents - distance) / span);
            else if (distance > extents) steps = -MathF.Ceiling((distance - extents) / span);
            if (steps != 0f)
            {
                float moved = along + steps * span;
                Vector3 np = mHorizontal ? new Vector3(moved, pos.Y, pos.Z) : new Vector3(pos.X, moved, pos.Z);
                if (InRange(RealIndexOf(np)))
                {
                    t.LocalPosition = np;
                    anyMoved = true;
                    UpdateItem(t, i);
                }
                else allWithinRange = false;
            }
            else if (mFirstTime) UpdateItem(t, i);
        }
        // Culling hides the items outside the window only in the middle of the list. At an end the
        // view restricts, and it measures its content from the active items: hidden items there
        // would make a long list look shorter than the view and pull it back to its start.
        if (cullContent)
        {
            for (int i = 0; i < count; i++)
            {
                Transform t = mChildren[i];
                Vector3 pos = t.LocalPosition;
                float along = mHorizontal ? pos.X : pos.Y;
                bool visible = !allWithinRange || (along > lo && along < hi);
                if (t.SceneObject.ActiveSelf != visible && (visible || !IsPressed(t.SceneObject)))
                {
                    t.SceneObject.SetActive(visible);
                    anyMoved = true;
                }
            }
        }
        if (anyMoved) mScroll.InvalidateBounds();
        mScroll.restrictWithinPanel = !allWithinRange;
    }

    /// <summary>Whether the pointer holds the item (a held item is not culled, so its drag goes on).</summary>
    protected virtual bool IsPressed(SceneObject item)
    {
        // Nothing is pressed while no button is held; asking the event system costs an allocation.
        InputSystem input = InputSystem.Current;
        if (!input.GetButton(0) && !input.GetButton(1) && !input.GetButton(2)) return false;
        return EventSystem.IsPressed(item);
    }

    /// <summary>Tells the scripts which entry an item now shows.</summary>
    protected virtual void UpdateItem(Transform item, int index)
    {
        if (onInitializeItem is null) return;
        onInitializeItem(item.SceneObject, index, RealIndexOf(item.LocalPosition));
    }
}
