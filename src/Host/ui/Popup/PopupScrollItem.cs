using Kiln;
using Widgets;

/// <summary>The listener on a line of an open <see cref="UIPopupListScroll"/>: hands its hover, press and click to the list, with the line's item text.</summary>
public class PopupScrollItem : Behaviour, IHoverHandler, IPressHandler, IClickHandler
{
    /// <summary>The list the line belongs to.</summary>
    public UIPopupListScroll? list;

    /// <summary>The line's item text (not its localised one): the value the line chooses.</summary>
    public string? parameter;

    public void OnHover(bool isOver) => list?.OnItemHover(SceneObject, isOver);

    public void OnPress(bool isPressed) => list?.OnItemPress(SceneObject, isPressed);

    public void OnClick() => list?.OnItemClick(SceneObject);
}
