using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Bench.Map;

/// <summary>
/// One territory claim (three rings, 37 cells found by casting down) by a building in the middle of a 160 × 160 map
/// (25,600 cells). Two players take turns claiming through the same building, so every claim really moves cells.
/// </summary>
[MemoryDiagnoser]
public class TerritoryClaimBench
{
    public const int Side = 160;

    private Claim _claim = null!;

    [GlobalSetup]
    public void Setup() => _claim = new Claim(Side);

    [Benchmark]
    public void ClaimThreeRings() => _claim.Next();

    /// <summary>The map, the two players and the claiming building (also used by the probe).</summary>
    public sealed class Claim
    {
        private readonly World _world;
        private readonly Player[] _players;
        private readonly SetHex _rayer;
        private readonly SceneObject _building;
        private int _turn;

        public Claim(int side)
        {
            (_world, _players) = Battle.BenchWorld.Create(side);
            _building = _world.CreateObject("building");
            _building.Position = HexGrid.ToWorld(side / 2, side / 2);
            var rayer = _world.CreateObject("SetHexRayer", _building);
            _rayer = rayer.AddComponent<SetHex>();
            _world.Step();
        }

        /// <summary>The next player claims the three rings around the building.</summary>
        public void Next() => _rayer.SetHexes(_players[_turn++ & 1], 3, _building);
    }
}
