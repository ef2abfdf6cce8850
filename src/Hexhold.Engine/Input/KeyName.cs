namespace Hexhold.Engine;

/// <summary>
/// The names hosts give keys ("W", "Up", "Equal", "Escape", "F11"), one per key, readable in a settings file.
/// A host reports every key it can under one of these names.
/// </summary>
public static class KeyName
{
    private static readonly string[] Named =
    {
        "Escape", "Enter", "Space", "Backspace", "Tab", "Delete", "Insert", "Home", "End", "PageUp", "PageDown",
        "Left", "Right", "Up", "Down", "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
        "Minus", "Equal", "KpAdd", "KpSubtract", "Comma", "Period", "Slash",
    };

    /// <summary>Every key name, in a fixed order.</summary>
    public static IReadOnlyList<string> All { get; } = Build();

    private static readonly HashSet<string> Set = new(All, StringComparer.Ordinal);

    /// <summary>True for a name in <see cref="All"/> (exact case, so a file reads one way).</summary>
    public static bool IsKnown(string? name) => name != null && Set.Contains(name);

    private static string[] Build()
    {
        var list = new List<string>(Named);
        for (char c = 'A'; c <= 'Z'; c++) list.Add(c.ToString());
        for (int i = 0; i < 10; i++) list.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 1; i <= 12; i++) list.Add("F" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return list.ToArray();
    }
}
