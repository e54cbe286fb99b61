namespace Widgets;

public partial class EventListener
{
    // A click goes through the button's cooldown and the click sound first, and only when
    // someone listens: a listener without a click callback consults neither.
    void DeliverClick()
    {
        if (!isColliderEnabled || onClick is null) return;
        if (SceneObject.GetComponent<Button>() is { } button && !button.CanClick()) return;
        if (SceneObject.GetComponent<IClickSound>() is { } sound) sound.PlaySound();
        onClick(SceneObject);
    }
}
