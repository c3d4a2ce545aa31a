/*
 * Resolves a key name in steps: the alias table first, then single letters and digits by
 * arithmetic, then the names of the KeyCode members. Failure is reported as KeyCode.None and not
 * by an exception, which InputScript relies on to reject a script line.
 */
namespace Quorlen.Engine;

/// <summary>Turns key names ("space", "escape", "a", "Return", "F5") into key codes.</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> s_aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["space"] = KeyCode.Space,
        ["enter"] = KeyCode.Return,
        ["return"] = KeyCode.Return,
        ["escape"] = KeyCode.Escape,
        ["esc"] = KeyCode.Escape,
        ["back"] = KeyCode.Escape,
        ["backspace"] = KeyCode.Backspace,
        ["tab"] = KeyCode.Tab,
        ["up"] = KeyCode.UpArrow,
        ["down"] = KeyCode.DownArrow,
        ["left"] = KeyCode.LeftArrow,
        ["right"] = KeyCode.RightArrow,
        ["left shift"] = KeyCode.LeftShift,
        ["right shift"] = KeyCode.RightShift,
        ["left ctrl"] = KeyCode.LeftControl,
        ["right ctrl"] = KeyCode.RightControl,
        ["left alt"] = KeyCode.LeftAlt,
        ["right alt"] = KeyCode.RightAlt,
        ["delete"] = KeyCode.Delete,
        ["home"] = KeyCode.Home,
        ["end"] = KeyCode.End,
        ["page up"] = KeyCode.PageUp,
        ["page down"] = KeyCode.PageDown,
    };

    /// <summary>The key of a name, or <see cref="KeyCode.None"/> for a name no key has.</summary>
    public static KeyCode Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return KeyCode.None;
        }
        string n = name.Trim();
        if (s_aliases.TryGetValue(n, out KeyCode k))
        {
            return k;
        }
        // Digits must be caught before Enum.TryParse, which would read "7" as the numeric value 7
        // and not as the key Alpha7.
        if (n.Length == 1)
        {
            char c = char.ToLowerInvariant(n[0]);
            if (c is >= 'a' and <= 'z')
            {
                // Relies on letter key codes being equal to their lower-case characters: "A" and
                // "a" both give 97.
                return (KeyCode)c;
            }
            if (c is >= '0' and <= '9')
            {
                return KeyCode.Alpha0 + (c - '0');
            }
        }
        // Enum.TryParse accepts any number that fits, so IsDefined turns values without a member
        // into None.
        return Enum.TryParse(n, true, out KeyCode parsed) && Enum.IsDefined(parsed) ? parsed : KeyCode.None;
    }
}
