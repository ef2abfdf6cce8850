namespace Hexhold.Game;

/// <summary>A shape that tells a team apart without its colour; <see cref="None"/> draws no mark.</summary>
public enum TeamSymbol { None, Circle, Triangle, Square, Diamond, Star, Cross, Hexagon, Ring }

/// <summary>
/// The symbol of each colour index, beside the colour tables: the window draws it on a player's flags,
/// unit rings and territory border, so teams can be told apart by shape alone.
/// </summary>
public static class TeamSymbols
{
    /// <summary>One distinct shape per colour index 0..7, the same in every palette.</summary>
    public static readonly IReadOnlyList<TeamSymbol> Standard = new[]
    {
        TeamSymbol.Circle, TeamSymbol.Triangle, TeamSymbol.Square, TeamSymbol.Diamond,
        TeamSymbol.Star, TeamSymbol.Cross, TeamSymbol.Hexagon, TeamSymbol.Ring,
    };

    /// <summary>The entry for <paramref name="colorNum"/> in <paramref name="table"/>; none outside it.</summary>
    public static TeamSymbol Of(TeamSymbol[] table, int colorNum) =>
        colorNum >= 0 && colorNum < table.Length ? table[colorNum] : TeamSymbol.None;

    /// <summary>Sprite names of the symbols as pictures ("mark_circle"), by symbol; "" for none.</summary>
    public static readonly IReadOnlyList<string> SpriteNames =
        Enum.GetValues<TeamSymbol>().Select(v => v == TeamSymbol.None ? "" : "mark_" + v.ToString().ToLowerInvariant()).ToArray();

    public static string SpriteName(TeamSymbol s) => (int)s >= 0 && (int)s < SpriteNames.Count ? SpriteNames[(int)s] : "";

    /// <summary>The symbol a sprite name draws, or <see cref="TeamSymbol.None"/>.</summary>
    public static TeamSymbol FromSpriteName(string name)
    {
        for (int i = 1; i < SpriteNames.Count; i++) if (string.Equals(SpriteNames[i], name, StringComparison.OrdinalIgnoreCase)) return (TeamSymbol)i;
        return TeamSymbol.None;
    }
}
