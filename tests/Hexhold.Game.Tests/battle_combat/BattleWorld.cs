using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.BattleCombat;

/// <summary>
/// The economy test world with the battle's physics: units get solid bodies on the unit layer, buildings a
/// keep and a defence zone on the obstacle layer, towers an arrow with its trail. Units are placed by hand.
/// </summary>
public sealed class BattleWorld
{
    public const float ZoneRadius = 1.6f;
    public readonly EconWorld Econ;

    /// <param name="produce">Buildings make units; off by default so that only the units a test places fight.</param>
    public BattleWorld(int cols = 13, int rows = 13, bool produce = false)
    {
        Econ = new EconWorld(cols, rows);
        if (!produce)
            foreach (var b in new[] { Econ.CastleT, Econ.TowerT, Econ.HeavyT }) Econ.CastleOf(b).Units = new();
        BattlePhysics.MakeUnitBody(Econ.UnitT);
        BattlePhysics.MakeUnitBody(Econ.UndeadT);
        foreach (var b in new[] { Econ.CastleT, Econ.TowerT, Econ.HeavyT })
            BattlePhysics.MakeBuildingBody(b, zoneRadius: ZoneRadius);

        var arrow = new SceneObject("arrow");
        arrow.Transform.SetParent(Econ.TowerT.Transform, keepWorld: false);
        arrow.Transform.LocalPosition = new Vector3(0, 1, 0);
        arrow.AddComponent<Animator>().States.Add(new AnimatorState(Castle.ArrowTrail, 0.3f).WithScale(1f, 1.2f));
        Econ.CastleOf(Econ.TowerT).arrow = arrow;
    }

    public World World => Econ.World;

    public Player AddPlayer(string name, bool bot = true, int race = 0, int colorNum = 0) =>
        Econ.AddPlayer(name, bot: bot, race: race, colorNum: colorNum);

    /// <summary>A unit of <paramref name="p"/> at (x, z), standing still unless given a speed.</summary>
    public Unit AddUnit(Player p, float x, float z, int hp = 20, int dmg = 1, float speed = 0, SceneObject? template = null)
    {
        var o = World.Clone(template ?? Econ.UnitT, p.UnitsParent);
        o.Position = new Vector3(x, 0.1f, z);
        var u = o.GetComponent<Unit>()!;
        u.SetUnit(p);
        u.hp = hp;
        u.dmg = dmg;
        u.speed = speed;
        return u;
    }

    /// <summary>A building at full size at once (its pop-in would shrink its keep and zone for the first frames).</summary>
    public Castle Place(Player p, int col, int row, int level, int type = 0)
    {
        var c = Econ.Place(p, col, row, level, type);
        foreach (var pop in c.Object.GetComponents<ScaleZeroBubble>()) c.Object.RemoveComponent(pop);
        c.Transform.LocalScale = Vector3.One;
        return c;
    }

    public static Vector3 At(int col, int row) => HexGrid.ToWorld(col, row);

    public void Step(int frames = 1) => Econ.Step(frames);

    public int StepUntil(Func<bool> done, int limit = 100_000) => Econ.StepUntil(done, limit);

    public static int Frames(float seconds) => (int)MathF.Round(seconds / GameClock.FixedStep);
}
