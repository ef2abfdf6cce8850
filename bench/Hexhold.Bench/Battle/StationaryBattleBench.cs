using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Desktop.Bench;

namespace Hexhold.Bench.Battle;

/// <summary>
/// One whole step of a melee that holds still: two armies packed rank against rank (owners alternate row by row),
/// every unit touching its neighbours, nobody walking, falling or pushed, so each iteration sees the same crowd in
/// the same place and every size does the same work per unit. Settled before measuring; the cost per unit across sizes shows how the step scales.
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
    public static World Build(int units) => StationaryMelee.Build(units);
}
