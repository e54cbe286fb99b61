using Kiln;

namespace Widgets;

/// <summary>
/// Base of the containers that lay their direct children out in a sorted order (grid, table): it
/// collects and sorts the children, lays them out on start and on request, then keeps the scroll
/// view above within bounds and raises <see cref="onReposition"/>.
/// </summary>
public abstract class ChildLayout : WidgetContainer
{
    public ChildSorting sorting = ChildSorting.None;

    /// <summary>Leaves inactive children out of the layout.</summary>
    public bool hideInactive;

    /// <summary>Restricts the scroll view above after a layout.</summary>
    public bool keepWithinPanel;

    /// <summary>Raised after every layout.</summary>
    public Action? onReposition;

    /// <summary>The order used by <see cref="ChildSorting.Custom"/>.</summary>
    public Comparison<Transform>? onCustomSort;

    /// <summary>Set to lay out in the next update.</summary>
    public bool repositionNow;

    bool mStarted;
    readonly List<Transform> mChildren = [];

    static readonly Comparison<Transform> byName = static (a, b) => string.CompareOrdinal(a.Name, b.Name);
    static readonly Comparison<Transform> byX = static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X);
    static readonly Comparison<Transform> byY = static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y);

    /// <summary>The children in layout order (inactive ones left out when <see cref="hideInactive"/>); the list is reused by the next call.</summary>
    public List<Transform> GetChildList()
    {
        mChildren.Clear();
        foreach (Transform t in Transform.Children)
            if (!hideInactive || t.SceneObject.ActiveSelf) mChildren.Add(t);
        Comparison<Transform>? order = sorting switch
        {
            ChildSorting.Alphabetic => byName,
            ChildSorting.Horizontal => byX,
            ChildSorting.Vertical => byY,
            ChildSorting.Custom => onCustomSort,
            _ => null,
        };
        if (order is not null) StableSort(mChildren, order);
        return mChildren;
    }

    /// <summary>Places the children, given in layout order.</summary>
    protected abstract void Layout(List<Transform> children);

    protected override void Start()
    {
        mStarted = true;
        Reposition();
    }

    protected override void Update()
    {
        if (repositionNow && mStarted) Reposition();
    }

    /// <summary>Lays the children out now.</summary>
    public sealed override void Reposition()
    {
        repositionNow = false;
        Layout(GetChildList());
        if (keepWithinPanel && SceneObject.GetComponentInParent<ScrollView>() is { } sv)
        {
            sv.InvalidateBounds();
            sv.RestrictWithinBounds(true);
        }
        onReposition?.Invoke();
    }

    // List.Sort is not stable; equal keys keep their child order here.
    static void StableSort(List<Transform> list, Comparison<Transform> order)
    {
        for (int i = 1; i < list.Count; i++)
        {
            Transform t = list[i];
            int j = i - 1;
            while (j >= 0 && order(list[j], t) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = t;
        }
    }
}
