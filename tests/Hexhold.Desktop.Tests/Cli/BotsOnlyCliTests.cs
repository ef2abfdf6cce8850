/*
 * Plays levels with bots in all seats through the in-process CLI and judges the matches by the
 * text table it prints. Shipped runs the command, Table turns its stdout into rows while checking
 * the layout, and the tests then look at results, lengths and per-player counts. Flag errors go
 * through the fixture's small content folder instead, as they must be refused before any match is
 * played. Seeds are fixed in the tests, so a change in how bots play can alter which results they
 * see.
 */
using System.Globalization;
using Hexhold.Desktop.Cli;

namespace Hexhold.Desktop.Tests.Cli;

/// <summary><c>hexhold sim --bots-only</c>: its flags, its table, and shipped levels played to the end by drivers alone.</summary>
public class BotsOnlyCliTests : IDisposable
{
    private readonly CliFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// One table line. The arrays hold one entry per player in seat order, with the human seat at
    /// index 0.
    /// </summary>
    private sealed record Row(int Match, long Seed, string Result, int Left, double Seconds, int Skills, int[] Buildings, int[] Produced, int[] Captured,
        int[] Upgrades, int[] Rock);

    /// <summary>Runs on the shipped content (found beside the executable) with the fixture's profile folder.</summary>
    private (int code, string stdout, string stderr) Shipped(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The fixture's own Run is not used here because it would add --content with its tiny
        // scenes. Only the profile is redirected, which keeps these runs away from a real profile
        // folder.
        int code = CliApp.Run(args.Concat(new[] { "--profile", _fx.Profile }).ToArray(), o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Parses the table and asserts its shape on the way, so a renamed, added or dropped column
    /// fails here before any test reads a wrong field.
    /// </summary>
    private static List<Row> Table(string stdout)
    {
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("hexhold sim: level ", lines[0]);
        Assert.Equal("match  seed        result  left  seconds  skills  buildings (human first)  produced  captured  upgrades  rock", lines[1]);
        var rows = new List<Row>();
        // The summary line also starts with a digit, so the " matches: " check is what ends the
        // rows. Reading l[0] cannot fail, because trimmed empty lines were removed by the split.
        foreach (var line in lines.Skip(2).TakeWhile(l => char.IsDigit(l[0]) && !l.Contains(" matches: ", StringComparison.Ordinal)))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Buildings one column per player, then units produced, buildings captured, upgrades bought and rock left
            // as "a/b/..." columns.
            static int[] Ints(IEnumerable<string> s) => s.Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            // Six fixed columns come before the buildings and four slash-joined ones after, so the
            // player count is the field count less 10. With two players a line has 12 fields:
            // buildings at 6 and 7, the rest at 8 to 11.
            var buildings = f.Skip(6).Take(f.Length - 10).ToArray();
            rows.Add(new Row(int.Parse(f[0], CultureInfo.InvariantCulture), long.Parse(f[1], CultureInfo.InvariantCulture), f[2],
                int.Parse(f[3], CultureInfo.InvariantCulture), double.Parse(f[4], CultureInfo.InvariantCulture),
                int.Parse(f[5], CultureInfo.InvariantCulture), Ints(buildings), Ints(f[^4].Split('/')), Ints(f[^3].Split('/')),
                Ints(f[^2].Split('/')), Ints(f[^1].Split('/'))));
            // The building columns set the player count, and each slash-joined column must hold as
            // many numbers.
            Assert.Equal(buildings.Length, rows[^1].Produced.Length);
            Assert.Equal(buildings.Length, rows[^1].Captured.Length);
            Assert.Equal(buildings.Length, rows[^1].Upgrades.Length);
            Assert.Equal(buildings.Length, rows[^1].Rock.Length);
        }
        // Title, header and summary are the three lines that are not rows. Two matches give 5
        // lines and 2 rows, so a stray line that ended the loop early shows up as a mismatch.
        Assert.Equal(lines.Length - 3, rows.Count);
        Assert.Matches(@"^\d+ matches: \d+ wins, \d+ losses, \d+ draws for the human seat; mean length \d+ s$", lines[^1]);
        return rows;
    }

    /// <summary>
    /// All rows expect ExitUsage. They cover values out of range or not numeric, a missing --level,
    /// flags that need --bots-only and flags that exclude it.
    /// </summary>
    [Theory]
    [InlineData("--matches must be 1 or more", "sim", "--level", "0", "--bots-only", "--matches", "0")]
    [InlineData("--difficulty must be 0 or more", "sim", "--level", "0", "--bots-only", "--difficulty", "-1")]
    [InlineData("--minutes must be a number greater than 0", "sim", "--level", "0", "--bots-only", "--minutes", "0")]
    [InlineData("--jobs must be 1 or more", "sim", "--level", "0", "--bots-only", "--jobs", "0")]
    [InlineData("--matches takes a whole number, not 'many'", "sim", "--level", "0", "--bots-only", "--matches", "many")]
    [InlineData("--bots-only needs --level N", "sim", "--bots-only", "--matches", "2")]
    [InlineData("--bots-only plays a level: give --level N, not --scene", "sim", "--scene", "Boot", "--bots-only")]
    [InlineData("--matches needs --bots-only", "sim", "--level", "0", "--matches", "3")]
    [InlineData("--minutes needs --bots-only", "sim", "--level", "0", "--minutes", "5")]
    [InlineData("--script cannot be used with --bots-only", "sim", "--level", "0", "--bots-only", "--script", "x.script")]
    [InlineData("--dump cannot be used with --bots-only", "sim", "--level", "0", "--bots-only", "--dump", "x.json")]
    [InlineData("--seconds cannot be used with --bots-only", "sim", "--level", "0", "--bots-only", "--seconds", "5")]
    [InlineData("--stats cannot be used with --bots-only", "sim", "--level", "0", "--bots-only", "--stats", "x.json")]
    public void Bad_bots_only_flags_are_usage_errors_that_name_the_flag(string message, params string[] args)
    {
        var (exit, stdout, stderr) = _fx.Run(args);
        Assert.Equal(CliApp.ExitUsage, exit);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("hexhold: ", line);
        Assert.Contains(message, line);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Level_0_bots_only_prints_one_row_per_match_and_leaves_the_profile_unwritten()
    {
        var (code, stdout, stderr) = Shipped("sim", "--level", "0", "--bots-only", "--matches", "2", "--seed", "5");
        Assert.True(code == CliApp.ExitOk, stderr);
        Assert.Contains("level 0, bots only, 2 matches, first seed 5, human seat difficulty as the strongest bot, limit 20 min", stdout);
        var rows = Table(stdout);
        Assert.Equal(new[] { 1, 2 }, rows.Select(r => r.Match));
        // Each match takes the next seed, counting up from --seed.
        Assert.Equal(new long[] { 5, 6 }, rows.Select(r => r.Seed));
        foreach (var r in rows)
        {
            Assert.Contains(r.Result, new[] { "win", "lose" });
            // A decided match leaves one player; the draws at the time limit in the next test
            // leave two.
            Assert.Equal(1, r.Left);
            Assert.InRange(r.Seconds, 1, 20 * 60);
            // The human and the one bot; the loser holds nothing.
            Assert.Equal(2, r.Buildings.Length);
            // Puts the two building counts in winner, loser order: index 0 is the human seat, so
            // "lose" swaps them.
            var (winner, loser) = r.Result == "win" ? (r.Buildings[0], r.Buildings[1]) : (r.Buildings[1], r.Buildings[0]);
            Assert.True(winner > 0 && loser == 0, string.Join(" ", r.Buildings));
            // The loser's last building went to the winner by capture, and both sides fought with produced units.
            Assert.True(r.Captured[r.Result == "win" ? 0 : 1] >= 1, string.Join("/", r.Captured));
            Assert.All(r.Produced, n => Assert.True(n > 0, string.Join("/", r.Produced)));
        }
        // The run was given this folder as its profile, so a saved settings file would be found
        // here.
        Assert.False(File.Exists(Path.Combine(_fx.Profile, "settings.json")), "a bots-only run wrote the profile");
    }

    [Fact]
    public void A_match_still_running_at_the_time_limit_is_a_draw_and_the_same_seeds_give_the_same_table()
    {
        string[] args = { "sim", "--level", "2", "--bots-only", "--matches", "2", "--seed", "3", "--minutes", "0.5", "--difficulty", "4" };
        var (code, stdout, stderr) = Shipped(args);
        Assert.True(code == CliApp.ExitOk, stderr);
        var rows = Table(stdout);
        Assert.All(rows, r => Assert.Equal("draw", r.Result));
        // Half a minute is 30 s. The upper bound leaves a little room for the step on which the
        // limit is noticed.
        Assert.All(rows, r => Assert.InRange(r.Seconds, 30, 30.05));
        Assert.All(rows, r => Assert.Equal(2, r.Left));
        Assert.EndsWith("2 matches: 0 wins, 0 losses, 2 draws for the human seat; mean length 30 s", stdout.TrimEnd());
        Assert.Contains("human seat difficulty 4,", stdout);

        // The second run spreads the same matches over two jobs. Equal text means that neither the
        // results nor the row order depend on which match finishes first.
        var again = Shipped(args.Concat(new[] { "--jobs", "2" }).ToArray());
        Assert.Equal(stdout, again.stdout);
    }

    [Fact]
    public void Level_10_matches_all_end_within_twenty_minutes_and_the_seeds_differ_in_outcome()
    {
        // Seeds 1 to 4: the first four seeds in a row, trying from 1 up, that hold both a win and a loss for the seat.
        var (code, stdout, stderr) = Shipped("sim", "--level", "10", "--bots-only", "--matches", "4", "--seed", "1", "--jobs", "4");
        Assert.True(code == CliApp.ExitOk, stderr);
        var rows = Table(stdout);
        Assert.Equal(4, rows.Count);
        Assert.DoesNotContain(rows, r => r.Result == "draw");
        // Twenty minutes is the default limit, as the level 0 title line shows, so staying below
        // it means the match was decided in play.
        Assert.All(rows, r => Assert.True(r.Seconds < 20 * 60));
        Assert.Contains(rows, r => r.Result == "win");
        Assert.Contains(rows, r => r.Result == "lose");
        // Match length stands in for the course of play: distinct values show that the seed
        // reaches the game.
        Assert.True(rows.Select(r => r.Seconds).Distinct().Count() == rows.Count, "two seeds played the same match");
    }

    [Fact]
    public void Level_9_drivers_use_their_skills_and_the_table_counts_them()
    {
        var (code, stdout, stderr) = Shipped("sim", "--level", "9", "--bots-only", "--matches", "2", "--seed", "1", "--jobs", "2");
        Assert.True(code == CliApp.ExitOk, stderr);
        var rows = Table(stdout);
        Assert.Equal(2, rows.Count);
        foreach (var r in rows)
        {
            // A try fires at most once per 15 s of play, and every match runs well past the first tries.
            Assert.InRange(r.Skills, 1, (int)(r.Seconds / 15) * r.Buildings.Length);
        }
    }
}
