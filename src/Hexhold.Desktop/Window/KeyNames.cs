using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>Raylib keys under the engine's key names (the names scripts use: "Escape", "Space", "A", "Alpha1"...).</summary>
public static class KeyNames
{
    private static readonly (KeyboardKey key, string name)[] Table = BuildTable();

    public static IReadOnlyList<(KeyboardKey key, string name)> All => Table;

    public static string? NameOf(KeyboardKey key)
    {
        foreach (var (k, n) in Table) if (k == key) return n;
        return null;
    }

    private static (KeyboardKey, string)[] BuildTable()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Return"), (KeyboardKey.KpEnter, "KeypadEnter"),
            (KeyboardKey.Space, "Space"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"),
            (KeyboardKey.Delete, "Delete"), (KeyboardKey.Insert, "Insert"), (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
            (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"),
            (KeyboardKey.Left, "LeftArrow"), (KeyboardKey.Right, "RightArrow"), (KeyboardKey.Up, "UpArrow"), (KeyboardKey.Down, "DownArrow"),
            (KeyboardKey.LeftShift, "LeftShift"), (KeyboardKey.RightShift, "RightShift"),
            (KeyboardKey.LeftControl, "LeftControl"), (KeyboardKey.RightControl, "RightControl"),
            (KeyboardKey.LeftAlt, "LeftAlt"), (KeyboardKey.RightAlt, "RightAlt"),
            (KeyboardKey.Minus, "Minus"), (KeyboardKey.Equal, "Equals"), (KeyboardKey.KpAdd, "KeypadPlus"), (KeyboardKey.KpSubtract, "KeypadMinus"),
            (KeyboardKey.Comma, "Comma"), (KeyboardKey.Period, "Period"), (KeyboardKey.Slash, "Slash"),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, "Alpha" + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, "Keypad" + i));
        // F11 belongs to the window (fullscreen); the rest go to the game.
        for (int i = 0; i < 12; i++) if (i != 10) list.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        return list.ToArray();
    }
}
