using System.Diagnostics;
using System.Globalization;
using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game;

/// <summary>What a soak asks for.</summary>
public sealed class SoakOptions
{
    public const int LevelCount = 20;
    public const double DefaultWatchdogSeconds = 300;
    /// <summary>Unscaled seconds without any game time passing that make a match a hang.</summary>
    public const double StallSeconds = 60;

    public int Matches { get; init; } = 100;
    public int Jobs { get; init; } = 1;
    /// <summary>Game minutes after which a match still running is a draw.</summary>
    public double Minutes { get; init; } = BotsOnlyOptions.DefaultMinutes;
    /// <summary>Wall-clock seconds one match may take before it is called a hang.</summary>
    public double WatchdogSeconds { get; init; } = DefaultWatchdogSeconds;
    public string? ContentDir { get; init; }
    public IReadOnlyList<System.Reflection.Assembly>? ExtraAssemblies { get; init; }
    public string? ExeDir { get; init; }
    public string? WorkingDir { get; init; }
}

/// <summary>How one soak match went: "win", "lose", "draw", "crash", "hang" or "invariant".</summary>
/// <param name="StoredDifficulty">The stored difficulty it started from, where the level's bots draw theirs from it; else null.</param>
public sealed record SoakMatch(int Match, int Level, long Seed, string Outcome, double GameSeconds, double WallSeconds, string? Problem, int? StoredDifficulty = null)
{
    public bool IsProblem => Outcome is Soak.Crash or Soak.Hang or Soak.Invariant;
    /// <summary>The command that plays this match again.</summary>
    public string Rerun => string.Format(CultureInfo.InvariantCulture, "hexhold sim --level {0} --bots-only --seed {1}{2} --check", Level, Seed,
        StoredDifficulty is int d ? string.Format(CultureInfo.InvariantCulture, " --stored-difficulty {0}", d) : "");
}

/// <summary>A match that stopped making progress, or ran past the wall-clock watchdog.</summary>
public sealed class SoakHangException(string message) : Exception(message);

/// <summary>
/// Bots-only matches over all levels with random seeds and the match invariants on, counting crashes (an
/// exception out of a match), hangs, invariant breaks and draws. Match i plays level i mod 20 with a seed drawn
/// from the master seed, so the whole soak and every single match can be played again. Where the bots draw their
/// difficulty from the store, the stored difficulty is drawn too, from a fresh profile's 0 up to a player's who won
/// every level before: losses take it down, so players meet every value between.
/// </summary>
public static class Soak
{
    public const string Crash = "crash", Hang = "hang", Invariant = "invariant";

    /// <summary>Level, seed and stored difficulty (null below level 11) of match <paramref name="index"/> (0-based) of the soak with <paramref name="master"/>.</summary>
    public static (int level, long seed, int? stored) Case(long master, int index)
    {
        ulong z = unchecked((ulong)master + 0x9E3779B97F4A7C15UL * (ulong)(index + 1));
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        int level = index % SoakOptions.LevelCount;
        int? stored = LevelLadder.BotsDifficultyFromStore(level)
            ? (int)(z / 1_000_000_000UL % (ulong)(DifficultyLadder.AfterWinningEveryLevelBefore(level) + 1)) : null;
        return (level, (long)(z % 1_000_000_000UL), stored);
    }

    /// <summary>Plays every match, handing each on in match order as soon as it and all before it are done.</summary>
    public static IReadOnlyList<SoakMatch> Run(SoakOptions o, long master, Action<SoakMatch>? each = null)
    {
        if (o.Matches < 1) throw new SessionException($"--matches must be 1 or more (got {o.Matches})");
        if (o.Jobs < 1) throw new SessionException($"--jobs must be 1 or more (got {o.Jobs})");
        BotsOnlyMatch.StartingSettings(MatchOptions(o, 0, null)); // bad values stop here, before the first match

        var content = new SessionOptions { ContentDir = o.ContentDir, ExtraAssemblies = o.ExtraAssemblies, ExeDir = o.ExeDir, WorkingDir = o.WorkingDir };
        return MatchRunner.Run(o.Matches, o.Jobs, content, (i, library) =>
        {
            var (level, seed, stored) = Case(master, i);
            return PlayOne(o, i + 1, level, seed, stored, library);
        }, each);
    }

    private static BotsOnlyOptions MatchOptions(SoakOptions o, int level, int? stored, Action<World>? watch = null) => new()
    {
        Level = level,
        StoredDifficulty = stored,
        Minutes = o.Minutes,
        ContentDir = o.ContentDir,
        ExtraAssemblies = o.ExtraAssemblies,
        ExeDir = o.ExeDir,
        WorkingDir = o.WorkingDir,
        Check = true,
        Watch = watch,
    };

    /// <summary>One match with the invariants and the watchdog on; every exception out of it is caught and classed.</summary>
    public static SoakMatch PlayOne(SoakOptions o, int match, int level, long seed, int? stored = null, ContentLibrary? content = null)
    {
        var wall = Stopwatch.StartNew();
        double gameStart = double.NaN, gameNow = 0;
        void Watch(World w)
        {
            double lastTime = w.Clock.Time;
            long still = 0;
            long stallSteps = (long)(SoakOptions.StallSeconds / GameClock.FixedStep);
            w.Stepped += () =>
            {
                if (double.IsNaN(gameStart)) gameStart = w.Clock.Time;
                gameNow = w.Clock.Time - gameStart;
                if (w.Clock.Time != lastTime) { lastTime = w.Clock.Time; still = 0; }
                else if (++still > stallSteps && w.Clock.FrameCount > stallSteps)
                    throw new SoakHangException(string.Format(CultureInfo.InvariantCulture,
                        "no game time passed for {0:0} s of steps (clock rate {1}) at {2:0.#} s of game time", SoakOptions.StallSeconds, w.Clock.Rate, gameNow));
                if (wall.Elapsed.TotalSeconds > o.WatchdogSeconds)
                    throw new SoakHangException(string.Format(CultureInfo.InvariantCulture,
                        "still running after {0:0} s of wall time, at {1:0.#} s of game time", o.WatchdogSeconds, gameNow));
            };
        }

        var mo = MatchOptions(o, level, stored, Watch);
        try
        {
            var r = BotsOnlyMatch.Play(mo, BotsOnlyMatch.StartingSettings(mo), match, seed, content);
            return new SoakMatch(match, level, seed, r.Result, r.GameSeconds, wall.Elapsed.TotalSeconds, null, stored);
        }
        catch (InvariantBreakException e) { return new SoakMatch(match, level, seed, Invariant, gameNow, wall.Elapsed.TotalSeconds, e.Message, stored); }
        catch (SoakHangException e) { return new SoakMatch(match, level, seed, Hang, gameNow, wall.Elapsed.TotalSeconds, e.Message, stored); }
        catch (Exception e) { return new SoakMatch(match, level, seed, Crash, gameNow, wall.Elapsed.TotalSeconds, CrashText(e), stored); }
    }

    /// <summary>The exception and the first frame of game code it came from.</summary>
    private static string CrashText(Exception e)
    {
        var frame = e.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("Hexhold.", StringComparison.Ordinal));
        return $"{e.GetType().Name}: {e.Message}" + (frame == null ? "" : $" ({frame})");
    }

    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    public const string TableHeader = "level  played  crashes  hangs  invariant  draws  wins  losses  slowest (s wall)";

    /// <summary>The table: one row per level, a total, and the slowest match.</summary>
    public static IEnumerable<string> Table(IReadOnlyList<SoakMatch> all)
    {
        yield return TableHeader;
        foreach (var g in all.GroupBy(m => m.Level).OrderBy(g => g.Key))
            yield return Row(g.Key.ToString(Ci), g.ToList());
        yield return Row("all", all);
        var slow = all.OrderByDescending(m => m.WallSeconds).First();
        yield return string.Format(Ci, "slowest match: {0} (level {1}, seed {2}), {3:0.0} s wall, {4:0} s game, {5}; rerun: {6}",
            slow.Match, slow.Level, slow.Seed, slow.WallSeconds, slow.GameSeconds, slow.Outcome, slow.Rerun);
    }

    private static string Row(string level, IReadOnlyCollection<SoakMatch> ms) =>
        string.Format(Ci, "{0,5}  {1,6}  {2,7}  {3,5}  {4,9}  {5,5}  {6,4}  {7,6}  {8,16:0.0}",
            level, ms.Count, ms.Count(m => m.Outcome == Crash), ms.Count(m => m.Outcome == Hang), ms.Count(m => m.Outcome == Invariant),
            ms.Count(m => m.Outcome == BotsOnlyMatch.Draw), ms.Count(m => m.Outcome == BotsOnlyMatch.Win), ms.Count(m => m.Outcome == BotsOnlyMatch.Lose),
            ms.Max(m => m.WallSeconds));

    /// <summary>The line printed for a draw: no fault, but a match the bots could not finish, worth playing again.</summary>
    public static string DrawLine(SoakMatch m) =>
        string.Format(Ci, "match {0}: level {1}, seed {2}: draw after {3:0} s of game time; rerun: {4}", m.Match, m.Level, m.Seed, m.GameSeconds, m.Rerun);

    /// <summary>The line printed for a match that crashed, hung or broke an invariant.</summary>
    public static string ProblemLine(SoakMatch m) =>
        string.Format(Ci, "match {0}: level {1}, seed {2}: {3}: {4}; rerun: {5}", m.Match, m.Level, m.Seed, m.Outcome, m.Problem, m.Rerun);
}
