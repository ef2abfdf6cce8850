using System.Text.Json.Nodes;
using static Hexhold.LevelGen.J;

namespace Hexhold.LevelGen;

/// <summary>A laid-out level: its land, start cells and resource places.</summary>
internal sealed class Layout
{
    public required HexMap Map;
    public required List<(int c, int r)> Starts; // [0] the human, then the bots
    public readonly List<(int c, int r)> Forests = new(), Mines = new(), Mills = new();
}

internal sealed class LayoutException(string message) : Exception(message);

internal static class SceneBuilder
{
    /// <summary>Territory and flag colour of each colour index (0 the human): blue, red, yellow, purple, orange, white, black, pink; clear of the grass and the water.</summary>
    public static readonly string[] ColorHex = { "#3050E8", "#D8283C", "#F7E04A", "#A050E0", "#F5901E", "#F4F4F4", "#33343F", "#F27BC8" };
    public static readonly string[] ColorFlag = { "#1F30C0", "#B0102A", "#F0D020", "#7A20C0", "#F07800", "#FFFFFF", "#202028", "#E050B0" };

    /// <summary>Minimum hex distance between two start cells: their three-ring claims never meet.</summary>
    public const int StartSpacing = 7;

    public static Layout Lay(LevelPlan plan)
    {
        var rng = new Random(plan.Seed);
        var map = new HexMap(plan.Cols, plan.Rows);
        plan.Shape(map, rng);
        map.KeepLargestIsland();
        if (plan.Scene == "Orrim") RestoreIsland(map, plan);

        var starts = new List<(int c, int r)>();
        starts.Add(SnapStart(map, plan.Human, starts, plan.Scene, "the human"));
        for (int i = 0; i < plan.Bots.Length; i++) starts.Add(SnapStart(map, plan.Bots[i], starts, plan.Scene, $"bot {i + 1}"));

        var layout = new Layout { Map = map, Starts = starts };
        PlaceResources(layout, plan, rng);
        return layout;
    }

    // The onlooker's island stands apart from the shore by design; KeepLargestIsland would drop it.
    private static void RestoreIsland(HexMap map, LevelPlan plan)
    {
        foreach (var (c, r) in map.All().ToList())
        {
            float dx = HexMap.X(c, r) - 13.75f, dz = r - 8.5f;
            if (dx * dx + dz * dz < 2.4f * 2.4f) map.Set(c, r, true);
        }
    }

    private static bool Fits(HexMap m, (int c, int r) p, bool island)
    {
        if (!m.Land(p.c, p.r)) return false;
        if (HexMap.Neighbours(p.c, p.r).Any(n => !m.Land(n.c, n.r))) return false;
        var walk = m.Walk(p);
        int ring2 = m.All().Count(q => HexMap.Distance(p, q) == 2 && m.Land(q.c, q.r));
        int near = m.All().Count(q => walk[q.c, q.r] is 2 or 3);
        return ring2 >= (island ? 9 : 8) && near >= 6;
    }

    private static (int c, int r) SnapStart(HexMap m, (float x, float z) anchor, List<(int c, int r)> taken, string scene, string who)
    {
        float ax = anchor.x * (m.Cols - 0.5f), az = anchor.z * (m.Rows - 1);
        var best = m.LandCells()
            .OrderBy(p => (HexMap.X(p.c, p.r) - ax) * (HexMap.X(p.c, p.r) - ax) + (p.r - az) * (p.r - az))
            .ThenBy(p => p.r).ThenBy(p => p.c)
            .Where(p => taken.All(t => HexMap.Distance(t, p) >= StartSpacing) && Fits(m, p, island: false));
        foreach (var p in best) return p;
        throw new LayoutException($"scene {scene}: no start cell for {who} near ({anchor.x}, {anchor.z})");
    }

    private static void PlaceResources(Layout l, LevelPlan plan, Random rng)
    {
        var m = l.Map;
        var used = new HashSet<(int, int)>();
        // Start cells and their first ring stay clear: the castle stands there and its neighbours are busy.
        foreach (var s in l.Starts) { used.Add(s); foreach (var n in HexMap.Neighbours(s.c, s.r)) used.Add(n); }
        var walks = l.Starts.Select(s => m.Walk(s)).ToList();
        int MinStart((int c, int r) p) => l.Starts.Min(s => HexMap.Distance(s, p));
        bool Free((int c, int r) p) => m.Land(p.c, p.r) && !used.Contains(p);
        bool Spaced((int c, int r) p, int gap) => l.Forests.Concat(l.Mines).Concat(l.Mills).All(q => HexMap.Distance(p, q) >= gap);
        List<(int c, int r)> Shuffle(IEnumerable<(int c, int r)> xs) => xs.OrderBy(_ => rng.Next()).ToList();

        void Take(List<(int c, int r)> into, (int c, int r) p) { into.Add(p); used.Add(p); }

        // Forests inside every start's claim, reachable on foot, spread around it.
        for (int i = 0; i < l.Starts.Count; i++)
        {
            var w = walks[i];
            var near = Shuffle(m.LandCells().Where(p => w[p.c, p.r] is 2 or 3 && HexMap.Distance(l.Starts[i], p) <= 3 && Free(p)));
            int placed = 0;
            foreach (var p in near.OrderBy(p => l.Forests.Count(f => HexMap.Distance(f, p) < 2)))
            {
                if (placed == plan.ForestsPerStart) break;
                if (!Free(p) || !Spaced(p, 2)) continue;
                Take(l.Forests, p); placed++;
            }
            if (placed == 0) throw new LayoutException($"scene {plan.Scene}: no forest near start {i}");
        }

        // One mine per start a little beyond the first claim, on its own side of the map.
        for (int i = 0; i < l.Starts.Count; i++)
        {
            var w = walks[i];
            var own = l.Starts[i];
            var cand = Shuffle(m.LandCells().Where(p => w[p.c, p.r] is >= 4 and <= 6 && Free(p) && Spaced(p, 2)
                && l.Starts.Where(s => s != own).All(s => HexMap.Distance(s, p) >= HexMap.Distance(own, p) + 2)));
            if (cand.Count == 0)
                cand = Shuffle(m.LandCells().Where(p => w[p.c, p.r] is >= 3 and <= 7 && Free(p) && Spaced(p, 2)));
            if (cand.Count > 0) Take(l.Mines, cand[0]);
        }

        // Mills in the contested middle: about as far from the two nearest starts, away from all of them.
        int mills = 1 + l.Starts.Count / 2 + (m.Cols * m.Rows >= 300 ? 1 : 0);
        var middle = m.LandCells().Where(p => Free(p) && MinStart(p) >= 4)
            .Select(p =>
            {
                var d = l.Starts.Select(s => HexMap.Distance(s, p)).OrderBy(x => x).ToArray();
                return (p, score: d[1] - d[0] + rng.NextDouble() * 0.5);
            })
            .OrderBy(x => x.score).Select(x => x.p).ToList();
        foreach (var p in middle)
        {
            if (l.Mills.Count == mills) break;
            if (Free(p) && l.Mills.All(q => HexMap.Distance(p, q) >= 3) && Spaced(p, 2)) Take(l.Mills, p);
        }

        // The rest of the land gets scattered forests and a few more mines.
        int land = m.LandCells().Count();
        int extraForests = land / 30, extraMines = plan.ExtraMines ?? land / 70;
        var spread = Shuffle(m.LandCells().Where(p => Free(p) && MinStart(p) >= 4));
        foreach (var p in spread)
        {
            if (extraForests == 0 && extraMines == 0) break;
            if (!Free(p) || !Spaced(p, 2)) continue;
            if (extraForests > 0) { Take(l.Forests, p); extraForests--; }
            else { Take(l.Mines, p); extraMines--; }
        }

        // Mills on the line between two starts, so one of them outgrows a front that stalls there.
        foreach (var (a, b) in plan.MillsBetween)
        {
            if (a < 0 || b < 0 || a >= l.Starts.Count || b >= l.Starts.Count || a == b)
                throw new LayoutException($"scene {plan.Scene}: a mill between starts {a} and {b}, but the starts are 0 to {l.Starts.Count - 1}");
            var (sa, sb) = (l.Starts[a], l.Starts[b]);
            float mx = (HexMap.X(sa.c, sa.r) + HexMap.X(sb.c, sb.r)) / 2, mz = (sa.r + sb.r) / 2f;
            var at = m.LandCells().Where(p => Free(p) && MinStart(p) >= 4 && Spaced(p, 2))
                .OrderBy(p => (HexMap.X(p.c, p.r) - mx) * (HexMap.X(p.c, p.r) - mx) + (p.r - mz) * (p.r - mz)).ThenBy(p => p.r).ThenBy(p => p.c)
                .FirstOrDefault((c: -1, r: -1));
            if (at.c < 0) throw new LayoutException($"scene {plan.Scene}: no free cell for a mill between starts {a} and {b}");
            Take(l.Mills, at);
        }
    }

    public static JsonObject Scene(LevelPlan plan, Layout l)
    {
        var m = l.Map;
        var objects = new JsonArray();

        string[] races = { "castle", "tower", "heavy", "worker.food", "worker.tree", "worker.rock" };
        JsonArray Table(string what) => Arr(Enumerable.Range(0, 4).Select(r => (JsonNode?)Tpl(Races.Id(r, what))));
        var gm = Comp("GameManager",
            // A fixed track on the early levels, a random one from level 8 on and in the showcase.
            ("musicPlay", int.TryParse(plan.Scene, out int lv) ? (lv < 8 ? lv % 4 : -1) : plan.Music),
            ("gameWithouPlayers", plan.WithoutPlayers),
            ("PlayerColorHex", Arr(ColorHex.Select(c => (JsonNode?)c))),
            ("PlayerColorFlag", Arr(ColorFlag.Select(c => (JsonNode?)c))),
            ("priceCastle", plan.PriceCastle),
            ("priceTower", plan.PriceTower),
            ("priceArchers", plan.PriceHeavy),
            ("availaleTowers", plan.Towers),
            ("availaleHeavy", plan.Heavy),
            ("AfterGame", Ref("/Canvas/AfterGame")),
            ("UIVictory", Tpl("UIVictory")),
            ("UIDefeat", Tpl("UIDefeat")),
            ("soundManager", Ref("/SoundManager")),
            ("CastleRace", Table(races[0])),
            ("TowersRace", Table(races[1])),
            ("TaranRace", Table(races[2])),
            ("FoodMinions", Table(races[3])),
            ("TreeMinions", Table(races[4])),
            ("RockMinions", Table(races[5])));
        objects.Add(Node("GameManager", Arr(gm)));
        // The sound player with its pools and music, shared by every scene through the hand-authored template.
        objects.Add(Node("SoundManager", instance: "ui.sound_player"));

        // Cells nobody owns yet.
        var cells = new JsonArray();
        foreach (var (c, r) in m.LandCells())
            cells.Add(Node($"Hex_{c}_{r}", position: new[] { HexMap.X(c, r), 0f, HexMap.Z(r) }, instance: "cell"));
        objects.Add(Node("HEX", children: cells));

        // Water around and between the land (a border of two cells), drawn only.
        var water = new JsonArray();
        for (int r = -2; r < m.Rows + 2; r++)
            for (int c = -2; c < m.Cols + 2; c++)
                if (!m.Land(c, r)) water.Add(Node($"W_{c}_{r}", position: new[] { HexMap.X(c, r), -0.15f, HexMap.Z(r) }, instance: "water"));
        objects.Add(Node("WATER", children: water));

        JsonArray Places(List<(int c, int r)> at, string kind, string prefix) =>
            Arr(at.Select(p => (JsonNode?)Node($"{prefix}_{p.c}_{p.r}", position: new[] { HexMap.X(p.c, p.r), 0f, HexMap.Z(p.r) }, instance: kind)));
        objects.Add(Node("TREES", children: Places(l.Forests, "forest", "Forest")));
        objects.Add(Node("MINES", children: Places(l.Mines, "mine", "Mine")));
        objects.Add(Node("MILLS", children: Places(l.Mills, "mill", "Mill")));

        // The HUD (its play prompt shows the stored level itself).
        objects.Add(Obj(("instance", "ui.hud"), ("name", "Canvas")));

        // Camera: the pivot starts over the human's castle and idles in a slow turn until PLAY.
        var human = l.Starts[0];
        var pivotPos = new[] { HexMap.X(human.c, human.r), 0f, HexMap.Z(human.r) };
        // The showcase watches the whole map from higher up; a match starts close over the human's castle.
        var camAt = plan.OrbitSpeed > 0 ? new[] { 0f, 14f, -11.5f } : new[] { 0f, 7.5f, -6.2f };
        var cam = Node("Main Camera", Arr(Comp("Camera", ("FieldOfView", 55))), position: camAt, rotation: new[] { 50f, 0, 0 }, tag: "MainCamera");
        var clouds = Node("CloudsCamera", position: new[] { 0f, 9f, -7f }, rotation: new[] { 50f, 0, 0 });
        JsonArray pivotKids = plan.OrbitSpeed > 0
            // The showcase keeps turning after PLAY: this turntable is not the pivot, so the match start leaves it alone.
            ? Arr(Node("Orbit", Arr(Comp("RotateUnscaled", ("RotVector3", V(0, plan.OrbitSpeed, 0)))), Arr(cam)), clouds)
            : Arr(cam, clouds);
        objects.Add(Node("CameraPivot", Arr(Comp("RotateUnscaled", ("RotVector3", V(0, 6, 0)))), pivotKids, position: pivotPos));

        // The move-order marker that pops where the army is sent.
        objects.Add(Obj(("instance", "ui.move_marker"), ("name", "MoveMarker"), ("position", V(pivotPos[0], 0.02f, pivotPos[2]))));

        // The first two levels teach the game: their hint panels, wired to the human.
        var tutorial = Tutorial(plan, l);
        if (tutorial != null) objects.Add(tutorial);

        // Players: colour 0 the human, 1.. the bots.
        var humanPlayer = Comp("Player", ("Bot", false), ("race", 0), ("colorNum", 0), ("tree", plan.HumanStartWood ?? plan.StartWood),
            ("cameraControll", true), ("armyControll", true), ("unitUndead", Tpl(Races.Id(3, "undead"))), ("Arrow_animator", Ref("/MoveMarker")));
        if (tutorial != null) humanPlayer["tutorial"] = Ref("/Tutorial");
        if (plan.HumanStartRock > 0) humanPlayer["rock"] = plan.HumanStartRock;
        if (plan.HumanStartFood > 0) humanPlayer["food"] = plan.HumanStartFood;
        objects.Add(Node("Player", Arr(humanPlayer), position: pivotPos));
        for (int i = 0; i < plan.Bots.Length; i++)
        {
            var s = l.Starts[i + 1];
            objects.Add(Node($"Bot{i + 1}", Arr(Comp("Player", ("Bot", true), ("race", plan.BotRaces[i]), ("colorNum", i + 1),
                    ("difficult", plan.Difficulty[i]), ("tree", plan.StartWood), ("unitUndead", Tpl(Races.Id(3, "undead"))))),
                position: new[] { HexMap.X(s.c, s.r), 0f, HexMap.Z(s.r) }));
        }
        return Obj(("objects", objects));
    }

    /// <summary>The tutorial of levels 0 and 1; level 0's attack step eases the camera to the first bot's start.</summary>
    private static JsonObject? Tutorial(LevelPlan plan, Layout l)
    {
        if (plan.Scene != "0" && plan.Scene != "1") return null;
        var t = Obj(("instance", "tutorial.level" + plan.Scene), ("name", "Tutorial"));
        if (plan.Scene == "0")
        {
            var bot = l.Starts[1];
            t["children"] = Arr(
                // The first lesson is the army order alone: the build button waits until it is done.
                Obj(("name", "Step0_SendArmy"),
                    ("components", Arr(Comp("activeButton", ("btn", Ref("/Canvas/UIElements/b_buildmain")), ("doit", false))))),
                Obj(("name", "Step2_Attack"),
                    ("components", Arr(Comp("tutrArmyControll", ("camPivotPos", V(HexMap.X(bot.c, bot.r), 0, HexMap.Z(bot.r))))))));
        }
        else
        {
            // The build lesson points at one glowing cell: the edge of the start claim nearest the nearest mill,
            // so the first new castle reaches out for food. The arrow hides with its step.
            var (c, r) = BuildHintCell(l);
            t["children"] = Arr(Obj(("name", "Step0_Build"), ("children", Arr(
                Node("CellPointer", Arr(
                        Comp("MeshRenderer", ("Model", Obj(("Kind", "arrow"), ("Size", 0.9))), ("Materials", Arr(Obj(("Color", "#FFD23F")))), ("CastShadows", false)),
                        Comp("Animator", ("DefaultState", "bob"),
                            ("States", Arr(Obj(("Name", "bob"), ("Loop", true), ("Ease", "PingPong"), ("Duration", 0.6), ("AnimateScale", true),
                                ("ScaleFrom", V(1, 1, 1)), ("ScaleTo", V(1.25f, 1.25f, 1.25f))))))),
                    position: new[] { HexMap.X(c, r), 0.05f, HexMap.Z(r) })))));
        }
        return t;
    }

    /// <summary>
    /// Level 1's build hint cell: a free cell two or three steps from the human's start, on its row or nearer the
    /// camera (the hint panel covers the far side of the screen), nearest the mill nearest the start.
    /// </summary>
    public static (int c, int r) BuildHintCell(Layout l)
    {
        var home = l.Starts[0];
        var places = l.Forests.Concat(l.Mines).Concat(l.Mills).ToHashSet();
        var goal = l.Mills.Count > 0 ? l.Mills.MinBy(m => HexMap.Distance(home, m)) : l.Starts[1];
        return l.Map.LandCells()
            .Where(p => HexMap.Distance(home, p) is 2 or 3 && p.r <= home.r && !places.Contains(p))
            .OrderBy(p => HexMap.Distance(p, goal)).ThenBy(p => p.r).ThenBy(p => p.c).First();
    }
}
