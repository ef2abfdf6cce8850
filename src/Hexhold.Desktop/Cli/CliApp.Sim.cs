/*
 * Runs matches without a window: RunSim plays one session through HeadlessHost, and RunBotsOnly
 * plays a series through BotsOnlyMatch. Each begins by refusing options that belong to the other
 * mode. RunSim creates and starts its session, then attaches the checks, script player and
 * recorder before the first step is run. RunBotsOnly creates no session itself; it fills a
 * BotsOnlyOptions, then prints a header, a row per result and a summary.
 */
using System.CommandLine;
using System.Globalization;
using Hexhold.Desktop.Headless;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Cli;

// hexhold sim: one headless run, or a --bots-only series.
public static partial class CliApp
{
    private static int RunSim(ParseResult p, Common common, Option<double?> seconds, Option<string?> scriptOpt, Option<string?> dump, Option<string?> record,
        Option<string?> statsOpt, Option<bool> lenient, BotsOnlyFlags bots, bool check, TextWriter stdout, TextWriter stderr, CliHooks hooks)
    {
        // A single run would ignore these options, so giving one is an error. The seat options
        // come from Seats.All, so one added there is covered here too.
        foreach (var o in new Option[] { bots.Matches, bots.Difficulty, bots.Minutes, bots.Jobs }.Concat(bots.Seats.All))
            if (Given(p, o)) throw new UsageException($"{o.Name} needs --bots-only");
        // A headless run keeps its settings in memory unless a profile is named, so it never moves the player's progress.
        var profileNamed = p.GetValue(common.Profile) != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HEXHOLD_PROFILE"));
        // Session drops the passed store when --profile is given but does not look at
        // HEXHOLD_PROFILE, so the variable is tested here. Otherwise the in-memory store would be
        // passed even though a profile was named.
        var session = CreateSession(common.Session(p, hooks, settings: profileNamed ? null : SettingsStore.InMemory()), stderr);
        // Read the script before the scene starts, so a bad line stops the run at once.
        var scriptPath = p.GetValue(scriptOpt);
        // The command names come from the session, which is why it is created before the script is
        // loaded.
        var script = scriptPath == null ? null : Script.Load(scriptPath, session.Commands.Keys.ToArray());
        session.Start();
        if (check) MatchInvariants.Attach(session.World);
        var player = ScriptOutcome.Configure(script == null ? null : session.CreateScriptPlayer(script), p.GetValue(lenient));
        // Null when there is nothing to record. Otherwise it is disposed when the method returns
        // or throws, so it stays open for the whole run.
        using var recorder = OpenRecorder(p.GetValue(record), session);
        // Commands the script applies are passed on to the recorder, so a recording of a scripted
        // run contains them. The handler must be attached before the run starts or early commands
        // would be missed.
        if (recorder != null && player != null) player.Applied += recorder.Record;
        var result = HeadlessHost.Run(session, HeadlessHost.StepsFor(p.GetValue(seconds) ?? 60), player, p.GetValue(dump));
        if (p.GetValue(statsOpt) is string statsPath) HeadlessHost.WriteStats(session, statsPath);
        stdout.WriteLine("hexhold sim: " + HeadlessHost.Summary(result));
        return ScriptOutcome.Finish(ExitOk, player, p.GetValue(lenient), stderr);
    }

    /// <summary>
    /// Bundles the options so that RunSim can refuse them and RunBotsOnly can read them from one
    /// parameter.
    /// </summary>
    private sealed record BotsOnlyFlags(Option<bool> BotsOnly, Option<int?> Matches, Option<int?> Difficulty, Option<double?> Minutes, Option<int?> Jobs, SeatFlags Seats);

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
        // Only a missing level is refused here; level 0 is a value and passes.
        if (p.GetValue(common.Level) is not int level) throw new UsageException("--bots-only needs --level N");

        // Options without a fallback here stay null when not given, which keeps "not given" apart
        // from 0: --race 0 picks a race, while no --race leaves the stored one.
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
            StoredDifficulty = p.GetValue(bots.Seats.StoredDifficulty),
            ExtraAssemblies = hooks.ExtraAssemblies,
            ExeDir = hooks.ExeDir,
            WorkingDir = hooks.WorkingDir,
            Check = check,
        };
        // Drawn once, then both printed and passed to the series, so a run seeded from the clock
        // can be repeated with --seed. options.Seed stays null in that case, which is how the
        // header knows to add "(from the clock)".
        long first = options.Seed ?? GameSession.SeedFromWallClock();
        BotsOnlyMatch.StartingSettings(options); // bad values stop here, before the header
        var ci = CultureInfo.InvariantCulture;
        string difficulty = options.Difficulty is int d ? d.ToString(ci) : "as the strongest bot";
        string stored = options.StoredDifficulty is int s ? string.Format(ci, ", stored difficulty {0}", s) : "";
        // With --level 3 --matches 2 --seed 7 --minutes 2.5 the line ends "level 3, bots only, 2
        // matches, first seed 7, human seat difficulty as the strongest bot, limit 2.5 min".
        stdout.WriteLine(string.Format(ci, "hexhold sim: level {0}, bots only, {1} match{2}, first seed {3}{4}, human seat difficulty {5}{6}, limit {7:0.##} min",
            level, options.Matches, options.Matches == 1 ? "" : "es", first, options.Seed == null ? " (from the clock)" : "", difficulty, stored, options.Minutes));
        stdout.WriteLine(BotsOnlyMatch.TableHeader);
        // Each row is flushed as soon as its result is handed over, so a long series shows
        // progress even through a pipe. Without --jobs the matches are played one at a time,
        // unlike the balance command, which defaults to the processor count.
        var results = BotsOnlyMatch.Series(options, first, r => { stdout.WriteLine(BotsOnlyMatch.Row(r)); stdout.Flush(); },
            p.GetValue(bots.Jobs) ?? 1);
        stdout.WriteLine(BotsOnlyMatch.SummaryLine(results));
        return ExitOk;
    }
}
