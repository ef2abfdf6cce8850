using System.Numerics;
using static Hexhold.Engine.Tests.Physics.PhysicsFixture;

namespace Hexhold.Engine.Tests.Physics;

/// <summary>
/// Bodies keep lists of the bodies near them from step to step. Whatever the crowd does (walks, packs, spreads, dies,
/// grows, jumps, changes layers), a world keeping the lists must meet the same contacts in the same order, and push
/// its bodies to the same bits, as one searching the bodies' grid afresh every step.
/// </summary>
public class NeighbourListTests
{
    private const int OtherLayer = 3;   // meets statics but not the bodies on layer 0

    public static TheoryData<string> Scripts() => new() { "walk", "pack", "spread", "deaths", "relayer", "grow", "jump", "joins", "swap", "all" };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_crowd_keeping_its_neighbours_meets_what_a_fresh_search_meets(string script)
    {
        var kept = Run(script, keep: true);
        var fresh = Run(script, keep: false);
        Assert.True(fresh.Log.Count > 500, $"{script}: only {fresh.Log.Count} callbacks, the crowd hardly met itself");
        Assert.Contains(fresh.Log, l => l.StartsWith('u') && l.Contains(" begin u"));
        for (int i = 0; i < Math.Min(kept.Log.Count, fresh.Log.Count); i++)
            Assert.True(kept.Log[i] == fresh.Log[i], $"{script}: callback {i} is '{kept.Log[i]}' with kept lists, '{fresh.Log[i]}' searching afresh");
        Assert.Equal(fresh.Log.Count, kept.Log.Count);
        for (int i = 0; i < fresh.Bits.Count; i++)
            Assert.True(kept.Bits[i] == fresh.Bits[i], $"{script}: position word {i} differs with kept lists");
        // The lists were kept across steps, and made again as the crowd moved on.
        Assert.InRange(kept.Builds, 3, Steps * 4 / 5);
    }

    private const int Steps = 360;

    private static (List<string> Log, List<int> Bits, int Builds) Run(string script, bool keep)
    {
        var w = new World();
        w.Physics.KeepNeighbours = keep;
        w.Physics.SetLayerCollision(0, OtherLayer, false);
        var log = new List<string>();
        var bits = new List<int>();
        var rng = new Random(script.Length * 977 + script[0]);
        var units = new List<SceneObject>();
        bool all = script == "all";
        void Add(int i, Vector3 at)
        {
            var u = Mover(w, "u" + i, at, radius: 0.25f + 0.05f * (i % 3), journal: log, mass: 1 + i % 3, kinematic: i % 17 == 5, cylinder: i % 11 == 4);
            u.AddComponent(new Seeker { Target = Vector3.Zero, Speed = 1.5f + (i % 4) * 0.5f });
            units.Add(u);
        }
        Solid(w, "keep", new Vector3(2, 0, 2), new CylinderCollider { Radius = 0.9f, Height = 1.5f }, journal: log);
        bool spread = script == "spread";
        for (int i = 0; i < 64; i++)
            Add(i, spread ? new Vector3((i % 8) * 0.45f, 0, (i / 8) * 0.45f) : new Vector3(-8 + (i % 8) * 0.7f + (float)rng.NextDouble() * 0.2f, 0, -8 + (i / 8) * 0.7f));
        for (int i = 0; i < units.Count; i++)
        {
            var s = units[i].GetComponent<Seeker>()!;
            s.Target = script switch
            {
                "pack" => new Vector3(1, 0, 1),                                             // all to one point
                "spread" => new Vector3(MathF.Cos(i) * 12, 0, MathF.Sin(i) * 12),           // out of a packed square
                _ => new Vector3(6 - (i % 5), 0, 6 - (i % 7)),                               // a column across the keep
            };
        }
        int next = units.Count;
        for (int step = 0; step < Steps; step++)
        {
            if ((all || script == "deaths") && step % 25 == 10 && units.Count > 20) { w.Remove(units[step % units.Count]); units.RemoveAt(step % units.Count); }
            if ((all || script == "relayer") && step % 15 == 7) { var u = units[(step / 15) % units.Count]; u.Layer = u.Layer == 0 ? OtherLayer : 0; }
            if ((all || script == "grow") && step % 20 == 3)
                units[(step / 20) % units.Count].Transform.LocalScale = Vector3.One * (1 + 0.6f * MathF.Sin(step * 0.1f) * MathF.Sin(step * 0.1f));
            if ((all || script == "jump") && step % 45 == 30) units[(step / 45) % units.Count].Transform.Position = units[(step / 45 + 9) % units.Count].Position + new Vector3(0.05f, 0, 0);
            if ((all || script == "joins") && step % 30 == 12) Add(next++, new Vector3(rng.Next(-6, 7) * 0.5f, 0, rng.Next(-6, 7) * 0.5f));
            if (script == "swap" && step % 20 == 9)
            {
                // One dies as another joins in its place, alike in every way but its entry: as many bodies as
                // before, in the same boxes, not the same ones (and the first one dying moves every later one on).
                int gone = step % 40 == 9 ? units.Count - 1 : (step * 7) % units.Count;
                var dead = units[gone];
                int i = int.Parse(dead.Name.AsSpan(1)) + 3 * 17 * 11 * 4;
                w.Remove(dead); units.RemoveAt(gone);
                Add(i, dead.Position);
                units[^1].GetComponent<Seeker>()!.Target = dead.GetComponent<Seeker>()!.Target;
            }
            if (step == Steps / 2)
                foreach (var u in units) u.GetComponent<Seeker>()!.Target *= -1; // and back through the crowd
            w.Step();
            log.Add($"pushes {w.Physics.PushCount} contacts {w.Physics.ContactCount}");
            foreach (var u in units)
            {
                bits.Add(BitConverter.SingleToInt32Bits(u.Position.X));
                bits.Add(BitConverter.SingleToInt32Bits(u.Position.Z));
            }
        }
        return (log, bits, w.Physics.NeighbourBuilds);
    }
}
