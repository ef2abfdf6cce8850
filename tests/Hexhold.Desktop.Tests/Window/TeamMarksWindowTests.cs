using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>Level 10 drawn twice from one seed, once with the team symbols and once with none: the marks are all that differs.</summary>
[Collection("Window")]
public sealed class TeamMarksWindowTests
{
    private const double Seconds = 45;
    private readonly List<string> _missed = new();

    [WindowFact]
    public void Symbols_show_on_flags_unit_rings_and_territory_borders_and_nowhere_else()
    {
        var marked = Level10Shot.Take("level10-marks", TeamPalette.Standard, Seconds);
        var plain = Level10Shot.Take("level10-no-marks", TeamPalette.Standard, Seconds, w =>
        {
            var gm = w.Find("GameManager")!.GetComponent<GameManager>()!;
            gm.PlayerSymbol = new TeamSymbol[gm.PlayerSymbol.Length];
        });
        const int W = Level10Shot.Width, H = Level10Shot.Height;
        var changed = new bool[W * H];
        int total = 0;
        for (int i = 0; i < changed.Length; i++)
            if (Vector3.Distance(marked.Pixels[i], plain.Pixels[i]) > 0.04f) { changed[i] = true; total++; }

        var world = marked.World;
        var boxes = new List<(int x0, int y0, int x1, int y1)>();
        // Flags stand above a model's foot; rings and border marks lie around their spot on the ground.
        int Found(IEnumerable<(Vector3 at, bool judge)> spots, int left, int up, int right, int down, out int seen)
        {
            int hits = 0; seen = 0;
            var cam = world.View.MainCamera!;
            foreach (var (s, judge) in spots)
            {
                var sp = cam.WorldToScreenPoint(s, world.ScreenSize);
                if (sp.Z <= 0) continue;
                var p = new Vector2(sp.X, sp.Y);
                var box = ((int)p.X - left, (int)p.Y - up, (int)p.X + right, (int)p.Y + down);
                boxes.Add(box);
                // judged where the whole box is on screen and clear of the HUD
                if (!judge || box.Item1 < 0 || box.Item2 < 0 || box.Item3 >= W || box.Item4 >= H || OverHud(p) || OverHud(p - new Vector2(0, up / 2f))) continue;
                seen++;
                if (Any(changed, box)) hits++;
                else _missed.Add($"({p.X:0},{p.Y:0})");
            }
            return hits;
        }

        var flags = world.Roots.SelectMany(r => r.GetComponentsInChildren<FlagColor>())
            .Where(f => f.ColorIndex >= 0 && f.Object.GetComponent<MeshRenderer>() is { IsDrawn: true }).Select(f => (f.Transform.Position, true)).ToList();
        var rings = world.Roots.SelectMany(r => r.GetComponentsInChildren<Unit>())
            .Where(u => u.colorRound is { IsDrawn: true }).Select(u => (u.colorRound!.Transform.Position, true));
        var cells = marked.Cells();
        var edges = cells.Values.Where(h => h.player != null && TeamMarks.OnBorderLattice(h.Transform.Position)
            && !Level10Shot.Inside(cells, h, out bool edge) && edge)
            .Select(h => (h.Transform.Position, !h.buisy && !h.locked)); // something may stand on a busy or locked cell's mark

        int flagHits = Found(flags, 50, 180, 50, 10, out int flagSeen);
        int ringHits = Found(rings, 22, 14, 22, 26, out int ringSeen);
        int edgeHits = Found(edges, 14, 12, 14, 12, out int edgeSeen);
        var summary = "missed " + string.Join(" ", _missed) + $" flags {flagHits}/{flagSeen}, rings {ringHits}/{ringSeen}, border cells {edgeHits}/{edgeSeen}, {total} pixels changed";
        Assert.True(flagSeen >= 1 && ringSeen >= 4 && edgeSeen >= 6, "too little on screen to judge: " + summary);
        Assert.True(flagHits >= flagSeen * 0.8, "flags without a mark: " + summary);
        Assert.True(ringHits >= ringSeen * 0.8, "unit rings without a mark: " + summary);
        Assert.True(edgeHits >= edgeSeen * 0.8, "border cells without a mark: " + summary);

        // Marks, not noise: a small share of the picture, and all of it at a flag, a ring or a border.
        Assert.True(total < W * H / 25, "marks cover too much: " + summary);
        int stray = 0;
        var picture = (Vector3[])marked.Pixels.Clone();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                if (!changed[y * W + x]) continue;
                bool near = boxes.Any(b => x >= b.x0 && x <= b.x1 && y >= b.y0 && y <= b.y1);
                if (!near) stray++;
                picture[y * W + x] = near ? new Vector3(0, 1, 1) : new Vector3(1, 0, 0);
            }
        // What changed, for a person to look at: cyan at a flag, ring or border, red anywhere else.
        Level10Shot.Write(Path.Combine(Level10Shot.Dir, "level10-marks-diff.png"), picture);
        Assert.True(stray < total / 20, $"{stray} changed pixels away from any flag, ring or border: " + summary);
    }

    private enum Spot { Flag, Ring, Border }

    /// <summary>
    /// Each team in turn: the camera goes to its castle, the play is frozen, and the picture is taken with
    /// every symbol, with that team's symbol alone taken away, and with every symbol again. What the team's
    /// symbol adds lies on its own flags, unit rings and border cells and on nobody else's.
    /// </summary>
    [WindowFact]
    public void Each_team_shows_its_own_symbol_on_its_flags_unit_rings_and_border_cells()
    {
        var (session, player) = Level10Shot.Start(TeamPalette.Standard);
        var world = session.World;
        var gm = world.Find("GameManager")!.GetComponent<GameManager>()!;
        var teams = Level10Shot.Players(world).Select(p => p.colorNum).Distinct().OrderBy(c => c).ToList();
        Assert.True(teams.Count >= 4, $"level 10 should hold at least four teams, has {teams.Count}");
        Assert.Equal(teams.Count, teams.Select(c => TeamSymbols.Of(gm.PlayerSymbol, c)).Distinct().Count());

        string Shot(int team, string what) => Path.Combine(Level10Shot.Dir, $"level10-team{team}-{what}.png");
        var spots = new Dictionary<int, List<(Spot kind, int team, Vector2 at, bool judge)>>();
        const int stepsPerFrame = 20;
        int playFrames = (int)Math.Ceiling((Seconds + 0.5) / GameClock.FixedStep / stepsPerFrame);
        int frame = 0, index = 0, phase = 0;
        TeamSymbol kept = TeamSymbol.None;
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, ContentDir = session.ContentDir, Width = Level10Shot.Width, Height = Level10Shot.Height,
            StepsPerFrame = stepsPerFrame, BeforeStep = _ => player.BeforeStep(), LiveInput = false, Audio = false,
            ScreenshotWhen = w =>
            {
                if (++frame < playFrames) return null;
                w.Clock.Rate = 0; // nothing moves from here on
                int team = teams[index];
                switch (phase++)
                {
                    case 0: LookAt(w, team); return null;
                    case 1: case 2: return null; // let the view settle
                    case 3: spots[team] = SpotsOnScreen(w); return Shot(team, "all");
                    case 4: kept = gm.PlayerSymbol[team]; gm.PlayerSymbol[team] = TeamSymbol.None; return null;
                    case 5: return Shot(team, "without");
                    case 6: gm.PlayerSymbol[team] = kept; return Shot(team, "without2");
                    case 7: return null;
                    default: phase = 0; index++; return Shot(team, "again");
                }
            },
            QuitWhen = _ => index >= teams.Count,
        });
        Assert.Equal(0, exit);

        var report = new List<string>();
        int othersJudged = 0;
        foreach (int team in teams)
        {
            var all = Level10Shot.Read(Shot(team, "all"));
            var without = Level10Shot.Read(Shot(team, "without"));
            var again = Level10Shot.Read(Shot(team, "again"));
            var without2 = Level10Shot.Read(Shot(team, "without2"));
            const int W = Level10Shot.Width, H = Level10Shot.Height;
            // What still moves while the play is frozen (mill sails turn on the window's clock) is no mark: it
            // differs between the first and last pictures with symbols, or between the two without, and is left
            // out with a little margin.
            var moving = new bool[W * H];
            int noise = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    int i = y * W + x;
                    if (Vector3.Distance(all[i], again[i]) <= 0.04f && Vector3.Distance(without[i], without2[i]) <= 0.04f) continue;
                    noise++;
                    for (int dy = -3; dy <= 3; dy++)
                        for (int dx = -3; dx <= 3; dx++)
                            if (x + dx >= 0 && x + dx < W && y + dy >= 0 && y + dy < H) moving[(y + dy) * W + x + dx] = true;
                }
            var changed = new bool[W * H];
            int total = 0;
            for (int i = 0; i < changed.Length; i++)
                if (!moving[i] && Vector3.Distance(all[i], without[i]) > 0.04f) { changed[i] = true; total++; }
            var own = spots[team].Where(s => s.team == team).ToList();
            var ownBoxes = own.Select(s => Box(s.kind, s.at)).ToList();
            string Count(Spot kind, out int seen, out int hits)
            {
                var judged = own.Where(s => s.kind == kind && s.judge).ToList();
                seen = judged.Count;
                hits = judged.Count(s => Any(changed, Box(kind, s.at)));
                return $"{kind} {hits}/{seen}";
            }
            var line = $"team {team} ({TeamSymbols.Of(gm.PlayerSymbol, team)}): {Count(Spot.Flag, out int flagSeen, out int flagHits)}, "
                + $"{Count(Spot.Ring, out int ringSeen, out int ringHits)}, {Count(Spot.Border, out int edgeSeen, out int edgeHits)}";
            // Other teams' things, away from this team's: the symbol taken away must not touch them.
            var others = spots[team].Where(s => s.team != team && s.judge && !ownBoxes.Any(b => Overlaps(b, Box(s.kind, s.at)))).ToList();
            int othersChanged = others.Count(s => Any(changed, Box(s.kind, s.at)));
            int stray = 0;
            var picture = (Vector3[])all.Clone();
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    if (!changed[y * W + x]) continue;
                    bool near = ownBoxes.Any(b => x >= b.x0 && x <= b.x1 && y >= b.y0 && y <= b.y1);
                    if (!near && !OverHud(new Vector2(x, y))) stray++;
                    picture[y * W + x] = near ? new Vector3(0, 1, 1) : new Vector3(1, 0, 0);
                }
            // For a person to look at: cyan where the team's symbol showed at its own things, red anywhere else.
            Level10Shot.Write(Shot(team, "diff"), picture);
            line += $", others touched {othersChanged}/{others.Count}, {total} px changed, {stray} away from its own, noise {noise}";
            report.Add(line);
            othersJudged += others.Count;
            Assert.True(noise < W * H / 100, "the frozen picture still moves: " + line);
            Assert.True(flagSeen >= 1 && ringSeen >= 1 && edgeSeen >= 1, "too little of the team on screen to judge: " + line);
            Assert.True(flagHits >= flagSeen * 0.8, "flags without the team's symbol: " + line);
            Assert.True(ringHits >= ringSeen * 0.8, "unit rings without the team's symbol: " + line);
            Assert.True(edgeHits >= edgeSeen * 0.8, "border cells without the team's symbol: " + line);
            Assert.True(othersChanged <= others.Count / 10, "the team's symbol shows on other teams' things: " + line);
            Assert.True(stray < total / 20, "the team's symbol shows away from its flags, rings and borders: " + line);
        }
        File.WriteAllLines(Path.Combine(Level10Shot.Dir, "level10-teams.txt"), report);
        Assert.True(othersJudged >= 20, "too few of the other teams' things beside each team to judge: " + string.Join("; ", report));
    }

    /// <summary>Moves the camera so the team's castle is in the middle of the screen.</summary>
    private static void LookAt(World w, int team)
    {
        var castle = w.Roots.SelectMany(r => r.GetComponentsInChildren<FlagColor>())
            .Where(f => f.ColorIndex == team && f.Object.GetComponent<MeshRenderer>() is { Model.Kind: "castle" })
            .Select(f => f.Transform.Position).First();
        var cam = w.View.MainCamera!;
        var ray = cam.ScreenPointToRay(w.ScreenSize / 2, w.ScreenSize);
        float t = (castle.Y - ray.Origin.Y) / ray.Direction.Y;
        var ground = ray.Origin + ray.Direction * t;
        var pivot = w.Find("CameraPivot")!;
        pivot.Position += new Vector3(castle.X - ground.X, 0, castle.Z - ground.Z);
    }

    /// <summary>Every flag, drawn unit ring and marked border cell, with its team and screen point; judged where clear of the HUD.</summary>
    private static List<(Spot kind, int team, Vector2 at, bool judge)> SpotsOnScreen(World world)
    {
        var list = new List<(Spot, int, Vector2, bool)>();
        var cam = world.View.MainCamera!;
        void Put(Spot kind, int team, Vector3 p, bool judge)
        {
            var sp = cam.WorldToScreenPoint(p, world.ScreenSize);
            if (sp.Z <= 0) return;
            var at = new Vector2(sp.X, sp.Y);
            var b = Box(kind, at);
            bool inside = b.x0 >= 0 && b.y0 >= 0 && b.x1 < Level10Shot.Width && b.y1 < Level10Shot.Height;
            if (b.x1 < 0 || b.y1 < 0 || b.x0 >= Level10Shot.Width || b.y0 >= Level10Shot.Height) return;
            list.Add((kind, team, at, judge && inside && !OverHud(at) && !OverHud(at - new Vector2(0, (at.Y - b.y0) / 2f))));
        }
        foreach (var f in world.Roots.SelectMany(r => r.GetComponentsInChildren<FlagColor>()))
            if (f.ColorIndex >= 0 && f.Object.GetComponent<MeshRenderer>() is { IsDrawn: true }) Put(Spot.Flag, f.ColorIndex, f.Transform.Position, true);
        foreach (var u in world.Roots.SelectMany(r => r.GetComponentsInChildren<Unit>()))
            if (u.colorRound is { IsDrawn: true }) Put(Spot.Ring, u.colorNum, u.colorRound.Transform.Position, true);
        var cells = new Dictionary<long, OnHex>();
        foreach (var o in world.FindAllWithTag("Hex"))
            if (o.GetComponent<OnHex>() is { } h) cells[TerritoryBorders.KeyOf(o.Transform.Position)] = h;
        foreach (var h in cells.Values)
            if (h.player != null && TeamMarks.OnBorderLattice(h.Transform.Position) && !Level10Shot.Inside(cells, h, out bool edge) && edge)
                Put(Spot.Border, h.player.colorNum, h.Transform.Position, !h.buisy && !h.locked); // something may stand on a busy or locked cell's mark
        return list;
    }

    // Flags stand above a model's foot; rings and border marks lie around their spot on the ground.
    private static (int x0, int y0, int x1, int y1) Box(Spot kind, Vector2 p) => kind switch
    {
        Spot.Flag => ((int)p.X - 50, (int)p.Y - 180, (int)p.X + 50, (int)p.Y + 10),
        Spot.Ring => ((int)p.X - 22, (int)p.Y - 14, (int)p.X + 22, (int)p.Y + 26),
        _ => ((int)p.X - 14, (int)p.Y - 12, (int)p.X + 14, (int)p.Y + 12),
    };

    private static bool Overlaps((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        a.x0 <= b.x1 && b.x0 <= a.x1 && a.y0 <= b.y1 && b.y0 <= a.y1;

    // The HUD panels cover the map's corners and the top middle.
    private static bool OverHud(Vector2 p) =>
        (p.X < 330 && p.Y < 130) || (p.X < 200 && p.Y < 560) || (p.X < 500 && p.Y > 625) || (p.X > 1050 && p.Y < 120)
        || (p.X > 1110 && p.Y > 555) || (p.X > 520 && p.X < 760 && p.Y < 85);

    private static bool Any(bool[] changed, (int x0, int y0, int x1, int y1) b)
    {
        for (int y = Math.Max(0, b.y0); y <= Math.Min(Level10Shot.Height - 1, b.y1); y++)
            for (int x = Math.Max(0, b.x0); x <= Math.Min(Level10Shot.Width - 1, b.x1); x++)
                if (changed[y * Level10Shot.Width + x]) return true;
        return false;
    }
}
