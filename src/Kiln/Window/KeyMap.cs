/*
 * Pairs engine key codes with the key numbers of the window library, in one table built when the
 * class is first used and then only read. Keys without a regular pattern are listed by hand, while
 * digits, letters and function keys come from loops over consecutive values.
 */
namespace Kiln;

/// <summary>The window library's key numbers for each key code.</summary>
internal static class KeyMap
{
    public static readonly (KeyCode Key, int WindowKey)[] Keys = Build();

    static (KeyCode, int)[] Build()
    {
        var list = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46),
            (KeyCode.Slash, 47), (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91),
            (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96),
            (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.Pause, 284),
            (KeyCode.KeypadPeriod, 330), (KeyCode.KeypadDivide, 331), (KeyCode.KeypadMultiply, 332),
            (KeyCode.KeypadMinus, 333), (KeyCode.KeypadPlus, 334), (KeyCode.KeypadEnter, 335), (KeyCode.KeypadEquals, 336),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346),
        };
        // Adding i relies on both enumerations numbering their digits in a row: i = 3 pairs Alpha3
        // with 51 and Keypad3 with 323.
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, 48 + i));
            list.Add((KeyCode.Keypad0 + i, 320 + i));
        }
        // The same rule holds for letters, from A at 65 to 25 steps later at 90.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, 65 + i));
        // Twelve keys, F1 at 290 up to 301.
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, 290 + i));
        return [.. list];
    }
}
