using System.Reflection;

namespace Hexhold.Game;

/// <summary>
/// Values fixed when the game is built (assembly metadata from the project file, so a build can
/// change them with <c>-p:HiddenSceneCode=...</c> without touching code).
/// </summary>
public static class BuildSettings
{
    public const string HiddenSceneCodeKey = "HiddenSceneCode";

    /// <summary>The nickname that opens the hidden scene; null when the build sets none.</summary>
    public static string? HiddenSceneCode { get; } = Read(HiddenSceneCodeKey);

    private static string? Read(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return string.IsNullOrEmpty(a.Value) ? null : a.Value;
        return null;
    }
}
