using Kiln;

namespace Widgets;

/// <summary>
/// A clickable control: tints its target widget (and swaps its sprite) by state (normal, hover,
/// pressed, disabled) and runs its click callbacks.
/// </summary>
public partial class Button : Behaviour, IPressHandler, IHoverHandler, IClickHandler, IDragStartHandler
{
    Color mDefaultColor = Color.White;
    bool mInitDone;
    ButtonState mState = ButtonState.Normal;
    bool mEnabled = true;

    /// <summary>The object whose widget is tinted; the button's own object when null.</summary>
    public SceneObject? tweenTarget;

    public Color hover = new(225f / 255, 200f / 255, 150f / 255, 1f);
    public Color pressed = new(183f / 255, 163f / 255, 123f / 255, 1f);
    public Color disabledColor = Color.Gray;

    /// <summary>Seconds of the colour blend between states.</summary>
    public float duration = 0.2f;

    public string normalSprite = "";
    public string hoverSprite = "";
    public string pressedSprite = "";
    public string disabledSprite = "";

    /// <summary>Run in order on a click of an enabled button.</summary>
    public readonly List<Action> onClick = [];

    /// <summary>The button whose click callbacks are running.</summary>
    [ThreadStatic] public static Button? current;

    /// <summary>The target widget's colour in the normal state.</summary>
    public Color defaultColor
    {
        get
        {
            InitOnce();
            return mDefaultColor;
        }
        set
        {
            InitOnce();
            mDefaultColor = value;
        }
    }

    public ButtonState state
    {
        get => mState;
        set => SetState(value, false);
    }

    /// <summary>Takes clicks: enabled, with an enabled hit box.</summary>
    public bool isEnabled
    {
        get => mEnabled && IsActiveAndEnabled && SceneObject.GetComponent<Collider>() is { IsActiveAndEnabled: true };
        set
        {
            mEnabled = value;
            if (SceneObject.GetComponent<Collider>() is { } c) c.Enabled = value;
            SetState(value ? ButtonState.Normal : ButtonState.Disabled, false);
        }
    }

    Widget? TargetWidget => (tweenTarget ?? SceneObject).GetComponent<Widget>();

    void InitOnce()
    {
        if (mInitDone) return;
        mInitDone = true;
        if (TargetWidget is { } w) mDefaultColor = w.color;
        if (normalSprite.Length == 0 && TargetWidget is Sprite s) normalSprite = s.spriteName;
    }

    protected override void Start() => InitOnce();

    protected override void OnEnable()
    {
        InitOnce();
        if (mInitDone) SetState(mEnabled ? ButtonState.Normal : ButtonState.Disabled, true);
    }

    public void OnHover(bool isOver)
    {
        if (!isEnabled) return;
        SetState(isOver ? ButtonState.Hover : ButtonState.Normal, false);
    }

    public void OnPress(bool isPressed)
    {
        if (!isEnabled) return;
        SetState(isPressed ? ButtonState.Pressed : EventSystem.hoveredObject == SceneObject ? ButtonState.Hover : ButtonState.Normal, false);
    }

    public void OnDragStart() { }

    public void OnClick()
    {
        if (!isEnabled || onClick.Count == 0) return;
        Button? before = current;
        current = this;
        Callbacks.RunEach(onClick);
        current = before;
    }

    /// <summary>Changes the look to a state: tints the target widget and swaps its sprite.</summary>
    public virtual void SetState(ButtonState value, bool instant)
    {
        InitOnce();
        bool skip = false;
        BeforeSetState(ref skip);
        if (skip) return;
        mState = value;
        if (TargetWidget is not { } w) return;
        Color target = value switch
        {
            ButtonState.Hover => hover,
            ButtonState.Pressed => pressed,
            ButtonState.Disabled => disabledColor,
            _ => mDefaultColor,
        };
        TweenColor t = TweenColor.Begin(w.SceneObject, instant ? 0f : duration, target);
        if (instant) t.Enabled = false;
        if (w is Sprite sprite)
        {
            string name = value switch
            {
                ButtonState.Hover => hoverSprite,
                ButtonState.Pressed => pressedSprite,
                ButtonState.Disabled => disabledSprite,
                _ => normalSprite,
            };
            if (name.Length == 0) name = normalSprite;
            if (name.Length > 0) sprite.spriteName = name;
        }
    }

    partial void BeforeSetState(ref bool skip);
}
