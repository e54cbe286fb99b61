using Kiln;

namespace Widgets;

/// <summary>
/// An on/off control: shows its active sprite while on, runs its change callbacks on every real
/// change, and in a group (non-zero <see cref="group"/>) turns the others of the group off first.
/// </summary>
public partial class Toggle : Behaviour, IClickHandler
{
    bool mIsActive = true;
    bool mStarted;

    /// <summary>Toggles with the same non-zero group are exclusive.</summary>
    public int group;

    /// <summary>Shown (alpha 1) while on, hidden (alpha 0) while off.</summary>
    public Widget? activeSprite;

    /// <summary>Set the sprite's alpha at once instead of fading it.</summary>
    public bool instantTween;

    /// <summary>The state at start; cleared after the first notification.</summary>
    public bool startsActive;

    /// <summary>Whether a group toggle may be switched off by clicking it.</summary>
    public bool optionCanBeNone;

    /// <summary>Run in order on every notified change.</summary>
    public readonly List<Action> onChange = [];

    /// <summary>Without change callbacks, this object is sent <see cref="functionName"/> (no receiver required).</summary>
    public SceneObject? eventReceiver;

    public string functionName = "OnActivate";

    /// <summary>The toggle whose change is being notified.</summary>
    public static Toggle? current
    {
        get => currentToggle;
        private set => currentToggle = value;
    }

    [ThreadStatic] static Toggle? currentToggle;

    public bool value
    {
        get => mStarted ? mIsActive : startsActive;
        set
        {
            if (!mStarted) startsActive = value;
            else if (group == 0 || value || optionCanBeNone || !mStarted) Set(value);
        }
    }

    /// <summary>The toggle of a group that is on, or null.</summary>
    public static Toggle? GetActiveToggle(int group)
    {
        foreach (Toggle t in ToolkitState.Current.Toggles)
            if (t.group == group && t.mIsActive && t.mStarted) return t;
        return null;
    }

    protected override void OnEnable()
    {
        List<Toggle> l = ToolkitState.Current.Toggles;
        if (!l.Contains(this)) l.Add(this);
    }

    protected override void OnDisable() => ToolkitState.Current.Toggles.Remove(this);

    protected override void Start()
    {
        BeforeFirstState();
        mIsActive = !startsActive;
        mStarted = true;
        bool instant = instantTween;
        instantTween = true;
        Set(startsActive);
        instantTween = instant;
    }

    partial void BeforeFirstState();

    partial void AfterSpriteChanged();

    partial void BeforeCallbacks(bool state, ref bool hasCallbacks);

    public void OnClick()
    {
        if (!IsActiveAndEnabled) return;
        value = !value;
    }

    /// <summary>Switches the state; <paramref name="notify"/> off changes it silently.</summary>
    public void Set(bool state, bool notify = true)
    {
        if (!mStarted)
        {
            mIsActive = state;
            startsActive = state;
            if (activeSprite is not null) activeSprite.alpha = state ? 1f : 0f;
            return;
        }
        if (mIsActive == state) return;
        if (group != 0 && state)
        {
            foreach (Toggle t in ToolkitState.Current.Toggles.ToArray())
                if (t != this && t.group == group) t.Set(false);
        }
        mIsActive = state;
        if (activeSprite is not null)
        {
            if (instantTween || !IsActiveAndEnabled) activeSprite.alpha = state ? 1f : 0f;
            else TweenAlpha.Begin(activeSprite.SceneObject, 0.15f, state ? 1f : 0f);
            AfterSpriteChanged();
        }
        if (!notify || current is not null) return;
        Toggle? before = current;
        current = this;
        bool hasCallbacks = onChange.Count > 0;
        BeforeCallbacks(state, ref hasCallbacks);
        if (hasCallbacks)
        {
            Callbacks.RunEach(onChange);
        }
        else if (eventReceiver is not null && functionName.Length > 0)
        {
            eventReceiver.SendMessage(functionName, state, requireReceiver: false);
        }
        current = before;
    }
}
