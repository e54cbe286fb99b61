/*
 * Shows a long list through a small ring of cloned items, each bound to one entry of a consecutive
 * run. InitItems clones the items into a pool, FitRing moves them between pool and ring to suit
 * DataSize, and LayOut binds, measures and places them in turn. While the view scrolls,
 * UpdateFrame carries the item at one end of the run over to the other end and binds it again.
 * _firstItem and _lastItem mark the ends of the run and must be cleared before a new layout,
 * because LayOut continues after a recorded last item.
 */
using System.Numerics;
using Kel;
using Kiln;
using Widgets;

public partial class SuperScrollTableWrapper
{
    /// <summary>One item object of the ring: its fixed ring position, the entry it shows and its measured bounds.</summary>
    public class Item
    {
        /// <summary>
        /// Equals the item's position in _itemList while it is in the ring; Next and Previous
        /// depend on that.
        /// </summary>
        public int index;
        public int dataIndex;
        /// <summary>
        /// In the item's own local space, so it stays valid when the item moves but not when it is
        /// bound to another entry.
        /// </summary>
        public Bounds bounds;
        public SceneObject go = null!;
        public Transform tf = null!;
        public SceneObject? collider;
    }

    void InitItems(SceneObject template)
    {
        if (EngineObject.IsNull(template))
        {
            Log.Error("SuperScrollTableWrapper.SpawnNewList on " + SceneObject.Name + ": no item template.");
            return;
        }
        for (int i = 0; i < maxItemCount; i++)
        {
            SceneObject copy = WidgetMath.AddChild(SceneObject, template);
            copy.Name = template.Name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var item = new Item { index = i, go = copy, tf = copy.Transform };
            // Only a direct child counts; a deeper descendant of that name is ignored.
            if (copy.Transform.Find("Collider") is { } colliderChild && colliderChild.Parent == copy.Transform)
            {
                item.collider = colliderChild.SceneObject;
                if (item.collider.GetComponent<Collider>() is not null)
                {
                    EventListener listener = EventListener.Get(item.collider);
                    listener.onClick = OnClick_Item;
                    listener.onPress = OnPress_Item;
                    // The url callback is handed over here, once, so setting onUrlClick later does
                    // not reach items already built.
                    if (onUrlClick is { } url)
                        foreach (LinkLabelOnClick link in copy.GetComponentsInChildren<LinkLabelOnClick>(true)) link.SetOnClick(url);
                }
            }
            HookSubObjects(item);
            copy.SetActive(false);
            _itemPool.Add(item);
        }
        // Item 0 is taken first.
        _itemPool.Reverse();
    }

    void HookSubObjects(Item item)
    {
        if (onsubItemClicks is not null)
            foreach (string name in onsubItemClicks.Keys)
            {
                if (LuaDefine.FindObject(item.go, name) is not { } sub || sub.GetComponent<Collider>() is null) continue;
                string key = name;
                // The closure keeps the item rather than an entry number, so a click reports the
                // entry shown at that moment. The callback is looked up on each click, so
                // replacing it under the same key works for existing items, while a pooled item
                // stays silent.
                EventListener.Get(sub).onClick = _ =>
                {
                    if (_itemList.Contains(item) && onsubItemClicks.TryGetValue(key, out OnItemRefresh? cb)) cb(item.go, item.dataIndex);
                };
            }
        if (onSubItemPress is not null)
            foreach (string name in onSubItemPress.Keys)
            {
                if (LuaDefine.FindObject(item.go, name) is not { } sub || sub.GetComponent<Collider>() is null) continue;
                string key = name;
                EventListener.Get(sub).onPress = (_, state) =>
                {
                    if (_itemList.Contains(item) && onSubItemPress.TryGetValue(key, out OnItemPress? cb)) cb(item.go, item.dataIndex, state);
                };
            }
    }

    // Items leave the ring at its end into the pool and come back from the pool's end, so ring position p always holds item p.
    void FitRing()
    {
        // With 10 items and DataSize 3, the ring ends up holding items 0 to 2 and item 3 is next
        // out of the pool.
        while (_itemList.Count > DataSize)
        {
            Item item = _itemList[^1];
            _itemList.RemoveAt(_itemList.Count - 1);
            item.go.SetActive(false);
            _itemPool.Add(item);
        }
        while (_itemList.Count < DataSize && _itemPool.Count > 0)
        {
            Item item = _itemPool[^1];
            _itemPool.RemoveAt(_itemPool.Count - 1);
            item.go.SetActive(true);
            _itemList.Add(item);
        }
    }

    // Shows entries firstEntry … from ring position firstPosition on, one after another from the origin.
    void LayOut(int firstPosition, int firstEntry)
    {
        int n = _itemList.Count;
        for (int i = 0; i < n; i++)
        {
            // The run may start anywhere in the ring: with n = 10, firstPosition 6 and firstEntry
            // 15, positions 6 to 9 show entries 15 to 18 and positions 0 to 5 show 19 to 24.
            Item item = _itemList[(firstPosition + i) % n];
            item.dataIndex = firstEntry + i;
            if (_lastItem is null) item.tf.LocalPosition = Vector3.Zero;
            // The order matters: the size is known only after binding, and placing needs the
            // bounds of both neighbours.
            Bind(item);
            Measure(item);
            if (_lastItem is { } last) PlaceAfter(item, last);
            else _firstItem = item;
            _lastItem = item;
        }
    }

    void DefaultBuild(int end)
    {
        _firstItem = null;
        _lastItem = null;
        if (_itemList.Count > 0) LayOut(0, end);
    }

    void Bind(Item item)
    {
        onItemRefresh?.Invoke(item.go, item.dataIndex);
        _widgetList.Clear();
        item.go.GetComponentsInChildren(_widgetList);
        // Anchored widgets must follow the newly bound content before Measure reads their bounds.
        foreach (Widget w in _widgetList) w.ResetAndUpdateAnchors();
        _widgetList.Clear();
    }

    void Measure(Item item) => item.bounds = WidgetMath.CalculateActiveWidgetBounds(item.tf, item.tf);

    /// <summary>
    /// Vertically, b's top edge lands padding below a's bottom edge. With a at Y -100, a's Min.Y
    /// -30, padding 5 and b's Max.Y 20, b goes to -155, so its top is at -135, 5 below a's bottom
    /// at -130.
    /// </summary>
    void PlaceAfter(Item b, Item a) => b.tf.LocalPosition = a.tf.LocalPosition + (IsHorScroll
        ? new Vector3(a.bounds.Max.X + padding - b.bounds.Min.X, 0, 0)
        : new Vector3(0, a.bounds.Min.Y - padding - b.bounds.Max.Y, 0));

    void PlaceBefore(Item b, Item a) => b.tf.LocalPosition = a.tf.LocalPosition + (IsHorScroll
        ? new Vector3(a.bounds.Min.X - padding - b.bounds.Max.X, 0, 0)
        : new Vector3(0, a.bounds.Max.Y + padding - b.bounds.Min.Y, 0));

    // World corners of the clip window: bottom-left, top-left, top-right, bottom-right.
    Vector3 Corner(int i)
    {
        if (Panel is not { } p) return Vector3.Zero;
        Vector3[] world = p.worldCorners;
        return world[i];
    }

    static float Top(Item item) => item.tf.TransformPoint(item.bounds.Max).Y;

    static float Bottom(Item item) => item.tf.TransformPoint(item.bounds.Min).Y;

    Item Next(Item item) => _itemList[(item.index + 1) % _itemList.Count];

    /// <summary>
    /// Adding Count first keeps the remainder from going negative: from position 0 of 10 it gives
    /// 9.
    /// </summary>
    Item Previous(Item item) => _itemList[(item.index - 1 + _itemList.Count) % _itemList.Count];

    /// <summary>Recycles items over the ends of the ring until the window covers the view again.</summary>
    void UpdateFrame()
    {
        if (_firstItem is null || _lastItem is null || Panel is not { } panel || _itemList.Count < 2) return;
        Vector3[] world = panel.worldCorners;
        // BackwardReady reads this copy, so it must be filled before the loop below.
        for (int i = 0; i < 4; i++) corners[i] = world[i];
        // Only one direction per pass, and never more steps than entries: a tall item next to a
        // short one could otherwise be moved back and forth.
        int limit = DataSize;
        bool stepped = false;
        while (limit-- > 0 && BackwardReady())
        {
            StepBackward();
            stepped = true;
        }
        if (!stepped)
            while (limit-- > 0 && ForwardReady()) StepForward();
        UpdateRestriction();
    }

    bool BackwardReady()
    {
        Item first = _firstItem!;
        if (first.dataIndex <= 0) return false;
        // Vertically, another entry is needed in front once the first item's bottom edge has sunk
        // below the window's top edge.
        return IsHorScroll
            ? first.tf.TransformPoint(first.bounds.Max).X > corners[0].X
            : Bottom(first) < corners[1].Y;
    }

    bool ForwardReady()
    {
        // Reads the panel itself instead of the corners copy, because UpdateNext also calls this
        // outside UpdateFrame.
        if (Panel is not { } panel) return false;
        Item first = _firstItem!, last = _lastItem!;
        if (last.dataIndex >= DataSize - 1) return false;
        Vector3[] world = panel.worldCorners;
        Item next = Next(first);
        return IsHorScroll
            ? next.tf.TransformPoint(first.bounds.Max).X < world[0].X
            : next.tf.TransformPoint(first.bounds.Min).Y > world[1].Y;
    }

    void StepBackward()
    {
        Item first = _firstItem!, item = _lastItem!;
        // With items 0 to 9 showing entries 5 to 14, item 9 takes entry 4 and becomes the first,
        // and item 8 becomes the last.
        _lastItem = Previous(item);
        _firstItem = item;
        item.dataIndex = first.dataIndex - 1;
        Bind(item);
        item.go.SetActive(true);
        Measure(item);
        PlaceBefore(item, first);
    }

    void StepForward()
    {
        Item last = _lastItem!, item = _firstItem!;
        _firstItem = Next(item);
        _lastItem = item;
        // Set before Bind, which passes this number to the refresh callback.
        item.dataIndex = last.dataIndex + 1;
        Bind(item);
        item.go.SetActive(true);
        Measure(item);
        PlaceAfter(item, last);
    }

    void UpdateRestriction()
    {
        if (ScrollView is not { } sv) return;
        // In the middle of the data the ring's ends are not the list's ends, so the view is
        // restricted only while the first or last entry is in the ring.
        bool atEnd = _firstItem is { } first && _lastItem is { } last && (first.dataIndex == 0 || last.dataIndex == DataSize - 1);
        if (sv.restrictWithinPanel != atEnd) sv.restrictWithinPanel = atEnd;
    }

    void OnClick_Item(SceneObject go)
    {
        if (onItemClick is null) return;
        foreach (Item item in _itemList)
            if (item.collider == go)
            {
                // Passes the collider object, whereas the sub-object callbacks receive the item's
                // root object.
                onItemClick(go, item.dataIndex);
                return;
            }
    }

    void OnPress_Item(SceneObject go, bool state)
    {
        if (onItemLongPressClick is null) return;
        foreach (Item item in _itemList)
            if (item.collider == go)
            {
                // Runs for press and release alike; state tells them apart.
                onItemLongPressClick(go, item.dataIndex, state);
                return;
            }
    }
}
