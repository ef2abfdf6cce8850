/*
 * Checks the ray and overlap queries of the physics world against answers worked out by hand. The
 * tests build their own World and fill it through the shared fixture, either with a hex map or
 * with a few named solids, so the name of the object hit tells which collider answered. Map tests
 * go through CellAt, which casts straight down on the cell layer alone; the others call w.Physics
 * directly and compare distances, normals and order. Only the test of moved objects steps the
 * world; the rest query straight after set-up, so queries must not depend on a step having run.
 * The last test repeats the queries on reused lists to hold them to zero allocation.
 */
using Hexhold.Tests.Shared;
using System.Numerics;
using static Hexhold.Engine.Tests.Physics.PhysicsFixture;

namespace Hexhold.Engine.Tests.Physics;

public class RaycastTests
{
    // Every offset of the claim tables (rings 1 to 3); each names a cell centre on the map.
    [Theory]
    [InlineData(0, 0)] [InlineData(-1, 0)] [InlineData(1, 0)] [InlineData(-0.5, 1)] [InlineData(0.5, 1)] [InlineData(-0.5, -1)] [InlineData(0.5, -1)]
    [InlineData(-2, 0)] [InlineData(2, 0)] [InlineData(-1.5, 1)] [InlineData(1.5, 1)] [InlineData(-1.5, -1)] [InlineData(1.5, -1)]
    [InlineData(0, 2)] [InlineData(-1, 2)] [InlineData(1, 2)] [InlineData(0, -2)] [InlineData(-1, -2)] [InlineData(1, -2)]
    [InlineData(-3, 0)] [InlineData(3, 0)] [InlineData(-2.5, 1)] [InlineData(2.5, 1)] [InlineData(-2.5, -1)] [InlineData(2.5, -1)]
    [InlineData(-2, 2)] [InlineData(2, 2)] [InlineData(-2, -2)] [InlineData(2, -2)]
    [InlineData(-0.5, 3)] [InlineData(0.5, 3)] [InlineData(-1.5, 3)] [InlineData(1.5, 3)]
    [InlineData(-0.5, -3)] [InlineData(0.5, -3)] [InlineData(-1.5, -3)] [InlineData(1.5, -3)]
    public void A_claim_cast_lands_in_the_cell_centred_at_its_offset(float dx, float dz)
    {
        // Half size 5 leaves room round both starting cells: the farthest casts reach x = 3.5 and
        // row 4, well inside the map, so a null here means a wrong miss and not a missing cell.
        var w = new World();
        HexMap(w, halfSize: 5);
        // From a cell of an even row and from one of an odd row; cells turned about Y stay upright hexes in world axes.
        foreach (var from in new[] { new Vector3(0, 0, 0), new Vector3(0.5f, 0, 1) })
            Assert.Equal(CellName(from.X + dx, from.Z + dz), CellAt(w, from, dx, dz));

        // The yaw turns each cell about its own centre and leaves the centres where they were, so
        // the expected names are still the plain offsets.
        var turned = new World();
        HexMap(turned, halfSize: 5, yaw: 37);
        Assert.Equal(CellName(dx, dz), CellAt(turned, Vector3.Zero, dx, dz));
    }

    /// <summary>
    /// At an edge two cells are hit at the same distance, and registration order must break the
    /// tie. At (0, 3) the cells centred at x = -0.5 and 0.5 meet; the left one is registered first,
    /// and the reversed map turns that round. The point (0.25, 0.5) is midway between the centres
    /// (0, 0) and (0.5, 1), where row 0 wins unless reversed.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3, "-0.5,3.0")]
    [InlineData(true, 0, 3, "0.5,3.0")]
    [InlineData(false, 0, -3, "-0.5,-3.0")]
    [InlineData(false, 0.25f, 0.5f, "0.0,0.0")]   // on the slanted edge between (0,0) and (0.5,1)
    [InlineData(true, 0.25f, 0.5f, "0.5,1.0")]
    public void A_cast_on_a_shared_edge_goes_to_the_cell_registered_first(bool reverse, float x, float z, string expected)
    {
        var w = new World();
        HexMap(w, halfSize: 4, reverse);
        // Casting again must not change the winner, so a tie may not hang on anything an earlier
        // query left behind.
        for (int i = 0; i < 3; i++) Assert.Equal(expected, CellAt(w, Vector3.Zero, x, z));
    }

    /// <summary>
    /// A cell reaches 0.5 from its centre along X and 2/3 along Z to its corner, so row 5 ends at
    /// about z = 5.67 and a cast at 5.7 just clears it.
    /// </summary>
    [Theory]
    [InlineData(5.6f, 0)]   // past the last cell of the row (its side is at 5.5)
    [InlineData(0, 5.7f)]   // past the last row's corner
    [InlineData(-7, 2)]
    public void A_cast_past_the_edge_of_the_map_misses(float x, float z)
    {
        var w = new World();
        HexMap(w, halfSize: 5);
        Assert.Null(CellAt(w, Vector3.Zero, x, z));
    }

    [Fact]
    public void A_cast_honours_length_and_mask_and_returns_the_nearest_hit()
    {
        var w = new World();
        // The farther sphere is registered first, so returning the first hit found instead of the
        // nearest would give "far".
        Solid(w, "far", new Vector3(8, 0, 0), new SphereCollider { Radius = 1 }, layer: 3);
        Solid(w, "near", new Vector3(5, 0, 0), new SphereCollider { Radius = 1 }, layer: 3);
        Solid(w, "other", new Vector3(2, 0, 0), new SphereCollider { Radius = 0.5f }, layer: 4);
        var ray = new Ray(Vector3.Zero, new Vector3(2, 0, 0)); // direction need not be unit

        Assert.True(w.Physics.Raycast(ray, float.PositiveInfinity, 1 << 3, out var hit));
        Assert.Equal("near", hit.Object.Name);
        // Distance is in world units, not multiples of the direction: the surface is at 5 - 1 = 4,
        // though the direction of length 2 gets there at 2.
        Assert.Equal(4f, hit.Distance, 5);
        Assert.Equal(new Vector3(4, 0, 0), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);

        Assert.False(w.Physics.Raycast(ray, 3.99f, 1 << 3, out _));           // too short
        Assert.True(w.Physics.Raycast(ray, 4.01f, 1 << 3, out _));
        Assert.False(w.Physics.Raycast(ray, 100, 1 << 5, out _));             // no collider on that layer
        Assert.True(w.Physics.Raycast(ray, 100, (1 << 3) | (1 << 4), out hit));
        Assert.Equal("other", hit.Object.Name);

        var all = new List<RaycastHit>();
        Assert.Equal(3, w.Physics.RaycastAll(ray, 100, PhysicsWorld.AllLayers, all));
        Assert.Equal(new[] { "other", "near", "far" }, all.Select(h => h.Object.Name));
        // The surfaces lie at 1.5, 4 and 7, so a length of 6.5 drops only "far".
        Assert.Equal(2, w.Physics.RaycastAll(ray, 6.5f, PhysicsWorld.AllLayers, all));
    }

    /// <summary>
    /// A negative distance means the cast must miss, and a default normal means the normal is not
    /// checked, as at a hex corner where two sides meet. For the turned box the half diagonal is
    /// √2, so at z = 0.5 its side is at x = -(√2 - 0.5), and a ray from x = -5 travels 5.5 - √2,
    /// about 4.09.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> ShapeCases() => new()
    {
        // shape, ray origin, direction, expected distance, expected normal
        { "cylinder side", new Vector3(-5, 0.2f, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "cylinder cap", new Vector3(0.3f, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "cylinder above", new Vector3(0.6f, 5, 0), -Vector3.UnitY, -1, default },
        { "box turned 45", new Vector3(-5, 0, 0.5f), Vector3.UnitX, 5.5f - MathF.Sqrt(2), Vector3.Normalize(new Vector3(-1, 0, 1)) },
        { "box past its corner", new Vector3(-5, 0, 1.5f), Vector3.UnitX, -1, default },
        { "box from inside", new Vector3(0, 0, 0), Vector3.UnitX, -1, default },
        { "hex side", new Vector3(-5, 0, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        { "hex corner row", new Vector3(0, 0, -5), Vector3.UnitZ, 5 - 2f / 3f, default },
        { "hex top", new Vector3(0.2f, 3, 0.1f), -Vector3.UnitY, 2.9f, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Casts_meet_each_shape_exactly(string shape, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        var w = new World();
        // The first word of the case name picks the collider, and any word other than "cylinder"
        // or "box" builds a hex, so a new shape needs an arm of its own.
        Collider c = shape.Split(' ')[0] switch
        {
            "cylinder" => new CylinderCollider { Radius = 0.5f, Height = 2 },
            "box" => new BoxCollider { Size = new Vector3(2, 2, 2) },
            _ => new HexCollider(),
        };
        var o = Solid(w, shape, Vector3.Zero, c);
        // Turned after it was added and with no step in between, so the cast has to read the
        // current rotation.
        if (c is BoxCollider) o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);

        bool hit = w.Physics.Raycast(new Ray(origin, dir), 100, PhysicsWorld.AllLayers, out var h);
        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Equal(distance, h.Distance, 4);
        if (normal != default) Assert.True(Vector3.Distance(normal, h.Normal) < 1e-4f, $"normal {h.Normal}");
    }

    [Fact]
    public void Casts_skip_inactive_objects_disabled_colliders_and_triggers_unless_asked()
    {
        // The three objects to be skipped all stand in front of the wall, so failing to skip any
        // one of them would change the nearest hit.
        var w = new World();
        var zone = Solid(w, "zone", new Vector3(2, 0, 0), new SphereCollider { Radius = 0.5f, IsTrigger = true });
        var off = Solid(w, "off", new Vector3(4, 0, 0), new SphereCollider { Radius = 0.5f, Enabled = false });
        var asleep = Solid(w, "asleep", new Vector3(6, 0, 0), new SphereCollider { Radius = 0.5f });
        Solid(w, "wall", new Vector3(8, 0, 0), new SphereCollider { Radius = 0.5f });
        asleep.SetActive(false);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(w.Physics.Raycast(ray, 100, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("wall", hit.Object.Name);
        Assert.True(w.Physics.Raycast(ray, 100, PhysicsWorld.AllLayers, hitTriggers: true, out hit));
        Assert.Equal("zone", hit.Object.Name);

        asleep.SetActive(true);
        off.GetComponent<SphereCollider>()!.Enabled = true;
        Assert.True(w.Physics.Raycast(ray, 100, PhysicsWorld.AllLayers, out hit));
        // The zone at 1.5 is nearer but still a trigger, which this overload passes over; "off" is
        // next, at 4 - 0.5 = 3.5.
        Assert.Equal("off", hit.Object.Name);
        Assert.Equal(3.5f, hit.Distance, 5);
    }

    [Fact]
    public void Casts_and_overlaps_see_bodies_where_they_are_now_and_statics_that_moved()
    {
        var w = new World();
        var unit = Mover(w, "unit", new Vector3(3, 0, 0), layer: 11);
        var post = Solid(w, "post", new Vector3(0, 0, 20), new CylinderCollider { Radius = 0.5f, Height = 2 }, layer: 10);
        w.Step();
        // Both moves come after the step, so shapes remembered from it would still be at x = 3 and
        // z = 20, and the casts along X would report the wrong distance or miss.
        unit.Transform.Position = new Vector3(6, 0, 0);   // moved by game code between steps
        post.Transform.Position = new Vector3(9, 0, 0);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        Assert.True(w.Physics.Raycast(ray, 100, 1 << 11, out var hit));
        Assert.Equal(5.7f, hit.Distance, 4);
        Assert.True(w.Physics.Raycast(ray, 100, 1 << 10, out hit));
        Assert.Equal(8.5f, hit.Distance, 4);

        var found = new List<Collider>();
        // From x = 7.5 the unit's surface (6 + 0.3) is 1.2 away and the post's (9 - 0.5) is 1.0,
        // both within 1.3. The post is closer yet listed second, so the results are not ordered by
        // nearest surface. A radius of 0.5 reaches neither.
        Assert.Equal(2, w.Physics.OverlapSphere(new Vector3(7.5f, 0, 0), 1.3f, PhysicsWorld.AllLayers, found));
        Assert.Equal(new[] { "unit", "post" }, found.Select(c => c.Object.Name));
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(7.5f, 0, 0), 1.3f, 1 << 10, found));
        Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(7.5f, 0, 0), 0.5f, PhysicsWorld.AllLayers, found));
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        var w = new World();
        HexMap(w, halfSize: 10);
        // The lists are made outside Run and reused, so their growth is not counted against the
        // queries.
        var found = new List<Collider>(64);
        var hits = new List<RaycastHit>(64);
        void Run()
        {
            for (int i = 0; i < 50; i++)
            {
                // CellAt hands back the name the cell already holds and builds no string, which
                // lets it take part in the count.
                CellAt(w, new Vector3(i % 7 - 3, 0, i % 5 - 2), 0.5f, 1);
                // Mask 256 is 1 << CellLayer, the layer HexMap puts its cells on.
                w.Physics.Raycast(new Ray(new Vector3(-20, 5, -3), new Vector3(1, -0.2f, 0.1f)), 100, 256, out _);
                w.Physics.RaycastAll(new Ray(new Vector3(-20, 0, 0), Vector3.UnitX), 100, 256, hits);
                w.Physics.OverlapSphere(new Vector3(1, 0, 1), 1.5f, 256, found);
            }
        }
        // One unmeasured round lets buffers that grow on first use reach their size before the
        // bytes are counted.
        Run();
        Assert.Equal(0, SteadyAllocation.LeastBytes(Run));
    }
}
