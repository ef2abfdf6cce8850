/*
 * Exercises numeric flag limits, invariant checking and the soak command, which plays many bot
 * matches and sums them up in a table. Plain runs the command line on the shipped content, while
 * the fixture serves tests that need their own content or a hooked window. Faults are provoked on
 * purpose: a tiny watchdog for a hang, scenes without a match controller for crashes, and a
 * behaviour that sets a NaN position for a broken invariant. The soak tests read the output by
 * line position from the end, so they depend on its layout.
 */
using Hexhold.Desktop.Cli;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Cli;

/// <summary>Moves its object to NaN after some seconds of its scene: a fault for <c>--check</c> to find.</summary>
public sealed class DriftToNaN : Behaviour
{
    /// <summary>
    /// The scene JSON below sets this field by name, so renaming it means changing that text as
    /// well.
    /// </summary>
    public float after = 0.5f;

    protected override void Update()
    {
        // Local position is what the finite-position rule reports. From the first step that
        // reaches the limit on, each update writes NaN again.
        if (Time.SceneTime >= after) Transform.LocalPosition = new System.Numerics.Vector3(float.NaN, 0, 0);
    }
}

/// <summary>Number flags out of range, an empty profile, <c>--check</c> and <c>hexhold soak</c> on the command line.</summary>
public class SoakCliTests : IDisposable
{
    private readonly CliFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>The CLI as a user runs it: shipped content beside the executable, no fixture flags.</summary>
    private static (int code, string stdout, string stderr) Plain(params string[] args)
    {
        // Separate writers let tests tell results on stdout from errors on stderr.
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CliApp.Run(args, o, e, new CliHooks { ExeDir = AppContext.BaseDirectory, WorkingDir = AppContext.BaseDirectory });
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--seconds must be at most 604800 (a week of game time), not 1e9", "sim", "--level", "0", "--seconds", "1e9")]
    [InlineData("--seconds must be a number greater than 0", "sim", "--level", "0", "--seconds", "NaN")]
    [InlineData("--seconds must be a number greater than 0", "sim", "--level", "0", "--seconds", "Infinity")]
    [InlineData("--seconds must be a number greater than 0", "replay", "x.replay", "--headless", "--seconds", "-5")]
    [InlineData("--screenshot-at must be at most 604800 (a week of game time), not 700000", "--screenshot", "a.png", "--screenshot-at", "700000")]
    [InlineData("--minutes must be at most 10080 (a week of game time), not 20000", "sim", "--level", "0", "--bots-only", "--minutes", "20000")]
    [InlineData("--jobs must be 64 or less (got 65)", "sim", "--level", "0", "--bots-only", "--jobs", "65")]
    [InlineData("--matches must be 1000000 or less (got 2000000)", "sim", "--level", "0", "--bots-only", "--matches", "2000000")]
    [InlineData("--difficulty must be 11 or less (got 12)", "sim", "--level", "0", "--bots-only", "--difficulty", "12")]
    [InlineData("--seed must be from 0 to 9007199254740991 (got -1)", "sim", "--level", "0", "--seed", "-1")]
    [InlineData("--seed must be from 0 to 9007199254740991 (got 9007199254740992)", "--seed", "9007199254740992")]
    [InlineData("--matches takes a whole number, not '99999999999'", "sim", "--level", "0", "--bots-only", "--matches", "99999999999")]
    [InlineData("--profile needs a folder name, not an empty value", "sim", "--level", "0", "--profile", "")]
    [InlineData("--profile needs a folder name, not an empty value", "--profile", " ")]
    [InlineData("--profile needs a folder name, not an empty value", "replay", "x.replay", "--profile", "")]
    public void Out_of_range_numbers_and_an_empty_profile_are_usage_errors_that_name_the_flag(string message, params string[] args)
    {
        var (exit, stdout, stderr) = _fx.Run(args);
        Assert.Equal(CliApp.ExitUsage, exit);
        // Exactly one line is allowed, so a flag error must end the run before anything else is
        // reported, including the missing x.replay.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"hexhold: {message} (see 'hexhold --help')", line);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("--jobs must be 64 or less (got 100)", "--jobs", "100")]
    [InlineData("--matches must be 1 or more", "--matches", "0")]
    [InlineData("--watchdog must be a number greater than 0", "--watchdog", "0")]
    [InlineData("--seed must be from 0 to 9007199254740991 (got -3)", "--seed", "-3")]
    public void Soak_flags_are_range_checked_too(string message, params string[] args)
    {
        // The command word goes in front here, so the rows list just the flags under test.
        var (exit, _, stderr) = Plain(new[] { "soak" }.Concat(args).ToArray());
        Assert.Equal(CliApp.ExitUsage, exit);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void Sim_with_check_runs_a_shipped_level_clean()
    {
        var (exit, stdout, stderr) = Plain("sim", "--level", "4", "--seed", "3", "--seconds", "30", "--check");
        Assert.True(exit == CliApp.ExitOk, stderr);
        Assert.Contains("hexhold sim: scene 4, seed 3", stdout);
        // The second run plays the level with bots alone, so the invariants are checked in both
        // ways of running sim.
        var bots = Plain("sim", "--level", "4", "--bots-only", "--seed", "3", "--minutes", "1", "--check");
        Assert.True(bots.code == CliApp.ExitOk, bots.stderr);
    }

    [Fact]
    public void A_short_soak_prints_its_table_and_the_same_master_seed_prints_the_same_matches()
    {
        // Three jobs for three matches let them run side by side, so the repeat below also shows
        // that scheduling does not change the results.
        string[] args = { "soak", "--matches", "3", "--jobs", "3", "--seed", "12", "--minutes", "1" };
        var (exit, stdout, stderr) = Plain(args);
        Assert.True(exit == CliApp.ExitOk, stderr + stdout);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The matches take levels 0, 1 and 2 in turn, giving three level rows. Counted from the
        // end, the verdict is ^1, the slowest match ^2, the total ^3, the rows ^6 to ^4 and the
        // header ^7; another match count would move the header.
        Assert.StartsWith("hexhold soak: 3 matches over levels 0-19, master seed 12, limit 1 game min", lines[0]);
        // The header, three level rows, the total, the slowest match and the verdict close the output.
        Assert.StartsWith("level  played  crashes  hangs  invariant  draws  wins  losses", lines[^7]);
        Assert.Matches(@"^\s+all\s+3\s+0\s+0\s+0\s", lines[^3]);
        Assert.Matches(@"^slowest match: \d \(level \d, seed \d+\), .*rerun: hexhold sim --level \d --bots-only --seed \d+ --check$", lines[^2]);
        Assert.Equal("no crashes, hangs or invariant breaks", lines[^1]);
        // Each draw is named with the command that plays it again, as many as the table counts.
        var draws = lines.Where(l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^match \d: level \d, seed \d+: draw after 60 s of game time; rerun: hexhold sim --level \d --bots-only --seed \d+ --check$")).Count();
        // Trimmed and split, the total row reads all, played, crashes, hangs, invariant, draws, so
        // index 5 holds the draws.
        Assert.Equal(int.Parse(System.Text.RegularExpressions.Regex.Split(lines[^3].Trim(), @"\s+")[5]), draws);
        // Wall times differ from run to run; everything else repeats.
        static string Stable(string s) => System.Text.RegularExpressions.Regex.Replace(s, @"^slowest match: .*$|\s+\d+\.\d$", "", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.Equal(Stable(stdout), Stable(Plain(args).stdout));
    }

    [Fact]
    public void A_match_past_the_watchdog_is_a_hang_with_the_command_that_replays_it()
    {
        // A limit of 0.001 s is passed almost at once, so the hang does not depend on a match that
        // is really stuck. The message rounds it to 0 s.
        var (exit, stdout, _) = Plain("soak", "--matches", "1", "--seed", "4", "--watchdog", "0.001");
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Matches(@"match 1: level 0, seed \d+: hang: still running after 0 s of wall time, at [\d.]+ s of game time; rerun: hexhold sim --level 0 --bots-only --seed \d+ --check", stdout);
        // The columns are played 1, crashes 0, hangs 1, invariant 0: a hang is not also counted as
        // a crash.
        Assert.Matches(@"^\s+all\s+1\s+0\s+1\s+0\s", stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^3]);
        Assert.EndsWith("1 problem match", stdout.TrimEnd());
    }

    [Fact]
    public void A_match_that_throws_is_a_crash_naming_its_level_and_seed_and_the_soak_goes_on()
    {
        // Levels 0 and 1 hold no match controller, and level 2 has no scene at all: every match fails.
        _fx.Write("broken/scenes/build.json", """{"scenes": ["Boot", "0", "1"]}""");
        Directory.CreateDirectory(_fx.Path_("broken/templates"));
        foreach (var name in new[] { "Boot", "0", "1" }) _fx.Write($"broken/scenes/{name}.json", """{"objects": [{"name": "Marker"}]}""");
        // Three matches reach levels 0, 1 and 2, so both kinds of failure occur, and a total of 3
        // played shows that the first crash did not end the soak.
        var (exit, stdout, _) = Plain("soak", "--matches", "3", "--seed", "4", "--content", _fx.Path_("broken"));
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Contains("match 1: level 0, seed ", stdout);
        Assert.Contains(": crash: SessionException: scene 0 has no active \"GameManager\" with a match controller", stdout);
        Assert.Contains(": crash: SessionException: level 2 has no scene in the build list (Boot, 0, 1)", stdout);
        Assert.Matches(@"^\s+all\s+3\s+3\s+0\s+0\s", stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^3]);
    }

    [Theory]
    [InlineData("sim")]
    [InlineData("window")]
    public void With_check_a_broken_invariant_stops_the_run_with_exit_1_and_names_rule_step_and_object(string host)
    {
        _fx.Write("nan/scenes/build.json", """{"scenes": ["0"]}""");
        // The component type is the name of the behaviour class above. At 60 steps a second its
        // 0.5 s limit is reached at step 30.
        _fx.Write("nan/scenes/0.json", """{"objects": [{"name": "Drifter", "components": [{"type": "DriftToNaN", "after": 0.5}]}]}""");
        Directory.CreateDirectory(_fx.Path_("nan/templates"));
        long stepsRun = 0;
        // The count goes up after Step returns, so a step that throws is not counted. Just the
        // window host calls this hook; sim steps the world itself.
        var hooks = _fx.Hooks(o => { for (int i = 0; i < 600; i++, stepsRun++) o.World!.Step(); return 0; });
        string[] args = host == "sim" ? new[] { "sim", "--level", "0", "--seed", "2", "--check" } : new[] { "--level", "0", "--seed", "2", "--check" };
        var (exit, _, stderr) = _fx.RunWith(hooks, args.Concat(new[] { "--content", _fx.Path_("nan") }).ToArray());
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Contains("hexhold: invariant 'finite-position' broke at step 30 of scene '0' (seed 2): object 'Drifter' has local position <NaN", stderr);
        // Step 30 throws, leaving 29 completed. This has to be checked before the second run,
        // which uses the same hook and adds its 600 steps to the same counter.
        if (host == "window") Assert.Equal(29, stepsRun);
        // Without --check the same run goes on to its end.
        var plain = args.Where(a => a != "--check").Concat(new[] { "--content", _fx.Path_("nan") });
        // Sim gets 2 s, or 120 steps, to go well past the fault at step 30; the window run is
        // bounded by the hook's 600 steps.
        if (host == "sim") plain = plain.Concat(new[] { "--seconds", "2" });
        var unchecked_ = _fx.RunWith(hooks, plain.ToArray());
        Assert.True(unchecked_.code == CliApp.ExitOk, unchecked_.stderr);
    }
}
