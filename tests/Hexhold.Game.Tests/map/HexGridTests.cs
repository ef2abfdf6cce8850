/*
 * Pins down the hex layout: cell indices to world positions, world points back to indices, and the
 * physics shape of a cell. The conversions are checked first on centres, then on points close to
 * cell borders. The ray test then holds FromWorld and the colliders to the same answer, so picking
 * by maths and picking by cast cannot drift apart.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Map;

public class HexGridTests
{
    /// <summary>
    /// An odd row adds 0.5 to x, so (2, 5) lands on 2.5. Row -1 counts as odd too: -1 + 0.5 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, 0f)]
    [InlineData(3, 0, 3f, 0f)]
    [InlineData(0, 1, 0.5f, 1f)]
    [InlineData(2, 5, 2.5f, 5f)]
    [InlineData(-1, -1, -0.5f, -1f)]
    public void Odd_rows_sit_half_a_unit_to_the_right(int col, int row, float x, float z)
    {
        Assert.Equal(new Vector3(x, 0, z), HexGrid.ToWorld(col, row));
        // The height of 3 must not affect which cell is found.
        Assert.Equal((col, row), HexGrid.FromWorld(new Vector3(x, 3f, z)));
    }

    /// <summary>
    /// Picking the nearest centre would fail the first case: (1, 2.66) is 0.66 from the centre of
    /// (1, 2) but about 0.60 from that of (1, 3) at (1.5, 3).
    /// </summary>
    [Theory]
    // Just inside the pointed top and bottom of (1, 2), and just inside the neighbours beyond them.
    [InlineData(1f, 2.66f, 1, 2)]
    [InlineData(1.02f, 2.68f, 1, 3)]
    [InlineData(1.26f, 2.49f, 1, 2)]
    [InlineData(1.26f, 2.51f, 1, 3)]
    [InlineData(0.74f, 2.51f, 0, 3)]
    [InlineData(1.49f, 2f, 1, 2)]
    [InlineData(1.51f, 2f, 2, 2)]
    public void A_point_belongs_to_the_hexagon_that_holds_it(float x, float z, int col, int row) =>
        Assert.Equal((col, row), HexGrid.FromWorld(new Vector3(x, 0, z)));

    [Fact]
    public void Casting_down_anywhere_on_the_map_hits_the_cell_FromWorld_names_at_its_top()
    {
        var m = new MapWorld(6, 5);
        var rng = new Random(11);
        for (int i = 0; i < 500; i++)
        {
            // Keeps x in 0.5 to 4.5 and z in 0.5 to 3.5, inside the 6 by 5 grid, so each ray has a
            // cell below it.
            var p = new Vector3(0.5f + (float)rng.NextDouble() * 4f, 1f, 0.5f + (float)rng.NextDouble() * 3f);
            Assert.True(m.World.Physics.Raycast(new Ray(p, -Vector3.UnitY), float.PositiveInfinity, HexGrid.CellMask, out var hit));
            var (col, row) = HexGrid.FromWorld(p);
            Assert.Equal($"Hex_{col}_{row}", hit.Object.Name);
            Assert.Equal(0f, hit.Point.Y, 4);
        }
    }

    [Fact]
    public void A_factory_cell_carries_what_the_game_looks_for()
    {
        var cell = HexGrid.CreateCell(2, 1);

        Assert.Equal("Hex", cell.Tag);
        Assert.Equal(8, cell.Layer);
        Assert.Equal("hex", cell.GetComponent<MeshRenderer>()!.Model.Kind);
        var hex = cell.GetComponent<OnHex>()!;
        Assert.Same(cell.FindChild("whitehex"), hex.whitehex);
        Assert.Same(cell.FindChild("lockedspr"), hex.lockedspr);
        Assert.False(hex.whitehex!.ActiveSelf);
        Assert.False(hex.lockedspr!.ActiveSelf);
        Assert.False(hex.animator!.Enabled);
        Assert.Null(hex.player);

        // Nothing but the cell layer answers a cell cast.
        var world = new World();
        world.Add(cell);
        var ray = new Ray(HexGrid.ToWorld(2, 1) + Vector3.UnitY, -Vector3.UnitY);
        Assert.True(world.Physics.Raycast(ray, float.PositiveInfinity, HexGrid.CellMask, out _));
        Assert.False(world.Physics.Raycast(ray, float.PositiveInfinity, ~HexGrid.CellMask, out _));
    }
}
