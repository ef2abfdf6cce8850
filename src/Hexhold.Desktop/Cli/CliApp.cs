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

/// <summary>What the command line hands to the outside world; tests replace the window.</summary>
public sealed class CliHooks
{
    /// <summary>Opens the window and runs it until closed; returns the exit code.</summary>
    public Func<DesktopOptions, int>? RunWindow { get; init; }
    public string? ExeDir { get; init; }
    public string? WorkingDir { get; init; }
    /// <summary>More assemblies whose component types content may name (test fixtures).</summary>
    public IReadOnlyList<System.Reflection.Assembly>? ExtraAssemblies { get; init; }
}

/// <summary>
/// <c>hexhold</c> (window), <c>hexhold sim</c> (headless run) and <c>hexhold replay</c>. User errors print one
/// line on standard error and give a non-zero exit code; only bugs show a stack trace.
/// </summary>
public static class CliApp
{
    public const int ExitOk = 0;
    /// <summary>The run could not start or failed for a reason the user can fix.</summary>
    public const int ExitFailure = 1;
    /// <summary>The command line itself is wrong.</summary>
    public const int ExitUsage = 2;

    public static int Run(string[] args, TextWriter? stdout = null, TextWriter? stderr = null, CliHooks? hooks = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        hooks ??= new CliHooks();
        var root = Build(stdout, stderr, hooks);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0 && parse.Action is ParseErrorAction)
        {
            stderr.WriteLine($"hexhold: {ParseHints.Describe(parse)} (see 'hexhold --help')");
            return ExitUsage;
        }
        return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
    }

    /// <summary>The parser names .NET types in its messages; a player reads "a whole number".</summary>
    internal static string Plain(string message) => System.Text.RegularExpressions.Regex.Replace(message,
        @"Cannot parse argument '(?<v>[^']*)' for option '(?<o>[^']*)' as expected type '(?<t>[^']*)'",
        m => $"{m.Groups["o"].Value} takes {Kind(m.Groups["t"].Value)}, not '{m.Groups["v"].Value}'");

    private static string Kind(string type) =>
        type.Contains("Int32") || type.Contains("Int64") ? "a whole number" : type.Contains("Double") || type.Contains("Single") ? "a number" : "another kind of value";

    private sealed class Common
    {
        public readonly Option<int?> Level = new("--level") { Description = "Play level N (0, 1, 2 ...; from 20 on one of the scenes 8 to 19 at random)", HelpName = "N" };
        public readonly Option<string?> Scene = new("--scene") { Description = "Start in the named scene (Boot, Menu, Game, Orrim, or a level)", HelpName = "NAME" };
        public readonly Option<long?> Seed = new("--seed") { Description = "Seed of the match's random numbers (default: from the clock, printed)", HelpName = "S" };
        public readonly Option<string?> Content = new("--content") { Description = "Load scenes and templates from this folder", HelpName = "DIR" };
        public readonly Option<string?> Profile = new("--profile") { Description = "Settings folder (default: $HEXHOLD_PROFILE, else $XDG_CONFIG_HOME/hexhold)", HelpName = "DIR" };
        public readonly Option<bool> Debug = new("--debug") { Description = "Show the level and difficulty debug menu before PLAY" };

        public Common(bool withLevel, bool withSeed)
        {
            // Validators run even when the value did not convert, so they read the token itself.
            Level.Validators.Add(r =>
            {
                if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < 0)
                    r.AddError("--level must be 0 or more");
            });
            NumberFlags.LimitSeed(Seed);
            NumberFlags.RefuseEmptyFolder(Profile);
            _withLevel = withLevel;
            _withSeed = withSeed;
        }

        private readonly bool _withLevel, _withSeed;

        public void AddTo(Command c)
        {
            if (_withLevel) c.Options.Add(Level);
            c.Options.Add(Scene);
            if (_withSeed) c.Options.Add(Seed);
            c.Options.Add(Content);
            c.Options.Add(Profile);
            c.Options.Add(Debug);
        }

        public SessionOptions Session(ParseResult p, CliHooks hooks, string? scene = null, long? seed = null, SettingsStore? settings = null) => new()
        {
            Level = _withLevel ? p.GetValue(Level) : null,
            Scene = p.GetValue(Scene) ?? scene,
            Seed = (_withSeed ? p.GetValue(Seed) : null) ?? seed,
            ContentDir = p.GetValue(Content),
            ProfileDir = p.GetValue(Profile),
            Settings = p.GetValue(Profile) == null ? settings : null,
            Debug = p.GetValue(Debug),
            ExeDir = hooks.ExeDir,
            WorkingDir = hooks.WorkingDir,
            ExtraAssemblies = hooks.ExtraAssemblies,
        };
    }

    private sealed record WindowFlags(Option<string?> Font, Option<string?> Record, Option<string?> Script, Option<string?> Screenshot, Option<double?> ScreenshotAt,
        Option<string?> Size, Option<bool> Lenient, Option<bool> Check, Option<string?> Dump, Option<string?> Msaa);

    /// <summary>Steps per drawn frame while fast-forwarding to a screenshot: deterministic and quick under a software renderer.</summary>
    private const int ScreenshotStepsPerFrame = 4;

    private static Option<double?> SecondsOption(string description, string name = "--seconds") => NumberFlags.Seconds(name, description);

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
        size.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !WindowSize.TryParse(r.Tokens[0].Value, out _, out var error)) r.AddError(error);
        });
        root.Options.Add(size);
        var msaa = new Option<string?>("--msaa") { Description = "Multisampled edges: on or off (default: the stored setting, else off on a software renderer)", HelpName = "on|off" };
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
        sim.SetAction(p => Guard(stderr, () => p.GetValue(bots.BotsOnly)
            ? RunBotsOnly(p, simCommon, bots, new Option[] { simSeconds, script, simDump, simRecord, simStats }, p.GetValue(simCheck), stdout, stderr, hooks)
            : RunSim(p, simCommon, simSeconds, script, simDump, simRecord, simStats, simLenient, bots, p.GetValue(simCheck), stdout, stderr, hooks)));
        root.Subcommands.Add(sim);
        root.Subcommands.Add(BalanceCommand.Build(stdout, stderr, hooks, Guard));

        var replay = new Command("replay", "Play back a recorded match, in the window or headless, to the same state.");
        var file = new Argument<string>("FILE") { Description = "A recording made with --record" };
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
        root.Subcommands.Add(Bench.BenchCommand.Create(stdout, run => Guard(stderr, run)));
        return root;
    }

    /// <summary>Turns the errors a user can fix into one message and an exit code.</summary>
    private static int Guard(TextWriter stderr, Func<int> run)
    {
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
        var session = GameSession.Create(options);
        foreach (var w in session.Warnings) stderr.WriteLine($"hexhold: warning: {w}");
        session.World.Log.Written += (level, message) =>
        {
            if (level != LogLevel.Info) stderr.WriteLine($"hexhold: {(level == LogLevel.Error ? "error" : "warning")}: {message}");
        };
        return session;
    }


    private static int RunSim(ParseResult p, Common common, Option<double?> seconds, Option<string?> scriptOpt, Option<string?> dump, Option<string?> record,
        Option<string?> statsOpt, Option<bool> lenient, BotsOnlyFlags bots, bool check, TextWriter stdout, TextWriter stderr, CliHooks hooks)
    {
        foreach (var o in new Option[] { bots.Matches, bots.Difficulty, bots.Minutes, bots.Jobs }.Concat(bots.Seats.All))
            if (Given(p, o)) throw new UsageException($"{o.Name} needs --bots-only");
        // A headless run keeps its settings in memory unless a profile is named, so it never moves the player's progress.
        var profileNamed = p.GetValue(common.Profile) != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HEXHOLD_PROFILE"));
        var session = CreateSession(common.Session(p, hooks, settings: profileNamed ? null : SettingsStore.InMemory()), stderr);
        // Read the script before the scene starts, so a bad line stops the run at once.
        var scriptPath = p.GetValue(scriptOpt);
        var script = scriptPath == null ? null : Script.Load(scriptPath, session.Commands.Keys.ToArray());
        session.Start();
        if (check) MatchInvariants.Attach(session.World);
        var player = ScriptOutcome.Configure(script == null ? null : session.CreateScriptPlayer(script), p.GetValue(lenient));
        using var recorder = OpenRecorder(p.GetValue(record), session);
        if (recorder != null && player != null) player.Applied += recorder.Record;
        var result = HeadlessHost.Run(session, HeadlessHost.StepsFor(p.GetValue(seconds) ?? 60), player, p.GetValue(dump));
        if (p.GetValue(statsOpt) is string statsPath) HeadlessHost.WriteStats(session, statsPath);
        stdout.WriteLine("hexhold sim: " + HeadlessHost.Summary(result));
        return ScriptOutcome.Finish(ExitOk, player, p.GetValue(lenient), stderr);
    }

    private sealed record BotsOnlyFlags(Option<bool> BotsOnly, Option<int?> Matches, Option<int?> Difficulty, Option<double?> Minutes, Option<int?> Jobs, SeatFlags Seats);

    private static bool Given(ParseResult p, Option o) => p.GetResult(o) is { Implicit: false };

    /// <summary>
    /// <c>sim --bots-only</c>: every match starts from the same settings held in memory (a fresh install's, or
    /// --profile's read once) and the profile is never written; each stops at its end screen or the time limit.
    /// </summary>
    private static int RunBotsOnly(ParseResult p, Common common, BotsOnlyFlags bots, Option[] notWithBots, bool check,
        TextWriter stdout, TextWriter stderr, CliHooks hooks)
    {
        foreach (var o in notWithBots)
            if (Given(p, o)) throw new UsageException($"{o.Name} cannot be used with --bots-only");
        if (p.GetValue(common.Scene) != null) throw new UsageException("--bots-only plays a level: give --level N, not --scene");
        if (p.GetValue(common.Level) is not int level) throw new UsageException("--bots-only needs --level N");

        var options = new BotsOnlyOptions
        {
            Level = level,
            Matches = p.GetValue(bots.Matches) ?? 1,
            Difficulty = p.GetValue(bots.Difficulty),
            Seed = p.GetValue(common.Seed),
            Minutes = p.GetValue(bots.Minutes) ?? BotsOnlyOptions.DefaultMinutes,
            ContentDir = p.GetValue(common.Content),
            ProfileDir = p.GetValue(common.Profile),
            Race = p.GetValue(bots.Seats.Race),
            OpponentRace = p.GetValue(bots.Seats.OpponentRace),
            OpponentDifficulty = p.GetValue(bots.Seats.OpponentDifficulty),
            ExtraAssemblies = hooks.ExtraAssemblies,
            ExeDir = hooks.ExeDir,
            WorkingDir = hooks.WorkingDir,
            Check = check,
        };
        long first = options.Seed ?? GameSession.SeedFromWallClock();
        BotsOnlyMatch.StartingSettings(options); // bad values stop here, before the header
        var ci = CultureInfo.InvariantCulture;
        string difficulty = options.Difficulty is int d ? d.ToString(ci) : "as the strongest bot";
        stdout.WriteLine(string.Format(ci, "hexhold sim: level {0}, bots only, {1} match{2}, first seed {3}{4}, human seat difficulty {5}, limit {6:0.##} min",
            level, options.Matches, options.Matches == 1 ? "" : "es", first, options.Seed == null ? " (from the clock)" : "", difficulty, options.Minutes));
        stdout.WriteLine(BotsOnlyMatch.TableHeader);
        var results = BotsOnlyMatch.Series(options, first, r => { stdout.WriteLine(BotsOnlyMatch.Row(r)); stdout.Flush(); },
            p.GetValue(bots.Jobs) ?? 1);
        stdout.WriteLine(BotsOnlyMatch.SummaryLine(results));
        return ExitOk;
    }

    /// <summary>A flag combination the parser cannot see as wrong.</summary>
    private sealed class UsageException(string message) : Exception(message);

    private static int RunReplay(ParseResult p, Argument<string> fileArg, Common common, Option<bool> headless, Option<string?> dump,
        Option<double?> seconds, Option<string?> font, Option<int?> speed, bool check, TextWriter stdout, TextWriter stderr, CliHooks hooks)
    {
        if (p.GetValue(headless) && Given(p, speed)) throw new UsageException("--speed is for watching in the window; --headless runs as fast as it can");
        var path = p.GetValue(fileArg)!;
        var script = Script.Load(path, GameSession.CommandNames);
        if (script.Header == null) throw new SessionException($"{path}: not a recording (no '{ScriptHeader.Marker}' header line)");
        var settings = ScriptRecorder.SettingsFromJson(script.Header.SettingsJson, path);
        var options = common.Session(p, hooks, scene: script.Header.Scene, seed: script.Header.Seed, settings: settings);
        if (options.Scene == null) throw new SessionException($"{path}: the header names no level or scene");
        var session = CreateSession(options, stderr);
        if (script.Header.Screen is { } screen) session.World.ScreenSize = screen;
        session.Start();
        if (p.GetValue(speed) is int watchAt) session.World.Speed.Pin(watchAt);
        if (check) MatchInvariants.Attach(session.World);
        var player = session.CreateScriptPlayer(script);
        stdout.WriteLine($"hexhold replay: {path}: scene {session.FirstScene}, seed {session.Seed}");

        // The window plays the same number of steps as a headless replay, then closes.
        long steps = p.GetValue(seconds) is double s ? HeadlessHost.StepsFor(s) : script.RecordedSteps ?? HeadlessHost.StepsFor(60);
        if (p.GetValue(headless))
        {
            var result = HeadlessHost.Run(session, steps, player, p.GetValue(dump));
            stdout.WriteLine("hexhold replay: " + HeadlessHost.Summary(result));
            return ScriptOutcome.Finish(ExitOk, player, lenient: false, stderr);
        }

        var desktop = new DesktopOptions
        {
            World = session.World,
            ContentDir = session.ContentDir,
            FontFile = CheckFont(p.GetValue(font)),
            Warn = HostWarningsGoThroughTheLog,
            BeforeStep = _ => player.BeforeStep(),
            LiveInput = false,
            ClipSource = SoundBank.Pcm,
            MaxSteps = steps,
        };
        // Recorded presses are screen points: play them back on a window of the recorded size.
        if (script.Header.Screen is { } recorded && new WindowSize((int)recorded.X, (int)recorded.Y).Usable)
            (desktop.Width, desktop.Height) = ((int)recorded.X, (int)recorded.Y);
        int code = WindowRunner(hooks)(desktop);
        if (p.GetValue(dump) is string dumpPath) HeadlessHost.WriteDump(dumpPath, session);
        return ScriptOutcome.Finish(code, player, lenient: false, stderr);
    }

    private static int RunWindow(ParseResult p, Common common, WindowFlags flags, TextWriter stdout, TextWriter stderr, CliHooks hooks)
    {
        var fontFile = CheckFont(p.GetValue(flags.Font));
        var session = CreateSession(common.Session(p, hooks), stderr);
        var scriptPath = p.GetValue(flags.Script);
        var script = scriptPath == null ? null : Script.Load(scriptPath, session.Commands.Keys.ToArray());
        // The real clients must be in place before the first scene reports its start.
        using var analytics = DesktopClients.Install(session.World, p.GetValue(common.Profile), m => stderr.WriteLine("hexhold: warning: " + m));
        _ = SoundBank.WarmUp();
        session.Start();
        if (p.GetValue(flags.Check)) MatchInvariants.Attach(session.World);
        stdout.WriteLine($"hexhold: scene {session.FirstScene}, seed {session.Seed}");
        var player = ScriptOutcome.Configure(script == null ? null : session.CreateScriptPlayer(script), p.GetValue(flags.Lenient));
        var recorder = OpenRecorder(p.GetValue(flags.Record), session);
        if (recorder != null && player != null) player.Applied += recorder.Record;
        try
        {
            var desktop = new DesktopOptions
            {
                World = session.World,
                ContentDir = session.ContentDir,
                FontFile = fontFile,
                Warn = HostWarningsGoThroughTheLog,
                Recorder = recorder == null ? null : recorder.Record,
                BeforeStep = recorder == null && player == null ? null : _ => { player?.BeforeStep(); recorder?.BeforeStep(); },
                ClipSource = SoundBank.Pcm,
                SizeStore = session.Settings,
            };
            if (p.GetValue(flags.Msaa) is string m && Multisampling.TryParse(m, out var choice, out _)) desktop.Msaa = choice;
            if (p.GetValue(flags.Size) is string asked && WindowSize.TryParse(asked, out var size, out _)) (desktop.Width, desktop.Height) = (size.Width, size.Height);
            else desktop.SizeFromScreen = true;
            if (p.GetValue(flags.Screenshot) is string shot)
            {
                double at = p.GetValue(flags.ScreenshotAt) ?? 1;
                desktop.StepsPerFrame = ScreenshotStepsPerFrame;
                desktop.ScreenshotPath = shot;
                desktop.ScreenshotAfterFrames = Math.Max(1, (int)Math.Ceiling(at / GameClock.FixedStep / ScreenshotStepsPerFrame));
                desktop.QuitAfterFrames = desktop.ScreenshotAfterFrames + 1;
            }
            int code = WindowRunner(hooks)(desktop);
            if (p.GetValue(flags.Dump) is string dumpPath) HeadlessHost.WriteDump(dumpPath, session);
            return ScriptOutcome.Finish(code, player, p.GetValue(flags.Lenient), stderr);
        }
        finally { recorder?.Dispose(); }
    }

    /// <summary>The host also writes its warnings to the world's log, which the session prints once.</summary>
    private static void HostWarningsGoThroughTheLog(string message) { }

    private static ScriptRecorder? OpenRecorder(string? path, GameSession session)
    {
        if (path == null) return null;
        try { return ScriptRecorder.ToFile(path, session.World, session.FirstScene, session.Seed); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionException($"cannot write the recording to '{path}' ({e.Message})", e);
        }
    }

    private static string? CheckFont(string? path)
    {
        if (path != null && !File.Exists(path)) throw new SessionException($"font file '{path}' does not exist");
        return path;
    }

    private static Func<DesktopOptions, int> WindowRunner(CliHooks hooks) => hooks.RunWindow ?? WindowEntry.Run;
}
