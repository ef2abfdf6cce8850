using BenchmarkDotNet.Attributes;
using Hexhold.Desktop.Bench;

namespace Hexhold.Bench.Map;

/// <summary>
/// One territory claim (three rings, 37 cells found by casting down) by a building in the middle of a 160 × 160 map
/// (25,600 cells). Two players take turns claiming through the same building, so every claim really moves cells.
/// </summary>
[MemoryDiagnoser]
public class TerritoryClaimBench
{
    public const int Side = 160;

    private TerritoryClaim _claim = null!;

    [GlobalSetup]
    public void Setup() => _claim = new TerritoryClaim(Side);

    [Benchmark]
    public void ClaimThreeRings() => _claim.Next();
}
