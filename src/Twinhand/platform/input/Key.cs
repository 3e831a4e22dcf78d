namespace Twinhand.platform;

/// <summary>The keys the game asks about by name; backends map their own codes onto these.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, PageUp, PageDown, Home, End, Delete,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Minus, Equal, Comma, Period, Slash, Semicolon,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
    LeftAlt, RightAlt, Grave,
    Count
}

/// <summary>Modifier keys held with a press.</summary>
[Flags]
public enum KeyMods { None = 0, Shift = 1, Control = 2, Alt = 4 }

public static class KeyNames
{
    /// <summary>The modifier a key is (None for every other key).</summary>
    public static KeyMods ModOf(Key k) => k switch
    {
        Key.LeftShift or Key.RightShift => KeyMods.Shift,
        Key.LeftControl or Key.RightControl => KeyMods.Control,
        Key.LeftAlt or Key.RightAlt => KeyMods.Alt,
        _ => KeyMods.None,
    };

    /// <summary>A key by its name ("D", "space", "LeftShift"), as files and scripts write them; never a number.</summary>
    public static bool TryParse(string name, out Key k)
    {
        k = Key.None;
        // names only: Enum.TryParse would take "5" as a number and "D,F" as two keys or'd into a third
        return !string.IsNullOrEmpty(name) && char.IsLetter(name[0]) && name.All(char.IsAsciiLetterOrDigit) && Enum.TryParse(name, ignoreCase: true, out k) && Enum.IsDefined(k) && k is not (Key.None or Key.Count);
    }
}
