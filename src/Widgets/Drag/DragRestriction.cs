namespace Widgets;

/// <summary>When a press on a drag-and-drop item becomes a drag of the item.</summary>
public enum DragRestriction
{
    /// <summary>Any drag moves the item.</summary>
    None,
    /// <summary>Only a mostly horizontal drag; others go to the scroll view.</summary>
    Horizontal,
    /// <summary>Only a mostly vertical drag; others go to the scroll view.</summary>
    Vertical,
    /// <summary>Only after the press was held for the press-and-hold delay; quicker drags go to the scroll view.</summary>
    PressAndHold,
}
