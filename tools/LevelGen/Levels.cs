namespace Hexhold.LevelGen;

/// <summary>One level's plan: map size and shape, players, unlocks and prices.</summary>
internal sealed record LevelPlan
{
    public required string Scene { get; init; }
    public required int Cols { get; init; }
    public required int Rows { get; init; }
    /// <summary>Shapes the land mask (water carved out of a full map).</summary>
    public required Action<HexMap, Random> Shape { get; init; }
    /// <summary>Where the human starts, as fractions of the map (x across, z away from the camera).</summary>
    public (float x, float z) Human { get; init; } = (0.5f, 0.1f);
    public required (float x, float z)[] Bots { get; init; }
    public required int[] Difficulty { get; init; }
    public required int[] BotRaces { get; init; }
    public bool Towers { get; init; } = true;
    public bool Heavy { get; init; } = true;
    public int PriceCastle { get; init; } = 30;
    public int PriceTower { get; init; } = 25;
    public int PriceHeavy { get; init; } = 45;
    public int StartWood { get; init; } = 10;
    /// <summary>Wood the human starts with, when it differs from the bots' <see cref="StartWood"/> (a head start on the long maps).</summary>
    public int? HumanStartWood { get; init; }
    /// <summary>Rock the human starts with (the upgrade lesson needs one paid upgrade's worth).</summary>
    public int HumanStartRock { get; init; }
    /// <summary>Food the human starts with, as if it held that many mills: its timers all run faster (the long maps' head start).</summary>
    public int HumanStartFood { get; init; }
    public int ForestsPerStart { get; init; } = 3;
    /// <summary>Mines scattered over the rest of the land, beyond each start's own; null gives one per 70 land cells.</summary>
    public int? ExtraMines { get; init; }
    /// <summary>One more mill for each pair of starts (0 the human, then the bots), on the free land nearest the middle between them.</summary>
    public (int a, int b)[] MillsBetween { get; init; } = [];
    public int Seed { get; init; }
    /// <summary>The match does not end when one player is left (the showcase).</summary>
    public bool WithoutPlayers { get; init; }
    /// <summary>Extra turn of the camera that stays after the tap to play (the showcase).</summary>
    public float OrbitSpeed { get; init; }
    public int Music { get; init; }
}

internal static class Levels
{
    // Bot anchors by count: far side first, then the flanks.
    private static readonly (float, float)[] One = { (0.82f, 0.85f) };
    // Two bots sit nearer each other than the human, so at the start each one's nearest enemy is the other bot.
    private static readonly (float, float)[] Two = { (0.22f, 0.88f), (0.78f, 0.88f) };
    private static readonly (float, float)[] Three = { (0.08f, 0.6f), (0.5f, 0.92f), (0.92f, 0.6f) };

    private static int[] Races(int level, int bots) => Enumerable.Range(0, bots).Select(i => (level + i + 1) % 4).ToArray();

    /// <summary>A wavy band of water along X at depth z with half-width w; fords are gaps in it.</summary>
    private static Func<float, float, bool> RiverX(float z, float w, float amp, float wave, params float[] fords) =>
        (x, pz) => MathF.Abs(pz - (z + amp * MathF.Sin(x * wave))) < w && fords.All(f => MathF.Abs(x - f) > 1.1f);

    private static Func<float, float, bool> RiverZ(float x, float w, float amp, float wave, params float[] fords) =>
        (px, z) => MathF.Abs(px - (x + amp * MathF.Sin(z * wave))) < w && fords.All(f => MathF.Abs(z - f) > 1.1f);

    public static readonly LevelPlan[] Plans =
    {
        // 0: tutorial, one small island.
        new() { Scene = "0", Cols = 9, Rows = 7, Shape = (m, r) => { }, Human = (0.12f, 0.18f), Bots = new[] { (0.88f, 0.82f) },
            Difficulty = new[] { 0 }, BotRaces = new[] { 1 }, Towers = false, Heavy = false, StartWood = 20, Seed = 100 },
        new() { Scene = "1", Cols = 11, Rows = 8, Shape = (m, r) => m.Coast(r, 1.02f, 0.06f), Human = (0.15f, 0.2f), Bots = One,
            Difficulty = new[] { 0 }, BotRaces = Races(1, 1), Towers = false, Heavy = false, StartWood = 15, HumanStartRock = 150, Seed = 101 },
        new() { Scene = "2", Cols = 12, Rows = 9, Shape = (m, r) => { m.Coast(r, 1.0f, 0.08f); m.Lake(5.75f, 4.2f, 1.3f, 1.0f); },
            Human = (0.15f, 0.2f), Bots = One, Difficulty = new[] { 1 }, BotRaces = Races(2, 1), Heavy = false, Seed = 102 },
        new() { Scene = "3", Cols = 13, Rows = 10, Shape = (m, r) => { m.Coast(r, 0.98f, 0.12f); m.Lake(4.5f, 6.0f, 1.2f, 0.9f); },
            Human = (0.15f, 0.18f), Bots = One, Difficulty = new[] { 2 }, BotRaces = Races(3, 1), Seed = 103 },
        // 4: a river with two fords between the human and the two bots.
        new() { Scene = "4", Cols = 14, Rows = 10, Shape = (m, r) => { m.Coast(r, 1.02f, 0.08f); m.Carve(RiverX(4.6f, 0.8f, 0.6f, 0.6f, 3.2f, 10.4f)); },
            // The two bots start side by side across the river, so they meet each other before either reaches the human.
            // Coast and resource draw 204: with 104, 4 of 600 bots-only matches were standoffs still running at twenty
            // minutes; with 204, 1 of 800. Four forests a start, not three: the standoffs ended, 0 of 800.
            Bots = new[] { (0.3f, 0.92f), (0.7f, 0.92f) }, Difficulty = new[] { 2, 2 }, BotRaces = new[] { 2, 1 }, ForestsPerStart = 4, Seed = 204 },
        // 5: one bot a step stronger, so a three-way standoff on the small map breaks before twenty minutes.
        new() { Scene = "5", Cols = 15, Rows = 11, Shape = (m, r) => m.Coast(r, 0.98f, 0.18f), Bots = Two,
            Difficulty = new[] { 3, 4 }, BotRaces = Races(5, 2), Seed = 105 },
        // 6: lakes; the stronger bot starts on the left (with it on the right, three-way standoffs ran past twenty minutes).
        // The human starts right of the middle: from the middle both bots were about as near, so its attacks went to
        // whichever had grown towards it and kept a three-way standoff level until the map was full of towers.
        new() { Scene = "6", Cols = 16, Rows = 12, Shape = (m, r) => { m.Coast(r, 1.0f, 0.12f); m.Lake(4.5f, 5.5f, 1.6f, 1.2f); m.Lake(11.2f, 6.0f, 1.8f, 1.3f); m.Lake(7.8f, 9.0f, 1.1f, 0.8f); },
            Human = (0.64f, 0.1f), Bots = Two, Difficulty = new[] { 4, 3 }, BotRaces = Races(6, 2), Seed = 106 },
        // 7: two islands and a bridge.
        new() { Scene = "7", Cols = 16, Rows = 12, Shape = (m, r) => { m.Coast(r, 1.02f, 0.1f); m.Carve((x, z) => z > 4.6f && z < 6.4f && MathF.Abs(x - 7.75f) > 1.1f); },
            Bots = Two, Difficulty = new[] { 5, 5 }, BotRaces = Races(7, 2), Seed = 107 },
        // 8: three-way standoffs of upgraded buildings on the full map ran to twenty minutes here (with three scattered
        // mines 6 of 600 bots-only matches, with two 4 of 1200). The middle lake is narrower and the small one is gone,
        // so the fronts meet in the open; one mill on the line between the human and the right bot lets one side outgrow
        // a stall, and one scattered mine, not two, slows the keeps' rise: none of seeds 1-1200 drew (the human seat won
        // 54 %). The open map favours the human, so the bots are at 4, not 3, and its head start is 38 wood: the veteran
        // wins 12 of 20 (with 42 wood the expander lost fresh seed 1, with 35 seed 2). A mill between the two bots fed
        // both (2 of 280 drew), one towards the left bot 3 of 100; with two mines seed 630 still drew.
        new() { Scene = "8", Cols = 18, Rows = 13, Shape = (m, r) => { m.Coast(r, 0.98f, 0.16f); m.Lake(8.8f, 6.5f, 1.0f, 0.8f); },
            Bots = Two, Difficulty = new[] { 4, 4 }, BotRaces = Races(8, 2), HumanStartWood = 38, ExtraMines = 1, MillsBetween = [(0, 2)], Seed = 108 },
        // 9: first three-bot map; 50 wood lets the human reach the last bot well inside twenty minutes. With 45, a soak
        // match ran past twenty minutes: two bots starved to a few buildings nobody went for while the other two fought
        // a long war; with 50 none of 800 bots-only matches did (52 or 55 lost the expander a fresh seed).
        new() { Scene = "9", Cols = 20, Rows = 15, Shape = (m, r) => { m.Coast(r, 1.0f, 0.14f); m.Lake(9.8f, 7.3f, 1.4f, 1.2f); },
            Bots = Three, Difficulty = new[] { 3, 4, 4 }, BotRaces = Races(9, 3), HumanStartWood = 50, Seed = 109 },
        // 10: a ring around a lake; three bots at 6 took nine seeds of ten from the expander, so the human starts with
        // one food. Two scattered mines, not three: with three, 2 of 200 bots-only matches were still running at twenty
        // minutes (with two, none of 800). Two mines favour the human, so its first wood is 20, not 40 (the veteran
        // won ten seeds of ten with 40; with 20 it wins 16 of 20). Tried to bring that down: the human's wood moves it by
        // chance, not by amount (0, 5, 10 won 32, 27, 24 of 40), and 5 or 10 left a bots-only match running at twenty
        // minutes; no food and 40 wood won 16 of 40 but drew 5 of 600. The far bot at 7 won 27 of 40 with no draw in
        // 600, but the human's seat, played at the strongest bot's 7, then won 569 of 600; the first bot at 7 won 32 of
        // 40, all three at 7 won 19 of 40 but drew 1 of 355.
        new() { Scene = "10", Cols = 20, Rows = 14, Shape = (m, r) => { m.Coast(r, 1.02f, 0.08f); m.Lake(9.75f, 6.5f, 4.6f, 2.4f); },
            Bots = new[] { (0.06f, 0.5f), (0.5f, 0.94f), (0.94f, 0.5f) }, Difficulty = new[] { 6, 6, 6 }, BotRaces = Races(10, 3), HumanStartWood = 20, HumanStartFood = 1,
            ExtraMines = 2, Seed = 110 },
        // From 11 on the bots' difficulty comes from the stored one (the level − 8 for a player who has won every
        // level), so these maps set the pace with the rest: bot count and starts, the bots' first wood on 11 to 13, 16
        // and 18, two forests a start on 12, and a head start of wood and food for the human on 14 to 19. Starting food
        // is the strongest of these levers (each point speeds every timer of the human by a fifth), so it moves in single
        // points: a veteran (the stored difficulty the level − 8) wins about half the seeds of each level.
        // 11: archipelago: six islands joined by narrow causeways.
        new() { Scene = "11", Cols = 21, Rows = 14, Shape = (m, r) => Archipelago(m), Bots = new[] { (0.14f, 0.82f), (0.5f, 0.82f), (0.86f, 0.82f) },
            Human = (0.5f, 0.18f), Difficulty = new[] { 6, 7, 7 }, BotRaces = Races(11, 3), StartWood = 60, HumanStartWood = 10, Seed = 111 },
        // 12: a valley between two seas, the human at its mouth. Two forests a start, not three: with three the veteran
        // won 15 seeds of 20 (the bots' first wood at 100 or 150, not 80, moved that little, and 150 drew a seed; the
        // human's at 0 won 27 of 40); with two it wins 22 of 40, and none of 600 bots-only matches ran to twenty minutes.
        new() { Scene = "12", Cols = 21, Rows = 15, Shape = (m, r) => Valley(m), Human = (0.08f, 0.5f), Bots = new[] { (0.9f, 0.22f), (0.9f, 0.78f), (0.55f, 0.5f) },
            Difficulty = new[] { 7, 7, 7 }, BotRaces = Races(12, 3), StartWood = 80, HumanStartWood = 10, ForestsPerStart = 2, Seed = 112 },
        // 13: crossroads. The bots start with 40 wood, the human with 10: with 10 each the veteran won 14 seeds of 20,
        // with 40 for the bots 17 of 40 (25 or 30 won 16 and 14 of 20). 36 to 38 won half of 40, but one bots-only match of
        // 600 was a three-way standoff at twenty minutes; with 40 none was.
        new() { Scene = "13", Cols = 22, Rows = 15, Shape = (m, r) => Crossroads(m), Human = (0.5f, 0.06f), Bots = new[] { (0.05f, 0.6f), (0.5f, 0.94f) },
            Difficulty = new[] { 7, 8 }, BotRaces = Races(13, 2), StartWood = 40, HumanStartWood = 10, Seed = 113 },
        // 14: spiral. The human starts one cell left of the centre; with this start and the resource draw it brings, no
        // bots-only match of 400 ran past fifteen minutes (from the centre, 5 of 400 were still running at twenty).
        new() { Scene = "14", Cols = 22, Rows = 16, Shape = (m, r) => Spiral(m), Human = (0.4f, 0.1f), Bots = new[] { (0.42f, 0.92f), (0.58f, 0.92f) }, Difficulty = new[] { 8, 8 },
            BotRaces = Races(14, 2), HumanStartWood = 50, Seed = 114 },
        // 15: fortress: a moated keep-island with four gates holds the mills. Five scattered mines, not four: with four,
        // 5 of 400 bots-only matches were three-way standoffs at twenty minutes on the full map; with five, 3 of 800.
        // The bots start a little nearer each other, so they clash before the map fills: 0 of 800 were left running.
        // The human's head start is wood alone, 155: the veteran won 11 of 20 seeds (12 of seeds 21-40), and 7 with
        // 100, 9 with 150, 14 with 160, 15 with 175; 150 wood and 1 food with the nearer bots took it to ten of ten.
        // Still 0 of 800 bots-only matches left running with 155, but 2 of seeds 1401-1800 (1454, 1572) were. One more
        // mill on the line between the human and the stronger bot ends them: 0 of 800 drew, the veteran wins 9 of seeds
        // 1-20 and 13 of 21-40.
        // A mill between the two bots fed both (4 of 290 drew); one towards the weaker bot left 1 of 400 running.
        new() { Scene = "15", Cols = 23, Rows = 16, Shape = (m, r) => Fortress(m), Human = (0.5f, 0.06f), Bots = new[] { (0.22f, 0.9f), (0.78f, 0.9f) },
            Difficulty = new[] { 8, 9 }, BotRaces = Races(15, 2), HumanStartWood = 155, ExtraMines = 5, MillsBetween = [(0, 2)], Seed = 115 },
        // 16: open plain. The bots start with 40 wood, the human with 40 and one food: the veteran won 13 of seeds 1-20
        // and 12 of 21-40 (with 10 wood for the bots it won 15 of 20). With no food the veteran won 5 to 10 of 20 and a
        // bots-only match (seed 480) was still running at twenty minutes; with this start none of 600 was.
        new() { Scene = "16", Cols = 24, Rows = 16, Shape = (m, r) => m.Coast(r, 1.06f, 0.05f), Bots = new[] { (0.08f, 0.6f), (0.5f, 0.92f) }, Difficulty = new[] { 9, 9 },
            BotRaces = Races(16, 2), ForestsPerStart = 4, StartWood = 40, HumanStartWood = 40, HumanStartFood = 1, Seed = 116 },
        // 17: twin rivers with fords. A head start of 40 wood and two food: the veteran wins 10 of seeds 1-20 and 9 of
        // 21-40. With one food the wood is a cliff (100 or 120 wood won 6-7 of 20, 128 or more 16-17), and 100 wood
        // with two food won 17.
        new() { Scene = "17", Cols = 25, Rows = 17, Shape = (m, r) => { m.Coast(r, 1.02f, 0.1f); m.Carve(RiverZ(8.2f, 0.75f, 0.7f, 0.5f, 3.5f, 12.5f)); m.Carve(RiverZ(16.3f, 0.75f, 0.7f, 0.45f, 4.5f, 11.5f)); },
            Human = (0.06f, 0.5f), Bots = new[] { (0.5f, 0.85f), (0.94f, 0.8f) }, Difficulty = new[] { 9, 10 }, BotRaces = Races(17, 2),
            ForestsPerStart = 4, HumanStartWood = 40, HumanStartFood = 2, Seed = 117 },
        // 18: lake country. The bots start with 60 wood, the human with 100 and six food: the veteran wins 12 of seeds
        // 1-20 and 16 of 21-40, none still running at twenty minutes (3 of 21-40 were, before the expander's taps were
        // checked where they land). With 10 wood for the bots, five food won 9 to 18 of 20 (9 to 11 with two to four
        // draws) and six food 15 to 18.
        new() { Scene = "18", Cols = 26, Rows = 17, Shape = (m, r) => LakeCountry(m, r), Human = (0.1f, 0.1f), Bots = new[] { (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) },
            Difficulty = new[] { 10, 10, 10 }, BotRaces = Races(18, 3), ForestsPerStart = 4, StartWood = 60, HumanStartWood = 100, HumanStartFood = 6, Seed = 118 },
        // 19: the great continent. Its head start is mostly wood: more food lets a bots-only seat outgrow the pools
        // filled at the start of play (Level19StepAllocationTests). With 400 wood the veteran won 15 of 20 seeds on
        // 6 food and 10 on 5 (10 of seeds 21-40); no bots-only match of 300 was left running.
        new() { Scene = "19", Cols = 28, Rows = 18, Shape = (m, r) => { m.Coast(r, 0.98f, 0.2f); m.Lake(13.75f, 8.5f, 2.4f, 1.6f); m.Lake(6.0f, 12.0f, 1.2f, 1.0f); m.Lake(21.5f, 5.0f, 1.2f, 1.0f); },
            Human = (0.5f, 0.08f), Bots = new[] { (0.07f, 0.6f), (0.5f, 0.93f), (0.93f, 0.6f) }, Difficulty = new[] { 10, 11, 11 }, BotRaces = Races(19, 3),
            ForestsPerStart = 4, HumanStartWood = 400, HumanStartFood = 5, Seed = 119 },
    };

    /// <summary>The hidden showcase: the four races in the corners, the onlooker's keep on an island in the central lake.</summary>
    public static readonly LevelPlan Orrim = new()
    {
        Scene = "Orrim", Cols = 28, Rows = 18,
        Shape = (m, r) =>
        {
            m.Coast(r, 1.04f, 0.1f);
            m.Lake(13.75f, 8.5f, 4.4f, 3.6f);
            m.Fill((x, z) => (x - 13.75f) * (x - 13.75f) + (z - 8.5f) * (z - 8.5f) < 2.4f * 2.4f);
        },
        Human = (0.5f, 0.5f),
        Bots = new[] { (0.08f, 0.12f), (0.92f, 0.12f), (0.08f, 0.88f), (0.92f, 0.88f) },
        Difficulty = new[] { 8, 8, 8, 8 }, BotRaces = new[] { 0, 1, 2, 3 }, ForestsPerStart = 4, Seed = 200,
        WithoutPlayers = true, OrbitSpeed = 4f, Music = -1,
    };

    private static void Archipelago(HexMap m)
    {
        var centres = new List<(float x, float z)>();
        foreach (var z in new[] { 3.4f, 10.2f }) foreach (var x in new[] { 3.6f, 10.25f, 16.9f }) centres.Add((x, z));
        foreach (var (c, r) in m.All().ToList()) m.Set(c, r, false);
        m.Fill((x, z) => centres.Any(p => (x - p.x) * (x - p.x) / 10.5f + (z - p.z) * (z - p.z) / 8.5f < 1f));
        // Causeways between neighbouring islands, two cells wide.
        m.Fill((x, z) => (MathF.Abs(z - 3.4f) < 0.6f || MathF.Abs(z - 10.2f) < 0.6f) && x > 3 && x < 17.5f);
        m.Fill((x, z) => (MathF.Abs(x - 3.6f) < 0.8f || MathF.Abs(x - 16.9f) < 0.8f) && z > 3 && z < 10.5f);
    }

    private static void Valley(HexMap m)
    {
        m.Carve((x, z) => z < 1.2f + 1.4f * MathF.Sin(x * 0.45f + 1) + 0.6f || z > m.Rows - 2.4f - 1.3f * MathF.Sin(x * 0.4f));
        // A chain of tarns down the valley floor, with dry gaps between them.
        m.Lake(7.5f, 7f, 1.3f, 1.0f);
        m.Lake(12.5f, 7.5f, 1.2f, 1.1f);
    }

    private static void Crossroads(HexMap m)
    {
        float cx = (m.Cols - 0.5f) / 2, cz = (m.Rows - 1) / 2f;
        m.Carve((x, z) => MathF.Abs(x - cx) > 3.6f && MathF.Abs(z - cz) > 3.1f);
        // Small islets in the corners hold extra resources but no starts.
        m.Fill((x, z) => (x - 2.5f) * (x - 2.5f) + (z - 2f) * (z - 2f) < 2.2f || (x - 19f) * (x - 19f) + (z - 12f) * (z - 12f) < 2.2f);
    }

    private static void Spiral(HexMap m)
    {
        var (cx, cz) = m.Centre;
        float ax = m.Cols / 2f, az = m.Rows / 2f;
        m.Carve((x, z) =>
        {
            float dx = (x - cx) / ax, dz = (z - cz) / az;
            float rad = MathF.Sqrt(dx * dx + dz * dz);
            float t = (MathF.Atan2(dz, dx) + MathF.PI) / (2 * MathF.PI);
            if (rad < 0.22f || rad > 0.92f) return false;
            for (int k = 0; k < 3; k++) if (MathF.Abs(rad - (t + k) * 0.36f) < 0.045f) return true;
            return false;
        });
        m.Coast(new Random(14), 1.03f, 0.06f);
    }

    private static void Fortress(HexMap m)
    {
        var (cx, cz) = m.Centre;
        m.Coast(new Random(15), 1.06f, 0.06f);
        m.Carve((x, z) =>
        {
            float dx = (x - cx) / 6.2f, dz = (z - cz) / 4.6f;
            float rad = MathF.Sqrt(dx * dx + dz * dz);
            bool gate = MathF.Abs(x - cx) < 0.9f || MathF.Abs(z - cz) < 0.7f;
            return rad > 0.78f && rad < 1.05f && !gate;
        });
    }

    private static void LakeCountry(HexMap m, Random r)
    {
        m.Coast(r, 1.02f, 0.14f);
        var lakes = new (float x, float z, float rx, float rz)[]
        {
            (12.75f, 8f, 2.2f, 1.5f), (6.5f, 5.0f, 1.2f, 1.0f), (19f, 11.5f, 1.2f, 1.0f), (6.5f, 12.0f, 1.0f, 0.9f), (19f, 4.5f, 1.0f, 0.9f), (12.5f, 14.2f, 1.3f, 0.8f),
        };
        foreach (var l in lakes) m.Lake(l.x, l.z, l.rx, l.rz);
    }
}
