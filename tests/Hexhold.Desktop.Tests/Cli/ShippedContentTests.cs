/*
 * Runs the simulation command in process on the content that ships with the game and reads the
 * results back from the JSON dump. The Run helper captures both output streams and adds a private
 * profile folder to each call, so stored progress from elsewhere cannot affect a test. The tests
 * cover a level before play starts, levels above the last scene, and a scripted start of the
 * match.
 */
using System.Text.Json;
using Hexhold.Desktop.Cli;

namespace Hexhold.Desktop.Tests.Cli;

/// <summary>The shipped content, found the way the game finds it (beside the executable), run headless.</summary>
public class ShippedContentTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each instance keeps test classes running in parallel out of each other's
    /// files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexhold-shipped-" + Guid.NewGuid().ToString("N"));

    public ShippedContentTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open should not turn a finished test into a failure, so an IOException
        // leaves the folder behind.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CliApp.Run(args.Concat(new[] { "--profile", Path.Combine(_dir, "profile") }).ToArray(), o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Level_0_runs_five_seconds_and_dumps_its_state()
    {
        var dump = Path.Combine(_dir, "out.json");
        var (code, stdout, stderr) = Run("sim", "--level", "0", "--seconds", "5", "--seed", "1", "--dump", dump);
        Assert.True(code == 0, stderr);
        // 5 s at 60 steps a second is 300 steps.
        Assert.StartsWith("hexhold sim: scene 0, seed 1, 5 s (300 steps)", stdout);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal("0", root.GetProperty("scene").GetString());
        foreach (var key in new[] { "seed", "time", "clockRate", "finished", "result", "players", "buildings", "places", "units", "settings" })
            Assert.True(root.TryGetProperty(key, out _), key);
        // Before PLAY the match controller holds the clock.
        Assert.Equal(0, root.GetProperty("clockRate").GetDouble());
    }

    [Theory]
    [InlineData(25, 1)]
    [InlineData(25, 7)]
    [InlineData(40, 3)]
    public void A_level_from_20_on_runs_one_of_the_scenes_8_to_19_and_stays_the_stored_level(int level, long seed)
    {
        var dump = Path.Combine(_dir, "replayed.json");
        var (code, stdout, stderr) = Run("sim", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "1", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dump", dump);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The dump holds the scene as a string, so it is parsed before the range check.
        var scene = int.Parse(doc.RootElement.GetProperty("scene").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(scene, 8, 19);
        Assert.StartsWith($"hexhold sim: scene {scene}, seed {seed}", stdout);
        var settings = doc.RootElement.GetProperty("settings");
        Assert.Equal(level, settings.GetProperty("Level").GetInt32());
        // Level keeps the requested number, such as 25, while LastLevel records the scene that was
        // actually played, from 8 to 19.
        Assert.Equal(scene, settings.GetProperty("LastLevel").GetInt32());
    }

    [Fact]
    public void The_start_command_sets_the_match_running()
    {
        var script = Path.Combine(_dir, "start.script");
        File.WriteAllText(script, "at 0.5 start\n");
        var dump = Path.Combine(_dir, "started.json");
        var (code, _, stderr) = Run("sim", "--level", "0", "--seconds", "2", "--seed", "1", "--script", script, "--dump", dump);
        Assert.True(code == 0, stderr);
        // A refused start would be reported with the prefix "start:".
        Assert.DoesNotContain("start:", stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(1, doc.RootElement.GetProperty("clockRate").GetDouble());
        // The clock stands still until the start at 0.5 s, so a 2 s run leaves about 1.5 s of
        // match time; the margin of 0.1 s allows for a few steps either way.
        Assert.InRange(doc.RootElement.GetProperty("time").GetDouble(), 1.4, 1.6);
    }
}
