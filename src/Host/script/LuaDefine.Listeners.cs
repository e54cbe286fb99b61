using System.Numerics;
using Kiln;
using Widgets;

namespace Kel;

public static partial class LuaDefine
{
    // Each setter gets or adds the object's event listener and replaces one handler: a script that
    // sets a handler twice keeps only the last, and nil clears it.

    /// <summary>Replaces the click handler of the object's event listener.</summary>
    public static void SetClickListener(EngineObject? obj, EventListener.VoidDelegate? handler)
    {
        if (ListenerOf(obj) is { } l) l.onClick = handler;
    }

    /// <summary>Replaces the drag handler (2D delta in screen pixels) of the object's event listener.</summary>
    public static void SetDragListener(EngineObject? obj, EventListener.VectorDelegate? handler)
    {
        if (ListenerOf(obj) is { } l) l.onDrag = handler;
    }

    /// <summary>Replaces the press handler (true on press, false on release) of the object's event listener.</summary>
    public static void SetPressListener(EngineObject? obj, EventListener.BoolDelegate? handler)
    {
        if (ListenerOf(obj) is { } l) l.onPress = handler;
    }

    /// <summary>Replaces the drag-end handler of the object's event listener.</summary>
    public static void SetDragEndListener(EngineObject? obj, EventListener.VoidDelegate? handler)
    {
        if (ListenerOf(obj) is { } l) l.onDragEnd = handler;
    }

    /// <summary>Replaces the scroll-wheel handler of the object's event listener.</summary>
    public static void SetScrollWheelListener(EngineObject? obj, EventListener.FloatDelegate? handler)
    {
        if (ListenerOf(obj) is { } l) l.onScroll = handler;
    }

    /// <summary>
    /// The screen point of the world point (x, y, 0) in the toolkit's current UI camera (the camera of
    /// the last hit, else the main UI camera); zero when there is no UI camera yet.
    /// </summary>
    public static Vector3 UIWorldPos2ScreenPos(float x, float y)
    {
        // Before the first hit there is no current camera; the main UI camera draws the same screen.
        Camera? camera = EventSystem.currentCamera is { } c && c ? c : EventSystem.mainCamera;
        if (camera is null || !camera) return Vector3.Zero;
        Vector3 screen = camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector3(screen.X, screen.Y, 0);
    }

    static EventListener? ListenerOf(EngineObject? obj) => obj switch
    {
        SceneObject o when o => EventListener.Get(o),
        Component c when c => EventListener.Get(c.SceneObject),
        _ => null,
    };
}
