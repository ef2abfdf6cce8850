using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Bench.Battle;

/// <summary>
/// One whole step of a melee that holds still: two armies packed rank against rank (owners alternate row by row),
/// every unit touching enemies, nobody walking and nobody falling, so each iteration sees the same crowd in the
/// same place. Settled before measuring; the cost per unit across sizes shows how the step scales.
/// </summary>
[MemoryDiagnoser]
public class StationaryBattleBench
{
    [Params(500, 2000, 10000, 20000)]
    public int Units;

    private World _world = null!;

    [GlobalSetup]
    public void Setup() => _world = Build(Units);

    [Benchmark]
    public void Step() => _world.Step();

    /// <summary>The settled melee of <paramref name="units"/> units (also used by the probe).</summary>
    public static World Build(int units)
    {
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(units));
        const float spacing = 0.29f; // a little under a unit's width: neighbours touch and are pushed flush
        int side = Math.Max(20, (int)(perRow * spacing) + 10);
        var (w, players) = BenchWorld.Create(side);
        var template = BenchWorld.StandingUnitTemplate();
        var origin = new Vector3(5, 0.1f, 5);
        for (int i = 0; i < units; i++)
        {
            int row = i / perRow, col = i % perRow;
            var p = players[row % 2];
            var u = w.Clone(template, p.UnitsParent);
            u.Position = origin + new Vector3(col * spacing, 0, row * spacing);
            u.GetComponent<Unit>()!.SetUnit(p);
        }
        // Settle: the first contacts trade blows and the push-apart spreads the packing once.
        for (int i = 0; i < 120; i++) w.Step();
        return w;
    }
}
