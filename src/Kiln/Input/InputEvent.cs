using System.Numerics;

namespace Kiln;

/// <summary>Kinds of raw input the devices (or a test) feed into the input pipeline.</summary>
public enum InputEventKind
{
    PointerMove,
    ButtonDown,
    ButtonUp,
    Scroll,
    KeyDown,
    KeyUp,
    Text,
}

/// <summary>One raw input event; it takes effect at the start of the next frame.</summary>
public readonly struct InputEvent
{
    public InputEventKind Kind { get; init; }

    /// <summary>Pointer position in screen pixels from the bottom left (pointer moves).</summary>
    public Vector2 Position { get; init; }

    /// <summary>Mouse button: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; init; }

    /// <summary>Wheel notches, positive away from the user (scrolls).</summary>
    public float Delta { get; init; }

    public KeyCode Key { get; init; }

    /// <summary>The text typed (text events).</summary>
    public string? Text { get; init; }
}
