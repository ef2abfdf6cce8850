namespace Hexhold.Game.Tests.BattleCombat;

public class UndeadTests
{
    /// <summary>A race-3 unit that handles its contact with an enemy first marks it.</summary>
    private static (BattleWorld w, Player necro, Player victimOwner, Unit marker, Unit victim) Marked()
    {
        var w = new BattleWorld();
        var necro = w.AddPlayer("Necro", race: 3);
        necro.unitUndead = w.Econ.UndeadT;
        var other = w.AddPlayer("Other", colorNum: 1);
        var marker = w.AddUnit(necro, 5, 5, hp: 50, dmg: 1);
        var victim = w.AddUnit(other, 5.2f, 5, hp: 50, dmg: 1);
        Assert.True(marker.necro);
        w.Step();
        Assert.Same(necro, victim.playerResurect);
        return (w, necro, other, marker, victim);
    }

    [Fact]
    public void A_marked_unit_killed_later_rises_for_the_undead_player_even_past_its_unit_limit()
    {
        var (w, necro, other, marker, victim) = Marked();
        necro.maxUnits = necro.curUnits;      // no room left
        w.Step(5);
        var where = victim.Position;

        victim.GetDamage(100);                // a tower shot
        w.Step();

        Assert.True(victim.Object.IsRemoved);
        Assert.Equal(0, other.curUnits);
        Assert.Equal(2, necro.curUnits);
        Assert.True(necro.curUnits > necro.maxUnits);
        var raised = w.Econ.Units(necro).Single(u => u != marker);
        Assert.Equal(necro.id.ToString(), raised.Object.Name);
        Assert.Equal(Unit.UnitTag, raised.Object.Tag);
        // Raised where the victim fell (the crowd may have nudged it since).
        Assert.True(System.Numerics.Vector3.Distance(where, raised.Position) < 0.3f);
        Assert.Null(raised.playerResurect);
    }

    [Fact]
    public void A_unit_marked_by_a_player_who_has_left_the_match_simply_dies()
    {
        var (w, necro, other, marker, victim) = Marked();
        necro.countCastles = 0;
        necro.Enabled = true;                 // its next step finds it owns nothing: out of the match
        w.Step(5);
        Assert.False(necro.InGame);

        victim.GetDamage(100);
        w.Step(2);

        Assert.True(victim.Object.IsRemoved);
        Assert.Equal(0, other.curUnits);
        Assert.Equal(0, w.Econ.Count<Unit>());  // nothing raised, the marker went with its owner
    }
}
