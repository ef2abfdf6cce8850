using System.Numerics;
using static Hexhold.Engine.Tests.Physics.PhysicsFixture;

namespace Hexhold.Engine.Tests.Physics;

/// <summary>
/// The push-apart depends on the order it meets its pairs, so the world's step must land every body exactly where a
/// plain solver puts it: all pairs of bodies in registration order (each body against the later ones), every pass
/// adding each push in place. Crowds of spheres, some heavy, some kinematic, in layouts that pack them differently.
/// </summary>
public class PushOrderTests
{
    private const float Radius = 0.3f;

    public static TheoryData<string, bool> Layouts()
    {
        var d = new TheoryData<string, bool>();
        foreach (var layout in new[] { "packed", "jittered", "line", "ring", "clusters", "mixed" })
        {
            d.Add(layout, true);
            d.Add(layout, false);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_crowd_lands_bit_for_bit_where_a_plain_solver_puts_it(string layout, bool grid)
    {
        var crowd = Crowd(layout);
        var w = new World();
        w.Physics.UseGrid = grid;
        var objs = new List<SceneObject>();
        for (int i = 0; i < crowd.Count; i++)
            objs.Add(Mover(w, "u" + i, crowd[i].Pos, radius: Radius, mass: crowd[i].Mass, kinematic: crowd[i].Kinematic));
        var pos = crowd.Select(c => c.Pos).ToArray();
        int pushedSteps = 0;
        for (int step = 0; step < 6; step++)
        {
            w.Step();
            int pushes = PlainStep(pos, crowd, w.Physics.ContactOffset, w.Physics.SolverIterations);
            Assert.Equal(pushes, w.Physics.PushCount);
            if (pushes > 0) pushedSteps++;
            for (int i = 0; i < objs.Count; i++)
                Assert.True(objs[i].Position.Equals(pos[i]), $"{layout}: body {i} at {objs[i].Position:R} after step {step}, plain solver {pos[i]:R}");
        }
        Assert.True(pushedSteps > 0, $"{layout}: the crowd never needed a push");
    }

    private readonly record struct Unit(Vector3 Pos, float Mass, bool Kinematic);

    private static List<Unit> Crowd(string layout)
    {
        var rng = new Random(layout.Length * 7919 + layout[0]);
        var list = new List<Unit>();
        switch (layout)
        {
            case "packed":      // a square lattice closer than two radii: every neighbour overlaps
                for (int z = 0; z < 9; z++) for (int x = 0; x < 9; x++) list.Add(new(new Vector3(x * 0.5f, 0, z * 0.5f), 1, false));
                break;
            case "jittered":    // the lattice shaken: overlaps of every depth, some pairs apart
                for (int z = 0; z < 9; z++) for (int x = 0; x < 9; x++)
                    list.Add(new(new Vector3(x * 0.52f + Jit(rng), 0, z * 0.52f + Jit(rng)), 1, false));
                break;
            case "line":        // a queue pushed along one axis, so pushes travel down the line over the passes
                for (int i = 0; i < 40; i++) list.Add(new(new Vector3(i * 0.45f, 0, Jit(rng) * 0.1f), 1, false));
                break;
            case "ring":        // squeezed into a ring, registered around it (pairs close the loop at the end)
                for (int i = 0; i < 48; i++)
                {
                    float a = i * MathF.Tau / 48;
                    list.Add(new(new Vector3(3.5f * MathF.Cos(a), 0, 3.5f * MathF.Sin(a)), 1, false));
                }
                break;
            case "clusters":    // a few clumps far apart, registered in shuffled order so the grid meets them out of order
                for (int i = 0; i < 90; i++)
                {
                    int c = rng.Next(4);
                    list.Add(new(new Vector3(c * 40 + (float)rng.NextDouble() * 3, 0, c * -25 + (float)rng.NextDouble() * 3), 1, false));
                }
                break;
            case "mixed":       // heavy and light bodies and kinematic posts in one jittered crowd
                for (int i = 0; i < 80; i++)
                {
                    var p = new Vector3((i % 10) * 0.5f + Jit(rng), 0, (i / 10) * 0.5f + Jit(rng));
                    list.Add(new(p, i % 3 == 0 ? 4 : i % 5 == 0 ? 0 : 1, i % 7 == 0));
                }
                break;
            default: throw new ArgumentException($"no crowd layout '{layout}'", nameof(layout));
        }
        return list;
    }

    private static float Jit(Random rng) => ((float)rng.NextDouble() - 0.5f) * 0.2f;

    /// <summary>One step of the push-apart done the plain way; returns how many pairs it pushed.</summary>
    private static int PlainStep(Vector3[] pos, List<Unit> crowd, float contactOffset, int iterations)
    {
        int n = pos.Length;
        var centre = new Vector3[n];
        for (int i = 0; i < n; i++) centre[i] = pos[i] + Vector3.Zero; // what the shape pass reads for a plain root
        var pairs = new List<(int A, int B, float WA, float WB)>();
        for (int i = 0; i < n; i++)
        for (int j = i + 1; j < n; j++)
        {
            var d = centre[i] - centre[j];
            float depth = Radius + Radius - d.Length();
            if (!(depth >= -contactOffset) || depth <= 0) continue;
            bool ma = !crowd[i].Kinematic, mb = !crowd[j].Kinematic;
            if (!ma && !mb) continue;
            float wa = crowd[i].Mass > 0 ? crowd[i].Mass : 1, wb = crowd[j].Mass > 0 ? crowd[j].Mass : 1;
            pairs.Add(ma && mb ? (i, j, wb / (wa + wb), wa / (wa + wb)) : ma ? (i, j, 1f, 0f) : (i, j, 0f, 1f));
        }
        var delta = new Vector2[n];
        for (int it = 0; it < Math.Max(1, iterations); it++)
            foreach (var p in pairs)
            {
                var pa = new Vector3(centre[p.A].X + delta[p.A].X, centre[p.A].Y, centre[p.A].Z + delta[p.A].Y);
                var pb = new Vector3(centre[p.B].X + delta[p.B].X, centre[p.B].Y, centre[p.B].Z + delta[p.B].Y);
                var dd = pa - pb;
                float dist = dd.Length();
                float sd = Radius + Radius - dist;
                if (!(sd > 0)) continue;
                var sn = Geometry.Horizontal(dd, dist);
                if (p.WA > 0) delta[p.A] += sn * (sd * p.WA);
                if (p.WB > 0) delta[p.B] -= sn * (sd * p.WB);
            }
        for (int i = 0; i < n; i++)
            if (delta[i] != Vector2.Zero) pos[i] += new Vector3(delta[i].X, 0, delta[i].Y);
        return pairs.Count;
    }
}
