using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between 0 and 1 shown by a foreground widget (a filled sprite's fill, otherwise its
/// width or height) and an optional thumb; pressing or dragging on its background sets it.
/// </summary>
public sealed class Slider : Behaviour, IPressHandler, IDragHandler, IKeyHandler
{
    float mValue = 1f;
    int mFullSize = -1;

    /// <summary>The widget the pointer is measured against; the widget on the slider's object when null.</summary>
    public Widget? backgroundWidget;

    public Widget? foregroundWidget;

    public Transform? thumb;

    public SliderDirection fillDirection = SliderDirection.LeftToRight;

    /// <summary>Values snap to this many steps when above 1.</summary>
    public int numberOfSteps;

    /// <summary>Run in order after every change of the value.</summary>
    public readonly List<Action> onChange = [];

    [ThreadStatic] static Slider? currentSlider;

    /// <summary>The slider whose change callbacks are running.</summary>
    public static Slider? current => currentSlider;

    public float value
    {
        get => mValue;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            if (MathF.Abs(v - mValue) < 1e-5f) return;
            mValue = v;
            ForceUpdate();
            Notify();
        }
    }

    bool Horizontal => fillDirection is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    bool Inverted => fillDirection is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected override void Start() => ForceUpdate();

    /// <summary>Shows the current value on the foreground and the thumb.</summary>
    public void ForceUpdate()
    {
        if (foregroundWidget is Sprite { type: SpriteType.Filled } filled)
        {
            filled.fillDirection = Horizontal ? FillDirection.Horizontal : FillDirection.Vertical;
            filled.invert = Inverted;
            filled.fillAmount = mValue;
        }
        else if (foregroundWidget is { } fg)
        {
            if (mFullSize < 0) mFullSize = Horizontal ? fg.width : fg.height;
            int size = Math.Max(fg.minWidth, (int)MathF.Round(mFullSize * mValue));
            if (Horizontal) fg.width = size; else fg.height = size;
        }
        if (thumb is not null && (backgroundWidget ?? foregroundWidget ?? SceneObject.GetComponent<Widget>()) is { } bg)
        {
            Vector3[] c = bg.worldCorners;
            float f = Inverted ? 1f - mValue : mValue;
            Vector3 from = Horizontal ? (c[0] + c[1]) / 2 : (c[0] + c[3]) / 2;
            Vector3 to = Horizontal ? (c[2] + c[3]) / 2 : (c[1] + c[2]) / 2;
            thumb.Position = Vector3.Lerp(from, to, f);
        }
    }

    void Notify()
    {
        if (onChange.Count == 0) return;
        Slider? before = currentSlider;
        currentSlider = this;
        Callbacks.RunEach(onChange);
        currentSlider = before;
    }

    public void OnPress(bool isPressed)
    {
        if (isPressed) SetFromPointer();
    }

    public void OnDrag(Vector2 delta) => SetFromPointer();

    public void OnKey(KeyCode key)
    {
        float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.125f;
        bool up = Horizontal ? key == KeyCode.RightArrow : key == KeyCode.UpArrow;
        bool down = Horizontal ? key == KeyCode.LeftArrow : key == KeyCode.DownArrow;
        if (up) value = mValue + (Inverted ? -step : step);
        else if (down) value = mValue - (Inverted ? -step : step);
    }

    void SetFromPointer()
    {
        Widget? bg = backgroundWidget ?? SceneObject.GetComponent<Widget>() ?? foregroundWidget;
        Camera? cam = EventSystem.currentCamera;
        if (bg is null || cam is null) return;
        Vector2 screen = EventSystem.lastEventPosition;
        Ray ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        Matrix4x4 toLocal = bg.Transform.WorldToLocalMatrix;
        Vector3 o = Vector3.Transform(ray.Origin, toLocal), d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(d.Z) < 1e-9f) return;
        Vector3 p = o + d * (-o.Z / d.Z);
        Vector4 r = bg.drawingDimensions;
        float f = Horizontal ? (p.X - r.X) / Math.Max(1e-5f, r.Z - r.X) : (p.Y - r.Y) / Math.Max(1e-5f, r.W - r.Y);
        value = Inverted ? 1f - f : f;
    }
}
