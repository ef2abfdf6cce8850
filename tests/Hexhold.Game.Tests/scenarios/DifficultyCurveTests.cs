using System.Collections.Concurrent;
using Hexhold.Engine;
using Xunit.Abstractions;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The difficulty curve from the human's seat: a player who expands towards resources and attacks every 20 s
/// (<see cref="ScriptedHuman"/>) wins the first ten levels on a fresh profile, so there is no cliff before the
/// random races start (three seeds, every run). HEXHOLD_CURVE_FULL=1 also plays the veteran table: a profile that
/// has won every level, so its stored difficulty is the level − 8, on levels 8 to 19 (HEXHOLD_CURVE_SEEDS seeds each,
/// 20 unless set), and wants it to win 20-80 % of the seeds of each level, with no draw anywhere. Run it in Release
/// (<c>dotnet test tests/Hexhold.Game.Tests -c Release --filter FullyQualifiedName~A_veteran</c>): HEXHOLD_CURVE_JOBS sets the
/// games played at once (half the processors unless set) and HEXHOLD_CURVE_LOG names a file that gets one line per finished game.
/// </summary>
public class DifficultyCurveTests(ITestOutputHelper output)
{
    private const double TwentyMinutes = 20 * 60;
    private static bool Full => Environment.GetEnvironmentVariable("HEXHOLD_CURVE_FULL") == "1";
    /// <summary>Seeds of the full run (HEXHOLD_CURVE_SEEDS, 20 unless set: with 10, one seed moved a level by ten points).</summary>
    private static int FullSeeds => int.TryParse(Environment.GetEnvironmentVariable("HEXHOLD_CURVE_SEEDS"), out int n) && n > 0 ? n : 20;
    private static int Jobs => int.TryParse(Environment.GetEnvironmentVariable("HEXHOLD_CURVE_JOBS"), out int n) && n > 0
        ? n : Math.Max(1, Environment.ProcessorCount / 2);
    private static readonly object LogGate = new();

    /// <summary>Hands out one game at a time: a list alone is split into fixed ranges, and the range holding the long levels finishes last.</summary>
    private static OrderablePartitioner<T> OneAtATime<T>(IEnumerable<T> xs) => Partitioner.Create(xs, EnumerablePartitionerOptions.NoBuffering);

    /// <summary>Appends a finished game to HEXHOLD_CURVE_LOG, so a long run shows how far it got.</summary>
    private static void Log(int level, long seed, (string result, double seconds) r)
    {
        var path = Environment.GetEnvironmentVariable("HEXHOLD_CURVE_LOG");
        if (string.IsNullOrEmpty(path)) return;
        lock (LogGate) File.AppendAllText(path, $"level {level} seed {seed}: {r.result} after {r.seconds:0} s{Environment.NewLine}");
    }

    /// <summary>The levels of a run, narrowed by HEXHOLD_CURVE_LEVELS (e.g. "8,9") when it is set.</summary>
    private static IEnumerable<int> Levels(int from, int to)
    {
        var only = Environment.GetEnvironmentVariable("HEXHOLD_CURVE_LEVELS")?.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(x => int.Parse(x.Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        return Enumerable.Range(from, to - from + 1).Where(l => only == null || only.Contains(l));
    }

    /// <summary>Plays one level with the scripted expander from a profile at the given stored difficulty.</summary>
    internal static (string result, double seconds) Expand(int level, long seed, int storedDifficulty = 0)
    {
        var store = SettingsStore.InMemory();
        store.SetInt(StoredKeys.Level, level);
        store.SetInt(StoredKeys.CurDifficult, storedDifficulty);
        var match = new ShippedMatch(level, seed, "", store);
        var human = new ScriptedHuman(match, followTutorial: true);
        human.Run(TwentyMinutes + 1);
        Assert.Empty(human.Failures);
        return (match.GM.GameFinished ? match.GM.Result! : "draw", match.World.Clock.Time);
    }

    [Fact]
    public void A_player_who_expands_and_attacks_every_twenty_seconds_wins_levels_0_to_9_on_a_fresh_profile()
    {
        var seeds = new long[] { 1, 2, 3 };
        var games = Levels(0, 9).SelectMany(level => seeds.Select(seed => (level, seed))).ToList();
        var results = OneAtATime(games).AsParallel().WithDegreeOfParallelism(Jobs)
            .Select(g => (g.level, g.seed, r: Expand(g.level, g.seed))).ToList()
            .OrderBy(x => x.level).ThenBy(x => x.seed).ToList();
        foreach (var x in results) output.WriteLine($"level {x.level} seed {x.seed}: {x.r.result} after {x.r.seconds:0} s");
        var lost = results.Where(x => x.r.result != "win").Select(x => $"level {x.level} seed {x.seed} {x.r.result}").ToList();
        Assert.True(lost.Count == 0, "the expander did not win: " + string.Join(", ", lost));
    }

    /// <summary>The veteran table: wins of the expander per level from 8 on, with the difficulty a winning run stores.</summary>
    [FullCurveFact]
    [Trait("Category", "Slow")]
    public void A_veteran_wins_some_but_not_all_seeds_of_every_level_from_8_to_19_and_never_draws()
    {
        var games = Levels(8, 19).SelectMany(level => Enumerable.Range(1, FullSeeds).Select(seed => (level, seed: (long)seed))).ToList();
        // The big maps first, so the run does not end waiting on one long game.
        var results = OneAtATime(games.OrderByDescending(g => g.level)).AsParallel().WithDegreeOfParallelism(Jobs)
            .Select(g => { var r = Expand(g.level, g.seed, DifficultyLadder.AfterWinningEveryLevelBefore(g.level)); Log(g.level, g.seed, r); return (g.level, g.seed, r); }).ToList();
        var bad = new List<string>();
        output.WriteLine("level  stored  wins  losses  draws  share");
        foreach (var g in results.GroupBy(x => x.level).OrderBy(g => g.Key))
        {
            int wins = g.Count(x => x.r.result == "win"), losses = g.Count(x => x.r.result == "lose"), draws = g.Count() - wins - losses;
            double share = wins / (double)g.Count();
            string seeds = string.Join(" ", g.OrderBy(x => x.seed).Select(x => $"{x.seed}:{x.r.result[0]}{x.r.seconds:0}"));
            output.WriteLine($"{g.Key,5}  {DifficultyLadder.AfterWinningEveryLevelBefore(g.Key),6}  {wins,4}  {losses,6}  {draws,5}  {share,5:P0}   {seeds}");
            if (share is < 0.2 or > 0.8) bad.Add($"level {g.Key}: {wins} wins of {g.Count()}, outside 20-80 %");
            // A match still running at twenty minutes is a fault of the level, not an outcome.
            foreach (var d in g.Where(x => x.r.result is not ("win" or "lose")).OrderBy(x => x.seed))
                bad.Add($"level {g.Key} seed {d.seed}: a draw at {d.r.seconds:0} s");
        }
        Assert.True(bad.Count == 0, string.Join("; ", bad));
    }
}

/// <summary>A test that plays the long series only when HEXHOLD_CURVE_FULL=1 asks for it.</summary>
internal sealed class FullCurveFactAttribute : FactAttribute
{
    public FullCurveFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("HEXHOLD_CURVE_FULL") != "1") Skip = "a long series: set HEXHOLD_CURVE_FULL=1 to play it";
    }
}
