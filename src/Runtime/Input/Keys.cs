/*
 * Names the keys and mouse buttons that the input layer reads, and turns text names into keys. The
 * numeric values of both enums serve as array indexes in the input system and the devices, so
 * their order matters beyond this code. The name table is built once, on first use of the lookup,
 * and then only read by both parse methods.
 */
using System.Globalization;

namespace Runtime;

/// <summary>The keyboard keys the game can ask about.</summary>
public enum Key
{
    /// <summary>
    /// Must stay 0: a failed TryParse yields it as the default value.
    /// </summary>
    None,
    /// <summary>
    /// Letters and digits must each stay in unbroken order, since loops here and in the window
    /// device step through them by number.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Key names as game code writes them: "w", "left", "space", "left shift", "7".</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName = Build();

    private static Dictionary<string, Key> Build()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        for (var k = Key.A; k <= Key.Z; k++) d[k.ToString()] = k;
        for (int i = 0; i <= 9; i++) d[i.ToString(CultureInfo.InvariantCulture)] = Key.Digit0 + i;
        // Adds the remaining enum names, such as "Home" and "Digit7"; TryAdd leaves the entries
        // made above alone.
        foreach (Key k in Enum.GetValues<Key>()) d.TryAdd(k.ToString(), k);
        d["left"] = Key.LeftArrow;
        d["right"] = Key.RightArrow;
        d["up"] = Key.UpArrow;
        d["down"] = Key.DownArrow;
        d["left arrow"] = Key.LeftArrow;
        d["right arrow"] = Key.RightArrow;
        d["up arrow"] = Key.UpArrow;
        d["down arrow"] = Key.DownArrow;
        d["space"] = Key.Space;
        d["return"] = Key.Enter;
        d["enter"] = Key.Enter;
        d["escape"] = Key.Escape;
        d["backspace"] = Key.Backspace;
        d["tab"] = Key.Tab;
        d["delete"] = Key.Delete;
        d["left shift"] = Key.LeftShift;
        d["right shift"] = Key.RightShift;
        d["left ctrl"] = Key.LeftControl;
        d["right ctrl"] = Key.RightControl;
        d["left alt"] = Key.LeftAlt;
        d["right alt"] = Key.RightAlt;
        d["-"] = Key.Minus;
        d["="] = Key.Equals;
        d[","] = Key.Comma;
        d["."] = Key.Period;
        d["/"] = Key.Slash;
        return d;
    }

    /// <summary>The key with this name; an unknown name is a mistake in the calling code.</summary>
    public static Key Parse(string name) =>
        ByName.TryGetValue(name.Trim(), out var k) ? k : throw new ArgumentException($"Input key named '{name}' is unknown.", nameof(name));

    /// <summary>
    /// Case and outer spaces are ignored, so " Left Shift " gives LeftShift, and "none" succeeds
    /// with Key.None.
    /// </summary>
    public static bool TryParse(string name, out Key key) => ByName.TryGetValue(name.Trim(), out key);
}
