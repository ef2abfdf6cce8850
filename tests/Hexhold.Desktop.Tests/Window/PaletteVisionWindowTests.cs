using System.Globalization;
using System.Numerics;
using System.Text;
using Hexhold.Desktop.Window;
using Hexhold.Game;
using Xunit.Abstractions;
using static Hexhold.Desktop.Tests.Window.ColourVision;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// Level 10 in the window in both palettes, looked at with simulated colour blindness: how close the two
/// nearest team territory colours come.
/// </summary>
[Collection("Window")]
public sealed class PaletteVisionWindowTests
{
    // CIEDE2000: about 1 is the smallest difference seen side by side, and colours told apart from memory,
    // across the map and under changing light, want many times that; 15 is where the standard palette
    // stops working for both red-green forms, so the safe one must clear it under every simulation.
    public const double Threshold = 15;

    private readonly ITestOutputHelper _out;
    public PaletteVisionWindowTests(ITestOutputHelper output) => _out = output;

    private static readonly Vision[] Visions = { Vision.Normal, Vision.Deuteranopia, Vision.Protanopia, Vision.Tritanopia };

    [WindowFact]
    public void Level_10_teams_stay_apart_under_simulated_colour_blindness_in_the_safe_palette()
    {
        var report = new StringBuilder("smallest CIEDE2000 / CIE76 between two teams' territory colours, level 10 window picture\n");
        var worst = new Dictionary<(int palette, Vision v), double>();
        var nearGrass = new Dictionary<(int palette, Vision v), double>();
        foreach (int palette in new[] { TeamPalette.Standard, TeamPalette.ColourBlindSafe })
        {
            var shot = Level10Shot.Take($"level10-palette{palette}", palette);
            var spots = TerritorySpots(shot);
            Assert.Equal(5, spots.Count); // four teams and the free ground
            foreach (var v in Visions)
            {
                var seen = v == Vision.Normal ? shot.Pixels : shot.Pixels.Select(p => Simulate(v, p)).ToArray();
                if (v != Vision.Normal) Level10Shot.Write(Path.Combine(Level10Shot.Dir, $"level10-palette{palette}-{v.ToString().ToLowerInvariant()}.png"), seen);
                var labs = spots.ToDictionary(s => s.Key, s => Lab(Median(s.Value.Select(p => seen[(int)p.Y * Level10Shot.Width + (int)p.X]))));
                double min00 = double.MaxValue, min76 = double.MaxValue;
                string pair = "";
                foreach (var a in labs.Where(l => l.Key != Grass))
                    foreach (var b in labs.Where(b => b.Key > a.Key))
                    {
                        double d = DeltaE2000(a.Value, b.Value);
                        if (d < min00) { min00 = d; pair = $"{a.Key}-{b.Key}"; }
                        min76 = Math.Min(min76, DeltaE76(a.Value, b.Value));
                    }
                worst[(palette, v)] = min00;
                var grass = labs[Grass];
                double toGrass = nearGrass[(palette, v)] = labs.Where(l => l.Key != Grass).Min(l => DeltaE2000(l.Value, grass));
                report.Append(CultureInfo.InvariantCulture, $"palette {palette} {v,-13} ΔE00 {min00,5:0.0} (colours {pair})  ΔE76 {min76,5:0.0}  nearest to the grass ΔE00 {toGrass,5:0.0}\n");
            }
        }
        var text = report.ToString();
        File.WriteAllText(Path.Combine(Level10Shot.Dir, "level10-vision.txt"), text);
        _out.WriteLine(text);
        foreach (var v in Visions)
        {
            Assert.True(worst[(TeamPalette.ColourBlindSafe, v)] > Threshold, $"safe palette, {v}: two teams only {worst[(1, v)]:0.0} apart\n{text}");
            // Territory against free ground has the dark border band to help, so a smaller gap will do.
            Assert.True(nearGrass[(TeamPalette.ColourBlindSafe, v)] > 10, $"safe palette, {v}: a team looks like the grass\n{text}");
        }
    }

    private const int Grass = -1;

    /// <summary>Screen points of cells well inside each team's territory (and of free ground, <see cref="Grass"/>), with nothing standing on them, by colour index.</summary>
    private static Dictionary<int, List<Vector2>> TerritorySpots(Level10Shot shot)
    {
        var cells = shot.Cells();
        var spots = new Dictionary<int, List<Vector2>>();
        foreach (var h in cells.Values)
        {
            if (h.buisy || h.locked || !Level10Shot.Inside(cells, h, out _)) continue;
            // a little off centre, clear of a mark on the cell
            if (shot.Screen(h.Transform.Position + new Vector3(0.28f, 0, 0)) is not { } sp) continue;
            // clear of the HUD's corners
            if ((sp.X < 330 && (sp.Y < 130 || sp.Y > 560)) || (sp.X > 1080 && (sp.Y < 120 || sp.Y > 560)) || (sp.X < 200)) continue;
            int team = h.player?.colorNum ?? Grass;
            if (!spots.TryGetValue(team, out var list)) spots[team] = list = new();
            list.Add(sp);
        }
        foreach (var (team, list) in spots) Assert.True(list.Count >= 3, $"team {team}: only {list.Count} clear cells on screen");
        return spots;
    }

    private static Vector3 Median(IEnumerable<Vector3> xs)
    {
        var l = xs.ToList();
        float M(Func<Vector3, float> f) { var s = l.Select(f).OrderBy(v => v).ToList(); return s[s.Count / 2]; }
        return new Vector3(M(p => p.X), M(p => p.Y), M(p => p.Z));
    }
}
