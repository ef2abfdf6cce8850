/*
 * Pairs each supported keyboard key with the name the game's input receives. The table is built
 * once, when the class is first used, and is only read afterwards. InputPump walks it every frame
 * to turn presses and releases into named events, so a key without an entry never reaches the
 * world from there.
 */
using Hexhold.Engine;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>Raylib keys under the engine's key names (<see cref="KeyName"/>: "Escape", "F11", "W", "Up", "Equal", "Minus", "1"); keypad digits and Enter read as the main ones.</summary>
public static class KeyNames
{
    /// <summary>
    /// Keys are unique but names are not: Enter and KpEnter share one, so a name can't be mapped
    /// back to a single key.
    /// </summary>
    private static readonly (KeyboardKey key, string name)[] Table = BuildTable();

    /// <summary>
    /// Table order is also the order in which InputPump sends keys that go down in the same frame.
    /// </summary>
    public static ReadOnlySpan<(KeyboardKey key, string name)> All => Table;

    /// <summary>
    /// Linear scan; null means the key has no entry.
    /// </summary>
    public static string? NameOf(KeyboardKey key)
    {
        foreach (var (k, n) in Table) if (k == key) return n;
        return null;
    }

    private static (KeyboardKey, string)[] BuildTable()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.Enter, "Enter"), (KeyboardKey.KpEnter, "Enter"),
            (KeyboardKey.Space, "Space"), (KeyboardKey.Backspace, "Backspace"), (KeyboardKey.Tab, "Tab"),
            (KeyboardKey.Delete, "Delete"), (KeyboardKey.Insert, "Insert"), (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
            (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"),
            (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
            (KeyboardKey.LeftShift, "LeftShift"), (KeyboardKey.RightShift, "RightShift"),
            (KeyboardKey.LeftControl, "LeftControl"), (KeyboardKey.RightControl, "RightControl"),
            (KeyboardKey.LeftAlt, "LeftAlt"), (KeyboardKey.RightAlt, "RightAlt"),
            (KeyboardKey.Minus, "Minus"), (KeyboardKey.Equal, "Equal"), (KeyboardKey.KpAdd, "KpAdd"), (KeyboardKey.KpSubtract, "KpSubtract"),
            (KeyboardKey.Comma, "Comma"), (KeyboardKey.Period, "Period"), (KeyboardKey.Slash, "Slash"),
        };
        // Relies on the enum's letters being consecutive: i = 2 gives KeyboardKey.C and "C".
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, i.ToString()));
        // Kp0 + 7 yields "7", the same name as the main-row key.
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, i.ToString()));
        // F11 also toggles fullscreen in the host; the game sees it too.
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        return list.ToArray();
    }
}
