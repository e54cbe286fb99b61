namespace Widgets;

public partial class DragDropItem
{
    /// <summary>Whether the grid or table around the item re-lays out when a drag starts.</summary>
    public bool isNeedUpdatePos = true;

    /// <summary>
    /// A short release without drop targets: the hit box comes back on, the item returns under the
    /// parent it had at drag start, its widgets learn of the parent change, and the drag ends. No
    /// container is looked for, no grid or table re-lays out, and the scroll-view forwarding stays off.
    /// </summary>
    public virtual void OnDragRelease2()
    {
        mDragging = false;
        if (mButton is not null) mButton.isEnabled = true;
        else if (mCollider is not null) mCollider.Enabled = true;
        Transform.SetParent(mParent, worldPositionStays: true);
        Transform.SetSiblingIndex(mSiblingIndex);
        NotifyParentChanged();
        OnDragDropEnd();
    }
}
