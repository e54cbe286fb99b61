/*
 * Keeps a record of the span of each laid-out message and moves a limited set of child objects
 * between those records. InitContent supplies the callbacks and ResetContent triggers the first
 * lay-out, so they run in that order, after Awake has found the scroll view. A clip move then
 * reaches UpdateItems, which frees children that left the view and reuses them for records that
 * entered it or for the next unmeasured message. AddItem puts a new message below the others and
 * shifts the existing indices by one. The records, the shown indices and the ChatItem tags share
 * one numbering and must change together.
 */
using System.Numerics;
using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// A chat history of any length in a vertical scroll view, shown with a small fixed set of item
/// objects. Index 0 is the newest message, at the bottom; older ones stack upward and are laid
/// out one by one as they scroll into view. Dragging past the top asks the scripts for older messages.
/// </summary>
public class KelChatContent : WidgetContainer
{
    /// <summary>A laid-out message: its data index and its bottom and top in the content's space.</summary>
    public sealed class Item
    {
        public int index;
        public float minY;
        public float maxY;

        public Item(int index, float minY, float maxY) => (this.index, this.minY, this.maxY) = (index, minY, maxY);
    }

    const float PullDistance = 80f;

    KelScrollView? mScrollView;
    SpringPanel? mSp;
    Panel? mScrollViewPanel;
    Vector3 mScrollViewPos;
    Vector3 mPnlClipOffset;
    Action<SceneObject, int>? mUpdateCallback;
    Action? mDragCallback;
    /// <summary>
    /// Data indices now on screen, in the order they were shown, not sorted; an index listed here
    /// is not given a second object.
    /// </summary>
    readonly List<int> mItemIndex = [];
    public int initCount = 9;
    int mItemCount;
    readonly Stack<SceneObject> mItemPool = new();
    /// <summary>
    /// Position k holds the record of message k without gaps, because each new span starts at its
    /// neighbour's edge.
    /// </summary>
    readonly List<Item> mItemList = [];
    public int padding = 10;
    public SceneObject? Sample;
    /// <summary>
    /// The sample's size stands in for a message's height until the callback has filled an object
    /// that can be measured.
    /// </summary>
    Vector2 mItemSize;
    public bool isMove = true;
    readonly Vector3[] corners = new Vector3[4];

    public int ItemCount => mItemCount;
    public IReadOnlyList<Item> Records => mItemList;
    public IReadOnlyList<int> ShownIndices => mItemIndex;

    protected override void Awake()
    {
        mScrollView = SceneObject.GetComponentInParent<KelScrollView>();
        if (mScrollView is not null)
        {
            mScrollViewPanel = mScrollView.panel;
            mSp = mScrollView.SceneObject.GetComponent<SpringPanel>();
            if (mSp is null)
            {
                mSp = mScrollView.SceneObject.AddComponent<SpringPanel>();
                // Added disabled, so the spring moves nothing until a scroll call sets its target
                // and enables it.
                mSp.Enabled = false;
            }
            if (mScrollViewPanel is not null) mScrollViewPanel.onClipMove = OnMove;
            mScrollView.onDragFinished = OnDragFinished;
            mScrollViewPos = mScrollView.Transform.LocalPosition;
            if (mScrollViewPanel is not null) mPnlClipOffset = new Vector3(mScrollViewPanel.clipOffset, 0);
            if (mScrollView.movement == Movement.Horizontal) Log.Error("Error:该组件不支持横向.");
        }
        else Log.Error("Error:该组件必须放在滚动视图下面.");
        if (Sample is null) Log.Error("Error:Sample不能为空.");
        else if (Sample.GetComponent<Widget>() is { } w) mItemSize = w.localSize;
        else Log.Error("Error:Sample必须带有控件组件.");
    }

    /// <summary>
    /// The count limits both the messages of the first lay-out and the number of child objects
    /// GetChatItem creates. Nothing is laid out here.
    /// </summary>
    public void InitContent(int count, Action<SceneObject, int>? updateCallback, Action? dragCallback)
    {
        initCount = count;
        mUpdateCallback = updateCallback;
        mDragCallback = dragCallback;
    }

    /// <summary>
    /// Changes the count alone: records stay, and the next UpdateItems hides children whose index
    /// is no longer below it and can lay out added older messages.
    /// </summary>
    public void ResetContent(int count) => mItemCount = count;

    public void ResetContent(int count, bool completelyReset)
    {
        mItemCount = count;
        // With nothing on screen yet, the first lay-out runs whatever completelyReset says.
        if (count > 0 && mItemIndex.Count == 0)
        {
            InitItem();
            return;
        }
        if (!completelyReset) return;
        // Resetting the position and clip offset may raise clip moves; while this is false, OnMove
        // ignores them, so UpdateItems does not run on half-reset records.
        isMove = false;
        if (mSp is not null) mSp.target = Vector3.Zero;
        if (mScrollView is not null) mScrollView.Transform.LocalPosition = mScrollViewPos;
        if (mScrollViewPanel is not null) mScrollViewPanel.clipOffset = new Vector2(mPnlClipOffset.X, mPnlClipOffset.Y);
        InitItem();
        isMove = true;
    }

    public void UpdateItems()
    {
        (float min, float max) = GetVisiblePos();
        // Must come first: it drops the indices that scrolled out and refills the free stack the
        // loop draws from.
        SetItemPool(min, max);
        for (int k = 0; k < mItemCount; k++)
        {
            if (k < mItemList.Count)
            {
                Item r = mItemList[k];
                if (!IsVisible(new Vector3(0, (r.minY + r.maxY) / 2, 0), min, max) || mItemIndex.Contains(k)) continue;
                SceneObject? obj = GetChatItem(k, true);
                if (obj is null) return;
                TagOf(obj).index = k;
                obj.SetActive(true);
                obj.Transform.LocalPosition = new Vector3(0, r.maxY, 0);
                mItemIndex.Add(k);
                mUpdateCallback?.Invoke(obj, k);
            }
            else
            {
                // A new span needs the top of the message before it. After an invisible candidate
                // is skipped below, the next k has no such neighbour and the loop ends here.
                if (k == 0 || k - 1 >= mItemList.Count) return;
                float m = mItemList[k - 1].maxY;
                if (!IsVisible(new Vector3(0, m + (mItemSize.Y + padding) / 2, 0), min, max)) continue;
                SceneObject? obj = GetChatItem(0, false);
                if (obj is null) return;
                // The callback fills the object before its height is read, as the text decides the
                // height; a recorded message above is placed by its stored span instead.
                mUpdateCallback?.Invoke(obj, k);
                float h = HeightOf(obj);
                mItemList.Add(new Item(k, m, m + h + padding));
                obj.SetActive(true);
                TagOf(obj).index = k;
                if (!mItemIndex.Contains(k)) mItemIndex.Add(k);
                obj.Transform.LocalPosition = new Vector3(0, m + h + padding, 0);
            }
        }
    }

    public void AddItem(int index)
    {
        // A reader scrolled up into the history keeps the view; one at the newest follows the new message.
        bool follow = FollowsNewest();
        mItemCount++;
        (float min, float max) = GetVisiblePos();
        SetItemPool(min, max);
        SceneObject? obj = GetChatItem(0, false) ?? TakeOldestLive();
        if (obj is null) return;
        // Frees index 0 for the new message. It runs after an object was taken, so TakeOldestLive
        // removes an index that still matches its tag.
        ResetIndex();
        mUpdateCallback?.Invoke(obj, index);
        obj.SetActive(true);
        float h = HeightOf(obj);
        // Grows downward so older messages keep their place: with a bottom at 0, height 40 and
        // padding 10, the new span is -50 to 0.
        Item r = mItemList.Count > 0
            ? new Item(0, mItemList[0].minY - h - padding, mItemList[0].minY)
            : new Item(0, 0, padding / 2 + h);
        mItemList.Insert(0, r);
        TagOf(obj).index = 0;
        obj.Transform.LocalPosition = new Vector3(0, r.maxY, 0);
        mItemIndex.Add(0);
        if (follow) Scroll();
    }

    public void ScrollOffset(float offset)
    {
        // The offset is an absolute target height for the spring, not a distance from the current
        // position.
        if (mSp is null) return;
        mSp.target = new Vector3(0, offset, 0);
        mSp.Enabled = true;
    }

    public void Scroll()
    {
        // Content taller than the view springs to the newest message; shorter content is put in
        // place at once.
        if (NeedsMovement()) ScrollBottom();
        else ScrollTop(false);
    }

    void InitItem()
    {
        mItemList.Clear();
        mItemIndex.Clear();
        mItemPool.Clear();
        (float min, float max) = GetVisiblePos();
        // Pushed from last to first, so the first child is on top and takes the newest message.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) mItemPool.Push(Transform.GetChild(i).SceneObject);
        // Only messages that exist are laid out: the scripts are never asked to fill an index they do not have.
        int n = Math.Min(initCount, mItemCount);
        for (int k = 0; k < n; k++)
        {
            SceneObject? obj = GetChatItem(0, false);
            if (obj is null) break;
            mUpdateCallback?.Invoke(obj, k);
            float h = HeightOf(obj);
            // The first message gets half the padding: with heights of 40 and padding 10, the
            // spans are 0 to 45 and 45 to 95.
            Item r = k == 0 ? new Item(0, 0, padding / 2 + h) : new Item(k, mItemList[k - 1].maxY, mItemList[k - 1].maxY + h + padding);
            ChatItem tag = TagOf(obj);
            tag.index = k;
            var at = new Vector3(0, r.maxY, 0);
            obj.Transform.LocalPosition = at;
            mItemList.Add(r);
            if (IsVisible(at, min, max))
            {
                obj.SetActive(true);
                mItemIndex.Add(k);
            }
            else
            {
                obj.SetActive(false);
                // The negated tag keeps a lookup by index from matching this hidden object; the
                // message's record remains, so it can be shown later.
                tag.index = -k;
            }
        }
        Scroll();
    }

    void OnMove(Panel panel)
    {
        if (isMove) UpdateItems();
    }

    void OnDragFinished()
    {
        if (mScrollViewPanel is null) return;
        float top = WidgetMath.CalculateRelativeWidgetBounds(Transform).Max.Y;
        float view = mScrollViewPanel.height;
        // With content top 1000 and view height 600 the limit is 400, so a clip offset of 481 asks
        // for older messages and 480 does not. Content over 80 shorter than the view passes
        // already at offset 0.
        if (mScrollViewPanel.clipOffset.Y - (top - view) > PullDistance) mDragCallback?.Invoke();
    }

    (float Min, float Max) GetVisiblePos()
    {
        if (mScrollViewPanel is null) return (0, 0);
        Vector3[] world = mScrollViewPanel.worldCorners;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(world[i], toLocal);
        // Widened by one sample height at both ends, so items are filled before they reach the
        // edge; corners keeps the exact edges for FollowsNewest.
        return (corners[0].Y - mItemSize.Y, corners[2].Y + mItemSize.Y);
    }

    void SetItemPool(float min, float max)
    {
        mItemPool.Clear();
        for (int c = Transform.ChildCount - 1; c >= 0; c--)
        {
            SceneObject child = Transform.GetChild(c).SceneObject;
            int i = TagOf(child).index;
            Vector3 centre = child.Transform.LocalPosition;
            // The middle of the widget's corners, without building them every frame.
            if (child.GetComponent<Widget>() is { } w)
            {
                Vector2 p = w.pivotOffset;
                centre += new Vector3((0.5f - p.X) * w.width, (0.5f - p.Y) * w.height, 0);
            }
            // A child stays active only if its index exists, is listed as shown and its middle is
            // in range; the others become free.
            if (i < mItemCount) child.SetActive(IsVisible(centre, min, max) && mItemIndex.Contains(i));
            else child.SetActive(false);
            if (!child.ActiveSelf)
            {
                mItemPool.Push(child);
                mItemIndex.Remove(i);
            }
        }
    }

    bool IsVisible(Vector3 position, float min, float max)
    {
        float offset = mScrollViewPanel is null ? 0 : mScrollViewPanel.clipOffset.Y;
        // When the clip offset less the content's own height position equals the middle of the
        // range, the two cancel and d is position.Y. Both limits are exclusive.
        float d = position.Y - (min + max) / 2 + (offset - Transform.LocalPosition.Y);
        return min < d && d < max;
    }

    SceneObject? GetChatItem(int index, bool byIndex)
    {
        // Creates objects until there are initCount children, even if free ones exist; after that,
        // objects are only reused, and null means none is free.
        if (Transform.ChildCount < initCount && Sample is not null)
        {
            SceneObject copy = Instantiate(Sample, Transform, false);
            copy.GetOrAddComponent<ChatItem>();
            return copy;
        }
        if (byIndex)
        {
            for (int c = Transform.ChildCount - 1; c >= 0; c--)
            {
                SceneObject child = Transform.GetChild(c).SceneObject;
                if (TagOf(child).index != index) continue;
                child.SetActive(false);
                // Taken by its index, it must leave the free stack too, or it would be handed out twice.
                if (mItemPool.Contains(child)) RemoveFromPool(child);
                return child;
            }
        }
        return mItemPool.Count > 0 ? mItemPool.Pop() : null;
    }

    // Keeps the others in their order; the scratch list spares an array per recycled item while scrolling.
    void RemoveFromPool(SceneObject obj)
    {
        poolScratch.Clear();
        while (mItemPool.Count > 0)
        {
            SceneObject o = mItemPool.Pop();
            if (!ReferenceEquals(o, obj)) poolScratch.Add(o);
        }
        // Popping listed the top first, so pushing backwards restores the order: A, B, C without B
        // gives the list A, C, and A ends on top again.
        for (int i = poolScratch.Count - 1; i >= 0; i--) mItemPool.Push(poolScratch[i]);
        poolScratch.Clear();
    }

    readonly List<SceneObject> poolScratch = [];

    void ResetIndex()
    {
        for (int c = 0; c < Transform.ChildCount; c++) TagOf(Transform.GetChild(c).SceneObject).index++;
        for (int i = 0; i < mItemIndex.Count; i++) mItemIndex[i]++;
        foreach (Item r in mItemList) r.index++;
    }

    void ScrollTop(bool easing)
    {
        if (mScrollView is null || mScrollViewPanel is null) return;
        Bounds b = mScrollView.bounds;
        // The shift that brings the content's bounds back inside the view, rounded below to whole
        // units.
        Vector3 constrain = mScrollViewPanel.CalculateConstrainOffset(new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y));
        Vector3 target = mScrollView.Transform.LocalPosition + constrain;
        target = new Vector3(MathF.Round(target.X), MathF.Round(target.Y), target.Z);
        if (easing)
        {
            mSp = SpringPanel.Begin(mScrollView.SceneObject, target, 10f);
            return;
        }
        mScrollView.Transform.LocalPosition = target;
        // The clip offset runs opposite to the view's movement: 30 above the starting position
        // gives -30, which keeps the clipped area still on screen.
        mScrollViewPanel.clipOffset = new Vector2(-(target.X - mScrollViewPos.X), -(target.Y - mScrollViewPos.Y));
        // The spring's target follows, so a spring still running does not pull the view back to an
        // older goal.
        if (mSp is not null) mSp.target = new Vector3(0, target.Y - mScrollViewPos.Y, 0);
    }

    void ScrollBottom()
    {
        if (mSp is null || mItemList.Count == 0) return;
        // Raising the view by the depth of the newest bottom brings it to the starting line: a
        // minY of -50 gives a target of 50.
        mSp.target = new Vector3(0, -mItemList[0].minY, 0);
        mSp.Enabled = true;
    }

    // At the newest message when its bottom is in the view, or when the spring is already on its way there.
    bool FollowsNewest()
    {
        if (mItemList.Count == 0 || mScrollViewPanel is null || !NeedsMovement()) return true;
        float bottom = -mItemList[0].minY;
        // Covers messages that arrive in quick succession, when the view is still travelling and
        // the newest bottom is not yet visible.
        if (mSp is not null && mSp.Enabled && MathF.Abs(mSp.target.Y - bottom) < 0.5f) return true;
        // Called only to refresh corners; the widened range it returns would count a message just
        // below the edge as seen.
        GetVisiblePos();
        return mItemList[0].minY >= corners[0].Y - 1f;
    }

    // Items come and go behind the scroll view's back: its cached bounds are measured afresh.
    bool NeedsMovement()
    {
        if (mScrollView is null) return false;
        mScrollView.InvalidateBounds();
        return mScrollView.shouldMoveVertically;
    }

    // With every item on screen, the one showing the oldest message makes way for the newest:
    // otherwise the new message would be counted but never shown, and every index after it shifted wrong.
    SceneObject? TakeOldestLive()
    {
        SceneObject? oldest = null;
        int best = int.MinValue;
        for (int c = 0; c < Transform.ChildCount; c++)
        {
            SceneObject child = Transform.GetChild(c).SceneObject;
            int i = TagOf(child).index;
            if (child.ActiveSelf && i > best) (oldest, best) = (child, i);
        }
        if (oldest is null) return null;
        oldest.SetActive(false);
        // Only the shown index goes; the record stays, so UpdateItems can show this message again
        // when it scrolls into view.
        mItemIndex.Remove(best);
        return oldest;
    }

    static ChatItem TagOf(SceneObject obj) => obj.GetOrAddComponent<ChatItem>();

    /// <summary>
    /// Without a widget the height is 0, and the message's span consists of padding alone.
    /// </summary>
    static float HeightOf(SceneObject obj) => obj.GetComponent<Widget>() is { } w ? w.height : 0;
}
