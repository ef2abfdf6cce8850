/*
 * Pins down how a building claims hex cells on a small test map. Each test builds a MapWorld, adds
 * players and buildings, calls SetHexes, SetHexBuild, SetHexesAccupant or SetBuisy, then reads the
 * result from the cells or from the set of coordinates a player holds. Expected shapes come from
 * Within and Steps, which count hex steps on the grid, so the claims are checked against plain
 * grid distance. Call order matters, because a later claim meets the owners, castles and locks
 * that earlier ones left on the cells.
 */
using Hexhold.Tests.Shared;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Map;

/// <summary>
/// xUnit runs classes of one collection one after another, so the allocation test below does not
/// overlap with others in that collection.
/// </summary>
[Collection(AllocationCollection.Name)]
public class TerritoryClaimTests
{
    /// <summary>
    /// Ring k adds 6k cells, so radius 2 gives 1 + 6 + 12 = 19. Radius 0 or less claims nothing,
    /// not even the building's own cell, and radius 4 stops at the 37 cells of radius 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(1, 1 + 6)]
    [InlineData(2, 1 + 6 + 12)]
    [InlineData(3, 1 + 6 + 12 + 18)]
    [InlineData(4, 1 + 6 + 12 + 18)]
    public void Ring_claim_takes_every_cell_within_the_radius_capped_at_3(int radius, int expected)
    {
        var m = new MapWorld();
        var p = m.AddPlayer("P");
        var b = m.AddBuilding(4, 4);

        b.SetHexes(p, radius, b.Object);

        var territory = m.Territory(p);
        Assert.Equal(expected, territory.Count);
        Assert.Equal(radius < 1 ? new HashSet<(int, int)>() : m.Within(4, 4, Math.Min(radius, 3)), territory);
        // Claimed cells hang under the player's transform, and each must name the claiming
        // building as its castle. With an empty claim this passes without checking anything.
        Assert.All(p.Transform.Children, t => Assert.Same(b.Object, t.Object.GetComponent<OnHex>()!.castle));
    }

    /// <summary>
    /// In the corner a radius of 1 keeps 3 of 7 cells. From (4, 0) a radius of 3 keeps the centre
    /// row and the three rows on one side: 7 + 6 + 5 + 4 = 22.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 3)]
    [InlineData(0, 0, 2, 7)]
    [InlineData(0, 0, 3, 12)]
    [InlineData(4, 0, 3, 22)]
    [InlineData(8, 5, 2, 9)]
    public void At_the_edge_of_the_map_casts_that_miss_are_skipped(int col, int row, int radius, int expected)
    {
        var m = new MapWorld(cols: 9, rows: 7);
        var p = m.AddPlayer("P");
        var b = m.AddBuilding(col, row);

        b.SetHexes(p, radius, b.Object);

        Assert.Equal(expected, m.Territory(p).Count);
        Assert.Equal(m.Within(col, row, radius), m.Territory(p));
    }

    /// <summary>
    /// A hex grid maps onto itself only at multiples of 60 degrees, so 37 and 90 would shift the
    /// claimed cells if the casts followed the building's yaw.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void Turning_the_building_does_not_change_the_claim(float yaw)
    {
        var m = new MapWorld();
        var p = m.AddPlayer("P");
        var b = m.AddBuilding(4, 3, yaw);
        b.SetHexes(p, 3, b.Object);
        Assert.Equal(m.Within(4, 3, 3), m.Territory(p));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_standing_buildings_cells_are_never_taken_by_another_buildings_ring(bool sameOwner)
    {
        var m = new MapWorld();
        var a = m.AddPlayer("A");
        var other = sameOwner ? a : m.AddPlayer("B", colorNum: 1);
        var first = m.AddBuilding(2, 4);
        var second = m.AddBuilding(5, 4);

        first.SetHexes(a, 2, first.Object);
        second.SetHexes(other, 2, second.Object);

        var firstClaim = m.Within(2, 4, 2);
        foreach (var cell in m.AllCells)
        {
            var at = HexGrid.FromWorld(cell.Position);
            // The first claim is tested before the second because they overlap: (3, 4) and (4, 4)
            // lie within two steps of both buildings and must stay with the first.
            if (firstClaim.Contains(at))
            {
                Assert.Same(a, cell.player);
                Assert.Same(first.Object, cell.castle);
                Assert.Equal(MapWorld.Ground[0], cell.GetComponent<MeshRenderer>()!.Material.Color);
            }
            else if (m.Within(5, 4, 2).Contains(at))
            {
                Assert.Same(other, cell.player);
                Assert.Same(second.Object, cell.castle);
            }
        }
    }

    [Fact]
    public void Cells_whose_claiming_building_is_gone_are_taken_by_the_next_ring_claim()
    {
        var m = new MapWorld();
        var a = m.AddPlayer("A");
        var b = m.AddPlayer("B", colorNum: 1);
        var gone = m.AddBuilding(2, 4);
        gone.SetHexes(a, 2, gone.Object);
        m.World.Remove(gone.Object);
        m.World.Step();

        var next = m.AddBuilding(4, 4);
        next.SetHexes(b, 2, next.Object);

        Assert.Equal(m.Within(4, 4, 2), m.Territory(b));
        // Cells the new ring does not reach stay with A, even though the building that claimed
        // them is gone.
        Assert.Equal(m.Within(2, 4, 2).Except(m.Within(4, 4, 2)).ToHashSet(), m.Territory(a));
        Assert.Equal(MapWorld.Ground[1], m.Cell(3, 4).GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void Reclaiming_with_the_same_building_keeps_its_own_cells_and_takes_them_for_a_new_owner()
    {
        var m = new MapWorld();
        var a = m.AddPlayer("A");
        var b = m.AddPlayer("B", colorNum: 1);
        var castle = m.AddBuilding(4, 4);
        castle.SetHexes(a, 3, castle.Object);

        castle.SetHexes(b, 2, castle.Object);

        Assert.Equal(m.Within(4, 4, 2), m.Territory(b));
        // The radius 3 claim held 37 cells and the new owner took 19, which leaves A the outer
        // ring of 18.
        Assert.Equal(18, m.Territory(a).Count);
    }

    /// <summary>
    /// The two flags do not overlap: the building's own cell is locked but not busy, its neighbours
    /// are busy but not locked.
    /// </summary>
    [Fact]
    public void SetBuisy_locks_the_buildings_cell_and_marks_only_its_six_neighbours_busy()
    {
        var m = new MapWorld();
        var b = m.AddBuilding(4, 5);

        b.SetBuisy(true);

        foreach (var cell in m.AllCells)
        {
            var (c, r) = HexGrid.FromWorld(cell.Position);
            int steps = MapWorld.Steps(4, 5, c, r);
            Assert.Equal(steps == 0, cell.locked);
            Assert.Equal(steps == 1, cell.buisy);
        }
    }

    [Fact]
    public void SetHexBuild_takes_the_cell_under_the_building_from_anyone_and_makes_it_busy()
    {
        var m = new MapWorld();
        var a = m.AddPlayer("A");
        var b = m.AddPlayer("B", colorNum: 1);
        var standing = m.AddBuilding(3, 4);
        standing.SetHexes(a, 1, standing.Object);
        var site = m.AddBuilding(4, 4);

        // Cell (4, 4) is one step from the standing building and already A's. A ring claim would
        // leave it alone, but SetHexBuild takes it, and takes only that one cell.
        site.SetHexBuild(b, site.Object);

        var cell = m.Cell(4, 4);
        Assert.Same(b, cell.player);
        Assert.Same(site.Object, cell.castle);
        Assert.True(cell.buisy);
        Assert.Single(m.Territory(b));
    }

    [Fact]
    public void Capture_spares_a_locked_neighbour_in_the_first_ring_but_the_following_ring_claim_takes_it()
    {
        var m = new MapWorld();
        var a = m.AddPlayer("A");
        var b = m.AddPlayer("B", bot: true, colorNum: 1);
        var castle = m.AddBuilding(4, 4);
        castle.SetBuisy(true);
        castle.SetHexBuild(a, castle.Object);
        castle.SetHexes(a, 1, castle.Object);
        var mine = m.Cell(5, 4);
        mine.locked = true;

        // Change of owner, in the building's order: own cell, first-ring take-over, then its rings.
        castle.SetHexBuild(b, castle.Object);
        // The take-over passes over the locked cell, so B holds six of the seven cells here.
        castle.SetHexesAccupant(b, 1, castle.Object);
        Assert.Same(a, mine.player);
        Assert.Equal(m.Within(4, 4, 1).Except(new[] { (5, 4) }).ToHashSet(), m.Territory(b));

        // The lock does not stop SetHexes. The cell still names this same building as its castle,
        // so the building may hand it to its new owner.
        castle.SetHexes(b, 1, castle.Object);
        Assert.Same(b, mine.player);
        Assert.Equal(m.Within(4, 4, 1), m.Territory(b));
        Assert.Empty(m.Territory(a));
    }

    [Fact]
    public void First_ring_take_over_takes_unlocked_cells_of_other_standing_buildings()
    {
        var m = new MapWorld();
        var a = m.AddPlayer("A");
        var b = m.AddPlayer("B", colorNum: 1);
        var neighbour = m.AddBuilding(2, 4);
        neighbour.SetHexes(a, 2, neighbour.Object);
        var captured = m.AddBuilding(4, 4);

        // SetHexBuild is not called first, so the take-over itself must also claim the centre
        // cell, which was A's at two steps from (2, 4).
        captured.SetHexesAccupant(b, 1, captured.Object);

        Assert.Equal(m.Within(4, 4, 1), m.Territory(b));
        Assert.Same(captured.Object, m.Cell(3, 4).castle);
    }

    [Fact]
    public void A_claim_allocates_nothing()
    {
        var m = new MapWorld();
        var p = m.AddPlayer("P");
        var b = m.AddBuilding(4, 4);
        b.SetBuisy(true);
        b.SetHexes(p, 3, b.Object);

        // The claim has already run once for the same player and building, so the measured calls
        // repeat a settled state and first-time work stays out of the count.
        Assert.Equal(0, SteadyAllocation.LeastBytes(() =>
        {
            b.SetBuisy(true);
            b.SetHexBuild(p, b.Object);
            b.SetHexesAccupant(p, 1, b.Object);
            b.SetHexes(p, 3, b.Object);
        }));
    }
}
