using System.Numerics;
using Kel;
using Kiln;
using Widgets;

/// <summary>
/// A list of any length under a scroll view shown with a fixed, small set of item objects: the data
/// are only a count, and the scripts bind an entry to an item whenever the list gives that item a
/// data index. Cells are grouped into lines of <see cref="InternalGrid.maxPerLine"/>; the first and
/// the last data line stay in place and a ring of middle lines is recycled through the view, so data
/// line k (1 ≤ k ≤ L − 2) is always shown by middle line (k − 1) mod M and scrolling by one line costs
/// one line move. The component sits on the content object below the scroll view's panel.
/// </summary>
public partial class SuperScrollListWrapper : Behaviour
{
    /// <summary>Binds the entry <paramref name="dataIndex"/> to <paramref name="go"/>; also the click, sub-click and drag-end callback.</summary>
    public delegate void OnItemRefresh(SceneObject go, int dataIndex);

    /// <summary>Raised at the end of every line update.</summary>
    public delegate void OnReposition();

    /// <summary>Raised after every line update.</summary>
    public OnReposition? onReposition;

    /// <summary>The arrow that points back to <see cref="aimIndex"/> while it is out of view.</summary>
    public SceneObject? backAimPostionGo;

    /// <summary>Where the arrow goes when it points up; zero keeps its position.</summary>
    public Vector3 backAimPostionUp;

    /// <summary>Where the arrow goes when it points down; zero keeps its position.</summary>
    public Vector3 backAimPostionDown;

    /// <summary>The remembered entry the arrow points to; −1 hides it.</summary>
    public int aimIndex = -1;

    ScrollView? _scrollView;
    Panel? _panel;
    [SceneField] InternalGrid _grid = new();

    /// <summary>The item template of the last spawn.</summary>
    public SceneObject? _prefab;

    int _dataSize;
    readonly List<Transform> _items = [];
    protected Line? _firstLine;
    protected List<Line> _scrollLines = [];
    protected Line? _lastLine;
    protected int _scrollLinesIndexStart = -1;
    protected int _scrollLineSize;
    protected bool _forceRefresh;

    /// <summary>Binding callback.</summary>
    public OnItemRefresh? onItemRefresh;

    /// <summary>Click on an item (item object, its data index).</summary>
    public OnItemRefresh? onItemClick;

    /// <summary>End of a drag that started on an item (item object, always 0).</summary>
    public OnItemRefresh? onDragEnd;

    /// <summary>Click callbacks of named descendants of the items (descendant, data index of its item); read while items are built.</summary>
    public Dictionary<string, OnItemRefresh>? onsubItemClicks = [];

    readonly Vector3[] corners = new Vector3[4];
    ClipMoveHook? clipHook;
    bool arrowHooked;

    /// <summary>The nearest scroll view above the list (or the one on its parent), looked up again while missing.</summary>
    public ScrollView? ScrollView
    {
        get
        {
            if (EngineObject.IsNull(_scrollView))
            {
                Transform? parent = Transform.Parent;
                _scrollView = parent?.SceneObject.GetComponentInParent<ScrollView>() ?? parent?.SceneObject.GetComponent<ScrollView>();
            }
            return EngineObject.IsNull(_scrollView) ? null : _scrollView;
        }
    }

    /// <summary>The panel of <see cref="ScrollView"/>.</summary>
    public Panel? Panel => ListViews.PanelOf(ScrollView, ref _panel);

    /// <summary>The grid settings.</summary>
    public InternalGrid Grid => _grid;

    /// <summary>Cells per line.</summary>
    public int LineCapacity => _grid.maxPerLine;

    /// <summary>The number of data entries (a negative count is reported as given and laid out as 0).</summary>
    public int DataSize => _dataSize;

    /// <summary>The number of data lines, ⌈DataSize / maxPerLine⌉; 0 without data.</summary>
    public int DataLineSize => _dataSize <= 0 ? 0 : (_dataSize + _grid.maxPerLine - 1) / _grid.maxPerLine;

    /// <summary>The number of item objects.</summary>
    public int ItemSize => _items.Count;

    /// <summary>Every item object, in name order.</summary>
    public List<Transform> ItemList => _items;

    /// <summary>Middle lines plus the first and the last line where they exist.</summary>
    public int ItemLineSize => _scrollLines.Count + (_firstLine is null ? 0 : 1) + (_lastLine is null ? 0 : 1);

    internal Line? FirstLine => _firstLine;
    internal Line? LastLine => _lastLine;
    internal IReadOnlyList<Line> MiddleLines => _scrollLines;
    internal int MiddleLinesInUse => _scrollLineSize;
    internal int WindowStart => _scrollLinesIndexStart;

    protected override void Awake()
    {
        HookPanel();
        PrepareArrow();
    }

    protected override void OnDestroy() => clipHook?.Detach();

    // The list is often added before it is placed under its view, so spawning hooks up what waking could not.
    void HookPanel() => (clipHook ??= new ClipMoveHook(OnMove)).Attach(Panel);

    void PrepareArrow()
    {
        if (arrowHooked || EngineObject.IsNull(backAimPostionGo)) return;
        arrowHooked = true;
        EventListener.Get(backAimPostionGo).onClick = OnBackAimPosition;
        backAimPostionGo.SetActive(false);
    }

    /// <summary>The clip-moved handler: one line update.</summary>
    protected virtual void OnMove(Panel panel) => UpdateLines();

    // ---- operations for the scripts --------------------------------------------------------------

    /// <summary>Empties the list, builds the items from <paramref name="template"/> and sets the count; <paramref name="defaultProgress"/> is not used.</summary>
    public virtual void SpawnNewList(SceneObject template, int dataSize, float defaultProgress)
    {
        Clear();
        HookPanel();
        PrepareArrow();
        InitItems(template);
        Resize(dataSize);
    }

    /// <summary>Sets the count and re-binds what is in view, keeping the scroll position.</summary>
    public virtual void Resize(int dataSize)
    {
        if (_firstLine is null)
        {
            // Nothing was built (no spawn yet, or a view that moves along neither axis).
            Log.Error("SuperScrollListWrapper.Resize on " + SceneObject.Name + ": the list has no lines; spawn it under a horizontal or vertical scroll view first.");
            _dataSize = dataSize;
            return;
        }
        _dataSize = dataSize;
        int perLine = _grid.maxPerLine;
        int lines = DataLineSize;
        Line first = _firstLine;
        first.index = lines > 0 ? 0 : -1;
        first.activeCount = Math.Clamp(dataSize, 0, perLine);
        SetActiveMembers(first, first.activeCount);
        if (_lastLine is { } last)
        {
            if (lines > 1)
            {
                last.index = lines - 1;
                last.activeCount = dataSize - (lines - 1) * perLine;
                SetActiveMembers(last, last.activeCount);
                SetLinePosition(last);
            }
            else
            {
                last.index = -1;
                last.activeCount = 0;
                SetActiveMembers(last, 0);
            }
        }
        _scrollLineSize = Math.Min(Math.Max(lines - 2, 0), _scrollLines.Count);
        for (int i = 0; i < _scrollLines.Count; i++)
        {
            Line line = _scrollLines[i];
            line.index = -1;
            line.activeCount = i < _scrollLineSize ? perLine : 0;
            SetActiveMembers(line, line.activeCount);
        }
        BindFixedLines();
        _forceRefresh = true;
        UpdateLines();
        if (ScrollView is { } sv)
        {
            sv.InvalidateBounds();
            sv.RestrictWithinBounds(sv.dragEffect == DragEffect.None, sv.canMoveHorizontally, sv.canMoveVertically);
        }
    }

    /// <summary>Destroys the items and forgets every line.</summary>
    public virtual void Clear() => ForgetItems(destroy: true);

    /// <summary>Deactivates the items (and destroys them when asked) and forgets every line.</summary>
    protected void ForgetItems(bool destroy)
    {
        _scrollView = null;
        _panel = null;
        foreach (Transform t in _items)
        {
            if (EngineObject.IsNull(t)) continue;
            t.SceneObject.SetActive(false);
            if (destroy) EngineObject.DestroyImmediate(t.SceneObject);
        }
        _items.Clear();
        _dataSize = 0;
        _firstLine = null;
        _lastLine = null;
        _scrollLinesIndexStart = -1;
        _scrollLineSize = 0;
        _scrollLines = [];
    }

    /// <summary>Re-binds every item in use.</summary>
    public void RefreshAllItems()
    {
        _forceRefresh = true;
        BindFixedLines();
        UpdateLines();
    }

    /// <summary>Re-binds the entry <paramref name="dataIndex"/> when an item shows it.</summary>
    public void RefreshSpecifiedItem(int dataIndex)
    {
        if (onItemRefresh is null || dataIndex < 0 || dataIndex >= _dataSize) return;
        int perLine = _grid.maxPerLine;
        int k = dataIndex / perLine;
        Line? found = null;
        if (_firstLine is { } f && f.index == k) found = f;
        else if (_lastLine is { } l && l.index == k) found = l;
        else
        {
            for (int i = 0; i < _scrollLineSize; i++)
                if (_scrollLines[i].index == k) { found = _scrollLines[i]; break; }
        }
        int j = dataIndex - k * perLine;
        if (found is not null && j < found.activeCount && j < found.members.Count)
            onItemRefresh(found.members[j].SceneObject, dataIndex);
    }

    public void SetRefreshCallback(OnItemRefresh refreshCallback) => onItemRefresh = refreshCallback;

    public void SetClickCallback(OnItemRefresh clickCallback) => onItemClick = clickCallback;

    public void SetDragEndCallback(OnItemRefresh callback) => onDragEnd = callback;

    /// <summary>Registers the click callback of the descendant named <paramref name="key"/>; takes effect for items built afterwards.</summary>
    public void SetSubClickCallback(string key, OnItemRefresh clickCallback)
    {
        onsubItemClicks ??= [];
        onsubItemClicks[key] = clickCallback;
    }

    /// <summary>Puts the view at <paramref name="progress"/> (0 the start, 1 the end) on both axes, without touching the scroll bars.</summary>
    public virtual void SetProgress(float progress)
    {
        if (ScrollView is not { } sv) return;
        sv.InvalidateBounds();
        sv.SetDragAmount(progress, progress, false);
    }

    // ---- the arrow back to the aim ---------------------------------------------------------------

    /// <summary>The arrow's click; nothing here.</summary>
    public virtual void OnBackAimPosition(SceneObject go) { }

    /// <summary>
    /// After a middle-line item was bound to <paramref name="index"/>: shows the arrow while no
    /// middle line lies within one line of the aim, pointing up when the aim lies before the entry.
    /// </summary>
    public virtual void UpdateBackAimPosition(int index)
    {
        if (EngineObject.IsNull(backAimPostionGo)) return;
        if (aimIndex < 0)
        {
            backAimPostionGo.SetActive(false);
            return;
        }
        bool up = aimIndex < index;
        bool show = ShowArrow();
        backAimPostionGo.SetActive(show);
        if (!show) return;
        backAimPostionGo.Transform.LocalEulerAngles = up ? Vector3.Zero : new Vector3(0, 0, 180);
        if (backAimPostionGo.GetComponent<Sprite>() is { } sprite) sprite.flip = up ? Flip.Nothing : Flip.Vertically;
        if (!MovesArrow) return;
        if (up && backAimPostionUp != Vector3.Zero) backAimPostionGo.Transform.LocalPosition = backAimPostionUp;
        else if (!up && backAimPostionDown != Vector3.Zero) backAimPostionGo.Transform.LocalPosition = backAimPostionDown;
    }

    /// <summary>Whether the arrow goes to its up and down positions (the pre-placed variant only turns it).</summary>
    protected virtual bool MovesArrow => true;

    /// <summary>Whether no middle line (in use or not) lies within one line of the aim.</summary>
    protected bool ShowArrow()
    {
        // Lines count data lines, so the aim is compared as the line it falls in.
        int aimLine = aimIndex / _grid.maxPerLine;
        foreach (Line line in _scrollLines)
            if (line.index - 1 <= aimLine && aimLine <= line.index + 1) return false;
        return true;
    }

    // ---- building --------------------------------------------------------------------------------

    /// <summary>Clones the items from the template, lays them out and cuts them into lines.</summary>
    protected virtual void InitItems(SceneObject template)
    {
        _prefab = template;
        if (EngineObject.IsNull(template))
        {
            Log.Error("SuperScrollListWrapper.SpawnNewList on " + SceneObject.Name + ": no item template.");
            return;
        }
        int lines = CalculateRequireLineNum();
        int perLine = _grid.maxPerLine;
        int count = lines * perLine;
        string format = "D" + count.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        var made = new List<Transform>(count);
        for (int i = 0; i < count; i++)
        {
            SceneObject copy = WidgetMath.AddChild(SceneObject, template);
            copy.SetActive(true);
            copy.Name += i.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
            HookItem(copy);
            made.Add(copy.Transform);
        }
        AdoptItems(made, lines);
    }

    /// <summary>Gives a new item its click, drag-end and sub-click handlers.</summary>
    protected virtual void HookItem(SceneObject item)
    {
        if (item.GetComponent<Collider>() is not null)
        {
            EventListener listener = EventListener.Get(item);
            listener.onClick = OnClick_Item;
            listener.onDragEnd = OnDragEndHander;
        }
        HookSubClicks(item);
    }

    protected void HookSubClicks(SceneObject item)
    {
        if (onsubItemClicks is null) return;
        foreach (string name in onsubItemClicks.Keys)
        {
            SceneObject? sub = LuaDefine.FindObject(item, name);
            if (sub is null || sub.GetComponent<Collider>() is null) continue;
            string key = name;
            EventListener.Get(sub).onClick = go => OnSubClick_Item(key, item, go);
        }
    }

    /// <summary>Lays out the built items and cuts them into the first line, the middle lines and the last line.</summary>
    protected void AdoptItems(List<Transform> made, int lines)
    {
        _items.Clear();
        _items.AddRange(made);
        _items.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        _grid.Reposition(this);
        int perLine = _grid.maxPerLine;
        if (lines >= 1) _firstLine = MakeLine(0, 0, perLine);
        if (lines >= 2) _lastLine = MakeLine(-1, (lines - 1) * perLine, _items.Count - (lines - 1) * perLine);
        for (int i = 1; i <= lines - 2; i++) _scrollLines.Add(MakeLine(-1, i * perLine, perLine));
    }

    Line MakeLine(int index, int start, int count)
    {
        var line = new Line { index = index };
        for (int j = 0; j < count && start + j < _items.Count; j++) line.members.Add(_items[start + j]);
        return line;
    }

    /// <summary>Lines needed to cover the view with four to spare; 0 for a view that moves along neither axis.</summary>
    protected int CalculateRequireLineNum()
    {
        if (ScrollView is not { } sv || Panel is not { } p) return 0;
        if (sv.movement == Movement.Horizontal)
            return _grid.cellWidth == 0 ? 0 : (int)MathF.Floor(p.width / MathF.Abs(_grid.cellWidth)) + 5;
        if (sv.movement == Movement.Vertical)
            return _grid.cellHeight == 0 ? 0 : (int)MathF.Floor(p.height / MathF.Abs(_grid.cellHeight)) + 5;
        return 0;
    }

    /// <summary>The step between neighbouring lines along the scroll axis.</summary>
    protected Vector3 CalculateLinesDistanceVector()
    {
        if (ScrollView is not { } sv) return Vector3.Zero;
        return sv.movement switch
        {
            Movement.Horizontal => new Vector3(_grid.cellWidth, 0, 0),
            Movement.Vertical => new Vector3(0, _grid.cellHeight, 0),
            _ => Vector3.Zero,
        };
    }

    /// <summary>The step between lines as one number along the scroll axis.</summary>
    protected float CalculateLinesDistance() =>
        ScrollView?.movement == Movement.Horizontal ? _grid.cellWidth : _grid.cellHeight;

    /// <summary>Places a line: the first line shifted along the scroll axis by its index.</summary>
    protected virtual void SetLinePosition(Line line)
    {
        if (_firstLine is not { } first) return;
        Vector3 step = CalculateLinesDistanceVector() * line.index;
        int n = Math.Min(line.members.Count, first.members.Count);
        for (int j = 0; j < n; j++) line.members[j].LocalPosition = first.members[j].LocalPosition + step;
    }

    /// <summary>The slot of the middle line that shows data line <paramref name="lineIndex"/>.</summary>
    protected int LineIndex2ScrollListIndex(int lineIndex) =>
        _scrollLines.Count == 0 ? 0 : ((lineIndex - 1) % _scrollLines.Count + _scrollLines.Count) % _scrollLines.Count;

    static void SetActiveMembers(Line line, int activeCount)
    {
        for (int j = 0; j < line.members.Count; j++)
        {
            SceneObject o = line.members[j].SceneObject;
            bool on = j < activeCount;
            if (o.ActiveSelf != on) o.SetActive(on);
        }
    }

    void BindFixedLines()
    {
        if (onItemRefresh is null) return;
        int perLine = _grid.maxPerLine;
        if (_firstLine is { index: >= 0 } f)
            for (int j = 0; j < f.activeCount && j < f.members.Count; j++) onItemRefresh(f.members[j].SceneObject, j);
        if (_lastLine is { index: >= 0 } l)
            for (int j = 0; j < l.activeCount && j < l.members.Count; j++) onItemRefresh(l.members[j].SceneObject, l.index * perLine + j);
    }

    // ---- recycling -------------------------------------------------------------------------------

    /// <summary>Moves and re-binds the middle lines whose data line changed since the last update.</summary>
    protected void UpdateLines()
    {
        if (ListHooks.IsMovementPlaying(SceneObject)) return;
        if (ScrollView is not { } sv || sv.movement is not (Movement.Horizontal or Movement.Vertical)) return;
        if (_scrollLineSize == 0 || _firstLine is not { } first || _lastLine is not { } last || Panel is not { } panel
            || first.members.Count == 0 || last.members.Count == 0)
        {
            onReposition?.Invoke();
            return;
        }
        bool horizontal = sv.movement == Movement.Horizontal;
        Vector3[] world = panel.worldCorners;
        Matrix4x4 toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(world[i], toLocal);
        Vector3 firstPos = first.members[0].LocalPosition;
        Vector3 lastPos = last.members[0].LocalPosition;
        float edge, along, step;
        if (horizontal)
        {
            edge = lastPos.X > firstPos.X ? corners[0].X : corners[2].X;
            along = firstPos.X;
            step = _grid.cellWidth;
        }
        else
        {
            edge = lastPos.Y > firstPos.Y ? corners[0].Y : corners[2].Y;
            along = firstPos.Y;
            step = _grid.cellHeight;
        }
        int w = step == 0 ? 1 : (int)MathF.Floor((along - edge) / -step);
        w = ClampLowFirst(w, 1, last.index - _scrollLineSize);
        if (w != _scrollLinesIndexStart || _forceRefresh)
        {
            _scrollLinesIndexStart = w;
            int perLine = _grid.maxPerLine;
            int slot = LineIndex2ScrollListIndex(w);
            for (int i = 0; i < _scrollLineSize; i++)
            {
                Line line = _scrollLines[(slot + i) % _scrollLines.Count];
                int index = w + i;
                if (line.index == index && !_forceRefresh) continue;
                line.index = index;
                SetLinePosition(line);
                if (onItemRefresh is null) continue;
                for (int j = 0; j < perLine && j < line.members.Count; j++)
                {
                    int dataIndex = index * perLine + j;
                    onItemRefresh(line.members[j].SceneObject, dataIndex);
                    UpdateBackAimPosition(dataIndex);
                }
            }
        }
        _forceRefresh = false;
        onReposition?.Invoke();
    }

    /// <summary>Clamps testing the lower bound first, so an empty range gives its lower end instead of throwing.</summary>
    protected static int ClampLowFirst(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;

    /// <inheritdoc cref="ClampLowFirst(int, int, int)"/>
    protected static float ClampLowFirst(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    // ---- clicks ----------------------------------------------------------------------------------

    /// <summary>The item click: reports the item and the data index it shows.</summary>
    protected void OnClick_Item(SceneObject go)
    {
        if (onItemClick is null) return;
        if (FindItem(go, out int dataIndex)) onItemClick(go, dataIndex);
    }

    /// <summary>The click of a registered descendant: reports the descendant and its item's data index.</summary>
    protected void OnSubClick_Item(string name, SceneObject item, SceneObject sub)
    {
        if (onsubItemClicks is null || !onsubItemClicks.TryGetValue(name, out OnItemRefresh? callback)) return;
        if (FindItem(item, out int dataIndex)) callback(sub, dataIndex);
    }

    /// <summary>The drag end on an item: reports the item and 0.</summary>
    protected void OnDragEndHander(SceneObject go) => onDragEnd?.Invoke(go, 0);

    bool FindItem(SceneObject go, out int dataIndex)
    {
        int perLine = _grid.maxPerLine;
        if (_firstLine is { index: >= 0 } f && Find(f, go, perLine, out dataIndex)) return true;
        if (_lastLine is { index: >= 0 } l && Find(l, go, perLine, out dataIndex)) return true;
        foreach (Line line in _scrollLines)
            if (line.index >= 0 && Find(line, go, perLine, out dataIndex)) return true;
        dataIndex = -1;
        return false;
    }

    static bool Find(Line line, SceneObject go, int perLine, out int dataIndex)
    {
        for (int j = 0; j < line.activeCount && j < line.members.Count; j++)
        {
            if (line.members[j].SceneObject != go) continue;
            dataIndex = line.index * perLine + j;
            return true;
        }
        dataIndex = -1;
        return false;
    }
}
