using System.Numerics;
using Kiln;

namespace Widgets;

/// <summary>
/// Turns the pointer, wheel and keys into notifications on the objects under the pointer: it
/// hit-tests enabled hit areas (boxes and meshes) from its camera (the highest widget depth wins, then the nearest),
/// respects the clipping of the panels above them, and sends press, release, click, double click,
/// hover, select, drag start, drag, drag end, drop, scroll and key. The first enabled event system
/// of an engine reads the input for all of them. Mouse buttons are touches -1 (left), -2 (right)
/// and -3 (middle).
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    /// <summary>Keys passed to the selected object when pressed.</summary>
    static readonly KeyCode[] keysOfInterest =
    [
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Tab,
        KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Escape, KeyCode.Backspace, KeyCode.Delete, KeyCode.Space,
    ];

    sealed class Pointer
    {
        public SceneObject? pressed;
        public SceneObject? dragged;
        public Vector2 totalDelta;
        public bool dragStarted;
        public SceneObject? lastClicked;
        public float lastClickTime = -10f;
    }

    readonly Pointer[] pointers = [new(), new(), new()];

    /// <summary>Layers whose hit boxes this camera tests.</summary>
    public int eventReceiverMask = -1;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float mouseDragThreshold = 4f;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float doubleClickTime = 0.25f;

    public KeyCode cancelKey0 = KeyCode.Escape;

    public KeyCode cancelKey1 = KeyCode.None;

    /// <summary>The camera the hits are tested from.</summary>
    public Camera? cachedCamera => SceneObject.GetComponent<Camera>();

    static State S => state.GetValue(Engine.Current, static _ => new State());

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, State> state = [];

    sealed class State
    {
        public SceneObject? hovered;
        public SceneObject? selected;
        public int touchId = -100;
        public Vector2 lastEventPosition;
        public Vector3 lastWorldPosition;
        public Camera? currentCamera;
        public readonly List<Collider> colliders = [];
        public int processedFrame = -1;
    }

    /// <summary>Every enabled event system of the current engine.</summary>
    public static IReadOnlyList<EventSystem> list => ToolkitState.Current.EventSystems;

    /// <summary>The camera of the first event system: the main UI camera.</summary>
    public static Camera? mainCamera => list.Count > 0 ? list[0].cachedCamera : null;

    /// <summary>The object under the pointer, or null.</summary>
    public static SceneObject? hoveredObject
    {
        get => Alive(S.hovered);
        set => S.hovered = value;
    }

    /// <summary>The selected object (the last one pressed); setting it sends the select notifications.</summary>
    public static SceneObject? selectedObject
    {
        get => Alive(S.selected);
        set
        {
            State s = S;
            if (ReferenceEquals(Alive(s.selected), value)) return;
            SceneObject? old = Alive(s.selected);
            s.selected = value;
            if (old is not null)
            {
                Send<ISelectHandler>(old, h => h.OnSelect(false));
                NotifySelection(old, false);
            }
            if (value is not null && ReferenceEquals(s.selected, value))
            {
                Send<ISelectHandler>(value, h => h.OnSelect(true));
                if (ReferenceEquals(s.selected, value)) NotifySelection(value, true);
            }
        }
    }

    /// <summary>The touch of the event being sent: -1, -2, -3 for the mouse buttons; -100 outside events.</summary>
    public static int currentTouchID => S.touchId;

    /// <summary>The screen position (pixels from the bottom left) of the last pointer event.</summary>
    public static Vector2 lastEventPosition => S.lastEventPosition;

    /// <summary>The world position of the last hit.</summary>
    public static Vector3 lastWorldPosition => S.lastWorldPosition;

    /// <summary>The camera of the last hit.</summary>
    public static Camera? currentCamera => S.currentCamera;

    /// <summary>Whether the pointer is over an object that takes events.</summary>
    public static bool isOverUI => hoveredObject is not null;

    /// <summary>Whether an object is held down by any pointer.</summary>
    public static bool IsPressed(SceneObject o)
    {
        foreach (EventSystem es in list)
            foreach (Pointer p in es.pointers)
                if (ReferenceEquals(p.pressed, o)) return true;
        return false;
    }

    /// <summary>The event camera that draws a layer, or null.</summary>
    public static Camera? FindCameraForLayer(int layer)
    {
        foreach (EventSystem es in list)
            if (es.cachedCamera is { } c && c.DrawsLayer(layer)) return c;
        return null;
    }

    internal static void Register(Collider c)
    {
        List<Collider> l = S.colliders;
        if (!l.Contains(c)) l.Add(c);
    }

    internal static void Unregister(Collider c) => S.colliders.Remove(c);

    protected override void OnEnable()
    {
        List<EventSystem> l = ToolkitState.Current.EventSystems;
        if (!l.Contains(this)) l.Add(this);
    }

    protected override void OnDisable() => ToolkitState.Current.EventSystems.Remove(this);

    protected override void Update()
    {
        State s = S;
        if (s.processedFrame == Time.FrameCount || list.Count == 0 || !ReferenceEquals(list[0], this)) return;
        s.processedFrame = Time.FrameCount;
        ProcessInput(s);
    }

    /// <summary>The top object under a screen point, with the world point hit; null when none.</summary>
    public static SceneObject? Raycast(Vector2 screen, out Vector3 worldPoint, out Camera? camera)
    {
        worldPoint = default;
        camera = null;
        SceneObject? best = null;
        int bestPanel = int.MinValue, bestWidget = int.MinValue;
        float bestDistance = float.MaxValue;
        List<Collider> colliders = S.colliders;
        IReadOnlyList<EventSystem> systems = list;
        // Cameras drawn later are on top: test them first.
        for (int e = systems.Count - 1; e >= 0; e--)
        {
            Camera? cam = systems[e].cachedCamera;
            if (cam is null || !cam.IsActiveAndEnabled || !cam.PixelRect.Contains(screen)) continue;
            Ray ray = cam.ScreenPointToRay(new Vector3(screen, 0));
            int mask = systems[e].eventReceiverMask & cam.CullingMask;
            for (int i = 0; i < colliders.Count; i++)
            {
                Collider c = colliders[i];
                if (!c.IsActiveAndEnabled || (mask & (1 << c.SceneObject.Layer)) == 0) continue;
                if (!c.Raycast(ray, out float distance, out Vector3 hit)) continue;
                Panel? panel = Panel.Find(c.Transform);
                if (panel is not null && !VisibleThroughPanels(panel, hit)) continue;
                Widget? w = c.SceneObject.GetComponent<Widget>() ?? c.SceneObject.GetComponentInChildren<Widget>();
                int pd = panel?.depth ?? int.MinValue, wd = w?.depth ?? int.MinValue;
                bool better = pd > bestPanel || (pd == bestPanel && (wd > bestWidget || (wd == bestWidget && distance < bestDistance)));
                if (!better) continue;
                best = c.SceneObject;
                bestPanel = pd;
                bestWidget = wd;
                bestDistance = distance;
                worldPoint = hit;
                camera = cam;
            }
            if (best is not null) return best;
        }
        return best;
    }

    static bool VisibleThroughPanels(Panel panel, Vector3 world)
    {
        for (Panel? p = panel; p is not null; p = p.Transform.Parent is { } t ? Panel.Find(t) : null)
            if (!p.IsVisible(world)) return false;
        return true;
    }

    void ProcessInput(State s)
    {
        InputSystem input = InputSystem.Current;
        Vector2 pos = input.PointerPosition, delta = input.PointerDelta;
        bool anyHeld = input.GetButton(0) || input.GetButton(1) || input.GetButton(2);
        bool anyEvent = anyHeld || delta != Vector2.Zero || input.GetButtonUp(0) || input.GetButtonUp(1) || input.GetButtonUp(2);
        SceneObject? hit = null;
        if (anyEvent || (s.hovered is not null && !s.hovered.IsAlive))
        {
            hit = Raycast(pos, out Vector3 world, out Camera? cam);
            if (hit is not null)
            {
                s.lastWorldPosition = world;
                s.currentCamera = cam;
            }
        }
        else hit = Alive(s.hovered);
        s.lastEventPosition = pos;

        for (int b = 0; b < pointers.Length; b++)
        {
            Pointer p = pointers[b];
            s.touchId = -1 - b;
            if (input.GetButtonDown(b)) Press(p, hit, b);
            if (input.GetButton(b) && delta != Vector2.Zero) Drag(p, delta);
            if (input.GetButtonUp(b)) Release(p, hit);
        }

        // Hover follows the pointer only while no button is held, and after a release's events.
        if (!anyHeld && !ReferenceEquals(hit, Alive(s.hovered)))
        {
            s.touchId = -1;
            if (Alive(s.hovered) is { } old) Send<IHoverHandler>(old, h => h.OnHover(false));
            s.hovered = hit;
            if (hit is not null) Send<IHoverHandler>(hit, h => h.OnHover(true));
        }

        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0 && Alive(s.hovered) is { } over)
        {
            s.touchId = -1;
            SendScroll(over, wheel);
        }

        if (Alive(s.selected) is { } sel)
        {
            foreach (KeyCode k in keysOfInterest)
            {
                if (!input.GetKeyDown(k)) continue;
                Send<IKeyHandler>(sel, h => h.OnKey(k));
                if (k is KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Tab)
                    Send<INavigateHandler>(sel, h => h.OnNavigate(k));
                if (Alive(s.selected) is null) break;
            }
        }
        s.touchId = -100;
    }

    void Press(Pointer p, SceneObject? hit, int button)
    {
        p.pressed = hit;
        p.dragged = hit;
        p.totalDelta = Vector2.Zero;
        p.dragStarted = false;
        if (hit is null)
        {
            if (button == 0) selectedObject = null;
            return;
        }
        Send<IPressHandler>(hit, h => h.OnPress(true));
        if (button == 0) selectedObject = hit;
    }

    void Drag(Pointer p, Vector2 delta)
    {
        if (Alive(p.dragged) is not { } d) return;
        p.totalDelta += delta;
        if (!p.dragStarted)
        {
            if (p.totalDelta.Length() < mouseDragThreshold) return;
            p.dragStarted = true;
            Send<IDragStartHandler>(d, h => h.OnDragStart());
            // The whole move so far is the first drag step.
            delta = p.totalDelta;
        }
        Send<IDragHandler>(d, h => h.OnDrag(delta));
    }

    void Release(Pointer p, SceneObject? hit)
    {
        SceneObject? pressed = Alive(p.pressed);
        if (p.dragStarted && Alive(p.dragged) is { } d)
        {
            Send<IDragEndHandler>(d, h => h.OnDragEnd());
            if (hit is not null && !ReferenceEquals(hit, d)) Send<IDropHandler>(hit, h => h.OnDrop(d));
        }
        if (pressed is not null)
        {
            Send<IPressHandler>(pressed, h => h.OnPress(false));
            if (!p.dragStarted && ReferenceEquals(hit, pressed))
            {
                float now = Time.UnscaledTime;
                bool dbl = ReferenceEquals(p.lastClicked, pressed) && now - p.lastClickTime < doubleClickTime;
                Send<IClickHandler>(pressed, h => h.OnClick());
                if (dbl)
                {
                    Send<IDoubleClickHandler>(pressed, h => h.OnDoubleClick());
                    p.lastClicked = null;
                }
                else
                {
                    p.lastClicked = pressed;
                    p.lastClickTime = now;
                }
            }
        }
        p.pressed = null;
        p.dragged = null;
        p.dragStarted = false;
    }

    // Its own method, so that the closure over the wheel value is made only when there is a scroll.
    static void SendScroll(SceneObject target, float wheel) => Send<IScrollHandler>(target, h => h.OnScroll(wheel));

    [ThreadStatic] static List<Component>? sendBuffer;

    /// <summary>Sends a notification to every enabled handler on the object; a failing handler is logged and the rest still run.</summary>
    public static void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        if (!target.IsAlive || !target.ActiveInHierarchy) return;
        List<Component> buffer = sendBuffer ??= [];
        int start = buffer.Count;
        target.GetComponents(buffer);
        for (int i = start; i < buffer.Count; i++)
        {
            if (buffer[i] is not T handler || buffer[i].IsAlive == false) continue;
            if (buffer[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            try { call(handler); }
            catch (Exception e) { Log.Exception(e); }
        }
        buffer.RemoveRange(start, buffer.Count - start);
    }

    static SceneObject? Alive(SceneObject? o) => o is not null && o.IsAlive ? o : null;
}
