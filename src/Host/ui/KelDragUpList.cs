using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// Watches a scroll view for a pull past the end of its items and past its start, shows the hint
/// label "ScrollLabel" while pulled past the end, and reports either pull when the drag ends.
/// </summary>
/// <remarks>
/// It takes over the scroll view's drag-started and drag-finished notifications (they hold one
/// handler each), so other components on the same view must not assign them afterwards.
/// </remarks>
public class KelDragUpList : Behaviour
{
    WrapContentBase? mWrapContent;
    ScrollView? mScrollView;
    Label? mScrollLabel;
    int mScrollViewLowestPosY;
    bool mDragStart;
    bool mCanDragUp = true;
    int mOriScrollViewPosY;
    int mItemSize_Y;

    /// <summary>Raised when a drag ends pulled past the end of the items.</summary>
    public Action? onDragUpCallBack;

    /// <summary>Raised when a drag ends pulled past the start.</summary>
    public Action? onDragUpCallBack2;

    /// <summary>Sets up the watch for <paramref name="itemCount"/> items of height <paramref name="itemSize_Y"/> (a wrap content's item size wins).</summary>
    public void InitData(int itemCount, int itemSize_Y)
    {
        mWrapContent = SceneObject.GetComponent<WrapContentBase>() ?? SceneObject.GetComponentInChildren<WrapContentBase>();
        if (mWrapContent is not null) itemSize_Y = mWrapContent.itemSize;
        mItemSize_Y = itemSize_Y;
        mScrollView = SceneObject.GetComponent<ScrollView>();
        mScrollLabel = Transform.Find("ScrollLabel")?.SceneObject.GetComponent<Label>();
        if (mScrollView is null) Log.Error("KelDragUpList " + SceneObject.Name + ": no scroll view on the object");
        if (mScrollLabel is null) Log.Error("KelDragUpList " + SceneObject.Name + ": no label on the child ScrollLabel");
        if (mScrollView is not null)
        {
            mScrollView.onDragFinished = onScrollViewDragFinished;
            mScrollView.onDragStarted = onDragStart;
        }
        if (mScrollLabel is not null) mScrollLabel.text = " ";
        mOriScrollViewPosY = (int)Transform.LocalPosition.Y;
        ResetItemCount(itemCount, true);
    }

    /// <summary>Takes a new item count and switches reporting of pulls on or off.</summary>
    public void ResetItemCount(int itemCount, bool bCanDragUp)
    {
        mCanDragUp = bCanDragUp;
        int viewHeight = mScrollView?.panel is { } p ? (int)p.height : 0;
        mScrollViewLowestPosY = mOriScrollViewPosY + itemCount * mItemSize_Y - viewHeight;
        if (mScrollLabel is not null)
        {
            Transform lt = mScrollLabel.Transform;
            lt.LocalPosition = lt.LocalPosition with { Y = -itemCount * mItemSize_Y };
            mScrollLabel.SceneObject.SetActive(false);
        }
    }

    /// <summary>Whether the list is pulled past the end of its items (and pulls are reported).</summary>
    public bool CanDragUp() => Transform.LocalPosition.Y >= mScrollViewLowestPosY && mCanDragUp;

    /// <summary>Whether the list is pulled past its start (and pulls are reported).</summary>
    public bool CanDragUp2() => Transform.LocalPosition.Y < mOriScrollViewPosY && mCanDragUp;

    /// <summary>At the first drag, starts following the panel's moves to show or hide the hint.</summary>
    public void onDragStart()
    {
        if (mDragStart) return;
        if (mScrollView?.panel is { } p) p.onClipMove += OnMove;
        mDragStart = true;
    }

    /// <summary>Shows the hint exactly while the list is pulled past the end.</summary>
    public void OnMove(Panel panel)
    {
        if (mScrollLabel is not null && !EngineObject.IsNull(mScrollLabel)) mScrollLabel.SceneObject.SetActive(CanDragUp());
    }

    /// <summary>Reports the pull the drag ended in.</summary>
    public void onScrollViewDragFinished()
    {
        if (CanDragUp()) onDragUpCallBack?.Invoke();
        if (CanDragUp2()) onDragUpCallBack2?.Invoke();
    }
}
