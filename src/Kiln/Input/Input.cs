using System.Numerics;

namespace Kiln;

/// <summary>The current engine's input, for code that is not handed the engine: mouse as touch 0, wheel, keyboard.</summary>
public static class Input
{
    static InputSystem Now => InputSystem.Current;

    /// <summary>Pointer position in screen pixels from the bottom left; z is 0.</summary>
    public static Vector3 MousePosition => new(Now.PointerPosition, 0);

    /// <summary>Wheel movement this frame in notches (y); x is 0.</summary>
    public static Vector2 MouseScrollDelta => new(0, Now.ScrollNotches);

    public static bool GetMouseButton(int button) => Now.GetButton(button);

    public static bool GetMouseButtonDown(int button) => Now.GetButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Now.GetButtonUp(button);

    public static bool GetKey(KeyCode key) => Now.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Now.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => Now.GetKeyUp(key);

    public static bool AnyKey => Now.AnyKey;

    public static bool AnyKeyDown => Now.AnyKeyDown;

    /// <summary>Text typed this frame, backspace as character 8.</summary>
    public static string InputString => Now.InputString;

    public static float GetAxis(string axisName) => Now.GetAxis(axisName);

    /// <summary>Same as <see cref="GetAxis"/>: these axes have no smoothing.</summary>
    public static float GetAxisRaw(string axisName) => Now.GetAxis(axisName);

    public static int TouchCount => Now.TouchCount;

    public static Touch GetTouch(int index) => Now.GetTouch(index);

    public static Touch[] Touches => TouchCount > 0 ? [GetTouch(0)] : [];

    /// <summary>Touch input is served (by the mouse) as on the phone the game was made for.</summary>
    public static bool TouchSupported => true;

    public static bool MousePresent => true;

    public static bool MultiTouchEnabled { get; set; }
}
