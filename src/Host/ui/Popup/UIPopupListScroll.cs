using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// The drop-down list of the game's screens: the toolkit's popup list, shrunk to fit the height it
/// opens in (never below <see cref="MinFitScale"/>), and with a wheel turn over any item moving the
/// whole list, so that a long list stays reachable. The scripts hear a choice through
/// <see cref="onSelectionChange"/>, before the change callbacks.
/// </summary>
public partial class UIPopupListScroll : PopupList
{
    /// <summary>Below this a shrunk list becomes unreadable; it overflows instead.</summary>
    public const float MinFitScale = 0.6f;

    /// <summary>The script's listener for a choice.</summary>
    public delegate void LegacyEvent(string value);

    /// <summary>When a touch chooses an item: as soon as it presses it, or only when it is a whole click.</summary>
    public enum Selection
    {
        OnPress,
        OnClick,
    }

    /// <summary>Item font drawn from a glyph sheet; a dynamic font wins over it.</summary>
    public BitmapFont? bitmapFont;

    /// <summary>Item font rendered on demand; wins over <see cref="bitmapFont"/>.</summary>
    public Font? trueTypeFont;

    /// <summary>Style of the items with a dynamic font.</summary>
    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>A picture drawn behind the list instead of the atlas sprite, when set.</summary>
    public Texture2D? background2DSprite;

    /// <summary>A picture drawn behind the highlighted item instead of the atlas sprite, when set.</summary>
    public Texture2D? highlight2DSprite;

    /// <summary>Applied to every item label.</summary>
    public Modifier textModifier = Modifier.None;

    /// <summary>How far the list overlaps its source, in units.</summary>
    public int overlap;

    /// <summary>An item is chosen when pressed (the default) or only when clicked.</summary>
    public Selection selection = Selection.OnPress;

    /// <summary>Receiver of the old-style selection message, sent only when the list has no change callbacks.</summary>
    public SceneObject? eventReceiver;

    /// <summary>Name of the old-style selection message.</summary>
    public string functionName = "OnSelectionChange";

    /// <summary>Old size factor of the bitmap font, turned into <see cref="fontSize"/> once on enable.</summary>
    public float textScale;

    /// <summary>Old label that shows the value, turned into a change callback once at start.</summary>
    public Label? textLabel;

    /// <summary>World position of the list's top-left corner when it last opened.</summary>
    public Vector3 startingPosition;

    /// <summary>The object that opened the list last (the hovered one, or this one).</summary>
    public SceneObject? source;

    LegacyEvent? mLegacyEvent;
    float mBgBorder;
    SceneObject? mSelection;
    bool mStarted;
    bool mTweening;

    /// <summary>Called with the chosen value when the list notifies, before the change callbacks.</summary>
    public LegacyEvent? onSelectionChange
    {
        get => mLegacyEvent;
        set => mLegacyEvent = value;
    }

    /// <summary>The list open in the whole process (or fading out), when this kind of list opened it.</summary>
    public static UIPopupListScroll? currentScroll => current as UIPopupListScroll;

    /// <summary>
    /// The scale the list opens at: 1 when its lines fit the screen (own panel) or the height of an
    /// orthographic source panel, else the height over the lines' height, never below <see cref="MinFitScale"/>.
    /// </summary>
    public float fitScale
    {
        get
        {
            float content = padding.Y + (padding.Y + fontSize) * items.Count;
            float available;
            if (separatePanel) available = Screen.Height;
            else if (Panel.Find(Transform) is { } panel && panel.anchorCamera is { Orthographic: true }) available = panel.height;
            else return 1f;
            return available < content ? MathF.Max(available / content, MinFitScale) : 1f;
        }
    }

    /// <summary>Whether the object's collider takes touches (false without one).</summary>
    public bool isColliderEnabled => SceneObject.GetComponent<BoxCollider>() is { } box && box.Enabled;

    /// <summary>Whether a font is set, without which the list never opens.</summary>
    public bool isValid => trueTypeFont is not null || bitmapFont is not null || font is not null;

    /// <summary>The size items print at: <see cref="fontSize"/>, or the bitmap font's own size when only a bitmap font is set.</summary>
    public int activeFontSize => trueTypeFont is not null || bitmapFont is null ? fontSize : bitmapFont.size;

    /// <summary>How much a bitmap font's own size is scaled to reach <see cref="fontSize"/>; 1 otherwise.</summary>
    public float activeFontScale => trueTypeFont is not null || bitmapFont is null ? 1f : fontSize / (float)Math.Max(1, bitmapFont.size);

    /// <summary>
    /// Whichever font the items use. Setting a dynamic or a bitmap font makes it the only one; other
    /// values (and none) are ignored.
    /// </summary>
    public object? ambigiousFont
    {
        get => (object?)trueTypeFont ?? (object?)bitmapFont ?? font;
        set
        {
            switch (value)
            {
                case Font f:
                    trueTypeFont = f;
                    bitmapFont = null;
                    font = null;
                    break;
                case BitmapFont b:
                    bitmapFont = b;
                    trueTypeFont = null;
                    font = null;
                    break;
            }
        }
    }

    /// <summary>Adds an item whose data is its own text, with a callback run when it is chosen.</summary>
    public void AddItem(string text, Action? callback) => AddItem(text, text, callback);

    protected override void OnEnable()
    {
        if (onChange.Count > 0)
        {
            eventReceiver = null;
            functionName = "";
        }
        // The old single font field: a dynamic font moves to its own field, a glyph sheet becomes the bitmap font.
        switch (font)
        {
            case DynamicFont d:
                trueTypeFont = d.Font;
                font = null;
                break;
            case BitmapFont b:
                bitmapFont ??= b;
                font = null;
                break;
        }
        if (textScale != 0f)
        {
            fontSize = bitmapFont is { } bf ? (int)MathF.Round(textScale * bf.size, MidpointRounding.ToEven) : 16;
            textScale = 0f;
        }
    }

    protected override void OnStart() => Start();

    /// <summary>
    /// Runs once (the engine runs it too; scripts may run it first): a kept value notifies again, else
    /// the value is cleared; an old value label becomes a change callback.
    /// </summary>
    public new void Start()
    {
        if (mStarted) return;
        mStarted = true;
        if (keepValue)
        {
            string? kept = value;
            Set(null, false);
            value = kept;
        }
        else Set(null, false);
        if (textLabel is { } label)
        {
            onChange.Add(label.SetCurrentSelectionScroll);
            textLabel = null;
        }
    }

    /// <summary>The object that held the selection when the list opened.</summary>
    public SceneObject? selectionAtOpen => mSelection;

    /// <summary>Bottom border of the open list's background sprite, in atlas pixels.</summary>
    public float backgroundBorder => mBgBorder;

    /// <summary>The hover handler of an item of the open list: the pointer over it moves the highlight there.</summary>
    public void OnItemHover(SceneObject? item, bool isOver)
    {
        if (isOver && ItemLabel(item) is { } label) Highlight(label, false);
    }

    /// <summary>The press handler of an item: a press chooses it when the list chooses on press.</summary>
    public void OnItemPress(SceneObject? item, bool isPressed)
    {
        if (isPressed && selection == Selection.OnPress) OnItemClick(item);
    }

    /// <summary>
    /// The click handler of an item: highlights it, sets the value to its text (notifying while the
    /// list is still open), plays the list's click sounds and closes the list.
    /// </summary>
    public void OnItemClick(SceneObject? item)
    {
        if (ItemLabel(item) is not { } label) return;
        Highlight(label, true);
        value = item!.GetComponent<PopupScrollItem>()?.parameter;
        PlayClickSounds();
        CloseSelf();
    }

    /// <summary>Highlights a line of the open list, as <see cref="Highlight"/>.</summary>
    public void Select(Label? lbl, bool instant) => Highlight(lbl, instant);

    Label? ItemLabel(SceneObject? item)
    {
        if (item is null || EngineObject.IsNull(item)) return null;
        foreach (Label label in labels)
            if (ReferenceEquals(label.SceneObject, item)) return label;
        return null;
    }

    protected override void OnNotify()
    {
        if (mLegacyEvent is { } e && value is { } v) e(v);
    }

    protected override void OnNoChangeListener()
    {
        if (eventReceiver is { } receiver && !EngineObject.IsNull(receiver) && !string.IsNullOrEmpty(functionName))
            receiver.SendMessage(functionName, value, requireReceiver: false);
    }

    protected override void OnItemChosen(Label lbl) => PlayClickSounds();

    void PlayClickSounds()
    {
        foreach (PlaySound sound in SceneObject.GetComponents<PlaySound>())
            if (sound.trigger == SoundTrigger.OnClick) PlaySound.PlayClip(sound.audioClip, sound.volume, 1f);
    }

    protected override void PrepareItemLabel(Label lbl)
    {
        if (trueTypeFont is not null) lbl.trueTypeFont = trueTypeFont;
        else if (bitmapFont is not null) lbl.bitmapFont = bitmapFont;
        lbl.fontStyle = fontStyle;
        lbl.modifier = textModifier;
    }

    /// <summary>With localised items, a change of language notifies again so shown values follow it.</summary>
    public override void OnLocalize()
    {
        base.OnLocalize();
        if (isLocalized) TriggerCallbacks();
    }
}
