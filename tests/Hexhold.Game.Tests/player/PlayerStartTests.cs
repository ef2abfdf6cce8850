/*
 * Checks the state a player is in once it has joined a match: the castle it raises, the cells and
 * unit room that come with it, its id, its growth and a raised undead unit. Each test builds its
 * own EconWorld and adds its players there. Most then step a frame before they read the player's
 * counters, since the start logic runs in the step and not in AddPlayer.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Players;

public class PlayerStartTests
{
    [Fact]
    public void A_bot_raises_a_level_3_start_castle_on_its_first_frame()
    {
        var w = new EconWorld();
        var bot = w.AddPlayer("Bot", bot: true, at: (6, 6), startCastle: true, live: true);
        w.Step();
        var c = Assert.Single(w.Buildings(bot));
        Assert.Equal(3, c.lvl);
        Assert.Equal(0, c.buildType);
        Assert.Equal(1, bot.countCastles);
        Assert.Equal(6, bot.maxUnits);
        Assert.Equal(37, w.CellCount(bot));
        Assert.Equal(HexGrid.ToWorld(6, 6).X, c.Position.X);
        Assert.True(bot.InGame);
    }

    [Fact]
    public void The_humans_temporary_start_castle_leaves_its_claim_and_count_but_not_itself()
    {
        var w = new EconWorld();
        var human = w.AddPlayer("Human", at: (6, 6), startCastle: true, live: true);
        w.Step();

        Assert.Empty(w.Buildings(human));
        // The player still holds its reference to the temporary castle after the world has removed
        // it, so the test can ask that object for its state.
        Assert.True(human.tempModel!.IsRemoved);
        Assert.Equal(1, human.countCastles);
        Assert.Equal(37, w.CellCount(human));
        Assert.Equal(6, human.maxUnits);
        Assert.True(human.InGame);

        // The race goes into the settings before StartPlayerRace is called, and the castle raised
        // afterwards must belong to race 2. Setting it later would leave the call with the old
        // value.
        w.World.Settings.SetInt(StoredKeys.CurRace, 2);
        human.StartPlayerRace();
        w.Step();

        var c = Assert.Single(w.Buildings(human));
        Assert.Equal(3, c.lvl);
        Assert.Equal(2, human.race);
        Assert.Equal(2, c.bonusRange);
        // The real castle takes over the count and the 37 cells instead of adding to them. Only
        // the unit room adds up: 6 from the temporary castle and 6 from this one give 12.
        Assert.Equal(1, human.countCastles);
        Assert.Equal(12, human.maxUnits); // the temporary castle's room stays
        Assert.Equal(37, w.CellCount(human));
        Assert.True(human.InGame);
    }

    [Fact]
    public void A_player_without_a_start_castle_raises_none()
    {
        var w = new EconWorld();
        var bot = w.AddPlayer("Bot", bot: true, at: (6, 6), startCastle: false);
        bot.Enabled = true;
        w.Step();
        Assert.Empty(w.Buildings(bot));
        Assert.False(bot.InGame); // no building: out at once
    }

    [Fact]
    public void Two_players_never_share_an_id_even_when_the_draws_clash()
    {
        // The first two draws from this seed in the id range are equal. The lines below prove that
        // first, so a changed generator fails here instead of letting the test pass without a
        // clash.
        const long ClashingSeed = 75545;
        var r = new GameRandom(ClashingSeed);
        int first = r.Range(Player.IdMin, Player.IdMaxExclusive);
        Assert.Equal(first, r.Range(Player.IdMin, Player.IdMaxExclusive));

        var w = new EconWorld(seed: ClashingSeed);
        var a = w.AddPlayer("A", bot: true);
        var b = w.AddPlayer("B", bot: true);

        // A has the first draw of the same seed, so the clashing second draw is what B would get
        // if ids were not compared.
        Assert.Equal(first, a.id);
        Assert.NotEqual(a.id, b.id);
        Assert.InRange(b.id, Player.IdMin, Player.IdMaxExclusive - 1);
    }

    /// <summary>
    /// The growth is 0.2 per food on top of startGrowSpeedCoef, so 5 food adds 1. The row with 0
    /// food leaves the value as it was, and the 3 set from outside must survive.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.2f)]
    [InlineData(5, 1f)]
    public void Food_sets_the_growth_only_when_it_changes(int food, float extraGrowth)
    {
        var w = new EconWorld();
        var bot = w.AddPlayer("Bot", bot: true, at: (6, 6), startCastle: true, live: true);
        w.Step(); // the bot's driver sets its own base growth on the first frame
        bot.growSpeedCoef = 3f; // set from outside: stands until food first changes
        w.Step();
        Assert.Equal(3f, bot.growSpeedCoef);
        bot.food = food;
        w.Step();
        Assert.Equal(food == 0 ? 3f : bot.startGrowSpeedCoef + extraGrowth, bot.growSpeedCoef, 5);
    }

    [Fact]
    public void A_raised_undead_unit_counts_past_the_unit_room()
    {
        var w = new EconWorld();
        var necro = w.AddPlayer("N", bot: true, race: 3, colorNum: 3);
        necro.unitUndead = w.UndeadT;
        necro.RespawnUnitUndead(new Vector3(4, 0, 4));
        var u = Assert.Single(w.Units(necro));
        // There is no castle, so the room is 0 and the count still goes to 1. The unit is there
        // straight after the call, without a step.
        Assert.Equal(1, necro.curUnits);
        Assert.Equal(0, necro.maxUnits);
        Assert.Equal(necro.id.ToString(), u.Object.Name);
        Assert.Equal(new Vector3(4, 0, 4), u.Position);
        Assert.NotNull(u.Object.GetComponent<ScaleZeroBubble>());
    }
}
