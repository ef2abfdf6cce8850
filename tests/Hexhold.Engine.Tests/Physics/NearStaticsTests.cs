using System.Numerics;
using static Hexhold.Engine.Tests.Physics.PhysicsFixture;

namespace Hexhold.Engine.Tests.Physics;

/// <summary>
/// Bodies keep the static colliders near them from step to step, and the contact grids stand while only statics no
/// body meets come and go. Whatever happens to the statics, a world on the grid must meet the same contacts and zones
/// in the same order, and push its bodies to the same bits, as one testing every pair.
/// </summary>
public class NearStaticsTests
{
    private const int MarkerLayer = 9;   // statics no body meets (upgrade markers)

    public static TheoryData<string> Scripts() => new() { "walk", "grow", "raise", "raze", "relayer", "deaths", "markers", "all" };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_crowd_among_changing_statics_meets_what_a_search_of_every_pair_meets(string script)
    {
        var (gridLog, gridPos) = Run(script, grid: true);
        var (plainLog, plainPos) = Run(script, grid: false);
        Assert.True(plainLog.Count > 200, $"{script}: only {plainLog.Count} callbacks, the crowd hardly met the statics");
        Assert.Contains(plainLog, l => l.Contains(" inside "));
        Assert.Contains(plainLog, l => l.StartsWith('u') && l.Contains(" begin s"));
        for (int i = 0; i < Math.Min(gridLog.Count, plainLog.Count); i++)
            Assert.True(gridLog[i] == plainLog[i], $"{script}: callback {i} is '{gridLog[i]}' on the grid, '{plainLog[i]}' testing every pair");
        Assert.Equal(plainLog.Count, gridLog.Count);
        Assert.Equal(plainPos, gridPos);
    }

    private static void AddUnits(World w, List<SceneObject> units, int from, int to, List<string> log)
    {
        for (int i = from; i < to; i++)
        {
            var u = Mover(w, "u" + i, new Vector3(-9 + (i % 8) * 0.55f, 0, -9 + (i / 8) * 0.55f), journal: log, mass: 1 + i % 3);
            u.AddComponent(new Seeker { Target = new Vector3(9 - (i % 5), 0, 9 - (i % 7)), Speed = 2.5f });
            units.Add(u);
        }
    }

    private static (List<string> Log, List<Vector3> Positions) Run(string script, bool grid)
    {
        var w = new World();
        w.Physics.UseGrid = grid;
        w.Physics.SetLayerCollision(0, MarkerLayer, false);
        w.Physics.SetLayerCollision(0, CellLayer, false);
        var log = new List<string>();
        HexMap(w, 3);
        var rng = new Random(script.Length * 131 + script[0]);
        var statics = new List<SceneObject>();
        var units = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            // Half the statics come after the first walkers, so a walker's death moves them down the entries.
            if (i == 5) AddUnits(w, units, 0, 20, log);
            var at = new Vector3(rng.Next(-8, 9) * 0.9f, 0, rng.Next(-8, 9) * 0.9f);
            Collider shape = (i % 3) switch
            {
                0 => new CylinderCollider { Radius = 0.6f, Height = 1 },
                1 => new BoxCollider { Size = new Vector3(1.2f, 1, 0.8f) },
                _ => new HexCollider(),
            };
            var s = Solid(w, "s" + i, at, shape, journal: log);
            if (i % 4 == 0) s.AddComponent(new CylinderCollider { Radius = 1.5f, Height = 2, IsTrigger = true }); // a building's zone
            statics.Add(s);
        }
        // A keep in the middle with its zone, on every walker's way.
        var keep = Solid(w, "keep", Vector3.Zero, new CylinderCollider { Radius = 0.9f, Height = 1.5f }, journal: log);
        keep.AddComponent(new CylinderCollider { Radius = 2.5f, Height = 2, IsTrigger = true });
        AddUnits(w, units, 20, 40, log);
        var markers = new List<SceneObject>();
        bool all = script == "all";
        for (int step = 0; step < 420; step++)
        {
            if ((all || script == "grow") && step % 7 == 0)
                foreach (var s in statics.Take(4)) s.Transform.LocalScale = Vector3.One * (1 + 0.3f * MathF.Sin(step * 0.05f));
            if ((all || script == "raise") && step % 40 == 20)
                statics.Add(Solid(w, "raised" + step, new Vector3(rng.Next(-6, 7), 0, rng.Next(-6, 7)), new CylinderCollider { Radius = 0.8f, Height = 1 }, journal: log));
            if ((all || script == "raze") && step % 60 == 30 && statics.Count > 2) { w.Remove(statics[1]); statics.RemoveAt(1); }
            if ((all || script == "relayer") && step % 50 == 25) statics[0].Layer = statics[0].Layer == 0 ? MarkerLayer : 0;
            if ((all || script == "deaths") && step % 30 == 15 && units.Count > 10) { w.Remove(units[3]); units.RemoveAt(3); }
            if (all || script == "markers")
            {
                if (step % 9 == 0) markers.Add(Solid(w, "m" + step, new Vector3(rng.Next(-8, 9), 1, rng.Next(-8, 9)), new SphereCollider { Radius = 0.3f }, layer: MarkerLayer));
                if (step % 13 == 0 && markers.Count > 3) { w.Remove(markers[0]); markers.RemoveAt(0); }
                foreach (var m in markers) m.Transform.Position += new Vector3(0.01f, 0, 0);
            }
            if (step % 140 == 139)
                foreach (var u in units) u.GetComponent<Seeker>()!.Target *= -1; // and back through the statics
            w.Step();
            // Ray casts read the statics' own grid, which follows the entries the same way.
            for (int k = 0; k < 6; k++)
            {
                var from = statics[(step + k) % statics.Count].Position + new Vector3(0.1f, 5, 0.1f);
                log.Add(w.Physics.Raycast(new Ray(from, -Vector3.UnitY), 10, PhysicsWorld.AllLayers, out var hit) ? "ray " + hit.Object.Name : "ray none");
            }
        }
        return (log, units.Select(u => u.Position).ToList());
    }
}
