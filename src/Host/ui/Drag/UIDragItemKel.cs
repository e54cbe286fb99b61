using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// A row of a drag-to-reorder list: dragged over another slot it moves that slot's row into its own
/// place as a preview; released there, the two rows swap slots.
/// </summary>
public class UIDragItemKel : DragDropItem
{
    public UIDragItemGroupKel? group;
    public bool draging;
    /// <summary>Left and right bounds of the row's column.</summary>
    public Vector2 xLimit;
    /// <summary>The slot whose row is displaced as a preview, or -1.</summary>
    public int otherIndex = -1;
    public float yChooseArea;
    /// <summary>The row's current slot; -1 before <see cref="Init"/>.</summary>
    public int myIndex = -1;
    /// <summary>The row's first slot; -1 before <see cref="Init"/>.</summary>
    public int initIndex = -1;

    public void Init(UIDragItemGroupKel group, int index, float limit)
    {
        this.group = group;
        myIndex = initIndex = index;
        yChooseArea = limit / 2;
        float x = Transform.LocalPosition.X, gx = group.Transform.LocalPosition.X;
        xLimit = new Vector2(x - 200 + gx, x + 200 + gx);
    }

    protected override void OnDragDropStart()
    {
        base.OnDragDropStart();
        draging = true;
    }

    protected override void OnDragDropMove(Vector3 worldDelta)
    {
        base.OnDragDropMove(worldDelta);
        // A row dragged before the list knows its slots moves like any item.
        if (!draging || group is null || myIndex < 0) return;
        Vector3 p = Transform.LocalPosition;
        int s = group.GetCurPos(p.Y);
        if (p.X < xLimit.X || p.X > xLimit.Y || s == -1 || s == myIndex)
        {
            if (otherIndex != -1)
            {
                group.ChangePos(otherIndex, otherIndex);
                otherIndex = -1;
            }
        }
        else if (s != otherIndex)
        {
            if (otherIndex != -1) group.ChangePos(otherIndex, otherIndex);
            group.ChangePos(s, myIndex);
            otherIndex = s;
        }
    }

    protected override void OnDragDropRelease(SceneObject? surface)
    {
        OnDragRelease2();
        draging = false;
        if (group is not null && myIndex >= 0)
        {
            if (otherIndex == -1) group.ChangePos(myIndex, myIndex);
            else
            {
                group.ChangePos(myIndex, otherIndex);
                group.ChangeOriginPos(myIndex, otherIndex);
            }
        }
        otherIndex = -1;
    }
}
