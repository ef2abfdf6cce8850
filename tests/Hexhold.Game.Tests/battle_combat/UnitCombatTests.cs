using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.BattleCombat;

public class UnitContactTests
{
    [Theory]
    // The unit registered first handles the contact first: it takes twice the other's damage and deals its own.
    [InlineData(3, 5, 10, 3)]
    [InlineData(5, 3, 6, 5)]
    public void Two_ready_enemies_exchange_once_per_contact(int firstDmg, int secondDmg, int firstLoss, int secondLoss)
    {
        var w = new BattleWorld();
        var a = w.AddPlayer("A");
        var b = w.AddPlayer("B", colorNum: 1);
        var first = w.AddUnit(a, 5, 5, hp: 30, dmg: firstDmg);
        var second = w.AddUnit(b, 5.2f, 5, hp: 30, dmg: secondDmg);

        w.Step();

        Assert.Equal(30 - firstLoss, first.hp);
        Assert.Equal(30 - secondLoss, second.hp);
        // The blow parts them, so the next exchange needs a new contact.
        Assert.True(Vector3.Distance(first.Position, second.Position) > 0.3f);
    }

    [Fact]
    public void Units_of_one_owner_do_not_fight()
    {
        var w = new BattleWorld();
        var a = w.AddPlayer("A");
        var u1 = w.AddUnit(a, 5, 5, hp: 10, dmg: 3);
        var u2 = w.AddUnit(a, 5.2f, 5, hp: 10, dmg: 3);
        w.Step(3);
        Assert.Equal(10, u1.hp);
        Assert.Equal(10, u2.hp);
    }

    [Fact]
    public void The_damage_cooldown_swallows_a_second_hit_within_50_ms()
    {
        var w = new BattleWorld();
        var a = w.AddPlayer("A");
        var b = w.AddPlayer("B", colorNum: 1);
        var u = w.AddUnit(a, 5, 5, hp: 20, dmg: 1);
        u.GetDamage(2);                       // a building shot
        var enemy = w.AddUnit(b, 5.2f, 5, hp: 20, dmg: 4);

        w.Step();                             // the enemy's blow lands inside the cooldown
        Assert.Equal(18, u.hp);
        Assert.Equal(18, enemy.hp);           // the enemy took its double share from the exchange it handled
        u.GetDamage(5);
        Assert.Equal(18, u.hp);

        w.Step(3);                            // 0.05 s later the unit takes damage again
        u.GetDamage(5);
        Assert.Equal(13, u.hp);
    }

    [Fact]
    public void A_unit_at_zero_hit_points_dies_once_and_leaves_its_effect_behind()
    {
        var w = new BattleWorld();
        var a = w.AddPlayer("A");
        var fx = new SceneObject("poof");
        fx.SetActive(false);
        fx.Transform.SetParent(w.Econ.UnitT.Transform, keepWorld: false);
        w.Econ.UnitT.GetComponent<Unit>()!.deathEffect = fx;
        var u = w.AddUnit(a, 5, 5, hp: 1);
        Assert.Equal(1, a.curUnits);

        u.hp = 0;
        w.Step();

        Assert.True(u.Object.IsRemoved);
        Assert.Equal(Unit.DeadTag, u.Object.Tag);
        Assert.Equal(0, a.curUnits);
        var effect = u.deathEffect!;
        Assert.False(effect.IsRemoved);
        Assert.True(effect.ActiveSelf);
        Assert.Null(effect.Parent);
        u.Death();                            // a second call changes nothing
        Assert.Equal(0, a.curUnits);
    }
}

public class UnitAgainstBuildingTests
{
    [Theory]
    [InlineData(4, 1, 1)]
    [InlineData(4, 1, 1000)]
    [InlineData(2, 0, 50)]
    public void A_unit_touching_an_enemy_building_deals_damage_plus_bonus_and_dies(int dmg, int bonusAtk, int hp)
    {
        var w = new BattleWorld();
        var owner = w.AddPlayer("Owner");
        var attacker = w.AddPlayer("Attacker", colorNum: 1);
        var c = w.Place(owner, 6, 6, 1);
        int before = c.hp;
        var at = BattleWorld.At(6, 6);
        var u = w.AddUnit(attacker, at.X + 0.4f, at.Z, hp: hp, dmg: dmg);
        u.bonusAtk = bonusAtk;

        w.Step();
        Assert.Equal(before - dmg - bonusAtk, c.hp);
        Assert.True(u.hp <= 0);
        w.Step();
        Assert.True(u.Object.IsRemoved);
        Assert.Equal(0, attacker.curUnits);
        Assert.Same(owner, c.player);
    }

    [Fact]
    public void A_unit_touching_its_own_building_only_turns_away_at_most_every_half_second()
    {
        var w = new BattleWorld();
        var owner = w.AddPlayer("Owner");
        var c = w.Place(owner, 6, 6, 1);
        int buildingHp = c.hp;
        var at = BattleWorld.At(6, 6);
        // The unit stands just south of the keep, facing it, the keep slightly to its left: more room on the right.
        var u = w.AddUnit(owner, at.X + 0.1f, at.Z - 0.5f, hp: 7, speed: 0.3f);
        u.Transform.Rotation = Quaternion.Identity;       // facing +z, towards the keep
        u.timer = 1000;                                   // no turns towards its point during the test

        float startYaw = Yaw(u);
        w.Step(2);
        Assert.Equal(startYaw + Unit.AvoidTurn, Yaw(u), 2); // turned right, away from the keep
        int turns = 1;
        float last = Yaw(u);
        for (int f = 0; f < BattleWorld.Frames(2f); f++)
        {
            w.Step();
            if (MathF.Abs(Yaw(u) - last) > 1) { turns++; last = Yaw(u); }
        }
        Assert.InRange(turns, 1, 5);                      // at most one turn per 0.5 s
        Assert.Equal(7, u.hp);
        Assert.Equal(buildingHp, c.hp);
        Assert.False(u.Object.IsRemoved);
    }

    [Fact]
    public void Units_pressed_against_one_another_do_not_turn_aside_only_buildings_make_them()
    {
        var w = new BattleWorld();
        var owner = w.AddPlayer("Owner");
        var u1 = w.AddUnit(owner, 5, 5, hp: 10);
        var u2 = w.AddUnit(owner, 5.2f, 5, hp: 10);
        foreach (var u in new[] { u1, u2 }) { u.timerTurn = -1; u.timer = 1000; }
        float yaw1 = Yaw(u1), yaw2 = Yaw(u2);
        w.Step(BattleWorld.Frames(1f));
        Assert.Equal(yaw1, Yaw(u1), 3);
        Assert.Equal(yaw2, Yaw(u2), 3);

        // The same unit at its own keep turns away from it.
        var at = BattleWorld.At(6, 6);
        w.Place(owner, 6, 6, 1);
        u1.Position = new Vector3(at.X + 0.1f, 0.1f, at.Z - 0.5f);
        u1.Transform.Rotation = Quaternion.Identity;
        w.Step(2);
        Assert.Equal(Unit.AvoidTurn, Yaw(u1), 2);
    }

    private static float Yaw(Unit u)
    {
        var f = u.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
    }
}
