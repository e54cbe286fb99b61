using System.Globalization;
using System.Numerics;
using Kiln;
using Widgets;

/// <summary>How the scrolling drop-down opens, lays itself out and closes.</summary>
public partial class UIPopupListScroll
{
    const float OpenTime = 0.15f;
    const float HighlightTime = 0.1f;

    /// <summary>After a close without animation the list still counts as open this long, so the closing click cannot reopen it.</summary>
    const float ClosedHold = 0.1f;

    Panel? mPanel;
    Vector2 mHighlightBorder;
    float mOpenScale = 1f;
    Routine? mCloseWhenUnselected;

    /// <summary>
    /// Opens the list below or above the source inside the visible area, shrunk to fit, with the
    /// current choice highlighted. Refused (the selection handler runs instead) while disabled, while
    /// a list is open anywhere, without a font or without items.
    /// </summary>
    public override void Show()
    {
        if (!IsActiveAndEnabled || isOpen || !isValid || items.Count == 0)
        {
            OnSelect(false);
            return;
        }
        StopCloseWhenUnselected();
        SceneObject? hovered = EventSystem.hoveredObject;
        source = hovered ?? SceneObject;
        mSelection = source;
        if (!ReferenceEquals(EventSystem.selectedObject, source)) EventSystem.selectedObject = source;
        if (EngineObject.IsNull(mPanel)) mPanel = Panel.Find(Transform);
        if (mPanel is not { } panel) return;

        var child = new SceneObject("Drop-down List") { Layer = SceneObject.Layer };
        child.Transform.SetParent(panel.Transform, false);
        Panel listPanel = panel;
        if (separatePanel)
        {
            listPanel = child.AddComponent<Panel>();
            listPanel.depth = 1000000;
            listPanel.sortingOrder = panel.sortingOrder;
        }
        AdoptOpenList(child, listPanel);
        Transform finalParent = separatePanel && (Root.Find(panel.Transform) ?? Root.First) is { } root ? root.Transform : panel.Transform;

        // The source's corners in the panel's space, or the pointer for a script opening it from elsewhere.
        Vector3 min, max;
        if (openOn == PopupOpenOn.Manual && !ReferenceEquals(mSelection, SceneObject) && PointerIn(panel) is { } pointer)
            min = max = pointer;
        else
        {
            Bounds bounds = WidgetMath.CalculateRelativeWidgetBounds(panel.Transform, Transform);
            (min, max) = (bounds.Min, bounds.Max);
        }
        child.Transform.LocalPosition = min;
        startingPosition = child.Transform.Position;
        mCloseWhenUnselected = StartRoutine(CloseWhenUnselected());

        float f = fitScale;
        mOpenScale = f;
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.LocalScale = new Vector3(f, f, f);
        int depth = separatePanel ? 0 : WidgetMath.CalculateNextDepth(panel.SceneObject);

        if (AddListSprite(child, "Background", background2DSprite, backgroundSprite, backgroundColor, depth) is not { } background) return;
        bool placeAbove = position == PopupPosition.Above
            || (position == PopupPosition.Auto && EventSystem.FindCameraForLayer(mSelection.Layer) is { } camera
                && camera.WorldToViewportPoint(startingPosition).Y < 0.5f);
        Vector4 border = background.border;
        float b = border.Y;
        mBgBorder = b;
        background.Transform.LocalPosition = new Vector3(0, placeAbove ? 2 * b - overlap : overlap, 0);

        if (AddListSprite(child, "Highlight", highlight2DSprite, highlightSprite, highlightColor, depth + 1) is not { } highlight) return;
        mHighlightBorder = AtlasPixelBorder(highlight);
        AdoptListWidgets(background, highlight);

        float h = activeFontSize * activeFontScale, line = h + padding.Y;
        float y = placeAbove ? b - padding.Y - overlap : -padding.Y - b + overlap;
        float contentHeight = 2 * b + padding.Y;
        if (value is { } kept && !items.Contains(kept)) Set(null, false);

        float textWidth = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            Label label = AddItemLabel(child, i, background.depth + 2);
            label.Transform.LocalPosition = new Vector3(border.X + padding.X - label.pivotOffset.X, y, -1);
            contentHeight += line;
            y -= line;
            textWidth = MathF.Max(textWidth, label.printedSize.X);
            AdoptItemLabel(label);
            if (value == items[i] || (string.IsNullOrEmpty(value) && i == 0)) Highlight(label, true);
        }

        float w = MathF.Max(textWidth, max.X - min.X - 2 * (border.X + padding.X));
        foreach (Label label in labels)
        {
            BoxCollider box = label.SceneObject.AddComponent<BoxCollider>();
            box.center = new Vector3(w / 2, -h / 2, label.depth);
            box.size = new Vector3(w, h + padding.Y, 1);
            label.SceneObject.AddComponent<UIDragMove>().target = child.Transform;
        }

        background.SetDimensions(Nearest(w + 2 * (border.X + padding.X)), Nearest(contentHeight));
        foreach (Label label in labels)
        {
            label.overflowMethod = Overflow.ShrinkContent;
            label.width = Nearest(w);
        }
        float s = 2 * (atlas?.pixelSize ?? 1f);
        highlight.SetDimensions(Nearest(w + mHighlightBorder.X * s), Nearest(h + mHighlightBorder.Y * s));

        if (isAnimated)
        {
            AnimateColor(background);
            if (Time.TimeScale is 0f or >= 0.1f)
            {
                float bottom = y - b + h;
                Animate(highlight, placeAbove, bottom);
                foreach (Label label in labels) Animate(label, placeAbove, bottom);
                AnimateScale(background, placeAbove, bottom);
            }
        }

        // The list's extent in the panel's space; a list above the source stands on it.
        if (placeAbove)
        {
            min.Y = max.Y - b * f;
            max.Y = min.Y + (background.height - 2 * b) * f;
            max.X = min.X + background.width * f;
            child.Transform.LocalPosition = new Vector3(min.X, max.Y - b * f, min.Z);
        }
        else
        {
            max.Y = min.Y + b * f;
            min.Y = max.Y - background.height * f;
            max.X = min.X + background.width * f;
        }

        // Kept inside the outermost panel; whole units keep the text sharp.
        Panel outer = panel;
        while (outer.Transform.Parent is { } up && Panel.Find(up) is { } above) outer = above;
        Vector3 outerMin = outer.Transform.InverseTransformPoint(panel.Transform.TransformPoint(min));
        Vector3 outerMax = outer.Transform.InverseTransformPoint(panel.Transform.TransformPoint(max));
        Vector3 at = child.Transform.LocalPosition + outer.CalculateConstrainOffset(
            new Vector2(outerMin.X, outerMin.Y), new Vector2(outerMax.X, outerMax.Y));
        child.Transform.LocalPosition = new Vector3(Nearest(at.X), Nearest(at.Y), at.Z);
        if (!ReferenceEquals(finalParent, panel.Transform)) child.Transform.SetParent(finalParent, true);
    }

    static int Nearest(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    Vector3? PointerIn(Panel panel)
    {
        if (panel.anchorCamera is not { } camera) return null;
        Vector2 screen = EventSystem.lastEventPosition;
        return panel.Transform.InverseTransformPoint(camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)));
    }

    /// <summary>The picture when set, else the atlas sprite; null (nothing added) without either.</summary>
    Widget? AddListSprite(SceneObject parent, string name, Texture2D? picture, string spriteName, Color color, int depth)
    {
        if (picture is null && atlas is null) return null;
        SceneObject o = WidgetMath.AddChild(parent, name);
        Widget w;
        if (picture is not null)
        {
            TextureWidget tex = o.AddComponent<TextureWidget>();
            tex.mainTexture = picture;
            w = tex;
        }
        else
        {
            Sprite sprite = o.AddComponent<Sprite>();
            sprite.atlas = atlas;
            sprite.spriteName = spriteName;
            sprite.type = SpriteType.Sliced;
            w = sprite;
        }
        w.depth = depth;
        w.pivot = Pivot.TopLeft;
        w.color = color;
        return w;
    }

    /// <summary>The left and top border of a widget in atlas pixels (the atlas's pixel size is applied where they are used).</summary>
    static Vector2 AtlasPixelBorder(Widget w) => w switch
    {
        Sprite { } sprite when sprite.GetAtlasSprite() is { } data => new Vector2(data.borderLeft, data.borderTop),
        Sprite => Vector2.Zero,
        _ => new Vector2(w.border.X, w.border.W),
    };

    Label AddItemLabel(SceneObject parent, int index, int depth)
    {
        SceneObject o = WidgetMath.AddChild(parent, index.ToString(CultureInfo.InvariantCulture));
        Label label = o.AddComponent<Label>();
        label.depth = depth;
        label.pivot = Pivot.TopLeft;
        label.font = font;
        PrepareItemLabel(label);
        label.fontSize = fontSize;
        label.text = isLocalized ? Localization.Get(items[index]) : items[index];
        label.color = textColor;
        label.overflowMethod = Overflow.ResizeFreely;
        label.alignment = alignment;
        label.supportEncoding = true;
        PopupScrollItem item = o.AddComponent<PopupScrollItem>();
        item.list = this;
        item.parameter = items[index];
        return label;
    }

    /// <summary>Where the highlight sits on a label: over it, reaching out by its own border.</summary>
    public override Vector3 GetHighlightPosition(Label lbl)
    {
        if (lbl is null || EngineObject.IsNull(lbl) || highlightWidget is null) return Vector3.Zero;
        float p = atlas?.pixelSize ?? 1f;
        return lbl.Transform.LocalPosition + new Vector3(-mHighlightBorder.X * p, mHighlightBorder.Y * p, 1);
    }

    /// <summary>Moves the highlight onto a label of the open list; while it glides, its goal follows the label (which may itself be sliding in).</summary>
    public override void Highlight(Label? lbl, bool instant)
    {
        if (highlightWidget is not { } highlight || lbl is null || EngineObject.IsNull(lbl) || !labels.Contains(lbl)) return;
        highlightedLabel = lbl;
        Vector3 target = GetHighlightPosition(lbl);
        if (instant || !isAnimated)
        {
            if (highlight.SceneObject.GetComponent<TweenPosition>() is { } running) running.Enabled = false;
            highlight.Transform.LocalPosition = target;
            return;
        }
        TweenPosition.Begin(highlight.SceneObject, HighlightTime, target).method = TweenMethod.EaseOut;
        if (!mTweening) StartRoutine(UpdateTweenPosition());
    }

    System.Collections.IEnumerator UpdateTweenPosition()
    {
        mTweening = true;
        while (highlightWidget is { } h && !EngineObject.IsNull(h) && highlightedLabel is { } l && !EngineObject.IsNull(l)
               && h.SceneObject.GetComponent<TweenPosition>() is { Enabled: true } tween)
        {
            tween.to = GetHighlightPosition(l);
            yield return null;
        }
        mTweening = false;
    }

    /// <summary>Unfolds the background from one line high; a list above its source unfolds upwards from it.</summary>
    public override void AnimateScale(Widget w, bool placeAbove, float bottom)
    {
        float f = mOpenScale;
        float m = f * (activeFontSize * activeFontScale + 2 * mBgBorder);
        float height = Math.Max(1, w.height);
        w.Transform.LocalScale = new Vector3(f, m / height, f);
        TweenScale.Begin(w.SceneObject, OpenTime, Vector3.One).method = TweenMethod.EaseOut;
        if (!placeAbove) return;
        Vector3 at = w.Transform.LocalPosition;
        w.Transform.LocalPosition = new Vector3(at.X, at.Y - f * height + m, at.Z);
        TweenPosition.Begin(w.SceneObject, OpenTime, at).method = TweenMethod.EaseOut;
    }

    /// <summary>
    /// Closes this list: fading out (taking no touches) when animated, else at once. Either way it
    /// counts as open a little longer, so the click that closed it cannot open it again.
    /// </summary>
    public override void CloseSelf()
    {
        if (!isOpenHere || openList is not { } child) return;
        StopCloseWhenUnselected();
        mSelection = null;
        ReleaseOpenList();
        if (isAnimated)
        {
            foreach (Collider c in child.GetComponentsInChildren<Collider>()) c.Enabled = false;
            TweenAlpha? last = null;
            foreach (Widget w in child.GetComponentsInChildren<Widget>())
            {
                last = TweenAlpha.Begin(w.SceneObject, OpenTime, 0f);
                last.method = TweenMethod.EaseOut;
            }
            // The fade runs on unscaled time, so the list goes when the fade ends, paused game or not.
            if (last is not null) last.onFinished = () => EngineObject.Destroy(child);
            else EngineObject.Destroy(child);
            fadeOutComplete = Time.UnscaledTime + OpenTime;
        }
        else
        {
            EngineObject.Destroy(child);
            fadeOutComplete = Time.UnscaledTime + ClosedHold;
        }
    }

    /// <summary>
    /// A click on the source: opens the list as <see cref="PopupList.openOn"/> allows; with the list
    /// open, presses its highlighted item (so the press-chooses rule applies). Not in the frame it opened.
    /// </summary>
    public override void OnClick()
    {
        if (openedThisFrame) return;
        if (openList is null)
        {
            if (openOn is PopupOpenOn.DoubleClick or PopupOpenOn.Manual) return;
            if (openOn == PopupOpenOn.RightClick && !IsRightButton()) return;
            Show();
        }
        else if (highlightedLabel is { } label && !EngineObject.IsNull(label)) OnItemPress(label.SceneObject, true);
    }

    public override void OnDoubleClick()
    {
        if (openOn == PopupOpenOn.DoubleClick) Show();
    }

    /// <summary>The source lost the selection: the list closes unless the selection went into it.</summary>
    public override void OnSelect(bool isSelected)
    {
        if (isSelected || !isOpenHere || openList is not { } list) return;
        SceneObject? now = EventSystem.selectedObject;
        if (now is not null && (ReferenceEquals(now, list) || now.Transform.IsChildOf(list.Transform))) return;
        CloseSelf();
    }

    /// <summary>
    /// Keys while the list is open: a cancel key closes it; return acts as a click on the source (the
    /// event system sends no click for it). The arrows come as navigation.
    /// </summary>
    public override void OnKey(KeyCode key)
    {
        if (!Enabled || !isOpenHere) return;
        if (key != KeyCode.None && EventSystem.list.Count > 0 && EventSystem.list[0] is { } events
            && (key == events.cancelKey0 || key == events.cancelKey1)) OnSelect(false);
        else if (key is KeyCode.Return or KeyCode.KeypadEnter) OnClick();
    }

    /// <summary>The arrows while the list is open: down to the next line (the first when none is lit), up to the previous, stopping at the ends.</summary>
    public override void OnNavigate(KeyCode key)
    {
        if (!Enabled || !isOpenHere) return;
        int i = highlightedLabel is { } lit ? IndexOfLabel(lit) : -1;
        int next = key switch
        {
            KeyCode.DownArrow => i + 1,
            KeyCode.UpArrow when i > 0 => i - 1,
            _ => -1,
        };
        if (next >= 0 && next < labels.Count) Highlight(labels[next], false);
    }

    int IndexOfLabel(Label label)
    {
        for (int i = 0; i < labels.Count; i++)
            if (ReferenceEquals(labels[i], label)) return i;
        return -1;
    }

    void StopCloseWhenUnselected()
    {
        if (mCloseWhenUnselected is { } r) StopRoutine(r);
        mCloseWhenUnselected = null;
    }

    /// <summary>From the frame after opening: closes the list once the selection went somewhere else than the list.</summary>
    System.Collections.IEnumerator CloseWhenUnselected()
    {
        while (true)
        {
            yield return null;
            SceneObject? selected = EventSystem.selectedObject;
            if (ReferenceEquals(selected, mSelection)) continue;
            if (selected is not null && openList is { } list
                && (ReferenceEquals(selected, list) || selected.Transform.IsChildOf(list.Transform))) continue;
            mCloseWhenUnselected = null;
            CloseSelf();
            yield break;
        }
    }
}
