using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// Put on an item inside a scroll view (next to its hit box): presses, drags and wheel turns on the
/// item move the view, so the list can be dragged by its items.
/// </summary>
public class DragScrollView : Behaviour, IPressHandler, IDragHandler, IScrollHandler
{
    ScrollView? mScroll;
    bool mPressed;

    /// <summary>The view the item drives; the nearest one above it unless set by hand.</summary>
    public ScrollView? scrollView
    {
        get
        {
            if (EngineObject.IsNull(mScroll)) mScroll = SceneObject.GetComponentInParent<ScrollView>();
            return mScroll;
        }
        set => mScroll = value;
    }

    public void OnPress(bool pressed)
    {
        if (!IsActiveAndEnabled && pressed) return;
        mPressed = pressed;
        scrollView?.Press(pressed);
    }

    public void OnDrag(Vector2 delta)
    {
        if (IsActiveAndEnabled) scrollView?.Drag(delta);
    }

    public void OnScroll(float delta)
    {
        if (IsActiveAndEnabled) scrollView?.Scroll(delta);
    }

    // An item hidden while it was held must not leave the view thinking it is still pressed.
    protected override void OnDisable()
    {
        if (mPressed && !EngineObject.IsNull(mScroll)) mScroll.Press(false);
        mPressed = false;
    }
}
