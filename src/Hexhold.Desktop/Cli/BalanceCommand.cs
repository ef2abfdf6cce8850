/*
 * Declares the seat options of bots-only runs and the command that plays several series and prints
 * them as one report. SeatFlags makes four nullable integer options, registers them through AddTo
 * and exposes them as one array for callers to loop over. BalanceCommand.Build only declares
 * options and installs an action; no match is played until that action runs inside the guard
 * delegate. The action turns the parsed values into a BalanceOptions, passes it to
 * BalanceReport.Run and writes the result to stdout, while progress goes to stderr.
 */
using System.CommandLine;
using Hexhold.Game;

namespace Hexhold.Desktop.Cli;

/// <summary><c>sim --bots-only</c>'s seat flags: the human seat's race and the bots' race and difficulty.</summary>
internal sealed class SeatFlags
{
    public readonly Option<int?> Race = CountFlag("--race", "Race of the human seat with --bots-only (0 to 3; default: the stored one)", "R");
    public readonly Option<int?> OpponentRace = CountFlag("--opponent-race", "Race of every bot with --bots-only (0 to 3; default: the scene's, or drawn)", "R");
    public readonly Option<int?> OpponentDifficulty = CountFlag("--opponent-difficulty", "Difficulty of every bot with --bots-only (default: the scene's; levels 0 to 10)", "D");

    public readonly Option<int?> StoredDifficulty = CountFlag("--stored-difficulty", "Stored difficulty to start every match from with --bots-only (0 to 11; default: the profile's, 0 on a fresh one); from level 11 on the bots draw theirs from it", "D");

    /// <summary>
    /// Builds a new array on each read. AddTo registers from it and RunSim refuses from it, so a
    /// seat option missing here would be neither registered nor refused.
    /// </summary>
    public Option[] All => new Option[] { Race, OpponentRace, OpponentDifficulty, StoredDifficulty };

    public void AddTo(Command c) { foreach (var o in All) c.Options.Add(o); }

    /// <summary>
    /// The value is nullable so that an option left out reads as null and stays distinct from 0,
    /// which is a real race and a real difficulty. Only the lower bound is tested here.
    /// </summary>
    private static Option<int?> CountFlag(string name, string description, string helpName)
    {
        var o = new Option<int?>(name) { Description = description, HelpName = helpName };
        o.Validators.Add(r =>
        {
            // "-1" parses and gets this error; "abc" does not parse, so it is left to the option's
            // own conversion error.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out var n) && n < 0) r.AddError($"{name} must be 0 or more");
        });
        return o;
    }
}

/// <summary><c>hexhold balance</c>: the race duels, the free-for-all and every level's seat table as one report.</summary>
internal static class BalanceCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr, CliHooks hooks, Func<TextWriter, Func<int>, int> guard)
    {
        var cmd = new Command("balance", "Play bots-only series and print the race duels, the four-race free-for-all, each level's win shares and match lengths.");
        var matches = new Option<int?>("--matches") { Description = "Matches per cell: per race pair, seat and map; per level (default 20; the free-for-all plays twice as many, rounded up to a whole round of the 24 orders of the races)", HelpName = "M" };
        var jobs = new Option<int?>("--jobs") { Description = "Matches played at once (default: the processor count; the results do not change)", HelpName = "J" };
        var json = new Option<bool>("--json") { Description = "Print the report as JSON" };
        var seed = new Option<long?>("--seed") { Description = "Seed of the first match of each series (default 1)", HelpName = "S" };
        var content = new Option<string?>("--content") { Description = "Load scenes and templates from this folder", HelpName = "DIR" };
        var parts = new Option<string?>("--parts") { Description = "Play only these parts, comma-separated: duels, ffa, levels (default: all three)", HelpName = "LIST" };
        foreach (var o in new Option[] { matches, jobs, json, seed, content, parts }) cmd.Options.Add(o);
        cmd.SetAction(p => guard(stderr, () =>
        {
            // Entries are trimmed and empty ones dropped, so "duels, ffa," gives duels and ffa.
            // The comparison below is case-sensitive: "Duels" is refused.
            var chosen = (p.GetValue(parts) ?? "duels,ffa,levels").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            foreach (var c in chosen)
                if (c is not ("duels" or "ffa" or "levels")) throw new SessionException($"--parts: '{c}' is not one of duels, ffa, levels");
            // Read only for its level choices, so a chosen part keeps the levels BalanceOptions
            // sets itself. A part not chosen is switched off with an empty list, or with level -1
            // for the free-for-all.
            var defaults = new BalanceOptions();
            var options = new BalanceOptions
            {
                DuelLevels = chosen.Contains("duels") ? defaults.DuelLevels : Array.Empty<int>(),
                FreeForAllLevel = chosen.Contains("ffa") ? defaults.FreeForAllLevel : -1,
                SeatLevels = chosen.Contains("levels") ? defaults.SeatLevels : Array.Empty<int>(),
                Matches = p.GetValue(matches) ?? 20,
                Jobs = p.GetValue(jobs) ?? Environment.ProcessorCount,
                Seed = p.GetValue(seed) ?? 1,
                ContentDir = p.GetValue(content),
                ExtraAssemblies = hooks.ExtraAssemblies,
                ExeDir = hooks.ExeDir,
                WorkingDir = hooks.WorkingDir,
            };
            // One line that rewrites itself on a terminal; nothing when the output goes to a file or a pipe.
            bool live = ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected;
            // With several jobs the progress callback may come from more than one thread; the lock
            // keeps each rewritten line whole. For 45 matches it writes at 10, 20, 30, 40 and 45.
            var gate = new object();
            var result = BalanceReport.Run(options, live ? (done, total) =>
            {
                lock (gate) { if (done == total || done % 10 == 0) stderr.Write($"\rhexhold balance: {done}/{total} matches"); }
            } : null);
            // Blanks the progress line before the report is printed. Its fixed text takes 25
            // characters, so 48 spaces leave 23 for the two counts and the slash.
            if (live) stderr.Write("\r" + new string(' ', 48) + "\r");
            stdout.Write(p.GetValue(json) ? BalanceText.Json(result) + Environment.NewLine : BalanceText.Text(result));
            return CliApp.ExitOk;
        }));
        return cmd;
    }
}
