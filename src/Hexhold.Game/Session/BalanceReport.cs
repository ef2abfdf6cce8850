namespace Hexhold.Game;

/// <summary>What a balance report plays: how many matches per cell and on which maps.</summary>
public sealed class BalanceOptions
{
    public int Matches { get; init; } = 20;
    public int Jobs { get; init; } = 1;
    public long Seed { get; init; } = 1;
    /// <summary>Difficulty of every seat in the race matrix and the free-for-all.</summary>
    public int Difficulty { get; init; } = 5;
    /// <summary>One-bot maps the race matrix is played on.</summary>
    public IReadOnlyList<int> DuelLevels { get; init; } = new[] { 2, 3 };
    /// <summary>A three-bot map: four players, one of each race, dealt round the seats; below 0, no free-for-all.</summary>
    public int FreeForAllLevel { get; init; } = 9;
    public IReadOnlyList<int> SeatLevels { get; init; } = Enumerable.Range(0, 20).ToArray();
    public double Minutes { get; init; } = BotsOnlyOptions.DefaultMinutes;
    public string? ContentDir { get; init; }
    public IReadOnlyList<System.Reflection.Assembly>? ExtraAssemblies { get; init; }
    public string? ExeDir { get; init; }
    public string? WorkingDir { get; init; }
}

/// <summary>One race against another over both seats and every duel map; shares are of all matches played.</summary>
public sealed record RacePairing(int RaceA, int RaceB, int Matches, int WinsA, int WinsB, int Draws, IReadOnlyDictionary<int, double> ShareAByLevel)
{
    public double ShareA => Matches == 0 ? 0 : (double)WinsA / Matches;
}

public sealed record FreeForAllShare(int Race, int Wins, int Matches)
{
    public double Share => Matches == 0 ? 0 : (double)Wins / Matches;
}

/// <summary>
/// What the players of some matches did with their rock: of <paramref name="Seats"/> player-matches, how many bought
/// at least one level rise, the rises bought in all, and the rock all of them still held at the end.
/// </summary>
public sealed record RockUse(int Seats, int SeatsBuying, int Upgrades, long RockLeft)
{
    public double BuyingShare => Seats == 0 ? 0 : (double)SeatsBuying / Seats;
    public double MeanUpgrades => Seats == 0 ? 0 : (double)Upgrades / Seats;
    public double MeanRockLeft => Seats == 0 ? 0 : (double)RockLeft / Seats;

    public static RockUse Of(IEnumerable<BotsOnlySeat> seats)
    {
        int n = 0, buying = 0, upgrades = 0;
        long rock = 0;
        foreach (var s in seats)
        {
            n++;
            if (s.UpgradesBought > 0) buying++;
            upgrades += s.UpgradesBought;
            rock += s.Rock;
        }
        return new RockUse(n, buying, upgrades, rock);
    }
}

/// <summary>The human seat, steered by a driver as strong as the strongest bot, on one level as shipped; <paramref name="Rock"/> is every seat's.</summary>
public sealed record SeatRow(int Level, int Bots, int Matches, int Wins, int Losses, int Draws, double MeanSeconds, double LongestSeconds, RockUse Rock)
{
    public double WinShare => Matches == 0 ? 0 : (double)Wins / Matches;
    public double FairShare => 1.0 / (Bots + 1);
}

/// <param name="RockByRace">Per race, its seats in the duels and the free-for-all.</param>
public sealed record BalanceResult(BalanceOptions Options, IReadOnlyList<RacePairing> Pairings, int FreeForAllMatches, int FreeForAllDraws,
    IReadOnlyList<FreeForAllShare> FreeForAll, IReadOnlyList<SeatRow> Seats, IReadOnlyList<RockUse> RockByRace);

/// <summary>
/// Plays the three series a balance check needs (race duels, a four-race free-for-all, every level as shipped) as one
/// batch of bots-only matches, so they share the worker threads; each match is seeded on its own, so the figures do
/// not depend on the number of jobs.
/// </summary>
public static class BalanceReport
{
    private enum Kind { Duel, FreeForAll, Seat }

    private sealed record Job(Kind Kind, BotsOnlyOptions Options, long Seed, int A = 0, int B = 0);

    /// <summary>Plays every match; <paramref name="progress"/> hears (done, total) after each one, from any thread.</summary>
    public static BalanceResult Run(BalanceOptions o, Action<int, int>? progress = null)
    {
        if (o.Matches < 1) throw new SessionException($"--matches must be 1 or more (got {o.Matches})");
        if (o.Jobs < 1) throw new SessionException($"--jobs must be 1 or more (got {o.Jobs})");
        var jobs = PlanJobs(o);
        var settings = new Dictionary<BotsOnlyOptions, IReadOnlyDictionary<string, object>>();
        foreach (var j in jobs)
            if (!settings.ContainsKey(j.Options)) settings[j.Options] = BotsOnlyMatch.StartingSettings(j.Options);

        int done = 0;
        var content = new SessionOptions { ContentDir = o.ContentDir, ExtraAssemblies = o.ExtraAssemblies, ExeDir = o.ExeDir, WorkingDir = o.WorkingDir };
        var results = MatchRunner.Run(jobs.Count, o.Jobs, content,
            (i, library) => BotsOnlyMatch.Play(jobs[i].Options, settings[jobs[i].Options], i + 1, jobs[i].Seed, library),
            _ => progress?.Invoke(++done, jobs.Count));
        return Summarise(o, jobs, results);
    }

    private static List<Job> PlanJobs(BalanceOptions o)
    {
        var jobs = new List<Job>();
        BotsOnlyOptions Opts(int level, int? race = null, int? oppRace = null, IReadOnlyList<int>? oppRaces = null, int? d = null, bool playOut = false, int? stored = null) => new()
        {
            Level = level, Race = race, OpponentRace = oppRace, OpponentRaces = oppRaces, Difficulty = d, OpponentDifficulty = d, StoredDifficulty = stored,
            PlayOut = playOut, Minutes = o.Minutes, ContentDir = o.ContentDir, ExtraAssemblies = o.ExtraAssemblies, ExeDir = o.ExeDir, WorkingDir = o.WorkingDir,
        };
        long seed = o.Seed;
        // Duels: every ordered pair of different races, so each race plays each seat against each other race.
        foreach (int level in o.DuelLevels)
            for (int a = 0; a < StoredKeys.RaceCount; a++)
                for (int b = 0; b < StoredKeys.RaceCount; b++)
                {
                    if (a == b) continue;
                    var opts = Opts(level, a, b, d: o.Difficulty);
                    for (int m = 0; m < o.Matches; m++) jobs.Add(new Job(Kind.Duel, opts, seed + m, a, b));
                }
        // Free-for-all: every order of the races round the seats in turn, so each race sits in each seat and next
        // to each other race equally often.
        var orders = Orders(StoredKeys.RaceCount);
        int ffa = o.FreeForAllLevel < 0 ? 0 : RoundUp(o.Matches * 2, orders.Count);
        var dealt = new Dictionary<int, BotsOnlyOptions>();
        for (int m = 0; m < ffa; m++)
        {
            int turn = m % orders.Count;
            if (!dealt.TryGetValue(turn, out var opts))
                dealt[turn] = opts = Opts(o.FreeForAllLevel, orders[turn][0], oppRaces: orders[turn].Skip(1).ToArray(), d: o.Difficulty, playOut: true);
            jobs.Add(new Job(Kind.FreeForAll, opts, seed + m));
        }
        // Every level as shipped: scene races and difficulties, the seat as strong as the strongest bot. Where the bots
        // draw their difficulty from the store, the store is a player's who won every level before, as a player meets it.
        foreach (int level in o.SeatLevels)
        {
            var opts = Opts(level, stored: LevelLadder.BotsDifficultyFromStore(level) ? DifficultyLadder.AfterWinningEveryLevelBefore(level) : null);
            for (int m = 0; m < o.Matches; m++) jobs.Add(new Job(Kind.Seat, opts, seed + m, level));
        }
        return jobs;
    }

    /// <summary>Every order of the races 0 to n − 1.</summary>
    private static List<int[]> Orders(int n)
    {
        var all = new List<int[]>();
        void Grow(List<int> prefix)
        {
            if (prefix.Count == n) { all.Add(prefix.ToArray()); return; }
            for (int r = 0; r < n; r++)
                if (!prefix.Contains(r)) { prefix.Add(r); Grow(prefix); prefix.RemoveAt(prefix.Count - 1); }
        }
        Grow(new List<int>());
        return all;
    }

    private static int RoundUp(int n, int k) => (n + k - 1) / k * k;

    private static BalanceResult Summarise(BalanceOptions o, List<Job> jobs, BotsOnlyResult[] results)
    {
        var pairings = new List<RacePairing>();
        for (int a = 0; a < StoredKeys.RaceCount; a++)
            for (int b = a + 1; b < StoredKeys.RaceCount; b++)
            {
                int n = 0, wa = 0, wb = 0, dr = 0;
                var byLevel = new Dictionary<int, double>();
                foreach (int level in o.DuelLevels)
                {
                    int ln = 0, lwa = 0;
                    for (int i = 0; i < jobs.Count; i++)
                    {
                        var j = jobs[i];
                        if (j.Kind != Kind.Duel || j.Options.Level != level) continue;
                        bool aSeat = j.A == a && j.B == b, bSeat = j.A == b && j.B == a;
                        if (!aSeat && !bSeat) continue;
                        var r = results[i].Result;
                        ln++;
                        if (r == BotsOnlyMatch.Draw) { dr++; continue; }
                        bool seatWon = r == BotsOnlyMatch.Win;
                        if (seatWon == aSeat) { wa++; lwa++; } else wb++;
                    }
                    n += ln;
                    byLevel[level] = ln == 0 ? 0 : (double)lwa / ln;
                }
                pairings.Add(new RacePairing(a, b, n, wa, wb, dr, byLevel));
            }

        var ffaWins = new int[StoredKeys.RaceCount];
        int ffaMatches = 0, ffaDraws = 0;
        for (int i = 0; i < jobs.Count; i++)
        {
            if (jobs[i].Kind != Kind.FreeForAll) continue;
            ffaMatches++;
            var left = results[i].Seats.Where(s => s.InGame).ToList();
            if (left.Count == 1) ffaWins[left[0].Race]++;
            else ffaDraws++;
        }
        var ffa = Enumerable.Range(0, StoredKeys.RaceCount).Select(r => new FreeForAllShare(r, ffaWins[r], ffaMatches)).ToList();

        var seats = new List<SeatRow>();
        foreach (int level in o.SeatLevels)
        {
            var rs = jobs.Select((j, i) => (j, i)).Where(x => x.j.Kind == Kind.Seat && x.j.A == level).Select(x => results[x.i]).ToList();
            if (rs.Count == 0) continue;
            seats.Add(new SeatRow(level, rs[0].Seats.Count(s => !s.Human), rs.Count,
                rs.Count(r => r.Result == BotsOnlyMatch.Win), rs.Count(r => r.Result == BotsOnlyMatch.Lose), rs.Count(r => r.Result == BotsOnlyMatch.Draw),
                rs.Average(r => r.GameSeconds), rs.Max(r => r.GameSeconds), RockUse.Of(rs.SelectMany(r => r.Seats))));
        }

        var raced = jobs.Select((j, i) => (j, i)).Where(x => x.j.Kind != Kind.Seat).SelectMany(x => results[x.i].Seats).ToList();
        var rockByRace = Enumerable.Range(0, StoredKeys.RaceCount).Select(race => RockUse.Of(raced.Where(s => s.Race == race))).ToList();
        return new BalanceResult(o, pairings, ffaMatches, ffaDraws, ffa, seats, rockByRace);
    }
}
