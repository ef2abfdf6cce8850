/*
 * Drives the AI component, the bot's driver, through a match at three depths: whole frames in an
 * EconWorld, single driver steps in a BotWorld, and a bare World with no match controller. The
 * frame tests check when the driver appears, stops and what it achieves in a minute of play. The
 * step tests call BuildStep, TargetAttack, FrameStep or a search directly, so that only the call
 * in question acts. The two allocation tests first run the same calls unmeasured and then demand
 * zero bytes.
 */
using Hexhold.Tests.Shared;
using Hexhold.Engine;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Bot;

/// <summary>
/// xUnit runs the classes of one collection one after another, so none of them works alongside the
/// allocation counts made here.
/// </summary>
[Collection(AllocationCollection.Name)]
public class DriverLifecycleTests
{
    [Fact]
    public void A_bot_player_gets_its_driver_on_its_first_frame_and_loses_it_with_its_last_building()
    {
        var w = new EconWorld(20, 13);
        var bot = w.AddPlayer("Bot", bot: true, colorNum: 1, at: (4, 6), startCastle: true, live: true);
        var human = w.AddPlayer("Human", at: (16, 6));
        bot.difficult = 4;
        w.Step();

        var ai = bot.GetComponent<AI>();
        Assert.NotNull(ai);
        Assert.True(ai!.Enabled);
        Assert.Same(bot, ai.player);
        Assert.Equal(4, ai.difficultLevel);
        Assert.Equal((12, 8), (bot.tree, bot.rock));
        Assert.Equal(0.8333, bot.growSpeedCoef, 4);
        Assert.Equal(3, Assert.Single(w.Buildings(bot)).lvl); // the start castle comes after the driver, as before

        var home = w.Buildings(bot)[0];
        // One point more than the building has left destroys it in a single blow. It is the bot's
        // only building, so the step that follows must take the bot out of the game.
        home.GetDamage(home.hp + 1, human);
        w.Step();
        Assert.False(bot.InGame);
        Assert.False(ai.Enabled);
        // Read after the driver was switched off. Sixty further frames must leave exactly this
        // value, which shows that the clock stands still and not merely that nothing gets built.
        float t = ai.timerBuild;
        w.Step(60);
        Assert.Equal(t, ai.timerBuild);
    }

    [Fact]
    public void Without_a_match_controller_the_driver_stays_idle_and_says_why()
    {
        var world = new World(seed: 1);
        var pl = new SceneObject("Bot").AddComponent<Player>(); // a record only, outside the world
        var o = world.CreateObject("Bot");
        var ai = o.AddComponent<AI>();
        // The start is refused by leaving the driver disabled and its player null, not by
        // throwing. The ten steps at the end check that a driver in this state does not break the
        // frame loop.
        ai.SetStart(pl, o, o, 3);
        Assert.False(ai.Enabled);
        Assert.Null(ai.player);
        Assert.Contains(world.Log.Lines, l => l.Contains("\"GameManager\"") && l.Contains("'Bot'"));
        for (int i = 0; i < 10; i++) world.Step();
    }

    [Fact]
    public void The_driver_can_steer_the_human_seat_through_the_same_operations()
    {
        var w = new BotWorld();
        var human = w.Enemy;
        w.Building(human, 17, 6);
        w.Building(w.Bot, 4, 6);
        var forest = w.Place(13, 3, AI.KindForest);
        var ai = AI.Attach(human, 10);
        ai.hexDistRandom = 0;
        // Wood for exactly two castles: two build steps must bring one building to three and leave
        // 0.
        human.tree = 2 * EconWorldPrices.Castle;

        ai.BuildStep();
        ai.BuildStep(); // the human's build switches build mode off; the next step switches it on again
        Assert.Equal(3, w.Buildings(human).Count);
        Assert.Equal(0, human.tree);
        Assert.Same(forest.Object, ai.obj);
        Assert.Equal("-" + EconWorldPrices.Castle, w.E.Waste.Text); // the human's feedback comes along

        var unit = w.World.Clone(w.E.UnitT, human.UnitsParent).GetComponent<Unit>()!;
        unit.SetUnit(human);
        ai.rndTypeAttack = 100;
        // Reseeding comes directly before the attack because any draw in between would shift the
        // rolls. The seed is searched for with the same 100 that rndTypeAttack holds, so the two
        // must change together.
        w.World.Random.Reseed(BotWorld.SeedForAttack(_ => true, direct: true, 100));
        ai.TargetAttack();
        Assert.Equal(BotWorld.Flat(w.Buildings(w.Bot)[0].Transform.Position), unit.target_pos);
    }

    [Fact]
    public void The_per_frame_step_allocates_nothing()
    {
        var w = new BotWorld();
        var ai = w.Start(difficulty: 10);
        w.HoldTimers();
        for (int i = 0; i < 10_000; i++) ai.FrameStep(1 / 60f); // warm-up, as in the searches below
        Assert.Equal(0, SteadyAllocation.LeastBytes(() => { for (int i = 0; i < 2_500; i++) ai.FrameStep(1 / 60f); }));
    }

    [Fact]
    public void Repeated_searches_reuse_their_lists()
    {
        var w = new BotWorld();
        var ai = w.Start(difficulty: 10);
        w.HoldTimers();
        // Fills (10, 2), (11, 2), (12, 2), (10, 6) and (11, 6), so the search has several
        // candidates to compare.
        for (int i = 0; i < 5; i++) w.Building(w.Enemy, 10 + i % 3, 2 + 4 * (i / 3));
        w.Place(8, 10, AI.KindForest, w.Enemy);
        // A first round warms lists and code up (the JIT may still be replacing methods); the second must allocate nothing.
        void Searches()
        {
            for (int i = 0; i < 1000; i++)
            {
                ai.FindNearestCastleToObject(w.Bot.Object);
                ai.FindPriorityObject(false, AI.KindForest);
            }
        }
        Searches();
        Assert.Equal(0, SteadyAllocation.LeastBytes(Searches));
    }

    [Fact]
    public void In_a_running_match_the_bot_expands_on_its_own_cells()
    {
        var w = new EconWorld(20, 13, seed: 9);
        var bot = w.AddPlayer("Bot", bot: true, colorNum: 1, at: (4, 6), startCastle: true, live: true);
        var human = w.AddPlayer("Human", at: (16, 6));
        w.Place(human, 16, 6, 1);
        bot.difficult = 10;
        w.AddPlace(5, 5, SourcePlace.KindForest, getTime: 1f); // inside the start territory: pays wood
        w.AddPlace(9, 3, SourcePlace.KindForest);
        w.AddPlace(10, 9, SourcePlace.KindMine);
        w.AddPlace(12, 6, SourcePlace.KindMill);

        // 3600 frames, a minute at 60 frames a second.
        w.Step(60 * 60);

        var buildings = w.Buildings(bot);
        // The start castle counts as one, so three means the bot raised at least two itself.
        Assert.True(buildings.Count >= 3, $"only {buildings.Count} buildings after a minute");
        foreach (var b in buildings)
        {
            var (c, r) = HexGrid.FromWorld(b.Transform.Position);
            Assert.Same(bot, w.Cell(c, r).player);
        }
        var ai = bot.GetComponent<AI>()!;
        // Each flag latches once its kind is found to have no free place; all three set would mean
        // that the bot had run out of places to expand to.
        Assert.False(ai.noFreeMines && ai.noFreeMills && ai.noFreeTrees);
        Assert.True(bot.StartBuild);
    }
}
