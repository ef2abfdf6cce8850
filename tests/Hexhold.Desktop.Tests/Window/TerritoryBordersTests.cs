/*
 * Exercises TerritoryBorders on a small hex map whose cells differ only in place and material
 * colour. Map builds the cells, Settle asks for each mask and refreshes once, and the tests then
 * recolour or remove a cell, refresh again and read the masks. A mask holds one bit per side, set
 * where the neighbour there has another colour.
 */
using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Window;

public sealed class TerritoryBordersTests
{
    private static readonly Color Green = new(0.55f, 0.78f, 0.42f), Red = new(0.9f, 0.2f, 0.2f);

    /// <summary>A 5×5 patch of map cells (odd rows shifted half a cell), all green.</summary>
    private static (World world, Dictionary<(int col, int row), MeshRenderer> cells) Map()
    {
        var w = new World(seed: 1);
        var cells = new Dictionary<(int, int), MeshRenderer>();
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 5; col++)
            {
                var o = w.CreateObject($"Hex_{col}_{row}");
                // Cell (1,1) stands at x 1.5, between (1,2) and (2,2) of the next row.
                o.Transform.Position = new Vector3(col + ((row & 1) != 0 ? 0.5f : 0), 0, row);
                var r = o.AddComponent<MeshRenderer>();
                r.Model = new Model("hex");
                // Each cell gets its own Material, so recolouring one leaves the others green.
                r.Materials = new[] { new Material(Green) };
                cells[(col, row)] = r;
            }
        return (w, cells);
    }

    private static void Settle(TerritoryBorders b, IEnumerable<MeshRenderer> cells)
    {
        // The returned masks are dropped: the calls are made for their effect on b, ahead of the
        // refresh.
        foreach (var c in cells) b.MaskOf(c);
        b.Refresh();
    }

    [Fact]
    public void A_cell_of_another_colour_is_bordered_on_every_side_and_its_neighbours_on_the_side_facing_it()
    {
        var (_, cells) = Map();
        var b = new TerritoryBorders();
        Settle(b, cells.Values);
        Assert.All(cells.Values, c => Assert.Equal(0, b.MaskOf(c)));

        // Row 2 is even: its neighbours are (1,2), (3,2) and (1..2, 1) and (1..2, 3).
        cells[(2, 2)].Materials[0].Color = Red;
        b.Refresh();
        // 63 is binary 111111, all six sides.
        Assert.Equal(63, b.MaskOf(cells[(2, 2)]));
        var around = new[] { (1, 2), (3, 2), (1, 1), (2, 1), (1, 3), (2, 3) };
        foreach (var n in around)
        {
            int mask = b.MaskOf(cells[n]);
            // Clearing the lowest set bit leaves zero only when one bit was set: 8 & 7 is 0, but
            // 12 & 11 is 8.
            Assert.True(mask != 0 && (mask & (mask - 1)) == 0, $"{n} should border on one side, mask {mask}");
            // The bordered edge is the one facing the red cell.
            int k = System.Numerics.BitOperations.TrailingZeroCount(mask);
            var (dx2, dz) = ModelLibrary.HexNeighbours[k];
            var p = cells[n].Transform.Position;
            // dx2 counts half cells: from (1,1) at x 1.5, z 1, the red cell at x 2, z 2 needs dx2
            // 1 and dz 1.
            Assert.Equal(cells[(2, 2)].Transform.Position, new Vector3(p.X + dx2 / 2f, 0, p.Z + dz));
        }
        Assert.Equal(0, b.MaskOf(cells[(0, 0)]));
        Assert.Equal(0, b.MaskOf(cells[(4, 4)]));

        // Back to green: the borders go away.
        cells[(2, 2)].Materials[0].Color = Green;
        b.Refresh();
        Assert.All(cells.Values, c => Assert.Equal(0, b.MaskOf(c)));
    }

    [Fact]
    public void A_removed_neighbour_takes_its_border_with_it()
    {
        var (w, cells) = Map();
        var b = new TerritoryBorders();
        cells[(3, 0)].Materials[0].Color = Red;
        Settle(b, cells.Values);
        Assert.NotEqual(0, b.MaskOf(cells[(2, 0)]));
        w.Remove(cells[(3, 0)].Object);
        w.Step();
        b.Refresh();
        Assert.Equal(0, b.MaskOf(cells[(2, 0)]));
        // One of the 25 cells is gone, so it must no longer be counted either.
        Assert.Equal(24, b.Count);
    }
}
