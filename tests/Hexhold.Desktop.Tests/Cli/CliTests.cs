/*
 * Checks the command line from argument parsing through to its output files, all in-process on the
 * fixture's three small scenes Boot, 0 and 1. Error tests expect one prefixed line and a non-zero
 * exit code. Window tests pass a hook in place of a real window; the hook receives the prepared
 * options and may step the world itself, as a host would. The simulation and replay tests compare
 * written dumps and recordings, and their expected times rest on 60 steps per second.
 */
using System.Text.Json;
using Hexhold.Desktop.Cli;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Cli;

public class CliTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each row of a theory gets
    /// its own temp folder and Dispose deletes it.
    /// </summary>
    private readonly CliFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Malformed or out-of-range values give ExitUsage. Well-formed requests that cannot be met,
    /// such as an absent scene, folder or font, give ExitFailure, and so does giving both --level
    /// and --scene. The build list in the messages is the fixture's, so adding a scene there
    /// changes these texts.
    /// </summary>
    [Theory]
    [InlineData(CliApp.ExitUsage, "Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData(CliApp.ExitUsage, "--level takes a whole number, not 'abc'", "sim", "--level", "abc")]
    [InlineData(CliApp.ExitUsage, "--level must be 0 or more", "sim", "--level", "-1")]
    [InlineData(CliApp.ExitUsage, "--seconds must be a number greater than 0", "sim", "--level", "0", "--seconds", "0")]
    [InlineData(CliApp.ExitUsage, "--seed takes a whole number, not 'x'", "sim", "--seed", "x")]
    [InlineData(CliApp.ExitUsage, "replay needs a recording FILE", "replay")]
    [InlineData(CliApp.ExitFailure, "level 9 has no scene in the build list (Boot, 0, 1)", "sim", "--level", "9")]
    [InlineData(CliApp.ExitFailure, "scene 'Nope' is not in the build list (Boot, 0, 1)", "sim", "--scene", "Nope")]
    [InlineData(CliApp.ExitFailure, "give --level or --scene, not both", "sim", "--level", "0", "--scene", "Boot")]
    [InlineData(CliApp.ExitFailure, "content folder '/nonexistent/hexhold' does not exist", "sim", "--content", "/nonexistent/hexhold")]
    [InlineData(CliApp.ExitFailure, "font file 'missing.ttf' does not exist", "--font", "missing.ttf")]
    [InlineData(CliApp.ExitUsage, "--size takes WIDTHxHEIGHT in pixels, e.g. 1280x720, not 'big'", "--size", "big")]
    [InlineData(CliApp.ExitUsage, "--size takes WIDTHxHEIGHT in pixels, e.g. 1280x720, not '1280x'", "--size", "1280x")]
    [InlineData(CliApp.ExitUsage, "--size takes WIDTHxHEIGHT in pixels, e.g. 1280x720, not '-800x600'", "--size", "-800x600")]
    [InlineData(CliApp.ExitUsage, "--size 320x200 is too small (at least 640x360)", "--size", "320x200")]
    [InlineData(CliApp.ExitUsage, "--size 20000x720 is too large (at most 16384 on a side)", "--size", "20000x720")]
    [InlineData(CliApp.ExitUsage, "--msaa takes on or off, not 'maybe'", "--msaa", "maybe")]
    public void Bad_command_lines_give_one_line_on_stderr_and_a_non_zero_exit(int code, string message, params string[] args)
    {
        var (exit, stdout, stderr) = _fx.Run(args);
        Assert.Equal(code, exit);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("hexhold: ", line);
        Assert.Contains(message, line);
        // Stack trace lines begin with this text, so an exception that escaped as a raw dump is
        // caught here.
        Assert.DoesNotContain("   at ", stdout + stderr);
    }

    /// <summary>
    /// Suggestions come from the options of the command being parsed, and only when one is close:
    /// --zzzzzz gets none.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--levle'; did you mean '--level'?", "--levle", "3")]
    [InlineData("Unrecognized command or argument '--bots-onyl'; did you mean '--bots-only'?", "sim", "--bots-onyl")]
    [InlineData("Unrecognized command or argument 'simm'; did you mean 'sim'?", "simm")]
    [InlineData("Unrecognized command or argument '--hedless'; did you mean '--headless'?", "replay", "x.txt", "--hedless")]
    [InlineData("Unrecognized command or argument '--bots-only'", "--bots-only")] // a sim option, unknown to the window
    [InlineData("Unrecognized command or argument '--zzzzzz'", "sim", "--zzzzzz")]
    public void A_typo_names_the_closest_option_or_command_of_the_command_being_parsed(string message, params string[] args)
    {
        var (exit, stdout, stderr) = _fx.Run(args);
        Assert.Equal(CliApp.ExitUsage, exit);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The whole line is compared, so rows without a suggestion also prove that none was
        // offered. The trim allows for Windows line ends.
        Assert.Equal($"hexhold: {message} (see 'hexhold --help')", line.TrimEnd('\r'));
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// The zeros in the first row are not compared, because the size is then left to the screen.
    /// The last row shows that a capital X is accepted as the separator.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, 0, true)]
    [InlineData(new[] { "--size", "1024x768" }, 1024, 768, false)]
    [InlineData(new[] { "--size", "800X450" }, 800, 450, false)]
    public void The_window_opens_at_the_asked_size_or_fits_the_screen_and_remembers_it(string[] size, int w, int h, bool fromScreen)
    {
        Hexhold.Desktop.Window.DesktopOptions? seen = null;
        var (exit, _, stderr) = _fx.RunWith(_fx.Hooks(o => { seen = o; return 0; }), new[] { "--level", "0" }.Concat(size).ToArray());
        Assert.True(exit == 0, stderr);
        Assert.NotNull(seen);
        Assert.Equal(fromScreen, seen!.SizeFromScreen);
        if (!fromScreen) Assert.Equal((w, h), (seen.Width, seen.Height));
        // It must be the very same settings object as the world's, not an equal copy, or the
        // remembered size and the game's settings would be kept apart.
        Assert.Same(seen.World!.Settings, seen.SizeStore);
    }

    [Fact]
    public void Script_errors_name_the_file_and_line_and_the_run_does_not_start()
    {
        var bad = _fx.Write("bad.script", "at 0 start\nat 1 jump 3\n");
        var (exit, stdout, stderr) = _fx.Run("sim", "--level", "0", "--script", bad, "--dump", _fx.Path_("never.json"));
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Contains($"hexhold: {bad}:2: unknown event 'jump'", stderr);
        // No dump and no summary on stdout together show that the script was rejected before the
        // run began.
        Assert.False(File.Exists(_fx.Path_("never.json")));
        Assert.Equal("", stdout);

        var missing = _fx.Path_("missing.script");
        (exit, _, stderr) = _fx.Run("sim", "--level", "0", "--script", missing);
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.StartsWith($"hexhold: {missing}: cannot read the script", stderr);
    }

    [Fact]
    public void Replay_needs_a_recording_header()
    {
        // The event itself is valid, so the missing header is the only thing to refuse.
        var plain = _fx.Write("plain.script", "at 0 press 1 1\n");
        var (exit, _, stderr) = _fx.Run("replay", plain, "--headless");
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Equal($"hexhold: {plain}: not a recording (no '# hexhold-replay' header line)", stderr.Trim());
    }

    [Fact]
    public void Help_lists_every_command_and_flag()
    {
        // The fixture still appends its --content and --profile here, and help must be printed
        // regardless of them.
        var (exit, stdout, _) = _fx.Run("--help");
        Assert.Equal(0, exit);
        foreach (var word in new[] { "sim", "replay", "--level", "--scene", "--seed", "--content", "--profile", "--font", "--debug", "--record" })
            Assert.Contains(word, stdout);
        (exit, stdout, _) = _fx.Run("sim", "--help");
        Assert.Equal(0, exit);
        foreach (var word in new[] { "--level", "--scene", "--seed", "--seconds", "--script", "--dump", "--record", "--content", "--profile" })
            Assert.Contains(word, stdout);
        (exit, stdout, _) = _fx.Run("replay", "--help");
        Assert.Equal(0, exit);
        foreach (var word in new[] { "FILE", "--headless", "--dump", "--seconds", "--content", "--profile" })
            Assert.Contains(word, stdout);
    }

    [Fact]
    public void Sim_follows_scene_loads_and_writes_the_dump_frame()
    {
        // The "out" folder does not exist yet, so the command has to create it.
        var dump = _fx.Path_("out/state.json");
        // Scene 0 asks for scene 1 after 1.5 s, so a 2 s run ends in scene 1 with the change
        // listed in the summary. At 60 steps a second that is 120 steps.
        var (exit, stdout, stderr) = _fx.Run("sim", "--level", "0", "--seed", "7", "--seconds", "2", "--dump", dump);
        Assert.True(exit == 0, stderr);
        Assert.Equal("hexhold sim: scene 1 (via 0 -> 1), seed 7, 2 s (120 steps), game time 2 s, not finished", stdout.Trim());

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal("1", root.GetProperty("scene").GetString());
        Assert.Equal(7, root.GetProperty("seed").GetInt64());
        Assert.Equal(2.0, root.GetProperty("time").GetDouble(), 3);
        Assert.Equal(1, root.GetProperty("clockRate").GetDouble());
        Assert.False(root.GetProperty("finished").GetBoolean());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("result").ValueKind);
        // The fixture's scenes contain no match, yet these keys must be present as arrays rather
        // than null or missing.
        foreach (var key in new[] { "players", "buildings", "places", "units" })
            Assert.Equal(JsonValueKind.Array, root.GetProperty(key).ValueKind);
        var settings = root.GetProperty("settings");
        // No fixture scene writes these settings, so the dump has to list them with plain values
        // even so.
        Assert.Equal(0, settings.GetProperty("Level").GetInt32());
        Assert.Equal(0, settings.GetProperty("CurDifficult").GetInt32());
        Assert.Equal("", settings.GetProperty("Nickname").GetString());
    }

    [Fact]
    public void Window_mode_gets_the_loaded_world_and_records_what_the_host_reports()
    {
        Hexhold.Desktop.Window.DesktopOptions? seen = null;
        string? firstScene = null;
        var record = _fx.Path_("rec/played.replay");
        // Acts as the window host for three steps, calling BeforeStep ahead of the first two. The
        // order matters, as the recording below is compared line by line: a press and a resize
        // fall between steps one and two, and a scene load before step three.
        var hooks = _fx.Hooks(o =>
        {
            seen = o;
            firstScene = o.World!.Scenes.ActiveSceneName;
            o.BeforeStep!(o.World!);
            o.World!.Step();
            o.Recorder!(new ScriptEvent(0, 0, ScriptEventKind.Press, 12, 34));
            // The new size is set on the world only and not passed to Recorder, yet the recording
            // must contain a screen line for it.
            o.World.ScreenSize = new System.Numerics.Vector2(800, 600);
            o.BeforeStep(o.World);
            o.World.Step();
            o.World.Scenes.Load("1");
            o.World.Step();
            return 0;
        });
        var (exit, stdout, stderr) = _fx.RunWith(hooks, "--level", "0", "--seed", "3", "--record", record);
        Assert.True(exit == 0, stderr);
        Assert.Equal("hexhold: scene 0, seed 3", stdout.Trim());
        Assert.Equal("0", firstScene);
        Assert.Equal(_fx.Content, seen!.ContentDir);
        Assert.True(seen.LiveInput);

        var lines = File.ReadAllLines(record);
        Assert.Equal("# hexhold-replay level=0 seed=3 screen=1280x720", lines[0]);
        Assert.StartsWith("# hexhold-settings {", lines[1]);
        // Press and resize carry the time of the second step, 2 / 60 = 0.033333 s. The scene line
        // is back at 0, while the closing count covers all three steps of the run. The range skips
        // the two header lines checked above.
        Assert.Equal(new[] { "at 0.033333 press 12 34", "at 0.033333 screen 800 600", "at 0 scene 1", "# hexhold-end steps=3" }, lines[2..]);
    }

    [Fact]
    public void Window_mode_without_flags_opens_the_boot_scene()
    {
        string? scene = null;
        var (exit, stdout, _) = _fx.RunWith(_fx.Hooks(o => { scene = o.World!.Scenes.ActiveSceneName; return 0; }));
        Assert.Equal(0, exit);
        Assert.Equal("Boot", scene);
        // No seed was asked for, so only the text before it can be compared.
        Assert.StartsWith("hexhold: scene Boot, seed ", stdout);
    }

    [Fact]
    public void Window_replay_feeds_the_script_like_the_headless_replay_and_takes_no_live_input()
    {
        var rec = _fx.Write("w.replay", "# hexhold-replay level=0 seed=4 screen=800x600\nat 0 press 5 5\nat 0.2 move 9 9\nat 0.3 release 9 9\nat 0.4 tap 1 2\n");
        var (exit, _, stderr) = _fx.RunWith(_fx.Hooks(o =>
        {
            Assert.False(o.LiveInput);
            Assert.Null(o.Recorder);
            Assert.Equal(new System.Numerics.Vector2(800, 600), o.World!.ScreenSize);
            // 30 steps at 60 a second make 0.5 s, the same length as the headless run below. The
            // last event is at 0.4 s, so both runs take in the whole script; changing one length
            // means changing the other.
            for (int i = 0; i < 30; i++) { o.BeforeStep!(o.World!); o.World!.Step(); }
            return 0;
        }), "replay", rec, "--dump", _fx.Path_("window.json"));
        Assert.True(exit == 0, stderr);
        (exit, _, stderr) = _fx.Run("replay", rec, "--headless", "--seconds", "0.5", "--dump", _fx.Path_("headless.json"));
        Assert.True(exit == 0, stderr);
        // Without this check two runs that both ignored the script would still compare equal. The
        // digest setting is written only once input has been seen.
        Assert.Contains("\"digest\"", File.ReadAllText(_fx.Path_("window.json")));
        // The digest mixes in positions, frame numbers and a random draw per press, so equal dumps
        // mean the same input on the same frames with the same seed.
        Assert.Equal(File.ReadAllText(_fx.Path_("headless.json")), File.ReadAllText(_fx.Path_("window.json")));
    }
}
