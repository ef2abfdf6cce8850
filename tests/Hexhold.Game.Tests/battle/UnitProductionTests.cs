/*
 * Checks that buildings fill their owner's unit room at the right pace, that lost units free their
 * room, and that new objects pop in at the right size. Most production tests tune the shared
 * castle template, add a player, place a building and then step the world while reading curUnits.
 * The template has to be changed before Place, because the building is cloned from it. The pop-in
 * tests need no player and put the component on a bare object.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Battle;

public class UnitProductionTests
{
    [Theory]
    // extra unit room beyond the castle's own share (level 1: 2), units after a long wait
    [InlineData(0, 2)]
    [InlineData(3, 5)]
    public void A_building_produces_units_up_to_its_owners_unit_room_and_none_beyond(int extraRoom, int units)
    {
        var w = new EconWorld();
        w.CastleOf(w.CastleT).knightRespTime = 1f;
        var p = w.AddPlayer("P", bot: true, colorNum: 2);
        // Set before the castle is placed, which adds its own 2 for level 1: 0 becomes 2 and 3
        // becomes 5.
        p.maxUnits = extraRoom;
        var c = w.Place(p, 6, 6, 1);

        // Twenty seconds at one unit a second is time for far more than five units, so the count
        // shows the limit and not a lack of time.
        w.Step(60 * 20);

        Assert.Equal(units, p.curUnits);
        Assert.Equal(units, w.Units(p).Count);
        foreach (var u in w.Units(p))
        {
            Assert.Same(p, u.player);
            Assert.Equal(p.id.ToString(), u.Object.Name);
            Assert.Equal(Unit.UnitTag, u.Object.Tag);
            Assert.Equal(2, u.colorNum);
            Assert.Equal(2, u.smr[0].Material.TextureVariant);
            Assert.Equal("Knight_2", u.smr[0].Material.Texture);
            Assert.Equal(new Color(p.flagColor.R, p.flagColor.G, p.flagColor.B, Unit.RingAlpha), u.colorRound!.Color);
            Assert.Equal(Vector3.One, u.Transform.LocalScale); // popped in
        }
        var first = w.Units(p)[0];
        // Units walk from their first frame, so the spawn point is only where they began.
        Assert.True(Vector3.Distance(c.Position - new Vector3(0, 0, Castle.UnitSpawnBack), first.Position) < 0.1f, $"first unit at {first.Position}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Units_come_one_per_respawn_time_of_grown_time(float growth)
    {
        var w = new EconWorld();
        w.CastleOf(w.CastleT).knightRespTime = 2f;
        var p = w.AddPlayer("P", bot: true);
        p.maxUnits = 10;
        p.growSpeedCoef = growth;
        w.Place(p, 6, 6, 1);

        int first = w.StepUntil(() => p.curUnits == 1);
        // The first unit takes half a respawn time: with 2 seconds and growth 2 it comes at 0.5 s,
        // and the next one a full 1 s later.
        Assert.InRange(EconWorld.Seconds(first), 1f / growth - 0.05f, 1f / growth + 0.05f);
        // StepUntil counts from its own start, so this is the gap between the two units, not the
        // time since placement.
        int second = w.StepUntil(() => p.curUnits == 2);
        Assert.InRange(EconWorld.Seconds(second), 2f / growth - 0.05f, 2f / growth + 0.05f);
    }

    [Fact]
    public void A_construction_site_and_a_building_without_units_produce_nothing()
    {
        var w = new EconWorld();
        w.CastleOf(w.CastleT).knightRespTime = 0.5f;
        // Far more than builders can deliver in the 300 frames below, so the level 0 castle stays
        // a site.
        w.CastleOf(w.CastleT).needRock = 1000;
        w.CastleOf(w.TowerT).Units.Clear();
        var p = w.AddPlayer("P", bot: true);
        p.maxUnits = 10;
        w.Place(p, 3, 3, 0);
        var tower = w.Place(p, 9, 9, 2, type: 1);
        w.Step(300);
        Assert.Equal(0, p.curUnits);
        Assert.False(tower.CastleHaveUnits);
        Assert.Equal(10, p.maxUnits); // a building without units adds no room
    }

    [Fact]
    public void A_dead_or_removed_unit_gives_its_room_back_and_the_building_fills_it_again()
    {
        var w = new EconWorld();
        w.CastleOf(w.CastleT).knightRespTime = 1f;
        var p = w.AddPlayer("P", bot: true);
        w.Place(p, 6, 6, 1);
        w.StepUntil(() => p.curUnits == 2);
        var units = w.Units(p);

        // Setting the hit points is enough: the unit finds itself dead in its next step, and is
        // tagged, removed and uncounted within that frame.
        units[0].hp = 0;
        w.Step();
        Assert.Equal(1, p.curUnits);
        Assert.Equal(Unit.DeadTag, units[0].Object.Tag);
        Assert.True(units[0].Object.IsRemoved);

        // This unit leaves without dying, and its room must come back all the same.
        w.World.Remove(units[1].Object);
        w.Step();
        Assert.Equal(0, p.curUnits);

        // 2.5 seconds leave time for two units at one second each.
        w.Step(150);
        Assert.Equal(2, p.curUnits);
    }

    [Fact]
    public void A_marked_unit_that_dies_is_raised_for_the_undead_player_even_past_its_room()
    {
        var w = new EconWorld();
        var owner = w.AddPlayer("P", bot: true);
        var necro = w.AddPlayer("N", bot: true, race: 3);
        necro.unitUndead = w.UndeadT;
        // No building is placed in this test, so neither player has any unit room; the raised unit
        // takes the undead player to 1 with a maximum of 0.
        var u = w.World.Clone(w.UnitT, owner.UnitsParent).GetComponent<Unit>()!;
        u.Position = new Vector3(2, 0, 3);
        u.SetUnit(owner);
        u.playerResurect = necro;

        u.hp = 0;
        w.Step();

        Assert.Equal(0, owner.curUnits);
        Assert.Equal(1, necro.curUnits);
        Assert.Equal(0, necro.maxUnits);
        var raised = Assert.Single(w.Units(necro));
        Assert.Equal("Undead", raised.Object.TemplateId ?? "Undead");
        Assert.True(Vector3.Distance(new Vector3(2, 0, 3), raised.Position) < 0.1f, $"raised at {raised.Position}");
        Assert.True(raised.necro);
        Assert.NotNull(raised.Object.GetComponent<ScaleZeroBubble>());
    }
}

public class PopInTests
{
    [Fact]
    public void A_pop_in_grows_from_nothing_past_1_2_and_settles_at_1_then_removes_itself()
    {
        var w = new EconWorld();
        var o = w.World.CreateObject("thing");
        // The pop-in sets the scale outright instead of multiplying it, so the object ends at 1
        // and not at 3.
        o.Transform.LocalScale = new Vector3(3, 3, 3);
        o.AddComponent<ScaleZeroBubble>();
        w.Step();
        Assert.True(o.Transform.LocalScale.X < 1f);
        float peak = 0;
        for (int i = 0; i < 60; i++) { w.Step(); peak = MathF.Max(peak, o.Transform.LocalScale.X); }
        Assert.InRange(peak, 1.2f, 1.3f);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        // The component outlives the visible growth, so a few more seconds pass before it is
        // expected to be gone.
        w.Step(60 * 4);
        Assert.Null(o.GetComponent<ScaleZeroBubble>());
    }

    [Fact]
    public void With_the_clock_stopped_it_still_pops_in_but_stays_on_the_object()
    {
        var w = new EconWorld();
        // Stopping the clock separates the two halves: the growth runs on without game time, while
        // the removal waits for it.
        w.World.Clock.Rate = 0;
        var o = w.World.CreateObject("thing");
        o.AddComponent<ScaleZeroBubble>();
        w.Step(600);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Assert.NotNull(o.GetComponent<ScaleZeroBubble>());
    }
}
