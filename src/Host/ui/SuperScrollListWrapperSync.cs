using System.Globalization;
using Kiln;
using Widgets;

/// <summary>
/// The line list for screens whose item objects are placed under the list object beforehand: it
/// takes its items from those children instead of cloning a template, and only deactivates them
/// when it is cleared, so two spawns reuse the same objects in the same order.
/// </summary>
public class SuperScrollListWrapperSync : SuperScrollListWrapper
{
    /// <summary>The pre-placed objects not yet taken, the last child on top.</summary>
    public Stack<SceneObject> stack = new();

    /// <summary>Fits as many cells into a line as the panel is wide before laying out.</summary>
    public bool autoPerLine;

    protected override void Awake()
    {
        base.Awake();
        FillStack();
    }

    void FillStack()
    {
        stack = new Stack<SceneObject>();
        foreach (Transform t in Transform.Children) stack.Push(t.SceneObject);
    }

    /// <summary>Takes the items from the stack; fewer objects than needed give shorter lines and an error, not a crash.</summary>
    protected override void InitItems(SceneObject template)
    {
        _prefab = template;
        int lines = CalculateRequireLineNum();
        int count = lines * Grid.maxPerLine;
        string format = "D" + count.ToString(CultureInfo.InvariantCulture).Length;
        var taken = new List<Transform>(count);
        for (int i = 0; i < count; i++)
        {
            if (stack.Count == 0)
            {
                Log.Error("SuperScrollListWrapperSync on " + SceneObject.Name + ": " + count + " items needed, " + i + " placed.");
                break;
            }
            SceneObject item = stack.Pop();
            item.SetActive(true);
            item.Name += i.ToString(format, CultureInfo.InvariantCulture);
            HookItem(item);
            taken.Add(item.Transform);
        }
        if (autoPerLine && Panel is { } p)
        {
            float cell = Grid.arrangement == Arrangement.Vertical ? Grid.cellHeight : Grid.cellWidth;
            if (cell != 0) Grid.maxPerLine = Math.Max(1, (int)MathF.Floor(p.width / MathF.Abs(cell)));
        }
        // The lines are cut from every child of the list, with the count per line after the layout.
        var all = new List<Transform>(Transform.Children);
        int perLine = Grid.maxPerLine;
        AdoptItems(all, Math.Min(lines, all.Count / perLine + (all.Count % perLine == 0 ? 0 : 1)));
    }

    /// <summary>The pre-placed items get a click handler only.</summary>
    protected override void HookItem(SceneObject item)
    {
        if (item.GetComponent<Collider>() is not null) EventListener.Get(item).onClick = OnClick_Item;
        HookSubClicks(item);
    }

    /// <summary>Deactivates the items without destroying them and stacks every child again.</summary>
    public override void Clear()
    {
        ForgetItems(destroy: false);
        FillStack();
    }

    protected override bool MovesArrow => false;
}
