using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>Told when a pointer goes down (true) or up (false) on the object.</summary>
public interface IPressHandler { void OnPress(bool isPressed); }

/// <summary>Told when the object was pressed and released without a drag.</summary>
public interface IClickHandler { void OnClick(); }

/// <summary>Told on a second click on the object soon after the first.</summary>
public interface IDoubleClickHandler { void OnDoubleClick(); }

/// <summary>Told when the pointer enters (true) or leaves (false) the object.</summary>
public interface IHoverHandler { void OnHover(bool isOver); }

/// <summary>Told when the object becomes (true) or stops being (false) the selected object.</summary>
public interface ISelectHandler { void OnSelect(bool selected); }

/// <summary>Told when a press on the object has moved past the drag threshold.</summary>
public interface IDragStartHandler { void OnDragStart(); }

/// <summary>Told, while a drag of the object lasts, of each move in screen pixels.</summary>
public interface IDragHandler { void OnDrag(Vector2 delta); }

/// <summary>Told when a drag of the object ends.</summary>
public interface IDragEndHandler { void OnDragEnd(); }

/// <summary>Told when something dragged was released over the object.</summary>
public interface IDropHandler { void OnDrop(SceneObject dragged); }

/// <summary>Told of wheel movement over the object, in axis units (about 0.1 per notch).</summary>
public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>Told of keys pressed while the object is selected.</summary>
public interface IKeyHandler { void OnKey(KeyCode key); }

/// <summary>Told of arrow and tab keys pressed while the object is selected.</summary>
public interface INavigateHandler { void OnNavigate(KeyCode key); }
