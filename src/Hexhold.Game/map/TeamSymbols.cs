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
}
