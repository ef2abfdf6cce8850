using System.Numerics;

namespace Hexhold.Game.Tests.Bot;

public class BuildStepTests
{
    /// <summary>A bot with a level-1 castle at (6, 6) (two rings: the inner one busy, the outer one free) and an enemy castle at (17, 6).</summary>
    private static (BotWorld w, AI ai, Castle home, Castle enemy) Setup(int difficulty = 10, bool towers = true)
    {
        var w = new BotWorld(towers: towers);
        var ai = w.Start(difficulty);
        w.HoldTimers();
        ai.hexDistRandom = 0; // the nearest cell, exactly
        var home = w.Building(w.Bot, 6, 6);
        var enemy = w.Building(w.Enemy, 17, 6);
        return (w, ai, home, enemy);
    }

    private static float Nearest(BotWorld w, Vector3 target) =>
        w.BuildableCells(w.Bot).Min(h => Vector3.Distance(h.Transform.Position, target));

    [Fact]
    public void The_bot_waits_for_the_wood_it_needs_then_builds_at_the_cell_nearest_a_free_place()
    {
        var (w, ai, _, _) = Setup();
        var forest = w.Place(10, 3, AI.KindForest);
        w.Bot.tree = EconWorldPrices.Castle - 1;

        ai.timerBuild = 0.001f;
        ai.FrameStep(1 / 60f);
        Assert.Single(w.Buildings(w.Bot));
        Assert.Equal(EconWorldPrices.Castle - 1, w.Bot.tree);
        Assert.Equal(ai.buildDelay, ai.timerBuild); // re-armed all the same
        Assert.Same(w.Panel, ai.UISkills);          // the panel is looked up at the first build step

        w.Bot.tree = EconWorldPrices.Castle;
        w.Bot.ShowHexForBuild(true);
        float nearest = Nearest(w, forest.Transform.Position);
        ai.timerBuild = 0.001f;
        ai.FrameStep(1 / 60f);

        var built = w.Buildings(w.Bot);
        Assert.Equal(2, built.Count);
        Assert.Equal(0, built[1].buildType);
        Assert.Equal(0, built[1].lvl);
        Assert.Equal(0, w.Bot.tree);
        Assert.Same(forest.Object, ai.obj);
        Assert.Equal(BotWorld.CellOf(built[1]), HexGrid.FromWorld(ai.hex!.Position));
        Assert.Equal(nearest, Vector3.Distance(ai.hex!.Position, forest.Transform.Position), 4);
        Assert.True(w.Bot.StartBuild); // a bot stays in build mode
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_first_failed_cell_search_the_bot_waits_only_for_the_tower_price(bool towers)
    {
        var (w, ai, _, _) = Setup(towers: towers);
        w.Place(10, 3, AI.KindForest);
        // Every cell of the bot next to a building: no castle fits anywhere, a tower fits on any unlocked one.
        foreach (var t in w.Bot.Transform.Children) t.Object.GetComponent<OnHex>()!.buisy = true;
        w.Bot.tree = EconWorldPrices.Castle;

        ai.BuildStep();
        Assert.True(ai.noPlaceForCastle);
        Assert.Null(ai.hex);
        Assert.Equal(EconWorldPrices.Tower, ai.needCollectSource);
        Assert.Single(w.Buildings(w.Bot));
        Assert.Equal(0, w.Bot.buildtype);

        w.Bot.tree = EconWorldPrices.Tower;
        ai.BuildStep();
        if (towers)
        {
            Assert.Equal(1, w.Bot.buildtype);
            Assert.Equal(1, w.Buildings(w.Bot)[1].buildType);
            Assert.Equal(0, w.Bot.tree);

            // Towers for the rest of the match, even once castles would fit again.
            w.E.Cell(8, 6).buisy = false;
            w.Bot.tree = EconWorldPrices.Castle;
            ai.BuildStep();
            Assert.Equal(1, w.Buildings(w.Bot)[2].buildType);
            Assert.Equal(EconWorldPrices.Castle - EconWorldPrices.Tower, w.Bot.tree);
        }
        else
        {
            // Still castles: the step acts at the tower price, the build is refused until the castle price.
            Assert.Equal(0, w.Bot.buildtype);
            Assert.Single(w.Buildings(w.Bot));
            w.E.Cell(8, 6).buisy = false;
            ai.BuildStep();
            Assert.NotNull(ai.hex);
            Assert.Single(w.Buildings(w.Bot));
            Assert.Equal(EconWorldPrices.Tower, w.Bot.tree);

            w.Bot.tree = EconWorldPrices.Castle;
            ai.BuildStep();
            Assert.Equal(0, w.Buildings(w.Bot)[1].buildType);
            Assert.Equal(0, w.Bot.tree);
        }
    }

    [Theory]
    // free place on the map, heavy timer run out, bot's build type → type built, wood left (from 40), timer re-armed
    [InlineData(true, true, 0, 0, 0, false)]   // the free-place branch never raises heavy buildings
    [InlineData(false, true, 0, 2, 40 + 300 - 60, true)]
    [InlineData(false, false, 0, 0, 0, false)]
    [InlineData(false, true, 1, 1, 10, false)] // after the tower switch: no heavy buildings
    public void Heavy_buildings_rise_only_towards_enemy_buildings_with_a_300_wood_grant(bool freePlace, bool taranReady,
        int buildtype, int builtType, int woodLeft, bool rearmed)
    {
        var (w, ai, _, enemy) = Setup(difficulty: 12);
        if (freePlace) w.Place(3, 11, AI.KindForest);
        else w.Place(3, 11, AI.KindForest, holder: w.Enemy); // held places do not count as free
        w.Bot.buildtype = buildtype;
        w.Bot.tree = 40;
        float timer = taranReady ? -1f : 5f;
        ai.timerTaranBuild = timer;
        w.Bot.ShowHexForBuild(true);
        float nearest = Nearest(w, enemy.Transform.Position);

        ai.BuildStep();

        var built = w.Buildings(w.Bot);
        Assert.Equal(2, built.Count);
        Assert.Equal(builtType, built[1].buildType);
        Assert.Equal(woodLeft, w.Bot.tree);
        Assert.Equal(buildtype, w.Bot.buildtype); // set back after a heavy building
        if (!freePlace)
        {
            Assert.Same(enemy.Object, ai.obj);
            Assert.Equal(nearest, Vector3.Distance(ai.hex!.Position, enemy.Transform.Position), 4);
        }
        if (rearmed)
            // 1700 div (12 + 1) = 130: the re-arm reads the uncapped difficulty.
            Assert.InRange(ai.timerTaranBuild, 0.91f * 130, 1.41f * 130);
        else
            Assert.Equal(timer, ai.timerTaranBuild);
    }

    [Fact]
    public void With_nothing_free_and_no_enemy_building_the_step_ends_without_latching()
    {
        var (w, ai, _, enemy) = Setup();
        // The enemy's castle becomes the bot's: no building of another owner is left.
        enemy.GetDamage(enemy.hp + 1, w.Bot);
        w.Bot.tree = 1000;
        ai.BuildStep();
        Assert.Null(ai.obj);
        Assert.False(ai.noPlaceForCastle);
        Assert.Equal(2, w.Buildings(w.Bot).Count);
        Assert.Equal(1000, w.Bot.tree);
    }
}
