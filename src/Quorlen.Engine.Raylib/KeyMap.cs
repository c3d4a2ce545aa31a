/*
 * Translates raylib keys to the engine's key numbers through one table of pairs, built once when
 * the class is initialised. Build joins the hand-written pairs with the letter, digit and function
 * key runs, which it computes, and CodeOf searches the result.
 */
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>The window's keys under the engine's key numbers (the numbers content scripts use).</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above All: static initializers run in textual order, and Build copies this array,
    /// which would still be null if declared later.
    /// </summary>
    private static readonly (KeyboardKey Key, int Code)[] s_special =
    [
        (KeyboardKey.Backspace, 8), (KeyboardKey.Tab, 9), (KeyboardKey.Enter, 13), (KeyboardKey.Pause, 19), (KeyboardKey.Escape, 27),
        (KeyboardKey.Space, 32), (KeyboardKey.Apostrophe, 39), (KeyboardKey.Comma, 44), (KeyboardKey.Minus, 45), (KeyboardKey.Period, 46),
        (KeyboardKey.Slash, 47), (KeyboardKey.Semicolon, 59), (KeyboardKey.Equal, 61), (KeyboardKey.LeftBracket, 91),
        (KeyboardKey.Backslash, 92), (KeyboardKey.RightBracket, 93), (KeyboardKey.Grave, 96), (KeyboardKey.Delete, 127),
        (KeyboardKey.KpDecimal, 266), (KeyboardKey.KpDivide, 267), (KeyboardKey.KpMultiply, 268), (KeyboardKey.KpSubtract, 269),
        (KeyboardKey.KpAdd, 270), (KeyboardKey.KpEnter, 271), (KeyboardKey.KpEqual, 272),
        (KeyboardKey.Up, 273), (KeyboardKey.Down, 274), (KeyboardKey.Right, 275), (KeyboardKey.Left, 276),
        (KeyboardKey.Insert, 277), (KeyboardKey.Home, 278), (KeyboardKey.End, 279), (KeyboardKey.PageUp, 280), (KeyboardKey.PageDown, 281),
        (KeyboardKey.NumLock, 300), (KeyboardKey.CapsLock, 301), (KeyboardKey.ScrollLock, 302),
        (KeyboardKey.RightShift, 303), (KeyboardKey.LeftShift, 304), (KeyboardKey.RightControl, 305), (KeyboardKey.LeftControl, 306),
        (KeyboardKey.RightAlt, 307), (KeyboardKey.LeftAlt, 308), (KeyboardKey.RightSuper, 309), (KeyboardKey.LeftSuper, 310),
        (KeyboardKey.KeyboardMenu, 319),
    ];

    /// <summary>Every window key that has an engine number, with that number.</summary>
    public static IReadOnlyList<(KeyboardKey Key, int Code)> All { get; } = Build();

    /// <summary>The engine's number of a window key; 0 for a key it has none for.</summary>
    public static int CodeOf(KeyboardKey key)
    {
        // Scans in table order, so the first pair would win if a key were listed twice.
        foreach ((KeyboardKey k, int code) in All)
        {
            if (k == key)
            {
                return code;
            }
        }
        // No pair uses 0 (the lowest number is 8), so it can only mean "not found".
        return 0;
    }

    private static (KeyboardKey, int)[] Build()
    {
        var all = new List<(KeyboardKey, int)>(s_special);
        // Adding i relies on raylib numbering A to Z consecutively; i = 25 pairs Z with 122.
        for (int i = 0; i < 26; i++)
        {
            // Letters are the lower-case character codes.
            all.Add((KeyboardKey.A + i, 'a' + i));
        }
        for (int i = 0; i < 10; i++)
        {
            all.Add((KeyboardKey.Zero + i, '0' + i));
            // Keypad digits take 256 to 265, just below KpDecimal's 266: 5 is 261 here but 53 on
            // the top row.
            all.Add((KeyboardKey.Kp0 + i, 256 + i));
        }
        for (int i = 0; i < 12; i++)
        {
            // F1 to F12 take 282 to 293, between PageDown (281) and NumLock (300).
            all.Add((KeyboardKey.F1 + i, 282 + i));
        }
        return [.. all];
    }
}
