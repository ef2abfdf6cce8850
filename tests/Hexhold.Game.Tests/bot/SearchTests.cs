using System.Numerics;

namespace Hexhold.Game.Tests.Bot;

public class SearchTests
{
    private static (BotWorld w, AI ai) Setup((int, int)? botAt = null)
    {
        var w = new BotWorld(botAt: botAt);
        var ai = w.Start();
        w.HoldTimers();
        return (w, ai);
    }

    [Theory]
    // free forest (nearest to the bot), free mine (farthest), free mill → census result
    [InlineData(true, true, true, AI.KindMine)]
    [InlineData(true, true, false, AI.KindMine)]
    [InlineData(true, false, true, AI.KindMill)]
    [InlineData(false, false, true, AI.KindMill)]
    [InlineData(true, false, false, AI.KindForest)]
    [InlineData(false, false, false, AI.KindNone)]
    public void The_census_prefers_a_free_mine_then_a_mill_then_a_forest_whatever_the_distance(bool forest, bool mine, bool mill, int expected)
    {
        var (w, ai) = Setup();
        // Places not free are held by the enemy.
        w.Place(7, 3, AI.KindForest, forest ? null : w.Enemy);
        w.Place(15, 12, AI.KindMine, mine ? null : w.Enemy);
        w.Place(12, 1, AI.KindMill, mill ? null : w.Enemy);

        Assert.Equal(expected, ai.FindMinimumFreeResourceOnMap());
        Assert.Equal((!forest, !mine, !mill), (ai.noFreeTrees, ai.noFreeMines, ai.noFreeMills));
    }

    [Fact]
    public void A_kind_found_empty_is_never_counted_again()
    {
        var (w, ai) = Setup();
        var mine = w.Place(15, 12, AI.KindMine, w.Enemy);
        w.Place(7, 3, AI.KindForest);
        Assert.Equal(AI.KindForest, ai.FindMinimumFreeResourceOnMap());

        mine.player = null; // free again, but the kind is latched
        Assert.Equal(AI.KindForest, ai.FindMinimumFreeResourceOnMap());
        Assert.True(ai.noFreeMines);
    }

    [Fact]
    public void A_map_without_places_latches_all_three_kinds_at_once()
    {
        var (w, ai) = Setup();
        Assert.Equal(AI.KindNone, ai.FindMinimumFreeResourceOnMap());
        Assert.True(ai.noFreeTrees && ai.noFreeMines && ai.noFreeMills);
        w.Place(7, 3, AI.KindMill);
        Assert.Equal(AI.KindNone, ai.FindMinimumFreeResourceOnMap());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Among_places_at_the_same_distance_the_earlier_in_its_container_wins(bool leftFirst)
    {
        var (w, ai) = Setup(botAt: (6, 6));
        // (4, 6) and (8, 6) are both exactly 2 from the bot.
        var first = w.Place(leftFirst ? 4 : 8, 6, AI.KindForest);
        var second = w.Place(leftFirst ? 8 : 4, 6, AI.KindForest);
        Assert.Equal(Vector3.Distance(w.Bot.Transform.Position, first.Transform.Position),
            Vector3.Distance(w.Bot.Transform.Position, second.Transform.Position));
        Assert.Same(first.Object, ai.FindPriorityObject(true, AI.KindForest));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Among_enemy_buildings_at_the_same_distance_the_earlier_one_wins(bool leftFirst)
    {
        var (w, ai) = Setup(botAt: (9, 6));
        var first = w.Building(w.Enemy, leftFirst ? 3 : 15, 6);
        var second = w.Building(w.Enemy, leftFirst ? 15 : 3, 6);
        Assert.Same(first.Object, ai.FindNearestCastleToObject(w.Bot.Object));
        Assert.Same(first.Object, ai.FindPriorityObject(false, AI.KindEnemyBuilding));
        // Asked about an enemy building, the answer is that building.
        Assert.Same(second.Object, ai.FindNearestCastleToObject(second.Object));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Among_cells_at_the_same_distance_the_earlier_one_wins(bool leftFirst)
    {
        var (w, ai) = Setup(botAt: (6, 6));
        ai.hexDistRandom = 0;
        Assert.Null(ai.FindHexForBuild(w.Bot.Object, true)); // no cells yet
        var a = w.E.Cell(leftFirst ? 4 : 8, 6);
        var b = w.E.Cell(leftFirst ? 8 : 4, 6);
        var far = w.E.Cell(6, 10);
        foreach (var h in new[] { a, b, far }) { h.SetHex(w.Bot, null, true); h.canbuild = true; }
        var unbuildable = w.E.Cell(6, 7);
        unbuildable.SetHex(w.Bot, null, true);
        unbuildable.canbuild = false;

        Assert.Same(a.Object, ai.FindHexForBuild(w.Bot.Object, true));
        Assert.Same(far.Object, ai.FindHexForBuild(w.Bot.Object, false));
    }

    [Fact]
    public void The_jitter_spreads_the_choice_over_cells_nearly_as_close()
    {
        var (w, ai) = Setup(botAt: (6, 6));
        var cells = new[] { w.E.Cell(7, 6), w.E.Cell(8, 6), w.E.Cell(12, 6) }; // 1, 2 and 6 from the target
        foreach (var h in cells) { h.SetHex(w.Bot, null, true); h.canbuild = true; }
        var picks = new Dictionary<OnHex, int>();
        ai.hexDistRandom = 2.3f;
        for (int i = 0; i < 400; i++)
        {
            var h = ai.FindHexForBuild(w.Bot.Object, true)!.GetComponent<OnHex>()!;
            picks[h] = picks.GetValueOrDefault(h) + 1;
        }
        Assert.True(picks.GetValueOrDefault(cells[0]) > picks.GetValueOrDefault(cells[1]));
        Assert.True(picks.GetValueOrDefault(cells[1]) > 40);     // within the spread of 2 × 2.3
        Assert.Equal(0, picks.GetValueOrDefault(cells[2]));      // 5 farther: beyond any jitter

        ai.hexDistRandom = 0.3f;
        for (int i = 0; i < 50; i++) Assert.Same(cells[0].Object, ai.FindHexForBuild(w.Bot.Object, true));
    }

    [Fact]
    public void Held_places_are_those_of_other_players_only()
    {
        var (w, ai) = Setup(botAt: (6, 6));
        w.Place(7, 6, AI.KindMill, w.Bot);       // the bot's own: ignored
        var free = w.Place(5, 6, AI.KindMill);   // free: ignored
        var held = w.Place(12, 6, AI.KindMill, w.Enemy);
        Assert.Same(held.Object, ai.FindPriorityObject(false, AI.KindMill));
        Assert.Null(ai.FindPriorityObject(false, AI.KindForest));
        Assert.Same(free.Object, ai.FindPriorityObject(true, AI.KindMill));
        foreach (int tpe in new[] { 4, 5, 6 }) Assert.Null(ai.FindPriorityObject(false, tpe));
    }

    /// <summary>
    /// The bot at (2, 6) with one unit; the enemy's castle E1 at (5, 6) is the building nearest the bot, E2 at (16, 6)
    /// the one nearest the places, which stand around it: forest (15, 3), mine (17, 9), mill (16, 10).
    /// </summary>
    [Theory]
    // rolled kind (3: the direct-attack roll), kinds the enemy holds → building the army is sent to
    [InlineData(0, "forest", "E2")]
    [InlineData(0, "mill", "E2")]           // forest → mine → mill
    [InlineData(1, "forest", "E1")]         // mine → mill → enemy building: no wrap back to the forest
    [InlineData(2, "forest mine", "E1")]    // a mill roll falls back only to the enemy building
    [InlineData(2, "mill", "E2")]
    [InlineData(3, "forest mine mill", "E1")] // straight at the building nearest the bot
    public void The_attack_falls_forward_only_and_aims_at_the_enemy_building_nearest_the_target(int kind, string held, string expected)
    {
        var (w, ai) = Setup(botAt: (2, 6));
        var unit = w.BotUnit(2, 9);
        var e1 = w.Building(w.Enemy, 5, 6);
        var e2 = w.Building(w.Enemy, 16, 6);
        w.Place(15, 3, AI.KindForest, held.Contains("forest") ? w.Enemy : null);
        w.Place(17, 9, AI.KindMine, held.Contains("mine") ? w.Enemy : null);
        w.Place(16, 10, AI.KindMill, held.Contains("mill") ? w.Enemy : null);

        ai.rndTypeAttack = 11;
        ai.chanceUseSkill = 1000;
        long seed = kind == 3
            ? BotWorld.SeedForAttack(_ => true, direct: true, ai.rndTypeAttack)
            : BotWorld.SeedForAttack(k => k == kind, direct: false, ai.rndTypeAttack);
        w.World.Random.Reseed(seed);
        ai.TargetAttack();

        var target = expected == "E1" ? e1 : e2;
        Assert.Equal(BotWorld.Flat(target.Transform.Position), unit.target_pos);
    }

    [Fact]
    public void Without_an_enemy_building_no_unit_moves()
    {
        var (w, ai) = Setup(botAt: (2, 6));
        var unit = w.BotUnit(2, 9);
        var before = unit.target_pos;
        w.Place(15, 3, AI.KindForest, w.Enemy); // a held place, but no building of another owner to go to
        w.Building(w.Bot, 6, 6);
        for (int i = 0; i < 20; i++) ai.TargetAttack();
        Assert.Equal(before, unit.target_pos);
    }
}
