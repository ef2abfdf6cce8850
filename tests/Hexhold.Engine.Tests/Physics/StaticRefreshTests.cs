/*
 * Edits static colliders in one world while keeping a record of each in a Model, then builds a
 * second world from the records alone and compares the two. Make builds an object the same way for
 * both worlds, AddProbes places movers whose journals show contacts, and Answers and Touches turn
 * queries and contacts into strings that can be compared in order. Both worlds therefore get their
 * probes first and their objects in the same order under the same names. Two smaller tests cover a
 * resize met by a query with no step between, and a shape that arrives under a holder that has
 * already moved.
 */
using System.Numerics;

namespace Hexhold.Engine.Tests.Physics;

/// <summary>
/// Static colliders are refreshed only for what changed (moved, re-parented, resized, re-layered, switched off),
/// and a static box that keeps its grid cells is rewritten in place. Whatever the path, queries must answer as in a
/// world built fresh in the final state.
/// </summary>
public class StaticRefreshTests
{
    // What one static object is at the end: a holder (moved, scaled) with the collider object as its child.
    private sealed class Model
    {
        /// <summary>
        /// A change made to the live object must be written here as well, because the fresh world
        /// is built from these fields and nothing else.
        /// </summary>
        public Vector3 HolderPos, LocalPos, Scale = Vector3.One;
        /// <summary>
        /// Kind picks the collider type in Make and stays fixed for the object's life. Layer runs
        /// from 0 to 2, which the 0b111 mask in Answers covers.
        /// </summary>
        public int Kind, Layer;
        public float Size = 0.5f;
        public Vector3 Center;
        /// <summary>
        /// Active switches the collider's own object, not the holder. Alive turns false once the
        /// holder is removed, but the record keeps its place in the list so that later indexes and
        /// names do not shift.
        /// </summary>
        public bool Active = true, Alive = true;
    }

    /// <summary>
    /// Returns both ends because the test moves and scales the holder, but resizes, re-layers and
    /// switches the collider's object. All state is set before the holder joins the world, so the
    /// world first meets the object in its finished form.
    /// </summary>
    private static (SceneObject holder, Collider collider) Make(World w, string name, Model m)
    {
        var holder = new SceneObject(name + "/holder");
        holder.Transform.LocalPosition = m.HolderPos;
        holder.Transform.LocalScale = m.Scale;
        var o = new SceneObject(name) { Layer = m.Layer };
        o.Transform.SetParent(holder.Transform, keepWorld: false);
        o.Transform.LocalPosition = m.LocalPos;
        // With Size 0.5 the box is 1 wide, 0.4 high and 0.5 deep, and the hex gets a corner radius
        // of 0.667. The resize case in the test repeats these formulas, and the two must stay
        // equal or the worlds will differ for no real reason.
        Collider c = m.Kind switch
        {
            0 => new HexCollider { Apothem = m.Size, CornerRadius = m.Size * 4 / 3, Center = m.Center },
            1 => new SphereCollider { Radius = m.Size, Center = m.Center },
            2 => new CylinderCollider { Radius = m.Size, Height = 0.5f, Center = m.Center },
            _ => new BoxCollider { Size = new Vector3(m.Size * 2, 0.4f, m.Size), Center = m.Center },
        };
        o.AddComponent(c);
        if (!m.Active) o.SetActive(false);
        w.Add(holder);
        return (holder, c);
    }

    // Kinematic probes that never move: what they touch on a step tells what the contact search saw.
    private static List<string> AddProbes(World w)
    {
        var journal = new List<string>();
        // A 6 by 6 lattice spread over the area where holders start: probe 7 stands at x 1.37, z
        // 1.41 on layer 1, and the last one at 6.85, 7.05. Layers cycle through the three that the
        // static objects use.
        for (int i = 0; i < 36; i++)
            PhysicsFixture.Mover(w, "p" + i, new Vector3(i % 6 * 1.37f, 0.1f, i / 6 * 1.41f), radius: 0.25f, journal: journal, kinematic: true, layer: i % 3);
        return journal;
    }

    /// <summary>
    /// Runs one more step and returns only what that step wrote. "begin" and "stay" become one word
    /// so that the answer does not depend on how long a pair has been touching in each world.
    /// </summary>
    private static List<string> Touches(World w, List<string> journal)
    {
        journal.Clear();
        w.Step();
        return journal.Select(e => e.Replace(" begin ", " touches ").Replace(" stay ", " touches ")).ToList();
    }

    /// <summary>
    /// Sweeps x and z from -1 to 9, a little past the starting area on each side. Names are joined
    /// in the order the queries return them, so a different order of hits fails the comparison too.
    /// </summary>
    private static List<string> Answers(World w)
    {
        var list = new List<string>();
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        for (float x = -1; x <= 9; x += 0.37f)
        for (float z = -1; z <= 9; z += 0.41f)
        {
            // A miss adds no line here, while the two queries below write a line even when they
            // find nothing. Distances are written to four decimals, which hides smaller rounding
            // differences between the two worlds.
            if (w.Physics.Raycast(new Ray(new Vector3(x, 3, z), -Vector3.UnitY), 10, PhysicsWorld.AllLayers, out var hit))
                list.Add($"down {x:0.00},{z:0.00}: {hit.Object.Name} {hit.Distance:0.0000}");
            w.Physics.RaycastAll(new Ray(new Vector3(x, 0.1f, -1), new Vector3(0.3f, 0, 1)), 12, 0b111, hits);
            list.Add($"all {x:0.00}: " + string.Join(" ", hits.Select(h => $"{h.Object.Name}@{h.Distance:0.0000}")));
            w.Physics.OverlapSphere(new Vector3(x, 0, z), 0.3f, PhysicsWorld.AllLayers, found);
            list.Add($"near {x:0.00},{z:0.00}: " + string.Join(" ", found.Select(c => c.Object.Name)));
        }
        return list;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Queries_after_any_series_of_changes_answer_as_a_world_built_in_the_final_state(int seed)
    {
        // The seed fixes the whole series of changes, so a failing case can be run again exactly.
        var rnd = new Random(seed);
        var models = new List<Model>();
        var w = new World();
        // Runs parallel to models: index i is the same object in both, named "s" plus i in either
        // world.
        var live = new List<(SceneObject holder, Collider c)>();
        var journal = AddProbes(w);
        for (int i = 0; i < 40; i++)
        {
            var m = new Model
            {
                HolderPos = new Vector3(rnd.Next(0, 8), 0, rnd.Next(0, 8)),
                LocalPos = new Vector3((float)rnd.NextDouble() * 0.5f, 0, 0),
                Kind = rnd.Next(4), Layer = rnd.Next(3), Size = 0.2f + (float)rnd.NextDouble() * 0.5f,
            };
            models.Add(m);
            live.Add(Make(w, "s" + i, m));
        }
        // The world takes in all the objects before the first change, so the rounds below exercise
        // refreshing and not first registration.
        w.Step();
        for (int round = 0; round < 30; round++)
        {
            for (int k = 0; k < 6; k++)
            {
                // One object can be drawn several times in a round, so different changes may pile
                // up on it before the next refresh. Removed objects are skipped, which makes some
                // rounds shorter than six changes.
                int i = rnd.Next(models.Count);
                var m = models[i];
                if (!m.Alive) continue;
                var (holder, c) = live[i];
                switch (rnd.Next(7))
                {
                    case 0: m.HolderPos += new Vector3((float)rnd.NextDouble() - 0.5f, 0, (float)rnd.NextDouble() - 0.5f); holder.Transform.LocalPosition = m.HolderPos; break;
                    // The factor lies between 0.97 and 1.07, so scales drift slowly upwards over
                    // the rounds.
                    case 1: m.Scale *= 1 + ((float)rnd.NextDouble() - 0.3f) * 0.1f; holder.Transform.LocalScale = m.Scale; break; // easing: often within the same grid cells
                    case 2: m.HolderPos.Y += 0.05f; holder.Transform.LocalPosition = m.HolderPos; break;                           // bob: up only
                    case 3:
                        m.Size *= 1.1f;
                        if (c is SphereCollider s) s.Radius = m.Size;
                        else if (c is CylinderCollider cy) cy.Radius = m.Size;
                        else if (c is HexCollider hx) { hx.Apothem = m.Size; hx.CornerRadius = m.Size * 4 / 3; }
                        else if (c is BoxCollider b) b.Size = new Vector3(m.Size * 2, 0.4f, m.Size);
                        break;
                    // The new centre is a constant, so drawing this case again for the same object
                    // writes a value it already has.
                    case 4: m.Center = new Vector3(0.1f, 0, -0.1f); c.Center = m.Center; break;
                    case 5: m.Layer = (m.Layer + 1) % 3; c.Object.Layer = m.Layer; break;
                    default: m.Active = !m.Active; c.Object.SetActive(m.Active); break;
                }
            }
            // Happens in rounds 3, 10, 17 and 24; drawing an object that is already gone removes
            // nothing.
            if (round % 7 == 3) { int i = rnd.Next(models.Count); if (models[i].Alive) { models[i].Alive = false; w.Remove(live[i].holder); } }
            if (round % 2 == 0) w.Step();
            else Answers(w); // queries in between refresh too
        }
        w.Step();

        var fresh = new World();
        var freshJournal = AddProbes(fresh);
        // Survivors are added in their first order and under their old names, as the result lists
        // are compared element by element.
        for (int i = 0; i < models.Count; i++) if (models[i].Alive) Make(fresh, "s" + i, models[i]);
        fresh.Step();
        Assert.Equal(Answers(fresh), Answers(w));
        var touches = Touches(w, journal);
        // Two empty lists would be equal as well, so this makes sure the contact comparison has
        // something to compare.
        Assert.NotEmpty(touches);
        Assert.Equal(Touches(fresh, freshJournal), touches);
    }

    /// <summary>
    /// The ray comes down at x 0.8, outside radius 0.5 and inside radius 1. The first cast makes
    /// the world answer with the old size, and with no step before the second cast the query itself
    /// has to notice the resize.
    /// </summary>
    [Fact]
    public void A_static_shape_resized_through_its_collider_is_met_at_its_new_size_at_once()
    {
        var w = new World();
        var o = PhysicsFixture.Solid(w, "ball", new Vector3(0, 0, 0), new SphereCollider { Radius = 0.5f });
        var ray = new Ray(new Vector3(0.8f, 5, 0), -Vector3.UnitY);
        Assert.False(w.Physics.Raycast(ray, 10, PhysicsWorld.AllLayers, out _));
        o.GetComponent<SphereCollider>()!.Radius = 1f;
        Assert.True(w.Physics.Raycast(ray, 10, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("ball", hit.Object.Name);
    }

    // A move walks only subtrees that may hold static shapes; one walked for nothing stops being walked, so a shape
    // that comes below later (added, or moved in from elsewhere) must still follow the moves above it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_shape_that_comes_under_a_moved_holder_later_follows_its_next_moves(bool movedIn)
    {
        var w = new World();
        var holder = new SceneObject("holder");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(holder.Transform, keepWorld: false);
        w.Add(holder);
        // Moving the holder and stepping while nothing below it has a collider gives the walk its
        // chance to find the subtree empty.
        holder.Transform.Position = new Vector3(1, 0, 0);
        w.Step();

        SceneObject leaf;
        // Either way the leaf ends up at world x 1 under mid: moved in with its world position
        // kept, or created there and given its collider afterwards.
        if (movedIn)
        {
            leaf = PhysicsFixture.Solid(w, "leaf", new Vector3(1, 0, 0), new SphereCollider { Radius = 0.4f });
            w.Step();
            leaf.Transform.SetParent(mid.Transform, keepWorld: true);
        }
        else
        {
            leaf = new SceneObject("leaf");
            leaf.Transform.SetParent(mid.Transform, keepWorld: false);
            leaf.AddComponent(new SphereCollider { Radius = 0.4f });
        }
        w.Step();
        // The move to 4 is followed by a step and the move to 6 only by queries, so both ways of
        // refreshing have to carry the leaf along.
        holder.Transform.Position = new Vector3(4, 0, 0);
        w.Step();
        holder.Transform.Position = new Vector3(6, 0, 0);

        // The misses at 1 and 4 show that no stale copy of the shape stayed behind at the earlier
        // places.
        Assert.False(w.Physics.Raycast(new Ray(new Vector3(1, 5, 0), -Vector3.UnitY), 10, PhysicsWorld.AllLayers, out _));
        Assert.False(w.Physics.Raycast(new Ray(new Vector3(4, 5, 0), -Vector3.UnitY), 10, PhysicsWorld.AllLayers, out _));
        Assert.True(w.Physics.Raycast(new Ray(new Vector3(6, 5, 0), -Vector3.UnitY), 10, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("leaf", hit.Object.Name);
    }
}
