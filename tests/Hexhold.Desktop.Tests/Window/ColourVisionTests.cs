/*
 * Checks the colour arithmetic that other colour judgements rest on, then the two cues that do not
 * depend on colour: team symbols and border marks. The arithmetic is held against reference pairs
 * and against properties such as greys staying grey. Symbols are rasterised from their distance
 * function and compared as masks, and border marks are counted over a patch of the hex grid.
 */
using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Game;
using static Hexhold.Desktop.Tests.Window.ColourVision;

namespace Hexhold.Desktop.Tests.Window;

public sealed class ColourVisionTests
{
    // Pairs and results from Sharma, Wu and Dalal's CIEDE2000 test data.
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void Ciede2000_matches_the_published_test_pairs(float l1, float a1, float b1, float l2, float a2, float b2, double want)
    {
        // A distance must not depend on the order of its arguments, so each pair runs both ways.
        // The pair with L 50 and 73 has hues of 0 and about 332 degrees, which exercises the
        // wrap-around branches.
        Assert.Equal(want, DeltaE2000(new Vector3(l1, a1, b1), new Vector3(l2, a2, b2)), 3);
        Assert.Equal(want, DeltaE2000(new Vector3(l2, a2, b2), new Vector3(l1, a1, b1)), 3);
    }

    [Theory]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Tritanopia)]
    public void A_simulation_keeps_greys_and_folds_its_own_confusion_colours(Vision v)
    {
        // For a grey, each output channel is the row sum times the grey level, so a sum away from
        // 1 would tint or shift it.
        foreach (var row in Matrix(v)) Assert.Equal(1, row.Sum(), 2);
        var grey = new Vector3(0.5f);
        Assert.True(Vector3.Distance(grey, Simulate(v, grey)) < 0.01f);
        // Red against green for the red-green forms, blue against green for the blue-yellow one.
        var (a, b) = v == Vision.Tritanopia ? (new Vector3(0.2f, 0.5f, 0.9f), new Vector3(0.25f, 0.6f, 0.5f)) : (new Vector3(0.8f, 0.2f, 0.1f), new Vector3(0.35f, 0.45f, 0.05f));
        double normal = DeltaE2000(Lab(a), Lab(b)), seen = DeltaE2000(Lab(Simulate(v, a)), Lab(Simulate(v, b)));
        Assert.True(seen < normal / 2, $"{v}: {normal:0.0} → {seen:0.0}");
        Assert.Equal(100, Lab(Vector3.One).X, 1);
    }

    [Fact]
    public void The_symbols_are_shapes_of_their_own()
    {
        var symbols = TeamSymbols.Standard.ToArray();
        const int n = 48;
        var masks = symbols.Select(s =>
        {
            var m = new bool[n * n];
            // Samples sit at pixel centres and run from about -0.98 to 0.98 on both axes; a
            // negative distance means inside the shape.
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    m[y * n + x] = SymbolShapes.Distance(s, (x + 0.5f) / n * 2 - 1, (y + 0.5f) / n * 2 - 1) < 0;
            return m;
        }).ToArray();
        for (int i = 0; i < masks.Length; i++)
        {
            int area = masks[i].Count(b => b);
            // Of 2304 samples, a symbol must cover 384 to 1728. The lower bound also keeps the
            // union below from being zero.
            Assert.InRange(area, n * n / 6, n * n * 3 / 4);
            for (int j = i + 1; j < masks.Length; j++)
            {
                int both = 0, either = 0;
                for (int k = 0; k < n * n; k++) { both += masks[i][k] && masks[j][k] ? 1 : 0; either += masks[i][k] || masks[j][k] ? 1 : 0; }
                Assert.True(both < either * 0.8, $"{symbols[i]} and {symbols[j]} overlap {100.0 * both / either:0}%");
            }
        }
        Assert.Equal(float.MaxValue, SymbolShapes.Distance(TeamSymbol.None, 0, 0));
        Assert.Equal(symbols.Length, SymbolShapes.Count);
    }

    [Fact]
    public void Border_marks_sit_on_every_third_cell_and_never_on_two_neighbours()
    {
        int marked = 0, cells = 0;
        for (int row = -6; row < 6; row++)
            for (int col = -6; col < 6; col++)
            {
                // Masking with 1 finds odd rows below zero too, as -5 & 1 is 1, whereas -5 % 2 is
                // -1.
                var p = new Vector3(col + ((row & 1) != 0 ? 0.5f : 0), 0, row);
                cells++;
                if (!TeamMarks.OnBorderLattice(p)) continue;
                marked++;
                // Neighbour x offsets are stored in half cells, hence the division by 2.
                // Neighbours outside the 12 by 12 patch are tested as well.
                foreach (var (dx2, dz) in ModelLibrary.HexNeighbours)
                    Assert.False(TeamMarks.OnBorderLattice(p + new Vector3(dx2 / 2f, 0, dz)), $"{p} and its neighbour are both marked");
            }
        Assert.Equal(cells / 3, marked);
    }
}
