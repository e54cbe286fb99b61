using System.Numerics;
using Kiln;

/// <summary>
/// A vertical list whose rows the player reorders by dragging. The rows are kept in slot order;
/// the scripts call <see cref="Init"/> after layout and read each row's slot afterwards.
/// </summary>
public class UIDragItemGroupKel : Behaviour
{
    /// <summary>The rows, in slot order.</summary>
    public UIDragItemKel[] childS = [];
    /// <summary>Slot heights: each row's local y plus the group's local y at <see cref="Init"/>.</summary>
    public float[] yPosArray = [];
    /// <summary>Half the row pitch.</summary>
    public float yHeight;

    protected override void Awake()
    {
        childS = SceneObject.GetComponentsInChildren<UIDragItemKel>();
        // One row has no pitch to reorder by.
        yHeight = childS.Length < 2 ? 0 : (childS[0].Transform.LocalPosition.Y - childS[1].Transform.LocalPosition.Y) / 2;
    }

    /// <summary>Records the slots of the first <paramref name="count"/> rows (no more than there are) and gives each row its slot.</summary>
    public void Init(int count)
    {
        count = Math.Clamp(count, 0, childS.Length);
        float groupY = Transform.LocalPosition.Y;
        yPosArray = new float[count];
        for (int i = 0; i < count; i++)
        {
            yPosArray[i] = childS[i].Transform.LocalPosition.Y + groupY;
            childS[i].Init(this, i, yHeight / 2);
        }
    }

    /// <summary>Places the row in slot <paramref name="moveIndex"/> at the height of slot <paramref name="toIndex"/>.</summary>
    public void ChangePos(int moveIndex, int toIndex)
    {
        if (!InRange(moveIndex) || !InRange(toIndex)) return;
        childS[moveIndex].Transform.LocalPosition = new Vector3(0, yPosArray[toIndex] - Transform.LocalPosition.Y, 0);
    }

    /// <summary>Swaps two rows' slots for good.</summary>
    public void ChangeOriginPos(int moveIndex, int toIndex)
    {
        if (!InRange(moveIndex) || !InRange(toIndex)) return;
        (childS[moveIndex].myIndex, childS[toIndex].myIndex) = (childS[toIndex].myIndex, childS[moveIndex].myIndex);
        (childS[moveIndex], childS[toIndex]) = (childS[toIndex], childS[moveIndex]);
    }

    /// <summary>The slot whose band holds the height, or -1.</summary>
    public int GetCurPos(float y)
    {
        for (int i = 0; i < yPosArray.Length; i++)
            if (yPosArray[i] - yHeight < y && y < yPosArray[i] + yHeight) return i;
        return -1;
    }

    bool InRange(int i) => i >= 0 && i < yPosArray.Length && i < childS.Length;
}
