using System.Globalization;
using System.Numerics;
using Kel;
using Kiln;
using Widgets;

/// <summary>
/// A vertical line list whose entries have different heights: before laying out it asks the
/// scripts for every entry's height (measured on the template), keeps the heights and their running
/// sums, and places each recycled item at the sum of the heights above it. The first and the last
/// entry stay in place and a ring of middle items is recycled through the view; idle items are
/// parked far to the side instead of being deactivated.
/// </summary>
public class SuperTableListWrapper : Behaviour
{
    /// <summary>Binds the entry <paramref name="dataIndex"/> to the item object <paramref name="go"/>.</summary>
    public delegate void OnItemRefresh(SceneObject go, int dataIndex);

    /// <summary>The signed height step of the entry <paramref name="dataIndex"/> (negative for lists that grow downwards), measured on the template <paramref name="go"/>.</summary>
    public delegate int OnItemCalRefresh(SceneObject go, int dataIndex);

    ScrollView? _scrollView;
    Panel? _panel;
    SceneObject? _prefab;

    /// <summary>Items per line; the middle lines hold one item each, so the list is laid out for 1.</summary>
    public int LineCapacity = 1;

    /// <summary>Line objects to build: the first, the middle lines and the last.</summary>
    public int itemLineSize = 1;

    protected int _scrollLineSize;
    protected SuperScrollListWrapper.Line? _firstLine;
    protected SuperScrollListWrapper.Line? _lastLine;
    protected List<Transform> _items = [];
    protected List<SuperScrollListWrapper.Line> _scrollLines = [];

    /// <summary>Local x at which idle items are parked.</summary>
    public int defaultOffestX = -10000;

    protected int _dataSize;
    protected OnItemRefresh? onItemRefresh;
    protected OnItemCalRefresh? onItemCalRefresh;

    /// <summary>The height of each entry as the scripts returned it (signed).</summary>
    protected List<int> calSize = [];

    /// <summary>The running sum of the heights of the entries before each entry.</summary>
    protected List<int> calHeight = [];

    protected int _scrollLinesIndexStart = -1;
    protected bool _forceRefresh;
    protected List<Widget> _widgetList = [];

    // Running sums of the unsigned heights up to and including each entry, for the window search.
    readonly List<long> reach = [];
    readonly Vector3[] corners = new Vector3[4];
    ClipMoveHook? clipHook;
    bool warnedCapacity;

    /// <summary>The nearest scroll view above the list.</summary>
    public ScrollView? ScrollView => ListViews.Nearest(Transform, ref _scrollView);

    /// <summary>The panel of <see cref="ScrollView"/>.</summary>
    public Panel? Panel => ListViews.PanelOf(ScrollView, ref _panel);

    /// <summary>The number of entries.</summary>
    public int DataSize => _dataSize;

    /// <summary>⌈DataSize / LineCapacity⌉; 0 without entries or without capacity.</summary>
    public int DataLineSize => _dataSize <= 0 || LineCapacity <= 0 ? 0 : (_dataSize + LineCapacity - 1) / LineCapacity;

    internal SuperScrollListWrapper.Line? FirstLine => _firstLine;
    internal SuperScrollListWrapper.Line? LastLine => _lastLine;
    internal IReadOnlyList<SuperScrollListWrapper.Line> MiddleLines => _scrollLines;
    internal int MiddleLinesInUse => _scrollLineSize;
    internal int WindowStart => _scrollLinesIndexStart;
    internal IReadOnlyList<Transform> Items => _items;

    protected override void Awake() => HookPanel();

    // The handler is taken off again, so a list destroyed under a living panel is not called afterwards.
    protected override void OnDestroy() => clipHook?.Detach();

    void HookPanel() => (clipHook ??= new ClipMoveHook(OnMove)).Attach(Panel);

    /// <summary>The clip-moved handler: one line update.</summary>
    protected virtual void OnMove(Panel panel) => UpdateLines();

    // ---- operations for the scripts --------------------------------------------------------------

    /// <summary>Empties the list, builds the items from <paramref name="template"/> and sets the count; <paramref name="defaultProgress"/> is not used.</summary>
    public virtual void SpawnNewList(SceneObject template, int dataSize, int defaultProgress)
    {
        Clear();
        HookPanel();
        InitItems(template);
        Resize(dataSize);
    }

    /// <summary>Measures every entry again, lays the list out and re-binds what is in view.</summary>
    public virtual void Resize(int dataSize)
    {
        _dataSize = dataSize;
        calSize.Clear();
        calHeight.Clear();
        reach.Clear();
        if (_firstLine is null)
        {
            Log.Error("SuperTableListWrapper.Resize on " + SceneObject.Name + ": the list has no lines; spawn it first.");
            return;
        }
        int laidOut = dataSize;
        if (dataSize > 0 && onItemCalRefresh is null)
        {
            Log.Error("SuperTableListWrapper.Resize on " + SceneObject.Name + ": no height callback; only the first line is laid out.");
            laidOut = Math.Min(dataSize, LineCapacity);
        }
        Measure(laidOut);
        int capacity = Math.Max(LineCapacity, 1);
        int lines = laidOut <= 0 ? 0 : (laidOut + capacity - 1) / capacity;
        SuperScrollListWrapper.Line first = _firstLine;
        first.index = lines > 0 ? 0 : -1;
        first.activeCount = Math.Min(laidOut, LineCapacity);
        for (int j = 0; j < first.members.Count; j++) Place(first.members[j], j < first.activeCount && laidOut != 0);
        _scrollLineSize = Math.Min(Math.Max(laidOut - 2, 0), _scrollLines.Count);
        for (int i = 0; i < _scrollLines.Count; i++)
        {
            SuperScrollListWrapper.Line line = _scrollLines[i];
            line.index = -1;
            bool used = i < _scrollLineSize;
            line.activeCount = used ? LineCapacity : 0;
            foreach (Transform t in line.members) Place(t, used);
        }
        if (_lastLine is { } last)
        {
            if (lines > 1)
            {
                last.index = lines - 1;
                last.activeCount = laidOut - last.index * LineCapacity;
                for (int j = 0; j < last.members.Count; j++) Place(last.members[j], j < last.activeCount && laidOut > 1);
                SetLinePosition(last);
            }
            else
            {
                last.index = -1;
                last.activeCount = 0;
                foreach (Transform t in last.members) Place(t, laidOut >= 2);
            }
        }
        if (onItemRefresh is not null)
        {
            if (first.index >= 0)
                for (int j = 0; j < first.activeCount && j < first.members.Count; j++) Bind(first.members[j], j, anchors: true);
            if (_lastLine is { index: >= 0 } l)
                for (int j = 0; j < l.activeCount && j < l.members.Count; j++) Bind(l.members[j], l.index * LineCapacity + j, anchors: true);
        }
        _forceRefresh = true;
        UpdateLines();
        if (ScrollView is { } sv)
        {
            sv.InvalidateBounds();
            sv.RestrictWithinBounds(sv.dragEffect == DragEffect.None, sv.canMoveHorizontally, sv.canMoveVertically);
        }
    }

    /// <summary>Destroys the items and forgets the lines; the cached scroll view stays.</summary>
    public virtual void Clear()
    {
        foreach (Transform t in _items)
        {
            if (EngineObject.IsNull(t)) continue;
            SetLocalX(t, defaultOffestX);
            EngineObject.DestroyImmediate(t.SceneObject);
        }
        _items.Clear();
        _dataSize = 0;
        _firstLine = null;
        _lastLine = null;
        _scrollLinesIndexStart = -1;
        _scrollLineSize = 0;
        _scrollLines = [];
    }

    public void SetRefreshCallback(OnItemRefresh refreshCallback) => onItemRefresh = refreshCallback;

    public void SetRefreshCalCallback(OnItemCalRefresh refreshCallback) => onItemCalRefresh = refreshCallback;

    /// <summary>Puts the view at <paramref name="progress"/> (0 the start, 1 the end) without touching the scroll bars.</summary>
    public virtual void SetProgress(float progress)
    {
        if (ScrollView is not { } sv) return;
        sv.InvalidateBounds();
        sv.SetDragAmount(progress, progress, false);
    }

    /// <summary>Puts the view where entry <paramref name="index"/> − 1 starts, as a share of the whole height (1 … DataSize).</summary>
    public virtual void SetIndexProgress(int index)
    {
        if (ScrollView is not { } sv || _dataSize <= 0 || index < 1 || index > calHeight.Count) return;
        float total = calHeight[^1] + calSize[^1];
        if (total == 0) return;
        float progress = calHeight[index - 1] / total;
        Log.Info(progress.ToString(CultureInfo.InvariantCulture));
        sv.InvalidateBounds();
        sv.SetDragAmount(0, progress, false);
    }

    // ---- building and layout ---------------------------------------------------------------------

    /// <summary>Clones LineCapacity × itemLineSize items from the template, parked, and cuts them into lines.</summary>
    protected virtual void InitItems(SceneObject template)
    {
        _prefab = template;
        if (EngineObject.IsNull(template))
        {
            Log.Error("SuperTableListWrapper.SpawnNewList on " + SceneObject.Name + ": no item template.");
            return;
        }
        int capacity = Math.Max(LineCapacity, 1);
        if (capacity > 1 && !warnedCapacity)
        {
            warnedCapacity = true;
            Log.Warning("SuperTableListWrapper on " + SceneObject.Name + " is laid out for one item per line; LineCapacity " + LineCapacity + " uses its first and last line only in full.");
        }
        int count = capacity * Math.Max(itemLineSize, 0);
        string format = "D" + count.ToString(CultureInfo.InvariantCulture).Length;
        var made = new List<Transform>(count);
        for (int i = 0; i < count; i++)
        {
            SceneObject copy = WidgetMath.AddChild(SceneObject, template);
            copy.SetActive(true);
            copy.Name += i.ToString(format, CultureInfo.InvariantCulture);
            SetLocalX(copy.Transform, defaultOffestX);
            if (copy.GetComponent<Collider>() is not null) EventListener.Get(copy).onClick = null;
            made.Add(copy.Transform);
        }
        _items = made;
        _items.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        if (itemLineSize > 0) _firstLine = MakeLine(0, 0, capacity);
        if (itemLineSize > 1) _lastLine = MakeLine(-1, capacity * (itemLineSize - 1), _items.Count - capacity * (itemLineSize - 1));
        // Middle line i holds one item; past the first line's items, so that no item serves two lines.
        for (int i = 1; i <= itemLineSize - 2; i++) _scrollLines.Add(MakeLine(-1, capacity - 1 + i, 1));
    }

    SuperScrollListWrapper.Line MakeLine(int index, int start, int count)
    {
        var line = new SuperScrollListWrapper.Line { index = index };
        for (int j = 0; j < count && start + j < _items.Count; j++) line.members.Add(_items[start + j]);
        return line;
    }

    /// <summary>The list's items in name order.</summary>
    public virtual List<Transform> GetChildList()
    {
        var list = new List<Transform>(_items);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    void Measure(int count)
    {
        if (onItemCalRefresh is not { } height || count <= 0) return;
        SceneObject template = _prefab!;
        int sum = 0;
        long unsigned = 0;
        for (int i = 0; i < count; i++)
        {
            int h = height(template, i);
            calSize.Add(h);
            calHeight.Add(sum);
            sum += h;
            unsigned += Math.Abs((long)h);
            reach.Add(unsigned);
        }
    }

    /// <summary>The sum of the heights of the entries before <paramref name="index"/>.</summary>
    protected virtual int CalLinePostion(int index) =>
        index <= 0 || calHeight.Count == 0 ? 0 : index < calHeight.Count ? calHeight[index] : calHeight[^1] + calSize[^1];

    /// <summary>Puts the line's first member at the first line's first member plus the heights above it.</summary>
    protected virtual void SetLinePosition(SuperScrollListWrapper.Line line)
    {
        if (_firstLine is not { members.Count: > 0 } first || line.members.Count == 0) return;
        line.members[0].LocalPosition = first.members[0].LocalPosition + new Vector3(0, CalLinePostion(line.index), 0);
    }

    // Idle items are parked at the first line's height, so stale heights do not stretch the content bounds.
    void Place(Transform t, bool shown)
    {
        if (shown)
        {
            SetLocalX(t, 0);
            return;
        }
        float y = _firstLine is { members.Count: > 0 } f && f.members[0] != t ? f.members[0].LocalPosition.Y : t.LocalPosition.Y;
        t.LocalPosition = new Vector3(defaultOffestX, y, t.LocalPosition.Z);
    }

    static void SetLocalX(Transform t, float x)
    {
        Vector3 p = t.LocalPosition;
        if (p.X != x) t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    void Bind(Transform item, int dataIndex, bool anchors)
    {
        onItemRefresh!(item.SceneObject, dataIndex);
        if (anchors) UpdateWidget(item.SceneObject);
    }

    /// <summary>Every widget on and below <paramref name="go"/>, inactive ones included, resets and updates its anchors.</summary>
    protected virtual void UpdateWidget(SceneObject go)
    {
        _widgetList.Clear();
        go.GetComponentsInChildren(_widgetList, true);
        foreach (Widget w in _widgetList) w.ResetAndUpdateAnchors();
        _widgetList.Clear();
    }

    // ---- recycling -------------------------------------------------------------------------------

    /// <summary>Places and binds the middle items whose entry changed since the last update.</summary>
    protected void UpdateLines()
    {
        if (ScrollView is not { movement: Movement.Vertical } || _scrollLineSize <= 0) return;
        if (_firstLine is not { members.Count: > 0 } first || _lastLine is not { members.Count: > 0 } last || Panel is not { } panel) return;
        Vector3[] world = panel.worldCorners;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(world[i], toLocal);
        float firstY = first.members[0].LocalPosition.Y;
        float edge = last.members[0].LocalPosition.Y > firstY ? corners[0].Y : corners[2].Y;
        int w = WindowStartFor(firstY - edge);
        w = w < 1 ? 1 : w > last.index - _scrollLineSize ? last.index - _scrollLineSize : w;
        if (w != _scrollLinesIndexStart || _forceRefresh)
        {
            _scrollLinesIndexStart = w;
            int m = _scrollLines.Count;
            for (int i = 0; i < _scrollLineSize; i++)
            {
                SuperScrollListWrapper.Line line = _scrollLines[((w - 1 + i) % m + m) % m];
                int index = w + i;
                if (line.index == index && !_forceRefresh) continue;
                line.index = index;
                SetLinePosition(line);
                if (onItemRefresh is null || LineCapacity <= 0) continue;
                // Middle lines hold one item: only the members that exist are bound.
                for (int j = 0; j < LineCapacity && j < line.members.Count; j++) Bind(line.members[j], LineCapacity * index + j, anchors: false);
            }
        }
        _forceRefresh = false;
    }

    /// <summary>The first entry at which the distance <paramref name="d"/>, less the unsigned heights so far, drops below 0; 0 when it never does.</summary>
    int WindowStartFor(float d)
    {
        int lo = 0, hi = reach.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (d - reach[mid] < 0) hi = mid;
            else lo = mid + 1;
        }
        return lo == reach.Count ? 0 : lo;
    }
}
