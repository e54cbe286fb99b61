using Kiln;

namespace Widgets;

/// <summary>One item of an open popup list: hovering or pressing highlights it, a click chooses it.</summary>
public class PopupListItem : Behaviour, IHoverHandler, IPressHandler, IClickHandler
{
    /// <summary>The list the item belongs to.</summary>
    public PopupList? popup;

    /// <summary>The item's label.</summary>
    public Label? label;

    /// <summary>The item's index among the list's items.</summary>
    public int index;

    public void OnHover(bool isOver)
    {
        if (isOver) popup?.Highlight(label, false);
    }

    public void OnPress(bool pressed)
    {
        if (pressed) popup?.Highlight(label, false);
    }

    public void OnClick() => popup?.Select(label);
}
