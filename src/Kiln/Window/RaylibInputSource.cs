/*
 * Each poll turns the window library's per-frame input state into calls on the input system:
 * pointer first, then buttons, wheel, keys and text. That state changes only when a frame is
 * presented, so a second poll before then would repeat presses.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kiln;

/// <summary>Feeds the window's mouse and keyboard into the input pipeline as raw events, in design pixels.</summary>
internal sealed class RaylibInputSource(Func<Letterbox> letterbox) : IInputSource
{
    /// <summary>
    /// The index is the button number handed to Press and Release, so reordering changes meaning:
    /// Right arrives as 1.
    /// </summary>
    static readonly MouseButton[] buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    readonly StringBuilder typed = new();
    /// <summary>
    /// NaN equals nothing, so the first poll reports a position even at (0, 0).
    /// </summary>
    Vector2 last = new(float.NaN);

    public void Poll(InputSystem input)
    {
        Vector2 position = letterbox().WindowToScreen(Raylib.GetMousePosition());
        if (position != last)
        {
            last = position;
            input.MoveTo(position);
        }
        for (int b = 0; b < buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(buttons[b])) input.Press(b);
            if (Raylib.IsMouseButtonReleased(buttons[b])) input.Release(b);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        foreach (var (key, windowKey) in KeyMap.Keys)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)windowKey)) input.KeyDown(key);
            if (Raylib.IsKeyReleased((KeyboardKey)windowKey)) input.KeyUp(key);
        }
        typed.Clear();
        // Drains the queue of typed code points until 0 marks it empty; one above U+FFFF becomes
        // two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(c));
        // Text fields take backspace as character 8, repeated while the key is held.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) typed.Append('\b');
        if (typed.Length > 0) input.TypeText(typed.ToString());
    }
}
