/*
 * Declares the soak command's flags and, once the command is invoked, turns the parsed values into
 * options, settles one master seed and hands both to Soak.Run. A callback prints problems, draws
 * and progress as matches finish; the returned list then feeds the table, the problem count and
 * the exit code. A draw that is not also a problem gets a line but does not fail the run.
 */
using System.CommandLine;
using System.Globalization;
using Hexhold.Game;

namespace Hexhold.Desktop.Cli;

/// <summary>
/// <c>hexhold soak</c>: bots-only matches over all twenty levels with random seeds and the match invariants
/// checked every step. Prints each problem and each draw as it comes (with the command that plays it again), then a table.
/// Exit code 0 when no match crashed, hung or broke an invariant, else 1.
/// </summary>
internal static class SoakCommand
{
    public static Command Create(TextWriter stdout, TextWriter stderr, CliHooks hooks)
    {
        var cmd = new Command("soak", "Play bots-only matches over all levels with random seeds and --check; report crashes, hangs, invariant breaks and draws.");
        var matches = NumberFlags.Whole("--matches", "Matches to play (default 100); match i plays level i mod 20", "N", 1, NumberFlags.MaxMatches);
        var jobs = NumberFlags.Whole("--jobs", "Matches played at once (default 1; the results do not change)", "J", 1, NumberFlags.MaxJobs);
        var seed = new Option<long?>("--seed") { Description = "Master seed the matches' seeds are drawn from (default: from the clock, printed)", HelpName = "S" };
        NumberFlags.LimitSeed(seed);
        var minutes = NumberFlags.Minutes("--minutes", $"Game minutes after which a match is a draw (default {BotsOnlyOptions.DefaultMinutes})");
        var watchdog = NumberFlags.Seconds("--watchdog", $"Wall-clock seconds one match may take before it is a hang (default {SoakOptions.DefaultWatchdogSeconds})", "T");
        var content = new Option<string?>("--content") { Description = "Load scenes and templates from this folder", HelpName = "DIR" };
        // The action below reads values through these same option objects; one left out here would
        // not be recognised on the command line.
        foreach (var o in new Option[] { matches, jobs, seed, minutes, watchdog, content }) cmd.Options.Add(o);

        cmd.SetAction(p =>
        {
            // Null means the flag was not given, so the defaults apply here. The help texts spell
            // out 100 and 1 by hand and must change along with these.
            var options = new SoakOptions
            {
                Matches = p.GetValue(matches) ?? 100,
                Jobs = p.GetValue(jobs) ?? 1,
                Minutes = p.GetValue(minutes) ?? BotsOnlyOptions.DefaultMinutes,
                WatchdogSeconds = p.GetValue(watchdog) ?? SoakOptions.DefaultWatchdogSeconds,
                ContentDir = p.GetValue(content),
                ExtraAssemblies = hooks.ExtraAssemblies,
                ExeDir = hooks.ExeDir,
                WorkingDir = hooks.WorkingDir,
            };
            // Settled before Run so that the header can print a clock seed too, ready to be passed
            // back as --seed.
            long master = p.GetValue(seed) ?? GameSession.SeedFromWallClock();
            // A SessionException ends with the same exit code as a soak that found problems; only
            // the stderr line tells them apart.
            try { return Run(options, master, stdout); }
            catch (SessionException e) { stderr.WriteLine($"hexhold: {e.Message}"); return CliApp.ExitFailure; }
        });
        return cmd;
    }

    private static int Run(SoakOptions o, long master, TextWriter stdout)
    {
        var ci = CultureInfo.InvariantCulture;
        stdout.WriteLine(string.Format(ci, "hexhold soak: {0} matches over levels 0-19, master seed {1}, limit {2:0.##} game min, watchdog {3:0} s, {4} job{5}, invariants checked every step",
            o.Matches, master, o.Minutes, o.WatchdogSeconds, o.Jobs, o.Jobs == 1 ? "" : "s"));
        // Flushed before the first match, so the master seed is already out if the run is cut
        // short.
        stdout.Flush();
        int done = 0;
        var all = Soak.Run(o, master, m =>
        {
            done++;
            // Tested before the draw, so a match gets at most one line.
            if (m.IsProblem) stdout.WriteLine(Soak.ProblemLine(m));
            else if (m.Outcome == BotsOnlyMatch.Draw) stdout.WriteLine(Soak.DrawLine(m));
            // Counts finished matches, not match numbers: 120 matches give a line at 50 and at
            // 100, while 100 give only the one at 50.
            if (done % 50 == 0 && done < o.Matches) stdout.WriteLine(string.Format(ci, "... {0} of {1} played", done, o.Matches));
            stdout.Flush();
        });
        foreach (var line in Soak.Table(all)) stdout.WriteLine(line);
        int problems = all.Count(m => m.IsProblem);
        stdout.WriteLine(problems == 0 ? "no crashes, hangs or invariant breaks" : $"{problems} problem match{(problems == 1 ? "" : "es")}");
        return problems == 0 ? CliApp.ExitOk : CliApp.ExitFailure;
    }
}
