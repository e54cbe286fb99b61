using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln;

namespace Widgets;

/// <summary>Where a popup list opens relative to the widget that opens it.</summary>
public enum PopupPosition
{
    /// <summary>Below, unless there is no room below and there is above.</summary>
    Auto,
    Above,
    Below,
}

/// <summary>What opens a popup list.</summary>
public enum PopupOpenOn
{
    ClickOrTap,
    RightClick,
    DoubleClick,
    /// <summary>Only a call of <see cref="PopupList.Show"/>.</summary>
    Manual,
}

/// <summary>
/// A drop-down list: clicking its object opens a list of its items below (or above) it, the item
/// under the pointer (or chosen with the arrow keys) is highlighted, and choosing one sets
/// <see cref="value"/>, runs the change callbacks and closes the list. One list is open at a time.
/// Without <see cref="keepValue"/> the list is a menu: the value is only set while the callbacks run.
/// </summary>
public class PopupList : Behaviour, IClickHandler, IDoubleClickHandler, IKeyHandler, INavigateHandler, ISelectHandler
{
    const float AnimationTime = 0.15f;
    const float HighlightTime = 0.1f;

    sealed class State
    {
        public PopupList? current;
        public PopupList? open;
        public SceneObject? child;
        public double fadeOutComplete;
    }

    static readonly ConditionalWeakTable<Engine, State> states = [];

    static State S => states.GetValue(Engine.Current, static _ => new State());

    public Atlas? atlas;

    /// <summary>Sprite behind the whole list (sliced).</summary>
    public string backgroundSprite = "";

    /// <summary>Sprite behind the highlighted item (sliced).</summary>
    public string highlightSprite = "";

    public ITextFont? font;

    public int fontSize = 16;

    public Color textColor = Color.White;

    public Color backgroundColor = Color.White;

    public Color highlightColor = new(225 / 255f, 200 / 255f, 150 / 255f, 1f);

    /// <summary>Space around and between the items, in units.</summary>
    public Vector2 padding = new(4, 4);

    public PopupPosition position = PopupPosition.Auto;

    public Alignment alignment = Alignment.Left;

    public PopupOpenOn openOn = PopupOpenOn.ClickOrTap;

    /// <summary>Fades the list in and out and glides the highlight.</summary>
    public bool isAnimated = true;

    /// <summary>Shows the items through the localisation table.</summary>
    public bool isLocalized;

    /// <summary>Draws the list in a panel of its own above everything else.</summary>
    public bool separatePanel = true;

    /// <summary>Keeps the chosen value after the callbacks (a selection box rather than a menu).</summary>
    public bool keepValue;

    public readonly List<string> items = [];

    public readonly List<object?> itemData = [];

    /// <summary>One entry per item (null for none), kept aligned with <see cref="items"/>.</summary>
    public readonly List<Action?> itemCallbacks = [];

    /// <summary>Raised when an item is chosen, with <see cref="current"/> set to this list.</summary>
    public readonly List<Action> onChange = [];

    string? mSelectedItem;
    bool mExecuting;
    int mOpenFrame = -1;
    Panel? mListPanel;
    Widget? mBackground;
    Widget? mHighlight;
    Label? mHighlightedLabel;
    readonly List<Label> mLabels = [];

    /// <summary>The list whose callbacks are running; null outside them.</summary>
    public static PopupList? current => S.current;

    /// <summary>Whether a list is open, or still fading out.</summary>
    public static bool isOpen => S.child is not null || S.fadeOutComplete > Time.UnscaledTime;

    /// <summary>The object of the open list ("Drop-down List"); null when none is open.</summary>
    public static SceneObject? openList => S.child;

    /// <summary>The chosen item's text; setting it notifies.</summary>
    public string? value
    {
        get => mSelectedItem;
        set => Set(value);
    }

    /// <summary>The data of the chosen item.</summary>
    public object? data => IndexOfValue() is int i and >= 0 && i < itemData.Count ? itemData[i] : null;

    /// <summary>The callback of the chosen item.</summary>
    public Action? callback => IndexOfValue() is int i and >= 0 && i < itemCallbacks.Count ? itemCallbacks[i] : null;

    /// <summary>The labels of the open list, one per item.</summary>
    public IReadOnlyList<Label> labels => mLabels;

    /// <summary>The label the highlight is on; null when the list is closed.</summary>
    public Label? highlightedLabel
    {
        get => mHighlightedLabel;
        protected set => mHighlightedLabel = value;
    }

    /// <summary>The highlight widget of the open list; null when closed.</summary>
    protected Widget? highlightWidget => mHighlight;

    /// <summary>Whether this popup's list opened in the current frame (whose click must not act on it again).</summary>
    protected bool openedThisFrame => mOpenFrame == Time.FrameCount;

    /// <summary>Whether the open list is this popup's.</summary>
    protected bool isOpenHere => ReferenceEquals(S.open, this) && S.child is not null;

    /// <summary>The unscaled time until which a closed list still counts as open.</summary>
    protected static double fadeOutComplete
    {
        get => S.fadeOutComplete;
        set => S.fadeOutComplete = value;
    }

    /// <summary>
    /// Records <paramref name="child"/> as the open list of this popup, for lists that build their
    /// own: it counts as open from now on and this frame's click does not close it again.
    /// </summary>
    protected void AdoptOpenList(SceneObject child, Panel listPanel)
    {
        State s = S;
        s.child = child;
        s.open = this;
        mListPanel = listPanel;
        mOpenFrame = Time.FrameCount;
        mLabels.Clear();
        mHighlightedLabel = null;
        mBackground = null;
        mHighlight = null;
    }

    /// <summary>Sets the background and highlight widgets of a list built by <see cref="AdoptOpenList"/>.</summary>
    protected void AdoptListWidgets(Widget background, Widget? highlight)
    {
        mBackground = background;
        mHighlight = highlight;
    }

    /// <summary>Adds an item label to a list built by <see cref="AdoptOpenList"/>, in item order.</summary>
    protected void AdoptItemLabel(Label lbl) => mLabels.Add(lbl);

    /// <summary>Forgets the open list (not destroying it): no list is open any more.</summary>
    protected void ReleaseOpenList()
    {
        State s = S;
        if (ReferenceEquals(s.open, this))
        {
            s.open = null;
            s.child = null;
        }
        mListPanel = null;
        mLabels.Clear();
        mHighlightedLabel = null;
        mBackground = null;
        mHighlight = null;
    }

    int IndexOfValue() => mSelectedItem is null ? -1 : items.IndexOf(mSelectedItem);

    // ---- items -----------------------------------------------------------------------------------

    public void AddItem(string text) => AddItem(text, text, null);

    public void AddItem(string text, object? data) => AddItem(text, data, null);

    public void AddItem(string text, object? data, Action? del)
    {
        items.Add(text);
        itemData.Add(data);
        itemCallbacks.Add(del);
    }

    public void RemoveItem(string text)
    {
        int i = items.IndexOf(text);
        if (i >= 0) RemoveAt(i);
    }

    public void RemoveItemByData(object? data)
    {
        int i = itemData.IndexOf(data);
        if (i >= 0) RemoveAt(i);
    }

    void RemoveAt(int i)
    {
        items.RemoveAt(i);
        itemData.RemoveAt(i);
        itemCallbacks.RemoveAt(i);
    }

    public void Clear()
    {
        items.Clear();
        itemData.Clear();
        itemCallbacks.Clear();
    }

    /// <summary>Sets the value; notifies when asked and when it changed. Without <see cref="keepValue"/> the value is cleared again after notifying.</summary>
    public void Set(string? v, bool notify = true)
    {
        if (mSelectedItem == v) return;
        mSelectedItem = v;
        if (v is null) return;
        if (notify) TriggerCallbacks();
        if (!keepValue) mSelectedItem = null;
    }

    /// <summary>Runs the change callbacks, then the chosen item's own callback, with <see cref="current"/> set to this list.</summary>
    public void TriggerCallbacks()
    {
        if (mExecuting) return;
        State s = S;
        PopupList? before = s.current;
        mExecuting = true;
        s.current = this;
        // A failing callback must not leave the list unable to notify again.
        try
        {
            OnNotify();
            foreach (Action a in onChange.ToArray()) a();
            if (onChange.Count == 0) OnNoChangeListener();
            callback?.Invoke();
        }
        finally
        {
            s.current = before;
            mExecuting = false;
        }
    }

    /// <summary>Runs first when the list notifies, before the change callbacks; for lists that add a listener of their own.</summary>
    protected virtual void OnNotify()
    {
    }

    /// <summary>Runs in place of the change callbacks when the list has none.</summary>
    protected virtual void OnNoChangeListener()
    {
    }

    /// <summary>Runs when an item is chosen from the open list, before it closes.</summary>
    protected virtual void OnItemChosen(Label lbl)
    {
    }

    /// <summary>Dresses an item label of the opening list (its font, style) after the list's defaults.</summary>
    protected virtual void PrepareItemLabel(Label lbl)
    {
    }

    protected override void Start() => OnStart();

    /// <summary>The start notification, for lists that let scripts run their start themselves.</summary>
    protected virtual void OnStart()
    {
    }

    // ---- opening and closing -----------------------------------------------------------------------

    /// <summary>Closes the open list, whichever popup opened it.</summary>
    public static void Close()
    {
        if (S.open is { } p && !EngineObject.IsNull(p)) p.CloseSelf();
        else if (S.child is { } c)
        {
            EngineObject.Destroy(c);
            S.child = null;
        }
    }

    /// <summary>Closes the list this popup opened (fading out when animated).</summary>
    public virtual void CloseSelf()
    {
        State s = S;
        if (!ReferenceEquals(s.open, this) || s.child is not { } child) return;
        s.open = null;
        s.child = null;
        mLabels.Clear();
        mHighlightedLabel = null;
        mBackground = null;
        mHighlight = null;
        if (isAnimated && Time.TimeScale is 0f or >= 0.1f)
        {
            s.fadeOutComplete = Time.UnscaledTime + AnimationTime;
            mFadingChild = child;
            // A fading item must not be chosen again.
            foreach (Collider c in child.GetComponentsInChildren<Collider>()) c.Enabled = false;
            if (separatePanel && mListPanel is not null)
            {
                TweenAlpha fade = TweenAlpha.Begin(child, AnimationTime, 0f);
                fade.method = TweenMethod.EaseOut;
                fade.onFinished = () => DestroyFaded(child);
            }
            else
            {
                foreach (Widget w in child.GetComponentsInChildren<Widget>())
                    TweenAlpha.Begin(w.SceneObject, AnimationTime, 0f).method = TweenMethod.EaseOut;
                TweenAlpha last = TweenAlpha.Begin(child.GetComponentInChildren<Widget>()!.SceneObject, AnimationTime, 0f);
                last.onFinished = () => DestroyFaded(child);
            }
        }
        else
        {
            EngineObject.Destroy(child);
            mListPanel = null;
        }
    }

    SceneObject? mFadingChild;

    void DestroyFaded(SceneObject child)
    {
        if (!ReferenceEquals(mFadingChild, child)) return;
        mFadingChild = null;
        mListPanel = null;
        EngineObject.Destroy(child);
    }

    /// <summary>Opens the list below (or above) this object; nothing when a list is open already or there are no items.</summary>
    public virtual void Show()
    {
        State s = S;
        if (!IsActiveAndEnabled || s.child is not null || items.Count == 0) return;
        Panel? sourcePanel = Panel.Find(Transform);
        if (sourcePanel is null)
        {
            Log.Error("Popup list needs a panel above it to open in.");
            return;
        }
        mOpenFrame = Time.FrameCount;
        if (mFadingChild is { } old)
        {
            EngineObject.Destroy(old);
            mFadingChild = null;
        }
        Transform parent = separatePanel && Root.Find(Transform) is { } root ? root.Transform : sourcePanel.Transform;
        SceneObject child = WidgetMath.AddChild(parent.SceneObject, "Drop-down List");
        s.child = child;
        s.open = this;
        Panel listPanel;
        if (separatePanel)
        {
            listPanel = child.AddComponent<Panel>();
            listPanel.depth = 1000000;
            listPanel.sortingOrder = sourcePanel.sortingOrder;
        }
        else listPanel = sourcePanel;
        mListPanel = listPanel;

        Bounds source = WidgetMath.CalculateRelativeWidgetBounds(parent, Transform);
        int baseDepth = separatePanel ? 0 : WidgetMath.CalculateNextDepth(sourcePanel.SceneObject);

        mBackground = AddSprite(child, "Background", backgroundSprite, backgroundColor, baseDepth);
        mHighlight = AddSprite(child, "Highlight", highlightSprite, highlightColor, baseDepth + 1);

        float lineHeight = fontSize + padding.Y;
        float textWidth = 0f;
        mLabels.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            SceneObject lo = WidgetMath.AddChild(child, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Label lbl = lo.AddComponent<Label>();
            lbl.font = font;
            lbl.fontSize = fontSize;
            lbl.pivot = Pivot.TopLeft;
            lbl.alignment = alignment;
            lbl.overflowMethod = Overflow.ResizeFreely;
            lbl.color = textColor;
            lbl.depth = baseDepth + 2;
            PrepareItemLabel(lbl);
            lbl.text = isLocalized ? Localization.Get(items[i]) : items[i];
            lo.Transform.LocalPosition = new Vector3(padding.X, -padding.Y - i * lineHeight, -1);
            textWidth = MathF.Max(textWidth, lbl.printedSize.X);
            PopupListItem item = lo.AddComponent<PopupListItem>();
            item.popup = this;
            item.label = lbl;
            item.index = i;
            mLabels.Add(lbl);
        }
        float width = MathF.Max(source.Size.X, textWidth + padding.X * 2f);
        float height = items.Count * lineHeight + padding.Y;
        for (int i = 0; i < mLabels.Count; i++)
        {
            BoxCollider box = mLabels[i].SceneObject.AddComponent<BoxCollider>();
            float w = width - padding.X * 2f;
            box.center = new Vector3(w / 2f, -fontSize / 2f, -1);
            box.size = new Vector3(w, lineHeight, 0);
        }
        mBackground.pivot = Pivot.TopLeft;
        mBackground.SetDimensions((int)MathF.Round(width), (int)MathF.Round(height));

        // Below by default; above when asked, or (Auto) when the outermost panel has no room below but has above.
        Panel outer = OutermostPanel(sourcePanel);
        Vector4 area = outer.finalClipRegion;
        float areaBottom = area.Y - area.W / 2f, areaTop = area.Y + area.W / 2f;
        Vector3 below = new(source.Min.X, source.Min.Y, 0);
        Vector3 above = new(source.Min.X, source.Max.Y + height, 0);
        bool placeAbove = position == PopupPosition.Above;
        if (position == PopupPosition.Auto)
        {
            float bottomInOuter = ToOuter(outer, parent, below - new Vector3(0, height, 0)).Y;
            float topInOuter = ToOuter(outer, parent, above).Y;
            placeAbove = bottomInOuter < areaBottom && topInOuter <= areaTop;
        }
        child.Transform.LocalPosition = placeAbove ? above : below;

        // Kept inside the outermost panel sideways and vertically.
        Vector3 min = ToOuter(outer, parent, child.Transform.LocalPosition - new Vector3(0, height, 0));
        Vector3 max = ToOuter(outer, parent, child.Transform.LocalPosition + new Vector3(width, 0, 0));
        Vector3 shift = outer.CalculateConstrainOffset(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
        if (shift != Vector3.Zero)
        {
            Vector3 w0 = outer.Transform.TransformPoint(Vector3.Zero), w1 = outer.Transform.TransformPoint(shift);
            child.Transform.LocalPosition += parent.InverseTransformPoint(w1) - parent.InverseTransformPoint(w0);
        }

        // Whole units keep the text sharp.
        Vector3 at = child.Transform.LocalPosition;
        child.Transform.LocalPosition = new Vector3(MathF.Round(at.X), MathF.Round(at.Y), at.Z);

        int selected = Math.Max(0, IndexOfValue());
        Highlight(mLabels[selected], instant: true);

        // Under a crawling time scale (but not a paused one) the list opens without animation.
        if (isAnimated && Time.TimeScale is 0f or >= 0.1f)
        {
            float bottom = child.Transform.LocalPosition.Y - height;
            if (separatePanel)
            {
                listPanel.alpha = 0f;
                TweenAlpha.Begin(child, AnimationTime, 1f).method = TweenMethod.EaseOut;
            }
            else
            {
                AnimateColor(mBackground);
                AnimateColor(mHighlight);
                foreach (Label l in mLabels) AnimateColor(l);
            }
            AnimateScale(mBackground, placeAbove, bottom);
        }
    }

    /// <summary>Fades a widget of the list in from transparent to its colour.</summary>
    public void AnimateColor(Widget w)
    {
        Color c = w.color;
        w.color = new Color(c.R, c.G, c.B, 0f);
        TweenColor.Begin(w.SceneObject, AnimationTime, c).method = TweenMethod.EaseOut;
    }

    /// <summary>Slides a widget of the list in from the list's edge nearest to the opener.</summary>
    public void AnimatePosition(Widget w, bool placeAbove, float bottom)
    {
        Vector3 target = w.Transform.LocalPosition;
        w.Transform.LocalPosition = new Vector3(target.X, placeAbove ? bottom : 0f, target.Z);
        TweenPosition.Begin(w.SceneObject, AnimationTime, target).method = TweenMethod.EaseOut;
    }

    /// <summary>Unfolds the background from the list's edge nearest to the opener.</summary>
    public virtual void AnimateScale(Widget w, bool placeAbove, float bottom)
    {
        Vector3 scale = w.Transform.LocalScale;
        w.Transform.LocalScale = new Vector3(scale.X, 0.01f, scale.Z);
        TweenScale.Begin(w.SceneObject, AnimationTime, scale).method = TweenMethod.EaseOut;
    }

    /// <summary>Slides and fades a widget of the list in.</summary>
    public void Animate(Widget w, bool placeAbove, float bottom)
    {
        AnimatePosition(w, placeAbove, bottom);
        AnimateColor(w);
    }

    /// <summary>The localisation notification: the open list shows its items in the new language.</summary>
    public virtual void OnLocalize()
    {
        if (!isLocalized) return;
        for (int i = 0; i < mLabels.Count && i < items.Count; i++) mLabels[i].text = Localization.Get(items[i]);
    }

    Sprite AddSprite(SceneObject parent, string name, string spriteName, Color color, int depth)
    {
        SceneObject o = WidgetMath.AddChild(parent, name);
        Sprite sp = o.AddComponent<Sprite>();
        sp.atlas = atlas;
        sp.spriteName = spriteName;
        sp.type = SpriteType.Sliced;
        sp.pivot = Pivot.TopLeft;
        sp.color = color;
        sp.depth = depth;
        return sp;
    }

    static Panel OutermostPanel(Panel p)
    {
        Panel outer = p;
        for (Transform? t = p.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Panel>() is { } above && above.IsAlive) outer = above;
        return outer;
    }

    static Vector3 ToOuter(Panel outer, Transform from, Vector3 local) =>
        outer.Transform.InverseTransformPoint(from.TransformPoint(local));

    /// <summary>Moves the highlight onto <paramref name="lbl"/> (gliding unless instant).</summary>
    public virtual void Highlight(Label? lbl, bool instant)
    {
        if (lbl is null || EngineObject.IsNull(lbl) || mHighlight is null || !mLabels.Contains(lbl)) return;
        mHighlightedLabel = lbl;
        Vector3 target = GetHighlightPosition(lbl);
        float width = mBackground is { } bg ? bg.width - padding.X : lbl.width;
        mHighlight.SetDimensions((int)MathF.Round(width), (int)MathF.Round(fontSize + padding.Y));
        if (instant || !isAnimated)
        {
            if (mHighlight.SceneObject.GetComponent<TweenPosition>() is { } running) running.Enabled = false;
            mHighlight.Transform.LocalPosition = target;
        }
        else TweenPosition.Begin(mHighlight.SceneObject, HighlightTime, target).method = TweenMethod.EaseOut;
    }

    /// <summary>Whether the highlight is still gliding to its label.</summary>
    public bool isHighlightMoving => mHighlight?.SceneObject.GetComponent<TweenPosition>() is { Enabled: true };

    /// <summary>Where the highlight sits for a label, in the list's space.</summary>
    public virtual Vector3 GetHighlightPosition(Label lbl)
    {
        Vector3 p = lbl.Transform.LocalPosition;
        return new Vector3(p.X - padding.X / 2f, p.Y + padding.Y / 2f, 0);
    }

    /// <summary>Chooses the item of <paramref name="lbl"/> and closes the list.</summary>
    public void Select(Label? lbl)
    {
        if (lbl is null || EngineObject.IsNull(lbl)) return;
        int i = mLabels.IndexOf(lbl);
        if (i < 0 || i >= items.Count) return;
        string chosen = items[i];
        OnItemChosen(lbl);
        CloseSelf();
        // Choosing the current value again still notifies a menu (without keepValue the value is gone by now).
        if (keepValue && mSelectedItem == chosen) return;
        Set(chosen);
    }

    // ---- event notifications ---------------------------------------------------------------------

    /// <summary>The click notification: opens or closes the list (not in the frame it opened).</summary>
    public virtual void OnClick()
    {
        if (openOn is PopupOpenOn.Manual or PopupOpenOn.DoubleClick) return;
        if (openOn == PopupOpenOn.RightClick && !IsRightButton()) return;
        Toggle();
    }

    /// <summary>The double-click notification.</summary>
    public virtual void OnDoubleClick()
    {
        if (openOn == PopupOpenOn.DoubleClick) Toggle();
    }

    void Toggle()
    {
        if (mOpenFrame == Time.FrameCount) return;
        if (ReferenceEquals(S.open, this)) CloseSelf();
        else if (S.child is null) Show();
    }

    /// <summary>Whether the click came from the right button; the event system's touch id tells.</summary>
    protected virtual bool IsRightButton() => EventSystem.currentTouchID == -2;

    /// <summary>The key notification while this popup is selected: arrows move the highlight, return chooses, escape closes.</summary>
    public virtual void OnKey(KeyCode key)
    {
        if (!ReferenceEquals(S.open, this) || mHighlightedLabel is null) return;
        int i = mLabels.IndexOf(mHighlightedLabel);
        switch (key)
        {
            case KeyCode.UpArrow when i > 0:
                Highlight(mLabels[i - 1], false);
                break;
            case KeyCode.DownArrow when i + 1 < mLabels.Count:
                Highlight(mLabels[i + 1], false);
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                Select(mHighlightedLabel);
                break;
            case KeyCode.Escape:
                CloseSelf();
                break;
        }
    }

    /// <summary>The navigation notification (arrow keys); handled like keys.</summary>
    public virtual void OnNavigate(KeyCode key) => OnKey(key);

    /// <summary>
    /// The selection notification: when the popup loses the selection, the list closes one frame
    /// later unless the selection went to one of its items (whose click then chooses).
    /// </summary>
    public virtual void OnSelect(bool selected)
    {
        if (selected || !ReferenceEquals(S.open, this)) return;
        StartRoutine(CloseIfUnselected());
    }

    System.Collections.IEnumerator CloseIfUnselected()
    {
        yield return null;
        State s = S;
        if (!ReferenceEquals(s.open, this) || s.child is not { } list) yield break;
        SceneObject? sel = EventSystem.selectedObject;
        if (sel is not null && (ReferenceEquals(sel, SceneObject) || sel.Transform.IsChildOf(list.Transform))) yield break;
        CloseSelf();
    }

    protected override void OnDisable() => CloseSelf();
}
