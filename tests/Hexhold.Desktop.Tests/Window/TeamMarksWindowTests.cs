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
