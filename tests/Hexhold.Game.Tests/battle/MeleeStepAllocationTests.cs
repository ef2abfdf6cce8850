using Hexhold.Tests.Shared;
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Battle;

/// <summary>
/// A melee that runs on allocates nothing: two armies packed rank against rank, every unit touching enemies
/// (contacts, push-apart, the units' own steps), with nobody created or removed. The packing also holds still,
/// which the standing-melee benchmark relies on.
/// </summary>
[Collection(AllocationCollection.Name)]
public class MeleeStepAllocationTests
{
    [Fact]
    public void A_settled_melee_steps_a_thousand_times_without_allocating_and_without_drifting()
    {
        var econ = new EconWorld(cols: 24, rows: 24);
        var w = econ.World;
        var a = econ.AddPlayer("A", bot: true, colorNum: 0);
        var b = econ.AddPlayer("B", bot: true, colorNum: 1);
        var units = new List<SceneObject>();
        const int perRow = 24;
        for (int i = 0; i < perRow * perRow; i++)
        {
            int row = i / perRow, col = i % perRow;
            var p = row % 2 == 0 ? a : b;
            var u = w.Clone(econ.UnitT, p.UnitsParent);
            u.Position = new Vector3(4 + col * 0.29f, 0.1f, 4 + row * 0.29f);
            var unit = u.GetComponent<Unit>()!;
            unit.hp = int.MaxValue / 2;
            unit.speed = 0;
            unit.SetUnit(p);
            units.Add(u);
        }
        for (int i = 0; i < 300; i++) w.Step();
        var settled = units.Select(u => u.Position).ToArray();
        long changes = w.StructureChanges;

        long bytes = SteadyAllocation.LeastBytes(() => { for (int i = 0; i < 250; i++) w.Step(); });

        Assert.Equal(changes, w.StructureChanges);
        Assert.Equal(0, bytes);
        float drift = units.Select((u, i) => Vector3.Distance(u.Position, settled[i])).Max();
        Assert.True(drift < 0.05f, $"the packing moved by {drift}");
        Assert.All(units, u => Assert.True(SceneObject.Alive(u)));
    }
}
