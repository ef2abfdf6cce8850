/*
 * Pins down how a difficulty number becomes bot behaviour. The first tests compare
 * BotDifficulty.For with tables and check its direct-attack odds against real rolls. The next
 * attaches an AI to a BotWorld player and checks that the same numbers reach the driver and the
 * player's stocks. The last two step the world to see the timers fire on schedule and stand still
 * when the clock is stopped. EconWorldPrices gives the bot tests short names for the prices.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Bot;

public class DifficultyTests
{
    /// <summary>
    /// Up to 10 the rows follow simple rules: first build 5.5 - 0.5d, build interval 35 - 3d, first
    /// attack 17 + d, longest attack interval 14 + d div 2, upgrade interval 17 - d. First heavy
    /// times fit 1500 div (d + 1), scaled by 0.85 and 1.51; later ones fit 1700 div (d + 1), scaled
    /// by 0.91 and 1.41. At 6, for example, 1500 div 7 = 214, giving 181.9 to 323.14. The
    /// whole-number division matters when adding a row.
    /// </summary>
    [Theory]
    // difficulty, first build, build interval, first attack, longest attack interval, upgrade interval,
    // first heavy building min/max, later heavy buildings min/max
    [InlineData(0, 5.5, 35, 17, 14, 17, 1275, 2265, 1547, 2397)]
    [InlineData(1, 5, 32, 18, 14, 16, 637.5, 1132.5, 773.5, 1198.5)]
    [InlineData(2, 4.5, 29, 19, 15, 15, 425, 755, 515.06, 798.06)]
    [InlineData(3, 4, 26, 20, 15, 14, 318.75, 566.25, 386.75, 599.25)]
    [InlineData(4, 3.5, 23, 21, 16, 13, 255, 453, 309.4, 479.4)]
    [InlineData(5, 3, 20, 22, 16, 12, 212.5, 377.5, 257.53, 399.03)]
    [InlineData(6, 2.5, 17, 23, 17, 11, 181.9, 323.14, 220.22, 341.22)]
    [InlineData(7, 2, 14, 24, 17, 10, 158.95, 282.37, 192.92, 298.92)]
    [InlineData(8, 1.5, 11, 25, 18, 9, 141.1, 250.66, 171.08, 265.08)]
    [InlineData(9, 1, 8, 26, 18, 8, 127.5, 226.5, 154.7, 239.7)]
    [InlineData(10, 0.5, 5, 27, 19, 7, 115.6, 205.36, 140.14, 217.14)]
    // Above 10 only the later heavy buildings keep changing: 1700 div 13 = 130.
    [InlineData(12, 0.5, 5, 27, 19, 7, 115.6, 205.36, 118.3, 183.3)]
    public void Timers_follow_the_table(int d, double firstBuild, double buildEvery, double firstAttack, double attackMax,
        double upgradeEvery, double heavyMin, double heavyMax, double laterMin, double laterMax)
    {
        var t = BotDifficulty.For(d);
        Assert.Equal(firstBuild, t.FirstBuild, 4);
        Assert.Equal(buildEvery, t.BuildDelay, 4);
        Assert.Equal(firstAttack, t.FirstAttack, 4);
        Assert.Equal(7, t.AttackIntervalMin, 4);
        Assert.Equal(attackMax, t.AttackIntervalMax, 4);
        Assert.Equal(upgradeEvery, t.UpgradeDelay, 4);
        Assert.Equal(15, t.FirstUpgrade, 4);
        Assert.Equal(heavyMin, t.FirstHeavy.min, 2);
        Assert.Equal(heavyMax, t.FirstHeavy.max, 2);
        Assert.Equal(laterMin, t.LaterHeavy.min, 2);
        Assert.Equal(laterMax, t.LaterHeavy.max, 2);
    }

    /// <summary>
    /// The roll bound is 11 - d, never below 1, and the skill chance is one in 9 - d div 2. Growth
    /// is 0.5 + d / 12, and the bonus is 3d wood and 2d rock, with food only from 10. Row 11
    /// repeats row 10 because these values stop changing there.
    /// </summary>
    [Theory]
    // difficulty, rndTypeAttack, direct attacks "hits in rolls", skill try 1 in n, hexDistRandom, growth, bonus wood/rock/food
    [InlineData(0, 11, 10, 13, 9, 2.3, 0.5, 0, 0, 0)]
    [InlineData(1, 10, 9, 12, 9, 2.1, 0.5833, 3, 2, 0)]
    [InlineData(2, 9, 8, 11, 8, 1.9, 0.6667, 6, 4, 0)]
    [InlineData(3, 8, 7, 10, 8, 1.7, 0.75, 9, 6, 0)]
    [InlineData(4, 7, 6, 9, 7, 1.5, 0.8333, 12, 8, 0)]
    [InlineData(5, 6, 5, 8, 7, 1.3, 0.9167, 15, 10, 0)]
    [InlineData(6, 5, 4, 7, 6, 1.1, 1.0, 18, 12, 0)]
    [InlineData(7, 4, 3, 6, 6, 0.9, 1.0833, 21, 14, 0)]
    [InlineData(8, 3, 2, 5, 5, 0.7, 1.1667, 24, 16, 0)]
    [InlineData(9, 2, 1, 4, 5, 0.5, 1.25, 27, 18, 0)]
    [InlineData(10, 1, 0, 3, 4, 0.3, 1.3333, 30, 20, 1)]
    [InlineData(11, 1, 0, 3, 4, 0.3, 1.3333, 30, 20, 1)]
    public void Aggression_and_economy_follow_the_table(int d, int rndType, int hits, int rolls, int skillOneIn,
        double hexDist, double growth, int wood, int rock, int food)
    {
        var t = BotDifficulty.For(d);
        Assert.Equal(rndType, t.RndTypeAttack);
        Assert.Equal(hits, t.DirectAttackHits);
        Assert.Equal(rolls, t.DirectAttackRolls);
        Assert.Equal(skillOneIn, t.ChanceUseSkill);
        Assert.Equal(hexDist, t.HexDistRandom, 4);
        Assert.Equal(growth, t.GrowSpeedCoef, 4);
        Assert.Equal((wood, rock, food), (t.BonusTree, t.BonusRock, t.BonusFood));
    }

    /// <summary>
    /// Ties the two share columns to the roll itself. At difficulty 0 the bound is 11 and excluded,
    /// so the roll gives 13 values from -2 to 10, of which 10 are above 0. At difficulty 10 the
    /// highest value is 0, so no roll is a direct attack.
    /// </summary>
    [Fact]
    public void The_direct_attack_share_is_what_the_roll_gives()
    {
        // Over many rolls the share of rolls above 0 matches the table's "hits in rolls".
        var r = new GameRandom(11);
        foreach (int d in new[] { 0, 5, 9 })
        {
            var t = BotDifficulty.For(d);
            int above = 0, n = 60_000;
            for (int i = 0; i < n; i++) if (r.Range(BotDifficulty.DirectAttackRollMin, t.RndTypeAttack) > 0) above++;
            // The expected shares are 10/13, 5/8 and 1/4. With 60,000 rolls the usual random error
            // is about 0.002, well inside the 0.01 allowed, and the fixed seed keeps the result
            // repeatable.
            Assert.Equal((double)t.DirectAttackHits / t.DirectAttackRolls, (double)above / n, 0.01);
        }
    }

    [Theory]
    // difficulty, difficultLevel kept, rndTypeAttack, rndAttackDelay, first attack, build interval, first build,
    // growth, hexDistRandom, upgrade interval, skill chance, wood, rock, food after the bonus (from 5 / 7 / 2)
    [InlineData(0, 0, 11, 7, 17, 35, 5.5, 0.5, 2.3, 17, 9, 5, 7, 2)]
    [InlineData(10, 10, 1, 12, 27, 5, 0.5, 1.3333, 0.3, 7, 4, 35, 27, 3)]
    [InlineData(12, 12, 1, 12, 27, 5, 0.5, 1.3333, 0.3, 7, 4, 35, 27, 3)]
    public void SetStart_applies_the_difficulty_to_the_driver_and_its_player(int d, int kept, int rndType, double rndDelay,
        double firstAttack, double buildEvery, double firstBuild, double growth, double hexDist, double upgradeEvery,
        int skillChance, int wood, int rock, int food)
    {
        var w = new BotWorld(towers: true);
        // Stocks that are not zero show that the bonus is added, not assigned: at difficulty 10
        // they become 5 + 30, 7 + 20 and 2 + 1. They and the heavy flag must be set before Attach,
        // which applies the difficulty at once.
        w.Bot.tree = 5; w.Bot.rock = 7; w.Bot.food = 2;
        w.GM.availaleHeavy = true;
        var ai = AI.Attach(w.Bot, d);

        Assert.Same(w.GM, ai.GM);
        Assert.Same(w.Bot, ai.player);
        Assert.Same(w.Bot.BuildingsParent, ai.BuildingsParent);
        Assert.Same(w.Bot.UnitsParent, ai.UnitsParent);
        Assert.True(ai.availaleTowers);
        Assert.True(ai.availaleHeavy);
        Assert.Equal(EconWorldPrices.Castle, ai.needCollectSource);
        // The driver keeps the number it was given, even above 10, because the later
        // heavy-building interval goes on shrinking with it.
        Assert.Equal(kept, ai.difficultLevel);
        Assert.Equal(7, ai.attackDelay);
        Assert.Equal(rndType, ai.rndTypeAttack);
        // This is the width of the attack interval above its minimum of 7: 14 - 7 = 7 at
        // difficulty 0, 19 - 7 = 12 at 10.
        Assert.Equal(rndDelay, ai.rndAttackDelay, 4);
        Assert.Equal(firstAttack, ai.timerAttack, 4);
        Assert.Equal(buildEvery, ai.buildDelay, 4);
        Assert.Equal(firstBuild, ai.timerBuild, 4);
        Assert.Equal(hexDist, ai.hexDistRandom, 4);
        Assert.Equal(upgradeEvery, ai.upgradeDelay, 4);
        Assert.Equal(15, ai.timerUpgrade, 4);
        Assert.Equal(skillChance, ai.chanceUseSkill);
        Assert.Equal(growth, w.Bot.growSpeedCoef, 4);
        Assert.Equal(growth, w.Bot.startGrowSpeedCoef, 4);
        Assert.Equal((wood, rock, food), (w.Bot.tree, w.Bot.rock, w.Bot.food));
        var heavy = BotDifficulty.For(d).FirstHeavy;
        // The first heavy timer is drawn at random, so only its range can be checked.
        Assert.InRange(ai.timerTaranBuild, heavy.min, heavy.max);
        Assert.False(ai.noPlaceForCastle || ai.noFreeTrees || ai.noFreeMines || ai.noFreeMills);
    }

    [Fact]
    public void At_difficulty_0_the_timers_fire_at_the_table_times()
    {
        var w = new BotWorld();
        var ai = w.Start(difficulty: 0); // no wood, no rock, no enemy: the steps fire but do nothing
        var builds = new List<double>();
        var attacks = new List<(double at, double next)>();
        var upgrades = new List<double>();
        // One minute of frames: long enough for two builds, as a third would come near 75.5 s, and
        // three upgrades, as a fourth would come near 66 s.
        for (int f = 1; f <= 60 * 60; f++)
        {
            // Timers only count down, so one that is higher after the step than before it has
            // fired and been re-armed in that frame.
            float b = ai.timerBuild, a = ai.timerAttack, u = ai.timerUpgrade;
            w.World.Step();
            double now = f * (double)GameClock.FixedStep;
            if (ai.timerBuild > b) builds.Add(now);
            if (ai.timerAttack > a) attacks.Add((now, ai.timerAttack));
            if (ai.timerUpgrade > u) upgrades.Add(now);
        }
        // Each firing may come up to one frame late (the first frame below 0), and the overshoot is dropped, so
        // the lateness adds up by at most a frame per period.
        const double frame = 1.01 / 60;
        Assert.Equal(2, builds.Count);
        Assert.Equal(5.5, builds[0], frame);
        Assert.Equal(40.5, builds[1], 2 * frame);
        Assert.Equal(17, attacks[0].at, frame);
        Assert.InRange(attacks[0].next, 7, 14);
        // The interval is random, so the second attack is predicted from the re-armed value. Even
        // the longest, 17 + 14 = 31 s, falls within the minute.
        Assert.Equal(attacks[0].at + attacks[0].next, attacks[1].at, frame);
        Assert.Equal(3, upgrades.Count);
        Assert.Equal(15, upgrades[0], frame);
        Assert.Equal(32, upgrades[1], 2 * frame);
        Assert.Equal(49, upgrades[2], 3 * frame);
    }

    [Fact]
    public void A_stopped_clock_holds_every_timer()
    {
        var w = new BotWorld();
        // Ample stocks and a building of its own leave the stopped clock as what holds the bot
        // back; at this difficulty the first build is due after 0.5 s.
        var ai = w.Start(difficulty: 10, tree: 1000, rock: 1000);
        w.Building(w.Bot, 6, 6);
        w.World.Clock.Rate = 0;
        var before = (ai.timerBuild, ai.timerAttack, ai.timerUpgrade, ai.timerSkills, ai.timerTaranBuild);
        // 600 steps would be 10 s on a running clock, many times the first build delay.
        for (int i = 0; i < 600; i++) w.World.Step();
        Assert.Equal(before, (ai.timerBuild, ai.timerAttack, ai.timerUpgrade, ai.timerSkills, ai.timerTaranBuild));
        Assert.Single(w.Buildings(w.Bot));
        Assert.Equal(1000, w.Bot.tree);
    }
}

/// <summary>
/// Forwards to the constants of EconWorld, so a price changed there carries through to the bot
/// tests.
/// </summary>
internal static class EconWorldPrices
{
    public const int Castle = Hexhold.Game.Tests.Battle.EconWorld.PriceCastle;
    public const int Tower = Hexhold.Game.Tests.Battle.EconWorld.PriceTower;
    public const int Heavy = Hexhold.Game.Tests.Battle.EconWorld.PriceHeavy;
}
