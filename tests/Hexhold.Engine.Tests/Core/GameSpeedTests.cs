/*
 * Checks how the chosen game speed is stored, applied, recorded and replayed. Choose stores a
 * player's pick in the settings, Follow plays a recorded change without storing it, and Pin holds
 * one speed against both. Pace turns the speed into a number of steps, and Engage and Release
 * count the controls that show it. The tests that need a settings file use a temporary folder,
 * created before and deleted after each test.
 */
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Core;

public sealed class GameSpeedTests : IDisposable
{
    /// <summary>
    /// A fresh GUID for each instance keeps tests running side by side out of each other's
    /// settings; xUnit makes a new instance for each test case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexhold-speed-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    public GameSpeedTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_chosen_speed_survives_a_restart()
    {
        var first = new World(1, SettingsStore.Open(_dir));
        Assert.Equal(1, first.Speed.Value);
        first.Speed.Choose(3);
        Assert.Equal(3, first.Speed.Value);

        // Opens the same folder again, so the 3 can only have come from the file the first world
        // wrote.
        var second = new World(2, SettingsStore.Open(_dir));
        Assert.Equal(3, second.Speed.Value);
        Assert.Empty(second.Settings.Warnings);
        Assert.Contains("\"GameSpeed\": 3", File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData("7", "setting \"GameSpeed\" is 7, outside 1 to 3; it reads as its default")]
    [InlineData("0", "setting \"GameSpeed\" is 0, outside 1 to 3; it reads as its default")]
    [InlineData("-2", "setting \"GameSpeed\" is -2, outside 1 to 3; it reads as its default")]
    [InlineData("\"fast\"", "setting \"GameSpeed\" holds a text, not a game speed from 1 to 3; it reads as its default")]
    public void A_bad_stored_speed_plays_at_1x_with_a_warning_and_the_other_keys_stay(string stored, string warning)
    {
        File.WriteAllText(FilePath, "{\"GameSpeed\": " + stored + ", \"Level\": 4}");
        var world = new World(1, SettingsStore.Open(_dir));
        Assert.Equal(1, world.Speed.Value);
        Assert.Equal(warning, Assert.Single(world.Settings.Warnings));
        Assert.Equal(4, world.Settings.GetInt("Level"));
        // The rejected value counts as absent, while Level beside it still reads as 4.
        Assert.False(world.Settings.HasKey(GameSpeed.Key));
        // Picking a speed again mends the file.
        world.Speed.Choose(2);
        // Reads through a newly opened store, which shows that Choose had already written the
        // file.
        Assert.Equal(2, SettingsStore.Open(_dir).GetInt(GameSpeed.Key));
    }

    /// <summary>
    /// Pace returns the speed only when it is in range, a control is engaged and the clock rate is
    /// not zero; in the other rows here it falls back to one step, as 9 does.
    /// </summary>
    [Theory]
    // speed, a speed control on screen, clock rate, steps per usual step
    [InlineData(3, true, 1f, 3)]
    [InlineData(2, true, 1f, 2)]
    [InlineData(1, true, 1f, 1)]
    [InlineData(3, true, 0f, 1)]    // before PLAY and while paused: no faster pause panel
    [InlineData(3, false, 1f, 1)]   // menus, where no speed control is shown
    [InlineData(9, true, 1f, 1)]
    public void The_speed_applies_only_while_a_control_shows_it_and_the_clock_runs(int speed, bool engaged, float rate, int pace) =>
        Assert.Equal(pace, GameSpeed.Pace(speed, engaged, rate));

    [Fact]
    public void Recorded_changes_are_played_not_stored_and_a_pinned_speed_ignores_them()
    {
        var world = new World(1);
        var seen = new List<int>();
        world.Speed.Changed += seen.Add;
        world.Speed.Follow(2);
        Assert.Equal(2, world.Speed.Value);
        Assert.False(world.Settings.HasKey(GameSpeed.Key));

        world.Speed.Pin(3);
        world.Speed.Follow(1);
        world.Speed.Choose(2);
        Assert.Equal(3, world.Speed.Value);
        // The player's pick still reaches the settings, as it did in the recorded run.
        Assert.Equal(2, world.Settings.GetInt(GameSpeed.Key));
        // Follow(2) and Pin(3) each raised Changed once; the Follow and Choose made under the pin
        // left the value at 3 and raised nothing.
        Assert.Equal(new[] { 2, 3 }, seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Speed.Choose(4));
    }

    [Fact]
    public void Engaging_counts_controls_so_a_scene_swap_keeps_the_right_state()
    {
        var s = new World(1).Speed;
        Assert.False(s.Engaged);
        s.Engage(); s.Engage(); s.Release();
        Assert.True(s.Engaged);
        // Releases once more than was engaged. The count must stop at zero: at -1 the next Engage
        // would only bring it back to 0 and Engaged would stay false.
        s.Release(); s.Release();
        Assert.False(s.Engaged);
        s.Engage();
        Assert.True(s.Engaged);
    }

    [Fact]
    public void A_recording_notes_speed_changes_and_a_replay_follows_them()
    {
        var world = new World(1);
        world.Speed.Choose(2);
        var text = new StringWriter();
        var recorder = new ScriptRecorder(text, world, "A", 5);
        // 30 steps of 1/60 s make half a second of game clock, hence the times 0, 0.5 and 1 in the
        // recorded lines.
        for (int i = 0; i < 30; i++) world.Step();
        world.Speed.Choose(3);
        for (int i = 0; i < 30; i++) world.Step();
        world.Speed.Choose(1);
        recorder.Dispose();

        var lines = text.ToString().ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("\"GameSpeed\":2", lines[1]);
        Assert.Equal(new[] { "at 0 speed 2", "at 0.5 speed 3", "at 1 speed 1" }, lines.Where(l => l.Contains(" speed ")));

        // The replay world starts from the settings in the recording's header, so it already has
        // speed 2 before any line is played.
        var replay = new World(1, ScriptRecorder.SettingsFromJson(Script.Parse(text.ToString(), "r").Header!.SettingsJson, "r"));
        Assert.Equal(2, replay.Speed.Value);
        var player = new ScriptPlayer(replay, Script.Parse(text.ToString(), "r"));
        var speeds = new List<int>();
        // BeforeStep must come before Step so that a change takes effect on the step it was
        // recorded at: index 30 is the step starting at 0.5 s, index 60 the one starting at 1 s.
        for (int i = 0; i < 61; i++) { player.BeforeStep(); replay.Step(); speeds.Add(replay.Speed.Value); }
        Assert.Equal((2, 3, 1), (speeds[0], speeds[30], speeds[60]));
        Assert.Equal(2, replay.Settings.GetInt(GameSpeed.Key));   // followed, never stored
        Assert.Empty(player.Failures);
    }
}
