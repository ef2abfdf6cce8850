using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Bench.Battle;

/// <summary>
/// One whole simulation step (World.Step: unit walking and turning, building steps, physics with unit contacts,
/// building keeps and defence zones, the contact and zone handlers) during a battle: two armies on a large hex
/// map with buildings of both sides, all sent to the middle, where they melee in one moving crowd.
/// Units and buildings are made too tough to fall, so every iteration sees the same number of units.
/// </summary>
[MemoryDiagnoser]
public class BattleStepBench
{
    [Params(500, 2000, 10000)]
    public int Units;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Map: room for the armies at about one unit per square unit before they gather.
        int side = Math.Max(40, (int)MathF.Sqrt(Units) + 20);
        var castleT = BuildingTemplate("castle", tower: false);
        var towerT = BuildingTemplate("tower", tower: true);
        var unitT = Hexhold.Desktop.Bench.BenchWorld.UnitTemplate(speed: 1f);
        (_world, var players) = Hexhold.Desktop.Bench.BenchWorld.Create(side, seed: 5, castleT, towerT);
        var w = _world;

        // Buildings of both sides in a ring around the middle, towers among them.
        var rnd = new Random(11);
        int buildings = 24;
        for (int i = 0; i < buildings; i++)
        {
            float a = i * MathF.Tau / buildings;
            float r = side * 0.3f;
            var (col, row) = HexGrid.FromWorld(new Vector3(side / 2f + r * MathF.Cos(a), 0, side / 2f + r * MathF.Sin(a)));
            bool tower = i % 3 == 0;
            var b = w.Clone(tower ? towerT : castleT, HexGrid.ToWorld(col, row), Quaternion.Identity);
            b.GetComponent<Castle>()!.SetCastle(players[i % 2], 1, tower ? 1 : 0);
        }

        var centre = new Vector3(side / 2f, 0, side / 2f);
        for (int i = 0; i < Units; i++)
        {
            var p = players[i % 2];
            float x = (i % 2 == 0 ? 0.05f : 0.55f) * side + (float)rnd.NextDouble() * side * 0.4f;
            float z = 0.05f * side + (float)rnd.NextDouble() * side * 0.9f;
            var u = w.Clone(unitT, p.UnitsParent);
            u.Position = new Vector3(x, 0.1f, z);
            u.GetComponent<Unit>()!.SetUnit(p);
        }
        foreach (var p in players) p.MoveUnits(centre);

        // Let the armies meet before measuring.
        for (int i = 0; i < 600; i++) w.Step();
    }

    [Benchmark]
    public void Step() => _world.Step();

    private static SceneObject BuildingTemplate(string name, bool tower)
    {
        var b = new SceneObject(name) { Tag = Castle.BuildingTag };
        var c = b.AddComponent<Castle>();
        c.maxhp = 1_000_000;
        c.dmg = 1;
        c.regenCount = 1;
        c.regenTime = 1f;
        c.levelupCastleTime = 1e9f;
        c.knightRespTime = 1e9f;
        c.needRock = 5;
        c.curRock = 1;
        c.timerInvul = -1f;
        c.castleDistanceAttack = tower;
        c.atkSpeed = 1f;
        var models = Enumerable.Range(0, 4).Select(l => new SceneObject($"{name}_{l}")).ToList();
        if (tower) c.Towers = models; else c.Castles = models;
        var rayer = new SceneObject("SetHexRayer");
        rayer.Transform.SetParent(b.Transform, keepWorld: false);
        c.SetHexRayer = rayer.AddComponent<SetHex>();
        if (tower)
        {
            var arrow = new SceneObject("arrow");
            arrow.Transform.SetParent(b.Transform, keepWorld: false);
            arrow.AddComponent<Animator>().States.Add(new AnimatorState(Castle.ArrowTrail, 0.3f).WithScale(1f, 1.2f));
            c.arrow = arrow;
        }
        BattlePhysics.MakeBuildingBody(b, zoneRadius: 2.5f);
        return b;
    }
}
