using Kiln;
using Widgets;

/// <summary>On an item of an open <see cref="UIPopupListScroll"/>: a press chooses the item when the list chooses on press.</summary>
public class PopupScrollItemPress : Behaviour, IPressHandler
{
    /// <summary>The list the item belongs to.</summary>
    public UIPopupListScroll? list;

    /// <summary>The item's label.</summary>
    public Label? label;

    public void OnPress(bool isPressed)
    {
        if (isPressed && list is { selection: UIPopupListScroll.Selection.OnPress }) list.Select(label);
    }
}
