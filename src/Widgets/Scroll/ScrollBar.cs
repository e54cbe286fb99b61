using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>Which way a scroll bar's value grows.</summary>
public enum ScrollBarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A bar whose thumb (<see cref="foregroundWidget"/>) shows where a scroll view's clip window is
/// within its content (<see cref="value"/>, 0..1) and how much of it shows (<see cref="barSize"/>).
/// Dragging the thumb or pressing the track moves the view.
/// </summary>
public class ScrollBar : Behaviour, IPressHandler, IDragHandler
{
    float mValue;
    float mSize = 1f;
    bool mShown = true;

    /// <summary>The track the thumb moves along.</summary>
    public Widget? backgroundWidget;

    /// <summary>The thumb.</summary>
    public Widget? foregroundWidget;

    public ScrollBarDirection fillDirection = ScrollBarDirection.TopToBottom;

    /// <summary>Raised after the value changed.</summary>
    public Action? onChange;

    /// <summary>The view this bar drives; set by the view when it starts.</summary>
    public ScrollView? scrollView;

    /// <summary>Where the thumb sits along the track, 0..1.</summary>
    public float value
    {
        get => mValue;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (MathF.Abs(mValue - value) < 0.00001f) return;
            mValue = value;
            ForceUpdate();
            onChange?.Invoke();
            scrollView?.OnScrollBarChanged();
        }
    }

    /// <summary>The thumb's share of the track, 0..1.</summary>
    public float barSize
    {
        get => mSize;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (MathF.Abs(mSize - value) < 0.00001f) return;
            mSize = value;
            ForceUpdate();
        }
    }

    /// <summary>Whether the bar is shown (drawn at full alpha) or hidden (alpha 0).</summary>
    public bool isShown => mShown;

    bool vertical => fillDirection is ScrollBarDirection.BottomToTop or ScrollBarDirection.TopToBottom;

    bool inverted => fillDirection is ScrollBarDirection.RightToLeft or ScrollBarDirection.TopToBottom;

    internal void SetShown(bool shown)
    {
        if (mShown == shown) return;
        mShown = shown;
        float a = shown ? 1f : 0f;
        if (backgroundWidget is { } b) b.alpha = a;
        if (foregroundWidget is { } f) f.alpha = a;
    }

    /// <summary>Sizes and places the thumb inside the track for the current value and size.</summary>
    public void ForceUpdate()
    {
        if (backgroundWidget is not { } bg || foregroundWidget is not { } fg) return;
        Vector4 d = bg.drawingDimensions;
        Vector3 origin = bg.Transform.LocalPosition;
        float length = vertical ? d.W - d.Y : d.Z - d.X;
        float thumb = MathF.Max(length * mSize, 4f);
        float free = length - thumb;
        float along = (inverted ? 1f - mValue : mValue) * free;
        Vector2 po = fg.pivotOffset;
        if (vertical)
        {
            fg.SetDimensions((int)(d.Z - d.X), (int)MathF.Round(thumb));
            float bottom = origin.Y + d.Y + along;
            fg.Transform.LocalPosition = new Vector3(origin.X + d.X + po.X * fg.width, bottom + po.Y * fg.height, fg.Transform.LocalPosition.Z);
        }
        else
        {
            fg.SetDimensions((int)MathF.Round(thumb), (int)(d.W - d.Y));
            float left = origin.X + d.X + along;
            fg.Transform.LocalPosition = new Vector3(left + po.X * fg.width, origin.Y + d.Y + po.Y * fg.height, fg.Transform.LocalPosition.Z);
        }
    }

    /// <summary>Sets the value so that the thumb's centre sits under a screen point.</summary>
    public void SetValueFromScreen(Vector2 screen)
    {
        if (backgroundWidget is not { } bg || bg.panel?.anchorCamera is not { } cam) return;
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        Vector3 local = bg.Transform.InverseTransformPoint(world);
        Vector4 d = bg.drawingDimensions;
        float length = vertical ? d.W - d.Y : d.Z - d.X;
        float thumb = MathF.Max(length * mSize, 4f);
        float free = length - thumb;
        if (free <= 0f) return;
        float along = (vertical ? local.Y - d.Y : local.X - d.X) - thumb / 2;
        float v = along / free;
        value = inverted ? 1f - v : v;
    }

    /// <summary>A press on the bar moves the thumb under the pointer.</summary>
    public void OnPress(bool isPressed)
    {
        if (isPressed) SetValueFromScreen(EventSystem.lastEventPosition);
    }

    /// <summary>Dragging keeps the thumb under the pointer.</summary>
    public void OnDrag(Vector2 delta) => SetValueFromScreen(EventSystem.lastEventPosition);

    protected override void Start() => ForceUpdate();
}
