/*
 * Pairs the platform's keys with raylib's in one table, which the input poll walks to ask raylib
 * about held, released and repeating keys. A dictionary built from that table translates the other
 * way, for codes taken from raylib's press queue.
 */
using Raylib_cs;
using Zindle.Platform.Input;

namespace Zindle.Platform.Window;

/// <summary>Our keys and raylib's.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] All = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        // Adding i to the first member relies on both enums numbering their letters in one
        // unbroken run: i = 2 pairs C with C. The digits and F1 to F12 below rely on the same.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return [.. list];
    }

    /// <summary>
    /// Must stay below All, because static fields initialise in textual order and this one reads
    /// it. A raylib key listed twice would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> FromRaylibMap = All.ToDictionary(p => p.Raylib, p => p.Key);

    /// <summary>
    /// Keypad Enter has no row in All, so only this fallback turns it into Enter; other unlisted
    /// keys give None.
    /// </summary>
    public static Key FromRaylib(KeyboardKey k) =>
        FromRaylibMap.TryGetValue(k, out var key) ? key : k == KeyboardKey.KpEnter ? Key.Enter : Key.None;
}
