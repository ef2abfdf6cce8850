/*
 * Runs the command line in-process and reads its exit code and captured output, with no hooks,
 * content folder or profile named. One test feeds in flag combinations that must be refused and
 * looks for the message on stderr. The other plays a full set of duels and checks the JSON report
 * by counting: the expected totals follow from four races, two seat orders and two maps, so adding
 * a race or a map changes them.
 */
using System.Text.Json;
using Hexhold.Desktop.Cli;

namespace Hexhold.Desktop.Tests.Cli;

/// <summary>The bots-only seat flags and <c>hexhold balance</c> on the shipped content.</summary>
public class BalanceCliTests
{
    private static (int code, string stdout, string stderr) Shipped(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CliApp.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The exit code depends on the kind of mistake. A negative number or a missing --bots-only
    /// gives ExitUsage, while a value above its range, a flag the level rules out or an unknown
    /// part name gives ExitFailure. So --stored-difficulty -1 is a usage error and 12 is a failure.
    /// </summary>
    [Theory]
    [InlineData(CliApp.ExitUsage, "--race needs --bots-only", "sim", "--level", "2", "--race", "1")]
    [InlineData(CliApp.ExitUsage, "--opponent-difficulty must be 0 or more", "sim", "--level", "2", "--bots-only", "--opponent-difficulty", "-1")]
    [InlineData(CliApp.ExitFailure, "--race must be 0 to 3 (got 4)", "sim", "--level", "2", "--bots-only", "--race", "4")]
    [InlineData(CliApp.ExitFailure, "--opponent-race must be 0 to 3 (got 7)", "sim", "--level", "2", "--bots-only", "--opponent-race", "7")]
    [InlineData(CliApp.ExitFailure, "--opponent-difficulty cannot be used on level 12", "sim", "--level", "12", "--bots-only", "--opponent-difficulty", "3")]
    [InlineData(CliApp.ExitFailure, "--parts: 'duel' is not one of duels, ffa, levels", "balance", "--parts", "duel")]
    [InlineData(CliApp.ExitUsage, "--stored-difficulty must be 0 or more", "sim", "--level", "12", "--bots-only", "--stored-difficulty", "-1")]
    [InlineData(CliApp.ExitFailure, "--stored-difficulty must be 0 to 11 (got 12)", "sim", "--level", "12", "--bots-only", "--stored-difficulty", "12")]
    [InlineData(CliApp.ExitUsage, "--stored-difficulty needs --bots-only", "sim", "--level", "12", "--stored-difficulty", "4")]
    public void Bad_seat_and_balance_flags_name_the_flag(int expected, string message, params string[] args)
    {
        var (exit, _, stderr) = Shipped(args);
        Assert.Equal(expected, exit);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void Balance_prints_every_pairing_as_json_with_both_seats_and_both_maps()
    {
        var (exit, stdout, stderr) = Shipped("balance", "--matches", "1", "--parts", "duels", "--json", "--jobs", "4");
        Assert.True(exit == CliApp.ExitOk, stderr);
        // Not a terminal: no progress line.
        Assert.Equal("", stderr);
        using var doc = JsonDocument.Parse(stdout);
        var duels = doc.RootElement.GetProperty("duels").EnumerateArray().ToList();
        // Four races make 4 * 3 / 2 = 6 pairings, none against itself.
        Assert.Equal(6, duels.Count);
        foreach (var d in duels)
        {
            // One match a seat order a map.
            Assert.Equal(4, d.GetProperty("matches").GetInt32());
            Assert.Equal(4, d.GetProperty("winsA").GetInt32() + d.GetProperty("winsB").GetInt32() + d.GetProperty("draws").GetInt32());
        }
        // The key must be there even when --parts leaves the levels out, since GetProperty throws
        // on a missing one.
        Assert.Empty(doc.RootElement.GetProperty("levels").EnumerateArray());
        // Rock use by race: each race sat in both seats against three others on two maps.
        var rock = doc.RootElement.GetProperty("rockByRace");
        foreach (var race in new[] { "stone", "desert", "timber", "slate" })
        {
            var u = rock.GetProperty(race);
            // 3 opponents * 2 seats * 2 maps = 12 at one match each.
            Assert.Equal(12, u.GetProperty("players").GetInt32());
            int buying = u.GetProperty("buying").GetInt32();
            Assert.InRange(buying, 0, 12);
            // A player counted as buying has bought at least one upgrade, so the total cannot be
            // the smaller number.
            Assert.True(u.GetProperty("upgrades").GetInt32() >= buying, race);
            Assert.True(u.GetProperty("rockLeft").GetInt64() >= 0, race);
        }
    }
}
