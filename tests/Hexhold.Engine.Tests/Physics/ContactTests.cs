/*
 * Checks which contacts a physics step reports, in what order, and how it pushes overlapping
 * bodies apart. Most tests place a few movers and solids from the shared fixture, step the world
 * and compare the journal their probes write, where "a begin b" means a was told that it started
 * touching b. Callbacks run inside the step, so some tests change the world from within one and
 * check what the rest of that step still reports. Movers have a radius of 0.3 unless told
 * otherwise, so two of them touch at a distance of 0.6.
 */
using System.Numerics;
using static Hexhold.Engine.Tests.Physics.PhysicsFixture;

namespace Hexhold.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Clears the journal first so that only this step's calls remain, and returns a copy because
    /// the next call clears the same list again.
    /// </summary>
    private static List<string> StepLog(World w, List<string> journal)
    {
        journal.Clear();
        w.Step();
        return new List<string>(journal);
    }

    [Fact]
    public void A_contact_begins_on_its_first_step_stays_every_step_after_and_begins_again_after_a_break()
    {
        var w = new World();
        var log = new List<string>();
        var a = Mover(w, "a", new Vector3(0, 0, 0), journal: log);
        var b = Mover(w, "b", new Vector3(3, 0, 0), journal: log);

        Assert.Empty(StepLog(w, log));
        b.Transform.Position = new Vector3(0.5f, 0, 0);                 // overlapping by 0.1
        Assert.Equal(new[] { "a begin b", "b begin a" }, StepLog(w, log));
        Assert.Equal(new[] { "a stay b", "b stay a" }, StepLog(w, log));   // pushed flush, still touching
        Assert.Equal(new[] { "a stay b", "b stay a" }, StepLog(w, log));
        b.Transform.Position = new Vector3(3, 0, 0);
        // The break itself writes nothing to the journal; it shows only in the next touch being a
        // begin rather than a stay.
        Assert.Empty(StepLog(w, log));
        b.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Equal(new[] { "a begin b", "b begin a" }, StepLog(w, log));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_step_counts_its_contacts_and_the_ones_it_pushed_apart(bool grid)
    {
        var w = new World();
        // Both ways of finding pairs, by grid and by testing every pair, must give the same
        // counts.
        w.Physics.UseGrid = grid;
        Mover(w, "a", new Vector3(0, 0, 0));
        var b = Mover(w, "b", new Vector3(0.5f, 0, 0));                 // overlapping by 0.1
        Mover(w, "c", new Vector3(3, 0, 0));
        w.Step();
        Assert.Equal((1, 1), (w.Physics.ContactCount, w.Physics.PushCount));
        w.Step();                                                        // pushed flush: touching, nothing to push
        Assert.Equal((1, 0), (w.Physics.ContactCount, w.Physics.PushCount));
        b.Transform.Position = new Vector3(3.5f, 0, 0);                  // now against c
        w.Step();
        Assert.Equal((1, 1), (w.Physics.ContactCount, w.Physics.PushCount));
        b.Transform.Position = new Vector3(1.5f, 0, 0);
        w.Step();
        // At 1.5 b is more than a unit from both a and c, far beyond the 0.6 needed to touch.
        Assert.Equal((0, 0), (w.Physics.ContactCount, w.Physics.PushCount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_contact_goes_on_when_the_static_side_becomes_a_body_and_back(bool grid)
    {
        var w = new World();
        w.Physics.UseGrid = grid;
        var log = new List<string>();
        // The rock registers first, so once it moves the pair is taken from its side.
        var rock = Solid(w, "rock", Vector3.Zero, new SphereCollider { Radius = 0.3f }, journal: log);
        Mover(w, "unit", new Vector3(0.55f, 0, 0), journal: log);
        // While the rock has no body the unit is the moving side, so it hears first although it
        // registered later.
        Assert.Equal(new[] { "unit begin rock", "rock begin unit" }, StepLog(w, log));
        var body = rock.AddComponent(new Body { Kinematic = true });
        // The order of the sides flips once the rock has a body, but the pair must still be known
        // as the same one, or this would be a second begin. Being kinematic, the rock is not
        // pushed.
        Assert.Equal(new[] { "rock stay unit", "unit stay rock" }, StepLog(w, log));
        Assert.Equal(new[] { "rock stay unit", "unit stay rock" }, StepLog(w, log));
        rock.RemoveComponent(body);
        Assert.Equal(new[] { "unit stay rock", "rock stay unit" }, StepLog(w, log));
    }

    [Fact]
    public void Contact_normals_point_towards_the_side_that_receives_them()
    {
        var w = new World();
        var seen = new List<Contact>();
        var a = Mover(w, "a", Vector3.Zero);
        var b = Mover(w, "b", new Vector3(0, 0, 0.5f));
        // Both probes add to one list, so the order of its entries is the order of the calls.
        foreach (var o in new[] { a, b }) o.AddComponent(new Probe { OnBegin = (_, c) => seen.Add(c) });
        w.Step();
        Assert.Equal(2, seen.Count);
        Assert.Equal("a", seen[0].Self.Object.Name);
        // Each side gets a normal pointing from the other body to itself: a lies at lower z, so
        // its normal is -Z, and b's is the opposite.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, seen[0].Normal) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, seen[1].Normal) < 1e-5f);
        // The surfaces lie at z = 0.3 for a and 0.2 for b, and the point is halfway between them.
        Assert.Equal(0.25f, seen[0].Point.Z, 2);
    }

    [Theory]
    [InlineData(0.45f, false)]   // just above the top of the prism (0.1) plus the contact offset
    [InlineData(0.35f, true)]    // sunk into it
    public void A_body_over_a_cell_touches_it_only_when_the_shapes_meet_in_3d(float height, bool touches)
    {
        var w = new World();
        var log = new List<string>();
        Solid(w, "cell", Vector3.Zero, new HexCollider(), layer: CellLayer, journal: log);
        // The sphere's lowest point is at height minus 0.3: 0.15 clears the prism's top at 0.1,
        // while 0.05 is below it. Seen from above they overlap in both cases.
        var unit = Mover(w, "unit", new Vector3(0.1f, height, 0), radius: 0.3f, journal: log);
        w.Step();
        Assert.Equal(touches ? new[] { "unit begin cell", "cell begin unit" } : Array.Empty<string>(), log);
        if (touches) Assert.Equal(height, unit.Position.Y); // push-apart never lifts a body
    }

    [Fact]
    public void The_layer_matrix_keeps_layers_from_touching()
    {
        var w = new World();
        var log = new List<string>();
        Mover(w, "a", Vector3.Zero, journal: log, layer: 11);
        Mover(w, "b", new Vector3(0.4f, 0, 0), journal: log, layer: 12);
        // The box spans x from -0.8 to 1.2 and so covers both movers. All three overlap one
        // another, and only the layer rules can keep a pair silent.
        Solid(w, "wall", new Vector3(0.2f, 0, 0), new BoxCollider { Size = new Vector3(2, 1, 1) }, layer: 10, journal: log);
        w.Physics.SetLayerCollision(11, 12, false);
        w.Physics.SetLayerCollision(10, 11, false);
        // The rule was set as (11, 12) and is read as (12, 11), because a pair of layers has no
        // order.
        Assert.False(w.Physics.GetLayerCollision(12, 11));
        Assert.True(w.Physics.GetLayerCollision(10, 12));
        w.Step();
        Assert.Equal(new[] { "b begin wall", "wall begin b" }, log);
        // Layers run from 0 to 31, so 32 is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Physics.SetLayerCollision(32, 0, false));
    }

    [Fact]
    public void Overlapping_bodies_are_pushed_apart_by_mass_while_kinematic_and_static_ones_stay()
    {
        var w = new World();
        var light = Mover(w, "light", new Vector3(0, 0, 0), mass: 1);
        var heavy = Mover(w, "heavy", new Vector3(0.4f, 0, 0), mass: 3);
        var pusher = Mover(w, "pusher", new Vector3(10, 0, 0), kinematic: true);
        var pushed = Mover(w, "pushed", new Vector3(10, 0, 0.3f));
        var tower = Solid(w, "tower", new Vector3(-10, 0, 0), new CylinderCollider { Radius = 1, Height = 2 });
        var walker = Mover(w, "walker", new Vector3(-9.5f, 0, 0));
        w.Step();

        // 0.2 of overlap: the light one moves three quarters of it.
        Assert.Equal(-0.15f, light.Position.X, 3);
        // The heavy one takes the last quarter, 0.05, so the two end exactly 0.6 apart.
        Assert.Equal(0.45f, heavy.Position.X, 3);
        Assert.Equal(new Vector3(10, 0, 0), pusher.Position);
        // A kinematic body does not give way, so the other one covers the full 0.3 of overlap,
        // from 0.3 to 0.6.
        Assert.Equal(0.6f, pushed.Position.Z, 3);
        Assert.Equal(new Vector3(-10, 0, 0), tower.Position);
        // The tower's radius of 1 plus the walker's 0.3 puts the walker 1.3 from the centre at
        // -10.
        Assert.Equal(-8.7f, walker.Position.X, 3);
    }

    [Fact]
    public void A_crowd_sent_to_one_point_gathers_there_without_deep_overlaps()
    {
        var w = new World();
        // The fixed seed gives the same starting ring, 4 to 8 units from the centre, in each run.
        var rnd = new Random(7);
        var units = new List<SceneObject>();
        for (int i = 0; i < 50; i++)
        {
            float ang = (float)(rnd.NextDouble() * Math.PI * 2), dist = 4 + (float)rnd.NextDouble() * 4;
            var u = Mover(w, $"u{i}", new Vector3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist), radius: 0.2f);
            u.AddComponent(new Seeker { Target = Vector3.Zero });
            units.Add(u);
        }
        for (int s = 0; s < 600; s++) w.Step();

        // Starting at 0 means pairs with a gap between them, whose value is negative, do not
        // count.
        float deepest = 0, farthest = 0;
        for (int i = 0; i < units.Count; i++)
        {
            farthest = MathF.Max(farthest, units[i].Position.Length());
            for (int j = i + 1; j < units.Count; j++)
                deepest = MathF.Max(deepest, 0.4f - Vector3.Distance(units[i].Position, units[j].Position));
        }
        Assert.True(deepest < 0.1f, $"deepest overlap {deepest}");   // a quarter of a unit's width
        Assert.True(farthest < 2.5f, $"farthest unit {farthest}");    // 50 discs of 0.2 pack within ~1.6
    }

    [Fact]
    public void A_collider_on_a_child_belongs_to_the_body_above_it()
    {
        var w = new World();
        var log = new List<string>();
        var unit = Mover(w, "unit", Vector3.Zero, journal: log);   // its own sphere, plus a model child with a cylinder
        var model = new SceneObject("model");
        model.AddComponent(new CylinderCollider { Radius = 0.3f, Height = 0.5f });
        model.AddComponent(new Probe { Journal = log });
        // With keepWorld false the model keeps its zero local position and sits right on the unit,
        // so its cylinder overlaps the unit's own sphere. They belong to one body and must not
        // touch each other.
        model.Transform.SetParent(unit.Transform, keepWorld: false);
        w.Add(model);
        var other = Mover(w, "other", new Vector3(0.4f, 0, 0.4f), journal: log);
        w.Step();

        // The sphere and the cylinder each make their own contact with the other unit. The
        // cylinder's is told to the model that holds it and also to the unit whose body it belongs
        // to, hence the second "unit begin other".
        Assert.Equal(new[] { "unit begin other", "other begin unit", "model begin other", "unit begin other", "other begin model" }, log);
        Assert.True(unit.Position.Length() < 0.05f, $"unit at {unit.Position}"); // pushed as one body, not out of its own model
        Assert.True(Vector3.Distance(unit.Position, other.Position) >= 0.6f - 1e-4f);
    }

    [Fact]
    public void Removing_and_adding_colliders_inside_callbacks_is_safe()
    {
        var w = new World();
        var log = new List<string>();
        var a = Mover(w, "a", Vector3.Zero, journal: log);
        var b = Mover(w, "b", new Vector3(0.5f, 0, 0), journal: log);
        var c = Mover(w, "c", new Vector3(-0.5f, 0, 0), journal: log);
        var d = Mover(w, "d", new Vector3(0, 0, 0.5f), journal: log);
        // The three branches cover a collider gone at once, an object whose removal waits, and one
        // switched off while a new one appears, all while the step is still handing out contacts.
        a.GetComponent<Probe>()!.OnBegin = (p, contact) =>
        {
            var other = contact.OtherObject;
            if (other == b) other.RemoveComponent(other.GetComponent<SphereCollider>()!); // gone at once
            if (other == c) w.Remove(other);                                              // gone at the end of the frame
            if (other == d) { other.SetActive(false); Mover(w, "e", new Vector3(0.2f, 0, 0.2f), journal: log); }
        };
        w.Step();
        // Only c still hears its side, since its removal waits for the end of the frame. b and d
        // are silent because they lost their collider or went inactive, and e, added during the
        // step, takes no part in it.
        Assert.Equal(new[] { "a begin b", "a begin c", "c begin a", "a begin d" }, log);
        Assert.Equal(4, w.Physics.BodyCount);            // a, b (no collider now), d (inactive), e; c removed
        Assert.Equal(3, w.Physics.ColliderCount);        // a, d, e

        log.Clear();
        w.Step();
        // e now overlaps a and begins as a new contact, while b and d stay silent.
        Assert.Equal(new[] { "a begin e", "e begin a" }, log);
    }

    [Fact]
    public void A_listener_added_by_the_first_sides_callback_hears_the_second_side_of_the_same_contact()
    {
        var w = new World();
        var log = new List<string>();
        var a = Mover(w, "a", Vector3.Zero, journal: log);
        var b = Mover(w, "b", new Vector3(0.5f, 0, 0));   // nothing on b listens when the step starts
        a.GetComponent<Probe>()!.OnBegin = (p, contact) =>
        {
            // The null check keeps later begins from adding a second probe, which would write each
            // line twice.
            if (contact.OtherObject.GetComponent<Probe>() == null) contact.OtherObject.AddComponent(new Probe { Journal = log });
        };
        w.Step();
        // The second side's listeners must be looked up after the first side's callback has run; a
        // list taken at the start of the step would miss this probe.
        Assert.Equal(new[] { "a begin b", "b begin a" }, log);
        log.Clear();
        w.Step();
        Assert.Equal(new[] { "a stay b", "b stay a" }, log);
    }
}
