/*
 * Checks which zone and contact callbacks are raised, in what order, and that switching the
 * physics grid on or off changes neither them nor the resulting positions. Objects in a scene
 * write to one shared journal, so the order of its lines is the order of callbacks across objects.
 * RunSkirmish and RunMixedCrowd rebuild the same seeded scene on each call, which lets whole
 * journals be compared between runs. The last test leaves journals out and measures what a physics
 * step allocates once a crowd has settled.
 */
using Hexhold.Tests.Shared;
using System.Numerics;
using static Hexhold.Engine.Tests.Physics.PhysicsFixture;

namespace Hexhold.Engine.Tests.Physics;

public class TriggerAndOrderTests
{
    /// <summary>
    /// The journal is cleared before each step, so the same four lines must appear anew every time
    /// and not just on entry. Each pair is written from the zone's side and then from the body's,
    /// with bodies in the order they were added. The filter drops lines about ordinary contacts.
    /// </summary>
    [Fact]
    public void A_zone_reports_every_body_inside_it_every_step_and_no_one_outside()
    {
        var w = new World();
        var log = new List<string>();
        var tower = Solid(w, "tower", Vector3.Zero, new CylinderCollider { Radius = 2, Height = 2, IsTrigger = true }, journal: log);
        Solid(w, "wall", new Vector3(1, 0, 0), new BoxCollider(), journal: log);               // static: never reported
        var near = Mover(w, "near", new Vector3(1.5f, 0, 0), journal: log);
        var far = Mover(w, "far", new Vector3(4, 0, 0), journal: log);
        // The zone ends at 2, so this body reaches in only if its radius is above 0.25.
        var edge = Mover(w, "edge", new Vector3(0, 0, -2.25f), journal: log);                  // its side just reaches in
        var above = Mover(w, "above", new Vector3(0, 1.4f, 0), journal: log);                  // over the zone's top

        for (int s = 0; s < 3; s++)
        {
            log.Clear();
            w.Step();
            Assert.Equal(new[] { "tower inside near", "near inside tower", "tower inside edge", "edge inside tower" },
                log.Where(l => l.Contains("inside")));
        }
        Assert.Equal(new Vector3(0, 0, -2.25f), edge.Position); // zones never push

        // One body leaves and another enters by a direct move between steps. "far" now comes
        // before "edge" because it was added earlier, although "edge" has been inside for longer.
        near.Transform.Position = new Vector3(6, 0, 0);
        far.Transform.Position = new Vector3(0.5f, 0, 0.5f);
        log.Clear();
        w.Step();
        Assert.Equal(new[] { "tower inside far", "far inside tower", "tower inside edge", "edge inside tower" },
            log.Where(l => l.Contains("inside")));
    }

    /// <summary>
    /// The rock lies within the carrier's zone of radius 1, yet the whole unfiltered journal must
    /// hold just the carrier and unit pair. The carrier is put together by hand so that its only
    /// collider is the trigger.
    /// </summary>
    [Fact]
    public void A_zone_carried_by_a_body_reports_other_bodies_but_not_static_colliders()
    {
        var w = new World();
        var log = new List<string>();
        var carrier = new SceneObject("carrier");
        carrier.AddComponent(new Body { Kinematic = true });
        carrier.AddComponent(new SphereCollider { Radius = 1, IsTrigger = true });
        carrier.AddComponent(new Probe { Journal = log });
        w.Add(carrier);
        Solid(w, "rock", new Vector3(0.5f, 0, 0), new SphereCollider { Radius = 0.3f }, journal: log);
        Mover(w, "unit", new Vector3(-0.5f, 0, 0), journal: log);
        w.Step();
        Assert.Equal(new[] { "carrier inside unit", "unit inside carrier" }, log);
    }

    /// <summary>
    /// Returns callbacks, step markers and final positions as one list, so a single comparison
    /// covers them all. Both seeds are fixed, which leaves the grid switch as the only difference
    /// between runs.
    /// </summary>
    private static List<string> RunSkirmish(bool grid)
    {
        var w = new World(seed: 3);
        w.Physics.UseGrid = grid;
        var log = new List<string>();
        HexMap(w, halfSize: 6);
        // Turns off collisions between the map's cell layer and layer 0.
        w.Physics.SetLayerCollision(CellLayer, 0, false);
        Solid(w, "castle", new Vector3(2, 0, 1), new CylinderCollider { Radius = 0.8f, Height = 2 }, journal: log);
        Solid(w, "zone", new Vector3(2, 0, 1), new CylinderCollider { Radius = 2.5f, Height = 2, IsTrigger = true }, journal: log);
        var rnd = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            // Starts are spread from -6 to 6 on both axes.
            var start = new Vector3((float)rnd.NextDouble() * 12 - 6, 0, (float)rnd.NextDouble() * 12 - 6);
            var u = Mover(w, $"u{i}", start, radius: 0.15f + (float)rnd.NextDouble() * 0.15f, journal: log, cylinder: i % 3 == 0);
            // Even units walk to the centre of the castle and the zone, odd ones to a point away
            // from them. Speeds cycle through 1, 1.3, 1.6 and 1.9, so units overtake and push into
            // each other.
            u.AddComponent(new Seeker { Target = i % 2 == 0 ? new Vector3(2, 0, 1) : new Vector3(-3, 0, -2), Speed = 1 + i % 4 * 0.3f });
        }
        for (int s = 0; s < 240; s++)
        {
            // The marker ties callbacks to their step, so the same callback arriving a step later
            // makes the lists differ.
            log.Add($"-- {s}");
            w.Step();
        }
        // The R format writes a float so that it reads back to the same value, and thus even the
        // smallest drift in a position shows up.
        foreach (var u in w.Roots.Where(r => r.Name.StartsWith('u'))) log.Add($"{u.Name} {u.Position.X:R} {u.Position.Z:R}");
        return log;
    }

    /// <summary>
    /// The three Contains checks make sure the scene really produces castle contacts, zone reports
    /// and contacts between units, since equal journals without them would prove little. The run is
    /// then repeated with the same setting to test repeatability, and after that with the grid off.
    /// </summary>
    [Fact]
    public void Identical_worlds_produce_identical_callback_sequences_with_or_without_the_grid()
    {
        var first = RunSkirmish(grid: true);
        Assert.Contains(first, l => l.Contains("begin castle"));
        Assert.Contains(first, l => l.StartsWith("zone inside"));
        Assert.Contains(first, l => l.Contains(" stay u"));
        Assert.Equal(first, RunSkirmish(grid: true));
        Assert.Equal(first, RunSkirmish(grid: false));
    }

    /// <summary>
    /// Returns the callbacks and the end positions in unit order, for an exact comparison between
    /// the two grid settings.
    /// </summary>
    private static (List<string> log, List<Vector3> end) RunMixedCrowd(bool grid)
    {
        // Small units packed around a few wide bodies (a zone carrier, a kinematic ram), all walking to one point.
        var w = new World(seed: 4);
        w.Physics.UseGrid = grid;
        var log = new List<string>();
        var rnd = new Random(9);
        var movers = new List<SceneObject>();
        for (int i = 0; i < 120; i++)
        {
            // True for units 7, 47 and 87: the first carries the zone, the second is the kinematic
            // ram, and the third is just wide.
            bool wide = i % 40 == 7;
            var u = Mover(w, $"u{i}", new Vector3((float)rnd.NextDouble() * 8 - 4, 0, (float)rnd.NextDouble() * 8 - 4),
                radius: wide ? 1.2f : 0.15f + 0.1f * (float)rnd.NextDouble(), journal: log, kinematic: i == 47, cylinder: i % 3 == 0);
            // The zone's radius of 2 reaches 0.8 beyond the carrier's own body of 1.2.
            if (i == 7) u.AddComponent(new CylinderCollider { Radius = 2, Height = 1, IsTrigger = true });
            u.AddComponent(new Seeker { Target = Vector3.Zero });
            movers.Add(u);
        }
        for (int s = 0; s < 90; s++) w.Step();
        return (log, movers.Select(m => m.Position).ToList());
    }

    /// <summary>
    /// The first two checks confirm that the zone carrier and the ram took part. Positions are
    /// compared with no tolerance, so the order in which pairs are resolved must not depend on the
    /// grid either.
    /// </summary>
    [Fact]
    public void A_crowd_with_a_few_wide_bodies_gives_the_same_callbacks_and_places_with_or_without_the_grid()
    {
        var (log, end) = RunMixedCrowd(grid: true);
        Assert.Contains(log, l => l.StartsWith("u7 inside"));
        Assert.Contains(log, l => l.StartsWith("u47 stay"));
        var (log2, end2) = RunMixedCrowd(grid: false);
        Assert.Equal(log, log2);
        Assert.Equal(end, end2);
    }

    /// <summary>
    /// "second" is added before "first", so names cannot be mistaken for the order. The wall was
    /// added earliest but does not lead, because bodies take the turns and static colliders appear
    /// as partners. The pair of the two bodies is reported in the turn of "second" and not again in
    /// that of "first". Only "first" meets the post, as "second" is 0.75 away from its centre.
    /// </summary>
    [Fact]
    public void Callbacks_follow_body_registration_order_then_partner_order()
    {
        var w = new World();
        var log = new List<string>();
        Solid(w, "wall", new Vector3(0, 0, 0.5f), new BoxCollider { Size = new Vector3(4, 1, 0.4f) }, journal: log);
        var second = Mover(w, "second", new Vector3(0.45f, 0, 0.1f), journal: log);
        var first = Mover(w, "first", new Vector3(0, 0, 0.1f), journal: log);
        Solid(w, "post", new Vector3(0, 0, -0.5f), new CylinderCollider { Radius = 0.3f }, journal: log);
        w.Step();
        Assert.Equal(new[]
        {
            "second begin wall", "wall begin second", "second begin first", "first begin second",
            "first begin wall", "wall begin first", "first begin post", "post begin first",
        }, log);
    }

    [Fact]
    public void A_step_allocates_nothing_once_warm()
    {
        var w = new World();
        HexMap(w, halfSize: 8);
        w.Physics.SetLayerCollision(CellLayer, 0, false);
        Solid(w, "zone", Vector3.Zero, new CylinderCollider { Radius = 3, Height = 2, IsTrigger = true });
        var rnd = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            var u = Mover(w, $"u{i}", new Vector3((float)rnd.NextDouble() * 14 - 7, 0, (float)rnd.NextDouble() * 14 - 7), radius: 0.2f);
            // Aims each unit at the centre with a speed of a fifth of its distance: one at x 5
            // gets -1 on that axis.
            u.GetComponent<Body>()!.Velocity = new Vector3(-u.Position.X, 0, -u.Position.Z) * 0.2f;
        }
        // Calls the physics step directly, so the rest of the world's step stays out of the
        // measurement.
        for (int s = 0; s < 120; s++) w.Physics.Step(1f / 60);
        // Let the crowd come to rest so the set of contacts stops growing, then measure.
        foreach (var b in w.Roots.Select(r => r.GetComponent<Body>()).OfType<Body>()) b.Velocity = Vector3.Zero;
        for (int s = 0; s < 60; s++) w.Physics.Step(1f / 60);
        Assert.Equal(0, SteadyAllocation.LeastBytes(() => { for (int s = 0; s < 30; s++) w.Physics.Step(1f / 60); }));
    }
}
