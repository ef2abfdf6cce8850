/*
 * Runs the command line in process through CliApp.Run and checks the statistics that --stats
 * writes. Each test calls Shipped, which adds the fixture's profile to the arguments and hands
 * back the exit code with both captured outputs. One test plays a match to its end and checks that
 * the figures in the file agree with one another; the other asks for statistics where there is no
 * match.
 */
using System.Text.Json;
using Hexhold.Desktop.Cli;

namespace Hexhold.Desktop.Tests.Cli;

/// <summary><c>hexhold sim --stats FILE</c>: the match statistics of a shipped level as JSON.</summary>
public class StatsCliTests : IDisposable
{
    private readonly CliFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private (int code, string stdout, string stderr) Shipped(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CliApp.Run(args.Concat(new[] { "--profile", _fx.Profile }).ToArray(), o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_lost_level_0_writes_its_samples_and_totals_per_player()
    {
        // PLAY and nothing more: the tutorial's bot takes the human's castle.
        var script = _fx.Write("idle.script", "at 0.5 widget b_play\n");
        var file = _fx.Path_("out/stats.json");

        var (code, stdout, stderr) = Shipped("sim", "--level", "0", "--seed", "1", "--seconds", "1200", "--script", script, "--stats", file);
        Assert.True(code == CliApp.ExitOk, stderr);
        Assert.Contains("finished: lose", stdout);

        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        Assert.Equal(2, root.GetProperty("interval").GetDouble());
        Assert.Equal("lose", root.GetProperty("result").GetString());
        Assert.True(root.GetProperty("finished").GetBoolean());
        var times = root.GetProperty("times").EnumerateArray().Select(t => t.GetDouble()).ToArray();
        Assert.True(times.Length > 30, $"{times.Length} samples");
        // Samples sit on a grid of 0, 2, 4 and so on. The last one is left out here because it may
        // come less than a full interval after its neighbour, which the range check that follows
        // allows.
        for (int k = 0; k < times.Length - 1; k++) Assert.Equal(2.0 * k, times[k], 3);
        Assert.InRange(times[^1] - times[^2], 0.001, 2);

        var players = root.GetProperty("players").EnumerateObject().ToList();
        Assert.Equal(2, players.Count);
        int captured = 0, lost = 0;
        foreach (var p in players)
        {
            Assert.InRange(int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture), 111111, 999998);
            var series = p.Value.GetProperty("series");
            Assert.Equal(new[] { "territory", "buildings", "units", "wood", "rock", "food" }, series.EnumerateObject().Select(s => s.Name));
            // Each series has one value per entry in times, so index times.Length - 1 reads the
            // final sample in all of them.
            foreach (var s in series.EnumerateObject()) Assert.Equal(times.Length, s.Value.GetArrayLength());
            var t = p.Value.GetProperty("totals");
            int alive = series.GetProperty("units")[times.Length - 1].GetInt32();
            // Units must balance: 12 produced and 9 lost have to leave 3 in the last sample. A
            // unit on the map that was not counted as produced would break this.
            Assert.Equal(alive, t.GetProperty("unitsProduced").GetInt32() - t.GetProperty("unitsLost").GetInt32());
            captured += t.GetProperty("buildingsCaptured").GetInt32();
            lost += t.GetProperty("buildingsLost").GetInt32();
            bool bot = p.Value.GetProperty("bot").GetBoolean();
            // The winner (the bot) ends with buildings, the loser with none.
            Assert.Equal(!bot, series.GetProperty("buildings")[times.Length - 1].GetInt32() == 0);
        }
        // At least one capture is required so that the equality below can't pass as 0 == 0. The
        // sums match only across both players, since a building one captures is a loss for the
        // other.
        Assert.True(captured >= 1);
        Assert.Equal(captured, lost);
    }

    [Fact]
    public void A_scene_without_a_match_has_no_statistics_to_write()
    {
        var file = _fx.Path_("menu-stats.json");
        var (code, _, stderr) = Shipped("sim", "--scene", "Menu", "--seconds", "1", "--stats", file);
        Assert.Equal(CliApp.ExitFailure, code);
        Assert.Contains($"no match statistics to write to '{file}': scene 'Menu' holds no match", stderr);
        // A refused run must not leave an empty or partial file behind.
        Assert.False(File.Exists(file));
    }
}
