using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Checks what a store holds before a session runs on it: a value of the wrong type or outside what
/// play can give it (a level below 0, a difficulty of 40) reads as the key's default, with a warning
/// naming the key and the value, instead of steering the game somewhere it cannot go.
/// </summary>
public static class StoredValueCheck
{
    /// <param name="sceneExists">Whether a scene of that name can be loaded; a stored level must lead to one.
    /// Null skips that check (a replay or a test brings its own settings for the scenes it names).</param>
    public static void Apply(SettingsStore store, Func<string, bool>? sceneExists)
    {
        foreach (var key in StoredKeys.All.Concat(SettingKeys.All))
        {
            if (!store.All.TryGetValue(key.Name, out var value)) continue;
            if (key.IsString)
            {
                if (value is not string t) store.Reject(key.Name, $"holds the number {value}, not a text");
                else if (key.TextCheck != null && !key.TextCheck(t)) store.Reject(key.Name, $"is \"{t}\", not {key.TextKind}");
                continue;
            }
            if (value is not int n) { store.Reject(key.Name, "holds a text, not a whole number"); continue; }
            if (n < key.Min || n > key.Max) store.Reject(key.Name, $"is {n}, outside {Range(key)}");
            else if (key.Name == StoredKeys.Level && sceneExists != null && MissingScene(n, sceneExists) is string scene)
                store.Reject(key.Name, $"is {n}, whose scene '{scene}' is not in the build list");
        }
    }

    /// <summary>The first scene that level <paramref name="level"/> may load and that is missing, or null.</summary>
    public static string? MissingScene(int level, Func<string, bool> sceneExists)
    {
        if (!LevelLadder.RandomScene(level)) return sceneExists(Name(level)) ? null : Name(level);
        for (int n = LevelLadder.RandomSceneFirst; n <= LevelLadder.RandomSceneLast; n++)
            if (!sceneExists(Name(n))) return Name(n);
        return null;
    }

    private static string Name(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Range(StoredKey k) =>
        k.Max == int.MaxValue ? $"{k.Min} or more" : $"{k.Min} to {k.Max}";
}
