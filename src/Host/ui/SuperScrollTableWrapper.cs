using System.Globalization;
using System.Numerics;
using Kel;
using Kiln;
using Widgets;

/// <summary>
/// A long list of entries whose sizes are known only once an item is filled (messages with wrapped
/// text and links): a ring of at most <see cref="maxItemCount"/> items laid out one after another,
/// each measured from its widgets right after the scripts bound it. When the view scrolls past an
/// end of the ring, the item at the other end moves over and is bound and measured again. Entries
/// appended while the player reads older ones are followed only when the end was in view.
/// </summary>
public partial class SuperScrollTableWrapper : Behaviour
{
    /// <summary>Binds entry <paramref name="dataIndex"/> to <paramref name="go"/>; also the click and sub-click callback.</summary>
    public delegate void OnItemRefresh(SceneObject go, int dataIndex);

    /// <summary>A press (true) or release (false) on an item's collider object or a registered descendant.</summary>
    public delegate void OnItemPress(SceneObject go, int dataIndex, bool state);

    /// <summary>The number of item objects built.</summary>
    public int maxItemCount = 10;

    /// <summary>Gap between neighbouring items.</summary>
    public float padding;

    public OnItemRefresh? onItemRefresh;
    public OnItemRefresh? onItemClick;
    public OnItemPress? onItemLongPressClick;

    /// <summary>Handed to the link labels of new items; called with the url of a tapped link.</summary>
    public Action<string>? onUrlClick;

    /// <summary>The number of entries.</summary>
    public int DataSize { get; set; }

    public Dictionary<string, OnItemRefresh>? onsubItemClicks = [];
    public Dictionary<string, OnItemPress>? onSubItemPress = [];

    ScrollView? _scrollView;
    Panel? _panel;
    readonly List<Item> _itemList = [];
    readonly List<Item> _itemPool = [];
    Item? _firstItem;
    Item? _lastItem;
    readonly List<Widget> _widgetList = [];

    readonly Vector3[] corners = new Vector3[4];
    ClipMoveHook? clipHook;

    /// <summary>The nearest scroll view above the list.</summary>
    public ScrollView? ScrollView => ListViews.Nearest(Transform, ref _scrollView);

    /// <summary>The panel of <see cref="ScrollView"/>.</summary>
    public Panel? Panel => ListViews.PanelOf(ScrollView, ref _panel);

    /// <summary>Whether the view moves horizontally; true while the panel has not been looked up.</summary>
    public bool IsHorScroll => _panel is null || ScrollView?.movement == Movement.Horizontal;

    internal IReadOnlyList<Item> Ring => _itemList;
    internal IReadOnlyList<Item> Pool => _itemPool;
    internal Item? FirstItem => _firstItem;
    internal Item? LastItem => _lastItem;

    protected override void Awake() => HookPanel();

    // The handler is taken off again, so a list destroyed under a living panel is not called afterwards.
    protected override void OnDestroy() => clipHook?.Detach();

    void HookPanel() => (clipHook ??= new ClipMoveHook(OnMove)).Attach(Panel);

    void OnMove(Panel panel)
    {
        if (DataSize != _itemList.Count) UpdateFrame();
    }

    // ---- operations for the scripts --------------------------------------------------------------

    /// <summary>Empties the list, builds <see cref="maxItemCount"/> items from <paramref name="template"/> and sets the count.</summary>
    public void SpawnNewList(SceneObject template, int dataSize, int defaultProgress)
    {
        Clear();
        HookPanel();
        InitItems(template);
        Resize(dataSize, defaultProgress);
    }

    /// <summary>Sets the count and fills the ring from the first entry (progress ≤ 0) or so that it ends at the last, then places the view.</summary>
    public void Resize(int size, int progress)
    {
        DataSize = Math.Max(size, 0);
        _firstItem = null;
        _lastItem = null;
        FitRing();
        Refresh(progress);
        if (progress < 0) ScrollView?.UpdatePosition();
        else SetProgress(progress);
    }

    /// <summary>Lays the ring out again from the first entry (progress ≤ 0) or so that it ends at the last entry.</summary>
    public void Refresh(int progress)
    {
        // Laid out from scratch: a layout still recorded must not push the first item away from the origin.
        _firstItem = null;
        _lastItem = null;
        int n = _itemList.Count;
        if (DataSize <= 0 || n == 0) return;
        int firstPosition = progress <= 0 ? 0 : (DataSize - n + 1) % n;
        int firstEntry = progress <= 0 ? 0 : DataSize - n;
        LayOut(firstPosition, firstEntry);
    }

    /// <summary>Entries were added at the end; true when the list followed them (or laid out anew), false when only the count grew.</summary>
    public bool NewItemAppend(int newCount)
    {
        bool result = AppendAtEnd(newCount);
        UpdateRestriction();
        return result;
    }

    bool AppendAtEnd(int newCount)
    {
        if (_firstItem is not { } first || _lastItem is not { } last)
        {
            Resize(newCount, 0);
            return true;
        }
        if (last.dataIndex != DataSize - 1 || !(Top(last) > Corner(0).Y))
        {
            DataSize = Math.Max(newCount, 0);
            ScrollView?.UpdatePosition();
            return false;
        }
        if (first.dataIndex == 0 && Bottom(first) < Corner(2).Y)
        {
            Resize(newCount, 0);
            if (_lastItem is { } l && l.dataIndex == DataSize - 1 && Bottom(l) < Corner(0).Y) SetProgress(1);
            return true;
        }
        // Whatever the branch, the count is the new one, so no appended entry is lost.
        DataSize = Math.Max(newCount, 0);
        if (last.dataIndex != 0)
        {
            UpdateNext();
            SetProgress(1);
        }
        return true;
    }

    /// <summary>Entries were added at the front: the list lays out anew, at the start when everything fitted, else at the end.</summary>
    public void NewItemAppendFore(int newCount)
    {
        if (_firstItem is { } first && _lastItem is { } last)
        {
            if (first.dataIndex == 0 && last.dataIndex == DataSize - 1 && Top(last) > Corner(0).Y && Bottom(first) < Corner(2).Y)
            {
                Resize(newCount, 0);
                if (_lastItem is { } l && l.dataIndex == DataSize - 1 && Bottom(l) < Corner(0).Y) SetProgress(1);
            }
            else Resize(newCount, 1);
        }
        else Resize(newCount, 0);
        UpdateRestriction();
    }

    /// <summary>Fills the ring again after a change of the data.</summary>
    public void ResetAllItems(int newCount)
    {
        if (newCount != 0)
        {
            if (newCount > 0) Resize(newCount, 0);
            if (_lastItem is not { } last || _firstItem is not { } first || last.dataIndex != DataSize - 1 || !(Top(last) > Corner(0).Y))
                Resize(Math.Max(newCount, 0), 1);
            else if (first.dataIndex == 0 && Bottom(first) > Corner(2).Y)
                SetProgress(last.dataIndex == DataSize - 1 && Bottom(last) < Corner(0).Y ? 1 : 0);
        }
        UpdateRestriction();
    }

    /// <summary>Moves one item from the top of the ring to its end when the first item lies one item beyond the top edge.</summary>
    public void UpdateNext()
    {
        if (_firstItem is null || _lastItem is not { } last || last.dataIndex >= DataSize - 1) return;
        if (ForwardReady()) StepForward();
    }

    /// <summary>Shows the window around entry <paramref name="index"/>.</summary>
    public void ScrollToIndex(int index) => RefreshEndIndex(index);

    /// <summary>Shows the window that starts at entry <paramref name="end"/>, or the last window with <paramref name="end"/> brought to the top.</summary>
    public void RefreshEndIndex(int end)
    {
        if (DataSize <= 0) return;
        // Entries outside the data would be bound and scrolled to.
        end = end < 0 ? 0 : end > DataSize - 1 ? DataSize - 1 : end;
        int n = Math.Min(DataSize, maxItemCount);
        if (DataSize - end >= n)
        {
            ScrollResize();
            DefaultBuild(end);
            SetProgress(0);
            return;
        }
        int start = DataSize - _itemList.Count;
        Log.Info(start.ToString(CultureInfo.InvariantCulture));
        ScrollResize();
        LayOut(0, start);
        float above = 0;
        Item? shown = null;
        foreach (Item item in _itemList)
        {
            if (item.dataIndex < end) above += item.bounds.Size.Y;
            else if (item.dataIndex == end) shown = item;
        }
        if (shown is not null && _lastItem is { } last && Panel is { } panel
            && MathF.Abs(last.tf.LocalPosition.Y - last.bounds.Size.Y - (shown.tf.LocalPosition.Y + shown.bounds.Size.Y)) < panel.height)
        {
            SetProgress(1);
            return;
        }
        SetProgress(0);
        if (ScrollView is { } sv && Panel is { } p)
        {
            sv.Transform.LocalPosition += new Vector3(0, above, 0);
            p.clipOffset -= new Vector2(0, above);
        }
    }

    /// <summary>Forgets the first and last item and fits the ring to <see cref="DataSize"/>, without laying out.</summary>
    public void ScrollResize()
    {
        _firstItem = null;
        _lastItem = null;
        FitRing();
    }

    /// <summary>Stops the view's momentum and puts it at <paramref name="progress"/> without touching the scroll bars.</summary>
    public void SetProgress(float progress)
    {
        if (ScrollView is not { } sv) return;
        sv.currentMomentum = Vector3.Zero;
        sv.InvalidateBounds();
        sv.SetDragAmount(progress, progress, false);
    }

    /// <summary>The view's position update: it stays where it is, inside the changed content.</summary>
    public void UpdateScrollView() => ScrollView?.UpdatePosition();

    /// <summary>
    /// Where entry <paramref name="index"/> lies: 2 before the ring, 3 after it; for an entry in the
    /// ring 1 when its top lies above the top edge, else 2; 1 without a ring.
    /// </summary>
    public int CheckIndexGameObjectContains(int index)
    {
        if (DataSize == 0 || _firstItem is not { } first || _lastItem is not { } last) return 1;
        index = index < 0 ? 0 : index > DataSize - 1 ? DataSize - 1 : index;
        if (index < first.dataIndex) return 2;
        if (index > last.dataIndex) return 3;
        int n = _itemList.Count;
        for (int i = 0; i < last.dataIndex - first.dataIndex; i++)
        {
            Item item = _itemList[(first.index + i) % n];
            if (item.dataIndex == index) return Top(item) > Corner(2).Y ? 1 : 2;
        }
        return 1;
    }

    public void AddOnMoveEvent(OnClippingMoved moved)
    {
        if (Panel is { } p) p.onClipMove += moved;
    }

    /// <summary>Removes a handler added with <see cref="AddOnMoveEvent"/> (a script function is matched by the function itself).</summary>
    public void RemoveOnMoveEvent(OnClippingMoved moved)
    {
        if (Panel is not { } p || p.onClipMove is null) return;
        foreach (Delegate d in p.onClipMove.GetInvocationList())
            if (Moonbind.ScriptDelegates.Same(d, moved))
            {
                p.onClipMove -= (OnClippingMoved)d;
                return;
            }
    }

    public void SetRefreshCallback(OnItemRefresh callback) => onItemRefresh = callback;

    public void SetClickCallback(OnItemRefresh callback) => onItemClick = callback;

    public void SetLongPressClick(OnItemPress callback) => onItemLongPressClick = callback;

    public void SetUrlCallBack(Action<string> callback) => onUrlClick = callback;

    /// <summary>Registers the click callback of the descendant named <paramref name="key"/>; for items built afterwards.</summary>
    public void SetSubClickCallback(string key, OnItemRefresh callback)
    {
        onsubItemClicks ??= [];
        onsubItemClicks[key] = callback;
    }

    /// <summary>Registers the press callback of the descendant named <paramref name="key"/>; for items built afterwards.</summary>
    public void SetSubLongPressClick(string key, OnItemPress callback)
    {
        onSubItemPress ??= [];
        onSubItemPress[key] = callback;
    }

    /// <summary>Destroys every item and forgets the layout.</summary>
    public void Clear()
    {
        foreach (Item item in _itemPool) Destroy(item);
        foreach (Item item in _itemList) Destroy(item);
        _itemPool.Clear();
        _itemList.Clear();
        DataSize = 0;
        // Forgotten too, so that a later append or test does not read destroyed items.
        _firstItem = null;
        _lastItem = null;

        static void Destroy(Item item)
        {
            if (EngineObject.IsNull(item.go)) return;
            item.go.SetActive(false);
            EngineObject.DestroyImmediate(item.go);
        }
    }
}
