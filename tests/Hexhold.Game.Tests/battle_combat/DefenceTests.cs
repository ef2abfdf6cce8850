/*
 * Checks how a building defends its zone: the pace and damage of its shots, the level it needs,
 * and when it calls friendly units to help. The tower tests start from TowerWorld, while the
 * others place a plain castle. Enemies are set by hand one unit from the centre, inside the zone
 * radius of 1.6, and stand still, so time and damage alone decide the results.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Tests.BattleCombat;

public class DefenceTests
{
    /// <summary>
    /// The attack values go onto the tower template before Place clones it, so the returned tower
    /// shoots once a second for 2 damage. No enemy unit exists yet; each test adds its own.
    /// </summary>
    private static (BattleWorld w, Player owner, Player enemy, Castle tower) TowerWorld(int level = 1)
    {
        var w = new BattleWorld();
        var tower = w.Econ.CastleOf(w.Econ.TowerT);
        tower.castleDistanceAttack = true;
        tower.atkSpeed = 1f;
        tower.dmg = 2;
        var owner = w.AddPlayer("Owner");
        var enemy = w.AddPlayer("Enemy", colorNum: 1);
        return (w, owner, enemy, w.Place(owner, 6, 6, level, type: 1));
    }

    [Fact]
    public void A_tower_kills_a_five_hit_point_unit_with_its_third_shot_two_seconds_after_the_first()
    {
        var (w, _, enemy, tower) = TowerWorld();
        var at = BattleWorld.At(6, 6);
        var u = w.AddUnit(enemy, at.X + 1f, at.Z, hp: 5);
        var arrow = tower.arrow!.GetComponent<Animator>()!;

        w.Step();
        // The first shot falls in the first frame: 5 becomes 3, then 1 after a second, and the
        // third shot at two seconds kills.
        Assert.Equal(3, u.hp);
        Assert.Same(u.Object, tower.targetUnit);
        Assert.Equal(Castle.ArrowTrail, arrow.CurrentState);
        // The arrow points at the victim.
        var look = u.Position - tower.arrow.Position;
        Assert.True(System.Numerics.Vector3.Dot(tower.arrow.Transform.Forward, System.Numerics.Vector3.Normalize(look)) > 0.99f);

        int frames = w.StepUntil(() => u.Object.IsRemoved);
        Assert.InRange(frames * GameClock.FixedStep, 1.95f, 2.1f);
        Assert.Equal(0, enemy.curUnits);
    }

    [Fact]
    public void Two_enemies_in_the_zone_get_one_shot_per_interval_in_all()
    {
        var (w, _, enemy, _) = TowerWorld();
        var at = BattleWorld.At(6, 6);
        var u1 = w.AddUnit(enemy, at.X + 1f, at.Z, hp: 100);
        var u2 = w.AddUnit(enemy, at.X - 1f, at.Z, hp: 100);

        w.Step(BattleWorld.Frames(3.5f));

        // Both units began with 100, so the points missing from 200, divided by 2 per shot, give
        // the shots fired whichever unit was hit.
        int shots = (200 - u1.hp - u2.hp) / 2;
        Assert.Equal(4, shots);               // at 0, ~1, ~2 and ~3 s
    }

    [Fact]
    public void A_construction_site_never_shoots_and_shoots_at_once_from_level_1()
    {
        var (w, _, enemy, tower) = TowerWorld(level: 0);
        var at = BattleWorld.At(6, 6);
        var u = w.AddUnit(enemy, at.X + 1f, at.Z, hp: 100);
        tower.minionWorker = null;            // no builders: the site stays a site
        w.Step(BattleWorld.Frames(2f));
        Assert.Equal(100, u.hp);

        // Setting the level directly skips the construction; the very next frame must bring one
        // shot, 100 to 98.
        tower.lvl = 1;
        w.Step();
        Assert.Equal(98, u.hp);
    }

    [Fact]
    public void Friends_standing_in_the_zone_turn_on_the_target_only_during_the_call_up_window()
    {
        var w = new BattleWorld();
        var owner = w.AddPlayer("Owner");
        var enemy = w.AddPlayer("Enemy", colorNum: 1);
        var c = w.Place(owner, 6, 6, 1);
        var at = BattleWorld.At(6, 6);
        var target = w.AddUnit(enemy, at.X + 1f, at.Z, hp: 50);
        var friend = w.AddUnit(owner, at.X - 1f, at.Z, hp: 50);
        c.timerAutoDefence = 1f;              // the window is shut for the next second

        w.Step();
        Assert.Same(target.Object, c.targetUnit);
        Assert.Null(friend.enemyUnit);
        Assert.Null(target.enemyUnit);

        // Once the timer falls below zero the window is open, and the friend and the target are
        // set on each other.
        w.StepUntil(() => c.timerAutoDefence < 0);
        Assert.Same(target.Object, friend.enemyUnit);
        Assert.Same(friend.Object, target.enemyUnit);

        // The chase turns the friend towards its target at its next turn, and a command ends it.
        friend.timer = 0;
        w.Step();
        var toTarget = System.Numerics.Vector3.Normalize(target.Position - friend.Position);
        Assert.True(System.Numerics.Vector3.Dot(friend.Transform.Forward, toTarget) > 0.99f);
        // The order clears the enemy within the call itself, so no step is needed before the
        // check.
        friend.SetTargetPosition(at + new System.Numerics.Vector3(-5, 0, 0));
        Assert.Null(friend.enemyUnit);
    }

    [Fact]
    public void A_new_owner_forgets_the_old_target()
    {
        var w = new BattleWorld();
        var owner = w.AddPlayer("Owner");
        var enemy = w.AddPlayer("Enemy", colorNum: 1);
        var c = w.Place(owner, 6, 6, 1);
        var at = BattleWorld.At(6, 6);
        w.AddUnit(enemy, at.X + 1f, at.Z, hp: 50);
        w.Step();
        Assert.NotNull(c.targetUnit);
        // With 1 hit point left, 5 damage hands the castle to the attacker, and the target must be
        // gone before another frame runs.
        c.hp = 1;
        c.GetDamage(5, enemy);
        Assert.Null(c.targetUnit);
    }
}
