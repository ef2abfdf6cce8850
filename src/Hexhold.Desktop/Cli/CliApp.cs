/*
 * Builds the command tree, runs the parsed command and turns its outcome into an exit code. Run
 * calls Build, which creates the option objects and gives each command an action that closes over
 * them; an accepted command line then invokes the chosen action. The actions set here run inside
 * Guard, so a bad flag combination, session, script or content file thrown from deep inside a run
 * still ends as short messages and a code. Run methods first make a session through CreateSession,
 * which wires its log to standard error, and may then open a recorder on it. Output goes to the
 * writers handed to Run, not straight to the console.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using Hexhold.Desktop.Clients;
using Hexhold.Desktop.Headless;
using Hexhold.Game.Audio;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;

namespace Hexhold.Desktop.Cli;

/// <summary>
/// <c>hexhold</c> (window), <c>hexhold sim</c> (headless run) and <c>hexhold replay</c>. User errors print one
/// line on standard error and give a non-zero exit code; only bugs show a stack trace.
/// </summary>
public static partial class CliApp
{
    /// <summary>
    /// ScriptOutcome.Finish replaces only this code with a failure when script events failed; any
    /// other code passes through unchanged.
    /// </summary>
    public const int ExitOk = 0;
    /// <summary>The run could not start or failed for a reason the user can fix.</summary>
    public const int ExitFailure = 1;
    /// <summary>The command line itself is wrong.</summary>
    public const int ExitUsage = 2;

    /// <summary>
    /// Returns ExitUsage when parsing fails, otherwise whatever the invoked action returns. Null
    /// writers fall back to the console, and null hooks to an empty CliHooks, whose null RunWindow
    /// means the real window is opened.
    /// </summary>
    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null, CliHooks? hooks = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        hooks ??= new CliHooks();
        var root = Build(stdout, stderr, hooks);
        var parse = root.Parse(args);
        // Errors alone do not decide it: a request such as help brings its own action, which
        // should run even when other words did not parse. Only when the parser settled on
        // reporting the errors does this print its own single line instead.
        if (parse.Errors.Count > 0 && parse.Action is ParseErrorAction)
        {
            stderr.WriteLine($"hexhold: {ParseHints.Describe(parse)} (see 'hexhold --help')");
            return ExitUsage;
        }
        // The library's handler would swallow an exception and print it in its own way. With it
        // off, whatever Guard lets through leaves Run with its stack trace. Output and Error make
        // the library's own text, such as help, follow the same writers.
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
    }

    /// <summary>The parser names .NET types in its messages; a player reads "a whole number".</summary>
    internal static string Plain(string message) => System.Text.RegularExpressions.Regex.Replace(message,
        @"Cannot parse argument '(?<v>[^']*)' for option '(?<o>[^']*)' as expected type '(?<t>[^']*)'",
        m => $"{m.Groups["o"].Value} takes {Kind(m.Groups["t"].Value)}, not '{m.Groups["v"].Value}'");

    /// <summary>
    /// Looks for the type name inside the text, so a nullable type that wraps Int32 or Int64
    /// matches too. For an int? option, "--jobs abc" therefore reads "--jobs takes a whole number,
    /// not 'abc'".
    /// </summary>
    private static string Kind(string type) =>
        type.Contains("Int32") || type.Contains("Int64") ? "a whole number" : type.Contains("Double") || type.Contains("Single") ? "a number" : "another kind of value";

    /// <summary>
    /// Accepts values above 0 and up to 604800, a week in seconds. An absent flag stays null, so
    /// the default named in a description must be applied by the code that reads it, as RunWindow
    /// does with "?? 1" for --screenshot-at.
    /// </summary>
    private static Option<double?> SecondsOption(string description, string name = "--seconds") => NumberFlags.Seconds(name, description);

    /// <summary>
    /// Values are looked up by option object, not by name, so an action must read through the same
    /// instances that were added to its command. That is why each command has its own Common and
    /// its own --dump or --script object, even where the names repeat.
    /// </summary>
    private static RootCommand Build(TextWriter stdout, TextWriter stderr, CliHooks hooks)
    {
        var root = new RootCommand("Hexhold: a hex-map strategy game. Without a command it opens the game window (the boot scene, or --level N / --scene NAME).");
        var rootCommon = new Common(withLevel: true, withSeed: true);
        rootCommon.AddTo(root);
        var font = new Option<string?>("--font") { Description = "A TTF/OTF/TTC font for the interface text (default: a system CJK font)", HelpName = "FILE" };
        var record = new Option<string?>("--record") { Description = "Record the played match as a replay script", HelpName = "FILE" };
        var windowScript = new Option<string?>("--script") { Description = "Play an input script in the window (as sim does)", HelpName = "FILE" };
        var shot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window at --screenshot-at seconds, then close", HelpName = "FILE" };
        var shotAt = SecondsOption("Unscaled seconds of play before the screenshot (default 1); the game runs fast-forward to it", "--screenshot-at");
        root.Options.Add(font);
        root.Options.Add(record);
        root.Options.Add(windowScript);
        root.Options.Add(shot);
        root.Options.Add(shotAt);
        var size = new Option<string?>("--size") { Description = "Window size in pixels (default: the size you left it at, else one that fits the screen)", HelpName = "WxH" };
        // Validators can run with no token present, so a missing value is left to the parser's
        // message. RunWindow parses the text again and ignores the error, relying on bad sizes
        // having been stopped here.
        size.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !WindowSize.TryParse(r.Tokens[0].Value, out _, out var error)) r.AddError(error);
        });
        root.Options.Add(size);
        var msaa = new Option<string?>("--msaa") { Description = "Multisampled edges: on or off (default: the stored setting, else off on a software renderer)", HelpName = "on|off" };
        // As with --size, RunWindow discards the parse error later, so a wrong word has to be
        // refused at this point to be reported at all.
        msaa.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !Multisampling.TryParse(r.Tokens[0].Value, out _, out var error)) r.AddError(error);
        });
        root.Options.Add(msaa);
        var lenient = ScriptOutcome.LenientOption();
        root.Options.Add(lenient);
        var windowCheck = CheckFlag.Create(root);
        var windowDump = new Option<string?>("--dump") { Description = "Write the final state as JSON when the window closes", HelpName = "FILE" };
        root.Options.Add(windowDump);
        // The arguments are positional and several share the type Option<string?>, so two swapped
        // ones would still compile and read the wrong flag. Keep them in the order of the
        // WindowFlags record.
        var window = new WindowFlags(font, record, windowScript, shot, shotAt, size, lenient, windowCheck, windowDump, msaa);
        root.SetAction(p => Guard(stderr, () => RunWindow(p, rootCommon, window, stdout, stderr, hooks)));

        var sim = new Command("sim", "Run a match headless: no window, scripted input, a summary and an optional JSON dump of the state.");
        var simCommon = new Common(withLevel: true, withSeed: true);
        simCommon.AddTo(sim);
        var simSeconds = SecondsOption("Unscaled seconds to run (default 60)");
        var script = new Option<string?>("--script") { Description = "Input script to play (see the script format)", HelpName = "FILE" };
        var simDump = new Option<string?>("--dump") { Description = "Write the final state as JSON", HelpName = "FILE" };
        var simRecord = new Option<string?>("--record") { Description = "Record the run's input as a replay script", HelpName = "FILE" };
        var simStats = new Option<string?>("--stats") { Description = "Write the match statistics (samples every 2 game seconds, totals) as JSON", HelpName = "FILE" };
        sim.Options.Add(simSeconds);
        sim.Options.Add(script);
        sim.Options.Add(simDump);
        sim.Options.Add(simRecord);
        sim.Options.Add(simStats);
        var simLenient = ScriptOutcome.LenientOption();
        sim.Options.Add(simLenient);
        var simCheck = CheckFlag.Create(sim);
        // Also positional, with several int? options in a row. Out-of-range numbers are parse
        // errors: matches run from 1 to 1000000, jobs from 1 to 64, and minutes go up to 10080,
        // which is a week. Absent flags stay null.
        var bots = new BotsOnlyFlags(
            new Option<bool>("--bots-only") { Description = "An opponent driver also steers the human seat; plays --matches matches and prints a table" },
            NumberFlags.Whole("--matches", "Matches to play with --bots-only (default 1); seeds count up from --seed", "M", 1, NumberFlags.MaxMatches),
            NumberFlags.Whole("--difficulty", "Difficulty of the human seat's driver (default: that of the match's strongest bot)", "D", 0, DifficultyLadder.Max),
            NumberFlags.Minutes("--minutes", $"Game minutes after which a --bots-only match is a draw (default {BotsOnlyOptions.DefaultMinutes})"),
            NumberFlags.Whole("--jobs", "Matches of a --bots-only series played at once (default 1; the results do not change)", "J", 1, NumberFlags.MaxJobs),
            new SeatFlags());
        sim.Options.Add(bots.BotsOnly);
        sim.Options.Add(bots.Matches);
        sim.Options.Add(bots.Difficulty);
        sim.Options.Add(bots.Minutes);
        sim.Options.Add(bots.Jobs);
        bots.Seats.AddTo(sim);
        // The choice between a series and a single run is made when the action runs, from the
        // parsed flag. The single-run options go along as a plain Option array, since they differ
        // in value type.
        sim.SetAction(p => Guard(stderr, () => p.GetValue(bots.BotsOnly)
            ? RunBotsOnly(p, simCommon, bots, new Option[] { simSeconds, script, simDump, simRecord, simStats }, p.GetValue(simCheck), stdout, stderr, hooks)
            : RunSim(p, simCommon, simSeconds, script, simDump, simRecord, simStats, simLenient, bots, p.GetValue(simCheck), stdout, stderr, hooks)));
        root.Subcommands.Add(sim);
        root.Subcommands.Add(BalanceCommand.Build(stdout, stderr, hooks, Guard));

        var replay = new Command("replay", "Play back a recorded match, in the window or headless, to the same state.");
        var file = new Argument<string>("FILE") { Description = "A recording made with --record" };
        // Level and seed are switched off for replay; OpenRecorder hands the first scene and the
        // seed to the recorder when a recording is made.
        var replayCommon = new Common(withLevel: false, withSeed: false);
        replay.Arguments.Add(file);
        replayCommon.AddTo(replay);
        var headless = new Option<bool>("--headless") { Description = "Replay with no window" };
        var replayDump = new Option<string?>("--dump") { Description = "Write the final state as JSON", HelpName = "FILE" };
        var replaySeconds = SecondsOption("Unscaled seconds to run (default: as long as the recorded run)");
        var replayFont = new Option<string?>("--font") { Description = "A TTF/OTF/TTC font for the interface text", HelpName = "FILE" };
        replay.Options.Add(headless);
        replay.Options.Add(replayDump);
        replay.Options.Add(replaySeconds);
        replay.Options.Add(replayFont);
        var replaySpeed = NumberFlags.Whole("--speed", $"Watch at speed N ({GameSpeed.Min} to {GameSpeed.Max}) throughout (default: the recorded speeds)", "N", GameSpeed.Min, GameSpeed.Max);
        replay.Options.Add(replaySpeed);
        var replayCheck = CheckFlag.Create(replay);
        replay.SetAction(p => Guard(stderr, () => RunReplay(p, file, replayCommon, headless, replayDump, replaySeconds, replayFont, replaySpeed, p.GetValue(replayCheck), stdout, stderr, hooks)));
        root.Subcommands.Add(replay);
        root.Subcommands.Add(SoakCommand.Create(stdout, stderr, hooks));
        // Guard is private and needs the error writer, so bench receives it as a delegate with
        // that writer already bound; balance gets the unbound method and the writer separately.
        root.Subcommands.Add(Bench.BenchCommand.Create(stdout, run => Guard(stderr, run)));
        return root;
    }

    /// <summary>Turns the errors a user can fix into one message and an exit code.</summary>
    private static int Guard(TextWriter stderr, Func<int> run)
    {
        // UsageException alone gives ExitUsage; the other handled errors give ExitFailure. A
        // script error prints one line per problem found. The last clause is a filter, so an
        // exception that CheckFlag.Broken does not recognise is never caught here and keeps its
        // original stack.
        try { return run(); }
        catch (UsageException e) { stderr.WriteLine($"hexhold: {e.Message} (see 'hexhold --help')"); return ExitUsage; }
        catch (SessionException e) { stderr.WriteLine($"hexhold: {e.Message}"); return ExitFailure; }
        catch (ScriptException e) { foreach (var line in e.Errors) stderr.WriteLine($"hexhold: {line}"); return ExitFailure; }
        catch (ContentException e) { stderr.WriteLine($"hexhold: {e.Message}"); return ExitFailure; }
        catch (Exception e) when (CheckFlag.Broken(e) is { } broke) { stderr.WriteLine($"hexhold: {broke.Message}"); return ExitFailure; }
    }

    /// <summary>Creates the session and reports its warnings; the first scene loads with <see cref="GameSession.Start"/>.</summary>
    private static GameSession CreateSession(SessionOptions options, TextWriter stderr)
    {
        // Warnings gathered during creation are printed first, then the log is followed for later
        // ones. Callers must start the session after this returns, or messages from loading the
        // first scene would be missed.
        var session = GameSession.Create(options);
        foreach (var w in session.Warnings) stderr.WriteLine($"hexhold: warning: {w}");
        // Info messages are dropped, and any level other than Error is labelled a warning. The
        // window host's own warning callback does nothing because its warnings arrive through this
        // handler.
        session.World.Log.Written += (level, message) =>
        {
            if (level != LogLevel.Info) stderr.WriteLine($"hexhold: {(level == LogLevel.Error ? "error" : "warning")}: {message}");
        };
        return session;
    }

    /// <summary>
    /// True only when the user typed the option. An absent option has no result, or an implicit one
    /// made from a default, while typing the default value explicitly still counts as given.
    /// </summary>
    private static bool Given(ParseResult p, Option o) => p.GetResult(o) is { Implicit: false };

    /// <summary>A flag combination the parser cannot see as wrong.</summary>
    private sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Null path means no recording and gives null, which callers must allow for. Otherwise the
    /// caller owns the recorder and must dispose it, as RunWindow does in its finally block.
    /// </summary>
    private static ScriptRecorder? OpenRecorder(string? path, GameSession session)
    {
        if (path == null) return null;
        // Only failures that a bad or unwritable path can cause become a SessionException, which
        // Guard reports with exit code 1. The cause is kept as the inner exception, and other
        // exceptions pass on as bugs.
        try { return ScriptRecorder.ToFile(path, session.World, session.FirstScene, session.Seed); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionException($"cannot write the recording to '{path}' ({e.Message})", e);
        }
    }
}
