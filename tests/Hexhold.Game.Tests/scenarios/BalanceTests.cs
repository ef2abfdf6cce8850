/*
 * Plays series of bot matches through BalanceReport and holds the results to limits on race
 * strength and match length. Both tests share Options, and both print the report before they
 * assert, so the figures are at hand when a limit fails.
 */
using Xunit.Abstractions;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// Bots-only series over the shipped content, small enough for every test run; HEXHOLD_BALANCE_FULL=1 plays the
/// full report's sizes and prints it.
/// </summary>
public class BalanceTests(ITestOutputHelper output)
{
    private static bool Full => Environment.GetEnvironmentVariable("HEXHOLD_BALANCE_FULL") == "1";

    /// <summary>
    /// A test passes an empty list, or -1 for the free-for-all level, for the kinds of series it
    /// does not want.
    /// </summary>
    private static BalanceOptions Options(int matches, IReadOnlyList<int> duels, int ffa, IReadOnlyList<int> levels) => new()
    {
        Matches = matches, Jobs = Environment.ProcessorCount, DuelLevels = duels, FreeForAllLevel = ffa, SeatLevels = levels,
        ContentDir = ShippedContent.Dir,
    };

    [Fact]
    public void Every_race_pairing_wins_between_30_and_70_percent_of_duels_at_equal_difficulty()
    {
        var r = BalanceReport.Run(Options(Full ? 20 : 10, new[] { 2, 3 }, Full ? 9 : -1, Full ? Enumerable.Range(0, 20).ToArray() : Array.Empty<int>()));
        output.WriteLine(BalanceText.Text(r));
        // Four races make 4 x 3 / 2 = 6 pairings. Without this check a report with no pairings
        // would pass the loop below.
        Assert.Equal(6, r.Pairings.Count);
        foreach (var p in r.Pairings)
            Assert.True(p.ShareA is >= 0.3 and <= 0.7,
                $"{BalanceText.RaceNames[p.RaceA]} wins {p.ShareA:P0} against {BalanceText.RaceNames[p.RaceB]} ({p.WinsA}-{p.WinsB}, {p.Draws} draws of {p.Matches})");
    }

    [Fact]
    public void No_level_as_shipped_is_still_running_after_twenty_game_minutes()
    {
        var r = BalanceReport.Run(Options(Full ? 10 : 2, Array.Empty<int>(), -1, Enumerable.Range(0, 20).ToArray()));
        output.WriteLine(BalanceText.Text(r));
        Assert.Equal(20, r.Seats.Count);
        // A match still undecided at twenty minutes shows up as a draw, so one draw on a level is
        // enough to fail. The levels are gathered first, so that one message names them together.
        var drawn = r.Seats.Where(s => s.Draws > 0).Select(s => $"level {s.Level}: {s.Draws} of {s.Matches}").ToList();
        Assert.True(drawn.Count == 0, "draws at twenty minutes: " + string.Join(", ", drawn));
    }
}
