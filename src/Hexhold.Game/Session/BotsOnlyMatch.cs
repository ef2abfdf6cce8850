using System.Globalization;
using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game;

/// <summary>What a bots-only series asks for; the session fields are shared by every match of it.</summary>
public sealed class BotsOnlyOptions
{
    public const double DefaultMinutes = 20;

    public required int Level { get; init; }
    public int Matches { get; init; } = 1;
    /// <summary>The human seat's driver difficulty; null gives it the strongest bot's (<see cref="BotsOnlyMatch.SeatDifficulty"/>).</summary>
    public int? Difficulty { get; init; }
    /// <summary>Seed of the first match (the next ones count up); null draws one from the clock.</summary>
    public long? Seed { get; init; }
    /// <summary>Game time after which a match still running is called a draw.</summary>
    public double Minutes { get; init; } = DefaultMinutes;
    public string? ContentDir { get; init; }
    /// <summary>Start from this profile's values (read once, never written); else, or when it does not exist, from a fresh install's.</summary>
    public string? ProfileDir { get; init; }
    public IReadOnlyList<System.Reflection.Assembly>? ExtraAssemblies { get; init; }
    /// <summary>Race of the human seat (the stored race otherwise) and of every bot (the scene's or drawn otherwise).</summary>
    public int? Race { get; init; }
    public int? OpponentRace { get; init; }
    /// <summary>Difficulty of every bot in place of the scene's; levels whose bots draw theirs from the store refuse it.</summary>
    public int? OpponentDifficulty { get; init; }
    /// <summary>The stored difficulty ("CurDifficult") to start from, over the profile's; from level 11 on the bots draw theirs from it.</summary>
    public int? StoredDifficulty { get; init; }
    /// <summary>One race per bot in scene order, before <see cref="OpponentRace"/>; a free-for-all deals the races round.</summary>
    public IReadOnlyList<int>? OpponentRaces { get; init; }
    /// <summary>Play on after the human seat falls until one player is left (a free-for-all needs its winner).</summary>
    public bool PlayOut { get; init; }
    public string? ExeDir { get; init; }
    public string? WorkingDir { get; init; }
    /// <summary>Check the match invariants after every step (<see cref="MatchInvariants"/>); a break ends the series.</summary>
    public bool Check { get; init; }
    /// <summary>Run the presentation-only behaviours too (left out by default: nobody watches a bots-only match).</summary>
    public bool KeepPresentation { get; init; }
    /// <summary>Called with each match's world before its first step (the soak's watchdog).</summary>
    public Action<World>? Watch { get; init; }
}

/// <summary>
/// One player at the end of a bots-only match; <paramref name="SkillUses"/> counts its driver's skill tries that fired,
/// <paramref name="UpgradesBought"/> the level rises it paid rock for, <paramref name="Rock"/> the rock it held at the end.
/// </summary>
public sealed record BotsOnlySeat(int Id, bool Human, int Difficulty, bool InGame, int Buildings, int SkillUses = 0, int UnitsProduced = 0, int BuildingsCaptured = 0, int Race = 0,
    int UpgradesBought = 0, int Rock = 0);

/// <summary>How one bots-only match ended: "win" or "lose" for the human seat, or "draw" at the time limit.</summary>
public sealed record BotsOnlyResult(int Match, long Seed, string Result, int PlayersLeft, double GameSeconds, IReadOnlyList<BotsOnlySeat> Seats)
{
    public BotsOnlySeat HumanSeat => Seats.First(s => s.Human);
    /// <summary>Skill uses of every driver in the match, the human seat's included.</summary>
    public int SkillUses => Seats.Sum(s => s.SkillUses);
}

/// <summary>
/// Matches in which an opponent driver also steers the human seat. The human stays the match controller's
/// <c>player</c>, so its defeat ends the match as a loss and the last bot's fall as a win; only the commands come
/// from a driver instead of taps. Every match starts from the same settings in memory, so a series never
/// writes the player's profile and the stored level and difficulty do not drift from one match to the next.
/// </summary>
public static class BotsOnlyMatch
{
    public const string Win = "win", Lose = "lose", Draw = "draw";

    /// <summary>Checks the options and reads the starting settings once; errors name the flag at fault.</summary>
    public static IReadOnlyDictionary<string, object> StartingSettings(BotsOnlyOptions o)
    {
        if (o.Matches < 1) throw new SessionException($"--matches must be 1 or more (got {o.Matches})");
        if (o.Level < 0) throw new SessionException($"level {o.Level} is negative");
        if (!double.IsFinite(o.Minutes) || o.Minutes <= 0) throw new SessionException("--minutes must be a number greater than 0");
        if (o.Difficulty is < 0) throw new SessionException($"--difficulty must be 0 or more (got {o.Difficulty})");
        SeatOverrides.Check(o);

        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        // A profile folder that does not exist yet is a fresh install; reading must not create it.
        if (o.ProfileDir != null && Directory.Exists(o.ProfileDir))
        {
            var store = SettingsStore.Open(SettingsStore.DefaultProfileDir(o.ProfileDir));
            foreach (var (k, v) in store.All) values[k] = v;
        }
        else values[StoredKeys.FirstStart] = 1;
        // The level under test is the level reached: heavy buildings, drawn races and stored bot difficulty follow it.
        values[StoredKeys.Level] = o.Level;
        // No abandoned match to close out before the first one.
        values[StoredKeys.NotFinished] = 0;
        if (o.Race is int race) values[StoredKeys.CurRace] = race;
        if (o.StoredDifficulty is int stored) values[StoredKeys.CurDifficult] = stored;
        return values;
    }

    /// <summary>Seed of match <paramref name="index"/> (0-based) of a series starting at <paramref name="first"/>.</summary>
    public static long SeedOf(long first, int index) => first + index;

    /// <summary>Plays one match to its end or to the time limit.</summary>
    /// <param name="content">A library read before (one thread's, reused match after match); null reads the folder.</param>
    public static BotsOnlyResult Play(BotsOnlyOptions o, IReadOnlyDictionary<string, object> settings, int match, long seed, ContentLibrary? content = null)
    {
        var store = SettingsStore.InMemory();
        foreach (var (k, v) in settings)
        {
            if (v is int i) store.SetInt(k, i);
            else store.SetString(k, v as string ?? "");
        }
        var session = GameSession.Create(new SessionOptions
        {
            Level = o.Level,
            Seed = seed,
            ContentDir = o.ContentDir,
            Settings = store,
            ExtraAssemblies = o.ExtraAssemblies,
            ExeDir = o.ExeDir,
            WorkingDir = o.WorkingDir,
            Content = content,
        });
        session.Start();
        var world = session.World;
        // Nobody sees the widgets and nobody taps them.
        world.Widgets.LayoutEachStep = false;
        world.SkipPresentation = !o.KeepPresentation;
        if (o.Check) MatchInvariants.Attach(world);
        o.Watch?.Invoke(world);
        SeatOverrides.ApplyToBots(o, Players(world));

        // The human's first frame raises its start area; then PLAY and the driver take over its seat.
        world.Step();
        var gm = world.Find("GameManager")?.GetComponent<GameManager>()
                 ?? throw new SessionException($"scene {o.Level} has no active \"GameManager\" with a match controller");
        var human = gm.player ?? throw new SessionException($"scene {o.Level} has no human player");
        // A series of short matches would pay for pools sized for armies that only a long match raises.
        world.PlayHorizon = o.Minutes * 60;
        gm.StartGame();
        int difficulty = o.Difficulty ?? SeatDifficulty(world);
        AI.Attach(human, difficulty);

        double limit = o.Minutes * 60;
        double start = world.Clock.Time;
        while (!(gm.GameFinished && (!o.PlayOut || gm.playersInGame <= 1)) && world.Clock.Time - start < limit) world.Step();

        var seats = new List<BotsOnlySeat>();
        foreach (var p in Players(world))
        {
            var t = gm.Stats != null && gm.Stats.IndexOf(p) is int k and >= 0 ? gm.Stats.Totals(k) : default;
            seats.Add(new BotsOnlySeat(p.id, !p.Bot, p.Bot ? p.difficult : difficulty, p.InGame, p.countCastles,
                p.Object.GetComponent<AI>()?.SkillUses ?? 0, t.UnitsProduced, t.BuildingsCaptured, p.race, t.UpgradesBought, p.rock));
        }
        string result = gm.GameFinished ? gm.Result ?? Draw : Draw;
        return new BotsOnlyResult(match, seed, result, seats.Count(s => s.InGame), world.Clock.Time - start, seats);
    }

    /// <summary>
    /// Plays the whole series, handing each result on in match order as soon as it and all before it are done.
    /// Matches share nothing but the read-only starting settings, so up to <paramref name="jobs"/> run at once;
    /// each is seeded on its own, so the results do not depend on <paramref name="jobs"/>.
    /// </summary>
    public static IReadOnlyList<BotsOnlyResult> Series(BotsOnlyOptions o, long firstSeed, Action<BotsOnlyResult>? each = null, int jobs = 1)
    {
        var settings = StartingSettings(o);
        var content = new SessionOptions { ContentDir = o.ContentDir, ExtraAssemblies = o.ExtraAssemblies, ExeDir = o.ExeDir, WorkingDir = o.WorkingDir };
        return MatchRunner.Run(o.Matches, jobs, content, (i, library) => Play(o, settings, i + 1, SeedOf(firstSeed, i), library), each);
    }

    /// <summary>
    /// The default for the human seat: the strongest bot of the match, as its first frame set it (from the scene,
    /// or drawn from the stored difficulty on the later levels), so the seat plays on equal terms.
    /// </summary>
    public static int SeatDifficulty(World world)
    {
        int d = 0;
        foreach (var p in Players(world)) if (p.Bot) d = Math.Max(d, p.difficult);
        return d;
    }

    /// <summary>The human first, then the bots in scene order.</summary>
    internal static IEnumerable<Player> Players(World world)
    {
        var all = new List<Player>();
        foreach (var root in world.Roots) all.AddRange(root.GetComponentsInChildren<Player>(includeInactive: true));
        return all.OrderBy(p => p.Bot ? 1 : 0);
    }

    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    public const string TableHeader = "match  seed        result  left  seconds  skills  buildings (human first)  produced  captured  upgrades  rock";

    /// <summary>
    /// One row of the table: match, seed, result for the human seat, players left, game seconds, skill uses of all
    /// drivers, buildings per player, then units produced, buildings captured, upgrades bought and rock left per
    /// player, each as one column with the players split by '/'.
    /// </summary>
    public static string Row(BotsOnlyResult r) =>
        string.Format(Ci, "{0,5}  {1,-10}  {2,-6}  {3,4}  {4,7:0.0}  {5,6}  {6}  {7}  {8}  {9}  {10}",
            r.Match, r.Seed, r.Result, r.PlayersLeft, r.GameSeconds, r.SkillUses, string.Join(" ", r.Seats.Select(s => s.Buildings.ToString(Ci))),
            PerSeat(r, s => s.UnitsProduced), PerSeat(r, s => s.BuildingsCaptured), PerSeat(r, s => s.UpgradesBought), PerSeat(r, s => s.Rock));

    private static string PerSeat(BotsOnlyResult r, Func<BotsOnlySeat, int> f) => string.Join("/", r.Seats.Select(s => f(s).ToString(Ci)));

    public static string SummaryLine(IReadOnlyList<BotsOnlyResult> rs) =>
        string.Format(Ci, "{0} matches: {1} wins, {2} losses, {3} draws for the human seat; mean length {4:0} s",
            rs.Count, rs.Count(r => r.Result == Win), rs.Count(r => r.Result == Lose), rs.Count(r => r.Result == Draw),
            rs.Count == 0 ? 0 : rs.Average(r => r.GameSeconds));
}
