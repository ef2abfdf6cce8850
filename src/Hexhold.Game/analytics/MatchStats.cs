using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>What the statistics sample for each player, in this order.</summary>
public enum StatMeasure { Territory, Buildings, Units, Wood, Rock, Food }

/// <summary>The running totals of one player.</summary>
public struct StatTotals
{
    public int UnitsProduced, UnitsLost, BuildingsCaptured, BuildingsLost, SkillsUsed, UpgradesBought;
}

/// <summary>
/// A match's statistics, added by the match controller when it starts: every <see cref="Interval"/>
/// seconds of game time from the PLAY tap to the end it samples each player's territory cells,
/// buildings, units and stocks, and it counts units produced and lost, buildings captured and lost,
/// skills used and level rises bought with rock. A stopped clock samples nothing. Sampling writes into buffers that grow by doubling,
/// so a step allocates nothing. After the end one last sample holds the final state and everything stays.
/// </summary>
public class MatchStats : Behaviour
{
    public const float Interval = 2f;
    public static readonly int MeasureCount = Enum.GetValues<StatMeasure>().Length;
    // Samples for 34 minutes of play, past the bots-only time limit: the series does not grow mid-match.
    private const int FirstCapacity = 1024;

    private readonly List<Player> players = new();
    private StatTotals[] totals = Array.Empty<StatTotals>();
    private long[] lastSkillFrame = Array.Empty<long>();
    private float[] times = new float[FirstCapacity];
    // Per player, per measure, one value per sample: values[player * MeasureCount + measure][sample].
    private int[][] values = Array.Empty<int[]>();
    private int count;
    private float elapsed;
    private float nextAt;
    private bool started;
    private bool finishing;
    private long finishFrame;
    private bool finished;
    private GameManager? gm;

    public IReadOnlyList<Player> Players => players;
    public int SampleCount => count;
    public bool Finished => finished;
    /// <summary>Game seconds since the PLAY tap, as far as this sampler has counted them.</summary>
    public float Elapsed => elapsed;
    /// <summary>Game seconds since the PLAY tap at sample <paramref name="i"/>.</summary>
    public float TimeAt(int i) => times[i];
    public int Value(int player, StatMeasure m, int sample) => values[player * MeasureCount + (int)m][sample];
    public ReadOnlySpan<float> Times => times.AsSpan(0, count);
    public ReadOnlySpan<int> Series(int player, StatMeasure m) => values[player * MeasureCount + (int)m].AsSpan(0, count);
    public StatTotals Totals(int player) => totals[player];
    public int IndexOf(Player p) => players.IndexOf(p);

    protected override void Start()
    {
        gm = Object.GetComponent<GameManager>();
        foreach (var root in W.Roots) players.AddRange(root.GetComponentsInChildren<Player>(includeInactive: true));
        // The human first, then the bots in scene order.
        int human = players.FindIndex(p => !p.Bot);
        if (human > 0) { var h = players[human]; players.RemoveAt(human); players.Insert(0, h); }
        totals = new StatTotals[players.Count];
        lastSkillFrame = new long[players.Count];
        Array.Fill(lastSkillFrame, -1);
        values = new int[players.Count * MeasureCount][];
        for (int i = 0; i < values.Length; i++) values[i] = new int[FirstCapacity];
    }

    protected override void Update()
    {
        if (finishing && !finished && Time.FrameCount > finishFrame) FinalSample();
        if (finishing || gm == null || !gm.GameStarted) return;
        if (!started)
        {
            started = true;
            Sample(0f);
            nextAt = Interval;
            return;
        }
        elapsed += Time.DeltaTime;
        // Sample times are the nominal marks; the frame that passes a mark is within one step of it.
        while (elapsed >= nextAt - 1e-4f)
        {
            Sample(nextAt);
            nextAt += Interval;
        }
    }

    /// <summary>
    /// The match has ended. Counting goes on to the end of this frame, so the units that go with a defeated
    /// player's container count as lost; the next frame takes one last sample of the final state at the
    /// time of the end, and from then on nothing changes.
    /// </summary>
    public void Finish()
    {
        if (finishing) return;
        finishing = true;
        finishFrame = Time.FrameCount;
    }

    private void FinalSample()
    {
        if (started && (count == 0 || elapsed > times[count - 1] + 1e-4f)) Sample(elapsed);
        finished = true;
    }

    // ---- hooks called by the game's own operations ----

    public void UnitProduced(Player p) { if (Totals(p) is int i) totals[i].UnitsProduced++; }
    public void UnitLost(Player p) { if (Totals(p) is int i) totals[i].UnitsLost++; }

    public void BuildingCaptured(Player by, Player from)
    {
        if (Totals(by) is int i) totals[i].BuildingsCaptured++;
        if (Totals(from) is int j) totals[j].BuildingsLost++;
    }

    /// <summary>A building rose one level for rock (not the free rise that time brings).</summary>
    public void UpgradeBought(Player p) { if (Totals(p) is int i) totals[i].UpgradesBought++; }

    /// <summary>
    /// One of the three skill operations ran for <paramref name="p"/>. The operations that run in one frame
    /// for one player are one use: the button uses every ready skill at once, and a bot does the same.
    /// </summary>
    public void SkillUsed(Player p)
    {
        int i = IndexOfLive(p);
        if (i < 0) return;
        long frame = Time.FrameCount;
        if (lastSkillFrame[i] == frame) return;
        lastSkillFrame[i] = frame;
        totals[i].SkillsUsed++;
    }

    // Plain indices rather than a change delegate: a cached lambda is still made the first time it runs, mid-match.
    private int? Totals(Player p)
    {
        int i = IndexOfLive(p);
        return i >= 0 ? i : null;
    }

    private int IndexOfLive(Player p)
    {
        if (finishing && Time.FrameCount > finishFrame) return -1;
        for (int i = 0; i < players.Count; i++) if (players[i] == p) return i;
        return -1;
    }

    // ---- sampling ----

    private void Sample(float at)
    {
        if (count == times.Length) Grow();
        times[count] = at;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            int b = i * MeasureCount;
            values[b + (int)StatMeasure.Territory][count] = CellsOf(p);
            values[b + (int)StatMeasure.Buildings][count] = Math.Max(0, p.countCastles);
            values[b + (int)StatMeasure.Units][count] = Math.Max(0, p.curUnits);
            values[b + (int)StatMeasure.Wood][count] = p.tree;
            values[b + (int)StatMeasure.Rock][count] = p.rock;
            values[b + (int)StatMeasure.Food][count] = p.food;
        }
        count++;
    }

    private static int CellsOf(Player p)
    {
        var children = p.Transform.Children;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Object.GetComponent<OnHex>() != null) n++;
        return n;
    }

    private void Grow()
    {
        int size = times.Length * 2;
        Array.Resize(ref times, size);
        for (int i = 0; i < values.Length; i++) Array.Resize(ref values[i], size);
    }
}
