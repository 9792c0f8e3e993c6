/*
 * Pairs engine keys with raylib's keys in one flat table, built once when the type is first used.
 * Letters, digits and function keys are filled in by counting, the rest by name, giving 26 + 10 +
 * 12 + 32 = 80 pairs.
 */
using Raylib_cs;
using Zorva.Engine.Input;

namespace Zorva.Engine.Raylib;

/// <summary>The window library's keys for each engine key.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The array is shared and its elements can be written, so readers must leave it unchanged.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Native)[] All = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            // Adding i works only while both enums number A to Z consecutively and in the same
            // order: i = 25 pairs Z with Z.
            map.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            // The same rule holds from 0 to 9: i = 9 must land on Nine.
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            // Stops at F12, reached with i = 11.
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        // These follow no common numbering, so each is paired by name; some names differ, such as
        // BackQuote and Grave.
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.BackQuote, KeyboardKey.Grave),
        ]);
        return map.ToArray();
    }
}
