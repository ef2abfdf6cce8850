using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;

namespace Hexhold.Bench.Physics;

/// <summary>
/// One physics step with an army of moving bodies on a map: ~600 hex cells (layer 8, not touching units),
/// buildings with solid walls and trigger zones, and units spread at army density (about one per 0.4 square
/// units, so each touches a few neighbours). The grid broadphase runs against the all-pairs baseline.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int UnitLayer = 11, CellLayer = 8;

    [Params(1000, 10000)]
    public int Bodies;

    private World _world = null!;
    private Transform[] _units = null!;
    private Vector3[] _start = null!;
    private int _steps;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 1);
        var physics = _world.Physics;
        physics.SetLayerCollision(CellLayer, UnitLayer, false);

        // Map: 25 x 24 cells, rows one unit apart, odd rows shifted.
        var map = _world.CreateObject("HEX");
        for (int row = -12; row < 12; row++)
        for (int col = -12; col <= 12; col++)
        {
            var cell = new SceneObject("cell") { Layer = CellLayer };
            cell.AddComponent(new HexCollider());
            cell.Transform.SetParent(map.Transform, keepWorld: false);
            cell.Transform.LocalPosition = new Vector3(col + ((row & 1) != 0 ? 0.5f : 0), 0, row);
            _world.Add(cell);
        }

        float side = MathF.Sqrt(Bodies * 0.4f);
        var rnd = new Random(42);
        // Buildings: a solid keep and a defence zone each.
        for (int i = 0; i < 24; i++)
        {
            var b = new SceneObject("castle");
            b.Transform.Position = new Vector3(Next(rnd, side), 0, Next(rnd, side));
            b.AddComponent(new CylinderCollider { Radius = 0.6f, Height = 2 });
            b.AddComponent(new CylinderCollider { Radius = 2.5f, Height = 2, IsTrigger = true });
            _world.Add(b);
        }

        var army = _world.CreateObject("Units");
        _units = new Transform[Bodies];
        _start = new Vector3[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var u = new SceneObject("unit") { Layer = UnitLayer };
            var p = new Vector3(Next(rnd, side), 0.2f, Next(rnd, side));
            var dir = new Vector3(Next(rnd, 2), 0, Next(rnd, 2));
            u.AddComponent(new Body { Velocity = Vector3.Normalize(dir + new Vector3(1e-3f, 0, 0)) * 1.2f });
            u.AddComponent(new SphereCollider { Radius = 0.15f + (float)rnd.NextDouble() * 0.15f });
            u.Transform.SetParent(army.Transform, keepWorld: false);
            u.Transform.Position = p;
            _world.Add(u);
            _units[i] = u.Transform;
            _start[i] = p;
        }
        for (int i = 0; i < 10; i++) physics.Step(GameClock.FixedStep); // grow the reused buffers
    }

    private static float Next(Random r, float size) => ((float)r.NextDouble() - 0.5f) * size;

    private void StepOnce(bool grid)
    {
        // Every 5 simulated seconds the army is put back, so density stays that of a marching army.
        if (++_steps % 300 == 0)
            for (int i = 0; i < _units.Length; i++) _units[i].Position = _start[i];
        _world.Physics.UseGrid = grid;
        _world.Physics.Step(GameClock.FixedStep);
    }

    [Benchmark(Baseline = true)]
    public void AllPairs() => StepOnce(grid: false);

    [Benchmark]
    public void Grid() => StepOnce(grid: true);
}
