using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kiln;

/// <summary>
/// The input state of one engine. Devices and tests queue raw events (<see cref="Enqueue"/> and the
/// synthetic helpers); at the start of each frame the queue is applied, so "went down this frame"
/// and "held" read the same whether a user or a test produced them.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Axis units per wheel notch, so that one notch reads about 0.1 as the scripts expect.</summary>
    public const float ScrollAxisPerNotch = 0.1f;

    /// <summary>Axis units per pixel of pointer movement for "Mouse X" and "Mouse Y".</summary>
    public const float PointerAxisPerPixel = 0.1f;

    const int ButtonCount = 3;

    static readonly ConditionalWeakTable<Engine, InputSystem> systems = [];

    readonly Engine engine;
    readonly Queue<InputEvent> queue = new();
    readonly object gate = new();
    readonly bool[] held = new bool[ButtonCount];
    readonly bool[] down = new bool[ButtonCount];
    readonly bool[] up = new bool[ButtonCount];
    readonly HashSet<KeyCode> keysHeld = [];
    readonly HashSet<KeyCode> keysDown = [];
    readonly HashSet<KeyCode> keysUp = [];
    readonly StringBuilder text = new();
    Vector2 position;
    Vector2 previousPosition;
    float scroll;
    int appliedFrame;

    InputSystem(Engine engine)
    {
        this.engine = engine;
        engine.AddFrameHook(FramePhase.BeginFrame, Update);
    }

    /// <summary>The input state of <paramref name="engine"/>, made on first use.</summary>
    public static InputSystem For(Engine engine) => systems.GetValue(engine, static e => new InputSystem(e));

    public static InputSystem Current => For(Engine.Current);

    /// <summary>The device polled at the start of each frame; null in headless runs.</summary>
    public IInputSource? Source { get; set; }

    // ---- feeding --------------------------------------------------------------------------------

    /// <summary>Queues a raw event; safe from any thread. It takes effect at the start of the next frame.</summary>
    public void Enqueue(InputEvent e)
    {
        lock (gate) queue.Enqueue(e);
    }

    public void MoveTo(Vector2 screenPosition) => Enqueue(new InputEvent { Kind = InputEventKind.PointerMove, Position = screenPosition });

    public void Press(int button = 0) => Enqueue(new InputEvent { Kind = InputEventKind.ButtonDown, Button = button });

    public void Release(int button = 0) => Enqueue(new InputEvent { Kind = InputEventKind.ButtonUp, Button = button });

    /// <summary>Queues wheel movement in notches (positive away from the user).</summary>
    public void Scroll(float notches) => Enqueue(new InputEvent { Kind = InputEventKind.Scroll, Delta = notches });

    public void KeyDown(KeyCode key) => Enqueue(new InputEvent { Kind = InputEventKind.KeyDown, Key = key });

    public void KeyUp(KeyCode key) => Enqueue(new InputEvent { Kind = InputEventKind.KeyUp, Key = key });

    public void TypeText(string typed) => Enqueue(new InputEvent { Kind = InputEventKind.Text, Text = typed });

    // ---- reading --------------------------------------------------------------------------------

    public Vector2 PointerPosition { get { Sync(); return position; } }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 PointerDelta { get { Sync(); return position - previousPosition; } }

    /// <summary>Wheel notches this frame.</summary>
    public float ScrollNotches { get { Sync(); return scroll; } }

    /// <summary>Text typed this frame, backspace as character 8.</summary>
    public string InputString { get { Sync(); return text.ToString(); } }

    public bool GetButton(int button) => Sync() && (uint)button < ButtonCount && held[button];

    public bool GetButtonDown(int button) => Sync() && (uint)button < ButtonCount && down[button];

    public bool GetButtonUp(int button) => Sync() && (uint)button < ButtonCount && up[button];

    public bool GetKey(KeyCode key) => Sync() && (MouseButton(key) is int b ? held[b] : keysHeld.Contains(key));

    public bool GetKeyDown(KeyCode key) => Sync() && (MouseButton(key) is int b ? down[b] : keysDown.Contains(key));

    public bool GetKeyUp(KeyCode key) => Sync() && (MouseButton(key) is int b ? up[b] : keysUp.Contains(key));

    public bool AnyKey => Sync() && (keysHeld.Count > 0 || held.Contains(true));

    public bool AnyKeyDown => Sync() && (keysDown.Count > 0 || down.Contains(true));

    static int? MouseButton(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? key - KeyCode.Mouse0 : null;

    /// <summary>1 while the left button is held or was released this frame (touch 0), else 0.</summary>
    public int TouchCount => Sync() && (held[0] || up[0]) ? 1 : 0;

    /// <summary>Touch <paramref name="index"/>; only touch 0 (the left mouse button) exists.</summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch with this index.");
        Vector2 delta = position - previousPosition;
        TouchPhase phase = down[0] ? TouchPhase.Began
            : up[0] ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch { FingerId = 0, Position = position, DeltaPosition = down[0] ? Vector2.Zero : delta, Phase = phase, TapCount = 1 };
    }

    /// <summary>A named axis: "Mouse ScrollWheel", "Mouse X", "Mouse Y", "Horizontal", "Vertical"; unknown names log an error and read 0.</summary>
    public float GetAxis(string name)
    {
        Sync();
        switch (name)
        {
            case "Mouse ScrollWheel": return scroll * ScrollAxisPerNotch;
            case "Mouse X": return (position.X - previousPosition.X) * PointerAxisPerPixel;
            case "Mouse Y": return (position.Y - previousPosition.Y) * PointerAxisPerPixel;
            case "Horizontal": return KeyAxis(KeyCode.RightArrow, KeyCode.D) - KeyAxis(KeyCode.LeftArrow, KeyCode.A);
            case "Vertical": return KeyAxis(KeyCode.UpArrow, KeyCode.W) - KeyAxis(KeyCode.DownArrow, KeyCode.S);
            default:
                Log.Error($"Input Axis {name} is not setup.");
                return 0f;
        }
    }

    float KeyAxis(KeyCode a, KeyCode b) => keysHeld.Contains(a) || keysHeld.Contains(b) ? 1f : 0f;

    // ---- the frame step -------------------------------------------------------------------------

    /// <summary>Applies what was queued since the last frame; runs at the start of every frame.</summary>
    public void Update()
    {
        int frame = engine.Time.FrameCount;
        if (frame == appliedFrame) return;
        appliedFrame = frame;
        previousPosition = position;
        Array.Clear(down);
        Array.Clear(up);
        keysDown.Clear();
        keysUp.Clear();
        text.Clear();
        scroll = 0;
        Source?.Poll(this);
        lock (gate)
        {
            while (queue.TryDequeue(out InputEvent e)) Apply(e);
        }
    }

    // Reads made before the frame's hook ran (another system hooked in earlier) still see this frame's input.
    bool Sync()
    {
        if (engine.Time.FrameCount != appliedFrame) Update();
        return true;
    }

    void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                position = e.Position;
                break;
            case InputEventKind.ButtonDown when (uint)e.Button < ButtonCount:
                if (!held[e.Button]) down[e.Button] = true;
                held[e.Button] = true;
                break;
            case InputEventKind.ButtonUp when (uint)e.Button < ButtonCount:
                if (held[e.Button]) up[e.Button] = true;
                held[e.Button] = false;
                break;
            case InputEventKind.Scroll:
                scroll += e.Delta;
                break;
            case InputEventKind.KeyDown:
                if (keysHeld.Add(e.Key)) keysDown.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                if (keysHeld.Remove(e.Key)) keysUp.Add(e.Key);
                break;
            case InputEventKind.Text:
                text.Append(e.Text);
                break;
        }
    }
}
