using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// The drop-down list of the game's screens: the toolkit's popup list, shrunk to fit the height it
/// opens in (never below <see cref="MinFitScale"/>), and with a wheel turn over any item moving the
/// whole list, so that a long list stays reachable. The scripts hear a choice through
/// <see cref="onSelectionChange"/>, before the change callbacks.
/// </summary>
public class UIPopupListScroll : PopupList
{
    /// <summary>Below this a shrunk list becomes unreadable; it overflows instead.</summary>
    public const float MinFitScale = 0.6f;

    /// <summary>The script's listener for a choice.</summary>
    public delegate void LegacyEvent(string value);

    LegacyEvent? mLegacyEvent;

    /// <summary>When a touch chooses an item: as soon as it presses it, or only when it is a whole click.</summary>
    public enum Selection
    {
        OnPress,
        OnClick,
    }

    /// <summary>An item is chosen when pressed (the default) or only when clicked.</summary>
    public Selection selection = Selection.OnPress;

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
    public bool isValid => font is not null;

    /// <summary>Opens the list as the toolkit does, then fits it and lets the wheel move it.</summary>
    public override void Show()
    {
        base.Show();
        if (labels.Count == 0 || openList is not { } list || !ReferenceEquals(labels[0].Transform.Parent, list.Transform)) return;
        // A value no longer among the items is not shown as chosen (nor kept).
        if (value is { } v && !items.Contains(v)) Set(null, false);
        float f = fitScale;
        list.Transform.LocalScale = new Vector3(f, f, f);
        // The list hangs from its top-left corner, so a shrunk list opened above its source would float
        // off it: its bottom edge is brought back down onto the source.
        if (f < 1f && list.Transform.Find("Background")?.SceneObject.GetComponent<Sprite>() is { } background)
        {
            Vector3 at = list.Transform.LocalPosition;
            Vector3 source = list.Transform.Parent is { } parent ? parent.InverseTransformPoint(Transform.Position) : at;
            if (at.Y - background.height > source.Y)
                list.Transform.LocalPosition = new Vector3(at.X, MathF.Round(at.Y - background.height * (1f - f)), at.Z);
        }
        foreach (Label label in labels)
        {
            UIDragMove mover = label.SceneObject.AddComponent<UIDragMove>();
            mover.target = list.Transform;
            PopupScrollItemPress press = label.SceneObject.AddComponent<PopupScrollItemPress>();
            press.list = this;
            press.label = label;
        }
    }

    protected override void OnNotify()
    {
        if (mLegacyEvent is { } e && value is { } v) e(v);
    }
}
