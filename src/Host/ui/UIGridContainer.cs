using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// Fills its own object with copies of a template, one per cell, keeps removed copies as spares for
/// reuse, and lays the live cells out in rows and columns (optionally scrolled by the mouse wheel) or
/// stacks them by their measured bounds. The scripts set the template and the count and fill the cells
/// they read back from <see cref="controlList"/>.
/// </summary>
public sealed class UIGridContainer : Behaviour
{
    /// <summary>Whether a line of cells runs along x or along y.</summary>
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>The wheel offset is this many units per axis unit, downwards.</summary>
    const float WheelUnits = -50f;

    /// <summary>Whether a line runs along x (<see cref="Arrangement.Horizontal"/>) or along y.</summary>
    public Arrangement arrangement = Arrangement.Horizontal;

    [SceneField] int maxPerLine;
    [SceneField] float cellWidth = 200f;
    [SceneField] float cellHeight = 200f;
    [SceneField] bool isSrollEnabled;
    [SceneField] Rect scrollRect;
    Panel? panel;
    float scrollDetla;

    /// <summary>Lays the cells out again at the next frame.</summary>
    public bool repositionNow;

    /// <summary>Lays the children out in name order instead of child order.</summary>
    public bool sorted;

    /// <summary>Leaves inactive children out of the layout.</summary>
    public bool hideInactive = true;

    /// <summary>Changes the count by parking and reusing cells instead of rebuilding them all.</summary>
    public bool fastResize = true;

    bool mStarted;

    /// <summary>Spare cells, inactive children kept for reuse (the last parked is reused first).</summary>
    public readonly List<SceneObject> buffer = [];

    /// <summary>The live cells, in creation order.</summary>
    public readonly List<SceneObject> controlList = [];

    /// <summary>The object each cell is copied from.</summary>
    public SceneObject? controlTemplate;

    /// <summary>Set back to the top whenever the cells change.</summary>
    public ScrollBar? uiScrollBar;

    [SceneField] int maxCount;
    [SceneField] bool isNotReposWhenStart;

    /// <summary>Cells per line; 0 or less makes one endless line.</summary>
    public int MaxPerLine
    {
        get => maxPerLine;
        set
        {
            if (maxPerLine == value) return;
            maxPerLine = value;
            Reposition();
        }
    }

    /// <summary>The column pitch, a whole number.</summary>
    public float CellWidth
    {
        get => cellWidth;
        set
        {
            if (cellWidth == value) return;
            cellWidth = MathF.Truncate(value);
            Reposition();
        }
    }

    /// <summary>The row pitch, a whole number.</summary>
    public float CellHeight
    {
        get => cellHeight;
        set
        {
            if (cellHeight == value) return;
            cellHeight = MathF.Truncate(value);
            Reposition();
        }
    }

    /// <summary>Whether the mouse wheel scrolls the cells.</summary>
    public bool IsSrollEnabled
    {
        get => isSrollEnabled;
        set => isSrollEnabled = value;
    }

    /// <summary>Only its height is used: the visible height for the wheel.</summary>
    public Rect ScrollRect
    {
        get => scrollRect;
        set => scrollRect = value;
    }

    /// <summary>When on, layout requests are ignored.</summary>
    public bool IsNotReposWhenStart
    {
        get => isNotReposWhenStart;
        set => isNotReposWhenStart = value;
    }

    /// <summary>The toolkit panel on the same object, or null.</summary>
    public Panel? Panel
    {
        get
        {
            if (EngineObject.IsNull(panel)) panel = SceneObject.GetComponent<Panel>();
            return panel;
        }
    }

    /// <summary>The number of live cells wanted; setting it adds, parks or rebuilds cells and lays them out at the next frame.</summary>
    public int MaxCount
    {
        get => maxCount;
        set
        {
            if (maxCount == value) return;
            maxCount = value;
            if (fastResize)
            {
                FastUpdateCells();
                return;
            }
            foreach (SceneObject spare in buffer)
                EngineObject.DestroyImmediate(spare);
            buffer.Clear();
            UpdateCells();
        }
    }

    protected override void Start()
    {
        mStarted = true;
        Reposition();
    }

    protected override void Update()
    {
        if (repositionNow)
        {
            repositionNow = false;
            Reposition();
        }
        if (!isSrollEnabled) return;
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel == 0) return;
        scrollDetla = Math.Max(0, scrollDetla + wheel * WheelUnits);
        float content = controlList.Count * MathF.Truncate(cellHeight);
        if (scrollDetla <= scrollRect.Height) scrollDetla = 0;
        else if (scrollDetla > content - scrollRect.Height) scrollDetla = MathF.Truncate(content - scrollRect.Height);
        Reposition();
    }

    /// <summary>Lays out the cells in rows and columns; before the start it waits for the first frame.</summary>
    public void Reposition()
    {
        if (isNotReposWhenStart) return;
        if (!mStarted)
        {
            repositionNow = true;
            return;
        }
        float w = MathF.Truncate(cellWidth), h = MathF.Truncate(cellHeight);
        var children = new List<Transform>();
        foreach (Transform child in Transform.Children)
            if (!hideInactive || child.SceneObject.ActiveInHierarchy) children.Add(child);
        if (sorted) children.Sort(SortByName);
        float offset = sorted ? 0 : scrollDetla;
        int c = 0, r = 0;
        foreach (Transform child in children)
        {
            float z = child.LocalPosition.Z;
            child.LocalPosition = arrangement == Arrangement.Horizontal
                ? new Vector3(c * w, offset - r * h, z)
                : new Vector3(r * w, offset - c * h, z);
            if (maxPerLine > 0 && c + 1 >= maxPerLine)
            {
                c = 0;
                r++;
            }
            else c++;
        }
        if (!sorted) LabelPosYReSet(Transform);
    }

    /// <summary>Rebuilds every live cell from the template; spare cells are left alone.</summary>
    public void UpdateCells() => RebuildCells();

    /// <summary>
    /// Stacks the live cells from the top by their measured heights, centred on the object, and
    /// switches the row and column layout off for good.
    /// </summary>
    public void SetControlPosUseBounds()
    {
        isNotReposWhenStart = true;
        // The count may run ahead of the live cells (no template, cells destroyed elsewhere).
        int n = Math.Min(maxCount, controlList.Count);
        var heights = new float[Math.Max(n, 0)];
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            Transform t = controlList[i].Transform;
            heights[i] = WidgetMath.CalculateRelativeWidgetBounds(t, t).Size.Y;
            sum += heights[i];
        }
        float y = sum / 2;
        for (int i = 0; i < n; i++)
        {
            Transform t = controlList[i].Transform;
            if (i > 0) y -= heights[i - 1];
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(p.X, y, p.Z);
        }
    }

    /// <summary>Orders two cells by object name, as the reader's culture sorts text.</summary>
    public static int SortByName(Transform a, Transform b) =>
        string.Compare(a.SceneObject.Name, b.SceneObject.Name, StringComparison.CurrentCulture);

    void FastUpdateCells()
    {
        if (EngineObject.IsNull(controlTemplate)) return;
        while (controlList.Count < maxCount) AppendCell(controlList.Count);
        while (controlList.Count > Math.Max(maxCount, 0) && RemoveCell()) { }
        CellsChanged();
    }

    void RebuildCells()
    {
        if (EngineObject.IsNull(controlTemplate)) return;
        foreach (SceneObject cell in controlList)
            EngineObject.DestroyImmediate(cell);
        controlList.Clear();
        if (maxPerLine != 0)
        {
            int perLine = maxCount <= 0 ? 0 : (maxCount + maxPerLine - 1) / maxPerLine;
            for (int line = 0; line < maxPerLine && controlList.Count < maxCount; line++)
                for (int i = 0; i < perLine && controlList.Count < maxCount; i++)
                    controlList.Add(NewCell(controlList.Count));
        }
        else
        {
            for (int i = 0; i < maxCount; i++) controlList.Add(NewCell(i));
        }
        CellsChanged();
    }

    void CellsChanged()
    {
        if (!EngineObject.IsNull(uiScrollBar)) uiScrollBar.value = 0;
        repositionNow = true;
    }

    SceneObject AppendCell(int index)
    {
        while (buffer.Count > 0)
        {
            SceneObject spare = buffer[^1];
            buffer.RemoveAt(buffer.Count - 1);
            if (EngineObject.IsNull(spare)) continue;
            spare.SetActive(true);
            controlList.Add(spare);
            return spare;
        }
        SceneObject cell = NewCell(index);
        controlList.Add(cell);
        return cell;
    }

    bool RemoveCell()
    {
        if (controlList.Count == 0) return false;
        SceneObject cell = controlList[^1];
        if (!EngineObject.IsNull(cell)) cell.SetActive(false);
        buffer.Add(cell);
        controlList.RemoveAt(controlList.Count - 1);
        return true;
    }

    SceneObject NewCell(int index)
    {
        SceneObject cell = EngineObject.Instantiate(controlTemplate!, Transform, false);
        cell.Name = cell.Name + "_" + index;
        cell.Transform.LocalScale = cell.GetComponent<Label>() is null ? Vector3.One : new Vector3(19, 19, 1);
        cell.Transform.LocalPosition = Vector3.Zero;
        LabelPosYReSet(cell.Transform);
        cell.SetActive(true);
        return cell;
    }

    // Labels at fractional heights print blurred, so every label below is snapped to a whole y.
    static void LabelPosYReSet(Transform t)
    {
        foreach (Label label in t.SceneObject.GetComponents<Label>())
        {
            Transform lt = label.Transform;
            Vector3 p = lt.LocalPosition;
            lt.LocalPosition = new Vector3(p.X, MathF.Truncate(p.Y), p.Z);
        }
        foreach (Transform child in t.Children)
            if (child.SceneObject.ActiveSelf) LabelPosYReSet(child);
    }
}
