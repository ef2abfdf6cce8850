/*
 * Records a scripted simulation through the command line, replays it and compares the state dumps,
 * to show that level, seed, settings and input are enough to reproduce a run. Other tests write
 * recordings by hand to check that stored settings reach the world without creating a profile
 * folder, and that unusable settings stop the run. xUnit builds a new instance for each test case,
 * so each one has its own fixture, disposed at the end.
 */
using System.Text.Json;
using Hexhold.Desktop.Cli;

namespace Hexhold.Desktop.Tests.Cli;

public class ReplayTests : IDisposable
{
    private readonly CliFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Times restart at the scene line: the tap at 0.1 below it falls at 1.5 + 0.1 = 1.6 s of the
    /// whole run.
    /// </summary>
    private const string Played = """
        at 0.2   press 100 100
        at 0.25  move 140 120
        at 0.3   move 180 150
        at 0.35  release 180 150
        at 0.5   tap 400 300
        at 0.6   wheel -2
        at 0.7   key Escape
        at 0.8   type Orrim
        at 1.2   tap 10 10
        # level 0 hops to level 1 at 1.5 s; what follows counts from that scene's start
        at 0     scene 1
        at 0.1   tap 20 20
        at 0.4   press 50 60
        at 0.45  release 55 65
        """;

    /// <summary>
    /// Reads settings.digest as the one value that tells two dumps apart; a dump without it makes
    /// GetProperty throw, which fails the test.
    /// </summary>
    private static string Digest(string dumpPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpPath));
        return doc.RootElement.GetProperty("settings").GetProperty("digest").GetInt32().ToString();
    }

    [Fact]
    public void A_recorded_run_replays_headless_to_an_equal_dump()
    {
        var script = _fx.Write("played.script", Played);
        var rec = _fx.Path_("played.replay");
        var first = _fx.Path_("first.json");
        var (exit, _, stderr) = _fx.Run("sim", "--level", "0", "--seed", "11", "--seconds", "2.5", "--script", script, "--record", rec, "--dump", first);
        Assert.True(exit == 0, stderr);
        var recording = File.ReadAllText(rec);
        Assert.StartsWith("# hexhold-replay level=0 seed=11 screen=1280x720\n# hexhold-settings {}\n", recording.ReplaceLineEndings("\n"));
        Assert.Contains("at 0 scene 1", recording);
        // 2.5 s at 60 steps a second is 150 steps, and the end marker has to be the last line.
        Assert.EndsWith("# hexhold-end steps=150", recording.TrimEnd());

        var second = _fx.Path_("second.json");
        (exit, var stdout, stderr) = _fx.Run("replay", rec, "--headless", "--dump", second);
        Assert.True(exit == 0, stderr);
        Assert.Contains("scene 1 (via 0 -> 1), seed 11, 2.5 s (150 steps)", stdout);
        // Compared as text, so a difference in formatting or field order fails as surely as one in
        // state.
        Assert.Equal(File.ReadAllText(first), File.ReadAllText(second));
    }

    [Fact]
    public void The_dump_tells_runs_apart_when_the_input_or_the_seed_differs()
    {
        var script = _fx.Write("played.script", Played);
        var a = _fx.Path_("a.json");
        var b = _fx.Path_("b.json");
        var c = _fx.Path_("c.json");
        // 1.4 s stops short of the hop at 1.5 s, so the digests have to differ from play in scene
        // 0 alone.
        Assert.Equal(0, _fx.Run("sim", "--level", "0", "--seed", "11", "--seconds", "1.4", "--script", script, "--dump", a).code);
        Assert.Equal(0, _fx.Run("sim", "--level", "0", "--seed", "12", "--seconds", "1.4", "--script", script, "--dump", b).code);
        // Replace needs the exact spacing used in Played; if that line changes, both scripts are
        // equal and the last assertion fails. At 60 steps a second the tap moves from step 30 to
        // 31.2, more than one whole step.
        var shifted = _fx.Write("shifted.script", Played.Replace("at 0.5   tap 400 300", "at 0.52  tap 400 300"));
        Assert.Equal(0, _fx.Run("sim", "--level", "0", "--seed", "11", "--seconds", "1.4", "--script", shifted, "--dump", c).code);
        Assert.NotEqual(Digest(a), Digest(b));
        Assert.NotEqual(Digest(a), Digest(c));
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_settings_and_leaves_the_profile_alone()
    {
        var rec = _fx.Write("r.replay", "# hexhold-replay level=0 seed=1\n# hexhold-settings {\"Level\":5,\"Nickname\":\"Ann\"}\nat 0 tap 1 1\n");
        var dump = _fx.Path_("r.json");
        var (exit, _, stderr) = _fx.Run("replay", rec, "--headless", "--seconds", "0.5", "--dump", dump);
        Assert.True(exit == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var settings = doc.RootElement.GetProperty("settings");
        Assert.Equal(5, settings.GetProperty("Level").GetInt32());
        Assert.Equal("Ann", settings.GetProperty("Nickname").GetString());
        Assert.True(settings.TryGetProperty("digest", out _));
        // The folder must not even exist, which rules out the recorded Level 5 having been saved
        // as the player's own.
        Assert.False(Directory.Exists(_fx.Profile));
    }

    [Theory]
    [InlineData("{\"Level\":5,\"Level\":6}", "key \"Level\" appears more than once")]
    [InlineData("{\"Level\":5.5}", "key \"Level\" holds a number that is not a whole number from -2147483648 to 2147483647")]
    public void A_replay_whose_recorded_settings_cannot_be_used_stops_with_a_clear_error(string settings, string reason)
    {
        var rec = _fx.Write("bad.replay", $"# hexhold-replay level=0 seed=1\n# hexhold-settings {settings}\nat 0 tap 1 1\n");
        var (exit, _, stderr) = _fx.Run("replay", rec, "--headless", "--seconds", "0.5");
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Equal($"hexhold: {rec}: the recorded settings cannot be used ({reason})", stderr.Trim());
    }
}
