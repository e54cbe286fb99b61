using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// One per object: forwards the event system's notifications on its object to replaceable
/// handlers, each given the object. Scripts hang their callbacks here.
/// </summary>
public partial class EventListener : Behaviour, IClickHandler, IDoubleClickHandler, IHoverHandler, IPressHandler,
    ISelectHandler, IScrollHandler, IDragStartHandler, IDragHandler, IDragEndHandler, IDropHandler, IKeyHandler
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void BoolDelegate(SceneObject go, bool state);
    public delegate void FloatDelegate(SceneObject go, float delta);
    public delegate void VectorDelegate(SceneObject go, Vector2 delta);
    public delegate void ObjectDelegate(SceneObject go, SceneObject obj);
    public delegate void KeyCodeDelegate(SceneObject go, KeyCode key);

    /// <summary>Anything the scripts want to keep with the listener.</summary>
    public object? parameter;

    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public BoolDelegate? onHover;
    public BoolDelegate? onPress;
    public BoolDelegate? onSelect;
    public FloatDelegate? onScroll;
    public VoidDelegate? onDragStart;
    public VectorDelegate? onDrag;
    public VoidDelegate? onDragEnd;
    public ObjectDelegate? onDrop;
    public KeyCodeDelegate? onKey;

    /// <summary>The listener of an object, added when it has none.</summary>
    public static EventListener Get(SceneObject go) => go.GetComponent<EventListener>() ?? go.AddComponent<EventListener>();

    /// <summary>Whether the hit area on the object is enabled (a listener without one never receives clicks).</summary>
    public bool isColliderEnabled => SceneObject.GetComponent<Collider>() is { IsActiveAndEnabled: true };

    public void OnClick() => DeliverClick();

    public void OnDoubleClick() { if (isColliderEnabled) onDoubleClick?.Invoke(SceneObject); }

    public void OnHover(bool isOver) { if (isColliderEnabled) onHover?.Invoke(SceneObject, isOver); }

    public void OnPress(bool isPressed) { if (isColliderEnabled) onPress?.Invoke(SceneObject, isPressed); }

    public void OnSelect(bool selected) { if (isColliderEnabled) onSelect?.Invoke(SceneObject, selected); }

    public void OnScroll(float delta) { if (isColliderEnabled) onScroll?.Invoke(SceneObject, delta); }

    public void OnDragStart() { if (isColliderEnabled) onDragStart?.Invoke(SceneObject); }

    public void OnDrag(Vector2 delta) { if (isColliderEnabled) onDrag?.Invoke(SceneObject, delta); }

    public void OnDragEnd() { if (isColliderEnabled) onDragEnd?.Invoke(SceneObject); }

    public void OnDrop(SceneObject dragged) { if (isColliderEnabled) onDrop?.Invoke(SceneObject, dragged); }

    public void OnKey(KeyCode key) { if (isColliderEnabled) onKey?.Invoke(SceneObject, key); }
}
