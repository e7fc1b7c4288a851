/*
 * Turns the key text of a script step into a key and its modifiers. Every part before the last
 * plus sign must be a modifier, and the last part is the key, sought among the aliases first and
 * then among the names of Key.
 */
using Zindle.Platform.Input;

namespace Zindle.Platform.Automation;

/// <summary>A key with modifiers as scripts write it: "Enter", "Tab", "Shift+Tab", "Ctrl+A".</summary>
public readonly record struct KeyChord(Key Key, KeyModifiers Modifiers)
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Esc"] = Key.Escape,
        ["Return"] = Key.Enter,
        ["Del"] = Key.Delete,
    };

    public static bool TryParse(string text, out KeyChord chord)
    {
        chord = default;
        var parts = text.Split('+');
        var mods = KeyModifiers.None;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "ctrl" or "control": mods |= KeyModifiers.Control; break;
                case "shift": mods |= KeyModifiers.Shift; break;
                case "alt": mods |= KeyModifiers.Alt; break;
                default: return false;
            }
        }
        string name = parts[^1];
        // "Ctrl+5" gives Control and looks up the name Digit5.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "Digit" + name;
        // Enum.TryParse also accepts numbers, so text such as "12" is refused here instead of
        // becoming a raw key value.
        if (!Aliases.TryGetValue(name, out var key)
            && (!Enum.TryParse(name, ignoreCase: true, out key) || key == Key.None || int.TryParse(name, out _)))
            return false;
        chord = new KeyChord(key, mods);
        return true;
    }
}
