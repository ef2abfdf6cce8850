using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// One row of the settings panel: a stored whole-number key and the names of its choices (index = value).
/// The panel shows <see cref="Choices"/>[<see cref="Read"/>] and calls <see cref="Choose"/> on a pick.
/// </summary>
public sealed record SettingChoice(string Key, string Label, IReadOnlyList<string> Choices,
    Func<SettingsStore, int> Read, Action<SettingsStore, int> Choose)
{
    /// <summary>The rows this layer adds to the settings panel beside its own switches.</summary>
    public static readonly IReadOnlyList<SettingChoice> Rows = new[] { TeamPalette.Row };
}
