using Hexhold.Engine;
using Hexhold.Game.Tests.Scenarios;

namespace Hexhold.Game.Tests.AnalyticsEvents;

/// <summary>The match statistics of shipped levels played from scripts.</summary>
public class MatchStatsTests
{
    private static Player Bot(ShippedMatch m) => m.GM.Stats!.Players.First(p => p.Bot);

    [Fact]
    public void A_capture_shows_in_both_players_building_lines_within_one_sample()
    {
        var m = new ShippedMatch(level: 0, seed: 1, "at 0.5 widget b_play");
        var army = new ArmyFollower(m);
        Castle? target = null;
        float captureAt = -1;
        int samplesBefore = 0;
        army.BeforeStep();
        m.Run(600, () =>
        {
            army.BeforeStep();
            var stats = m.GM.Stats!;
            if (!m.GM.GameStarted) return;
            target ??= Bot(m).BuildingsParent.GetComponentInChildren<Castle>();
            if (captureAt < 0 && target != null && target.player == m.Human)
            {
                captureAt = stats.Elapsed;
                samplesBefore = stats.SampleCount;
            }
        });

        Assert.Empty(m.Player.Failures);
        Assert.Empty(army.Failures);
        Assert.True(captureAt > 0, "the bot's start castle was not taken");
        var s = m.GM.Stats!;
        int human = s.IndexOf(m.Human), bot = s.IndexOf(Bot(m));
        int before = samplesBefore - 1, after = samplesBefore;
        Assert.InRange(s.TimeAt(after) - captureAt, 0, MatchStats.Interval + 1e-3f);
        Assert.InRange(captureAt - s.TimeAt(before), 0, MatchStats.Interval + 1e-3f);
        Assert.True(s.Value(human, StatMeasure.Buildings, after) > s.Value(human, StatMeasure.Buildings, before),
            $"the human's buildings did not rise at {s.TimeAt(after)} s");
        Assert.True(s.Value(bot, StatMeasure.Buildings, after) < s.Value(bot, StatMeasure.Buildings, before),
            $"the bot's buildings did not fall at {s.TimeAt(after)} s");
        Assert.True(s.Value(human, StatMeasure.Territory, after) > s.Value(human, StatMeasure.Territory, before));
        Assert.True(s.Totals(human).BuildingsCaptured >= 1);
        Assert.True(s.Totals(bot).BuildingsLost >= 1);
    }

    [Theory]
    [InlineData(0, "attack", 600, "win")]
    [InlineData(2, "idle", 320, "lose")]
    public void Totals_add_up_and_the_samples_run_every_two_game_seconds_to_the_end(int level, string how, double seconds, string result)
    {
        // "attack": the army goes at the nearest enemy building whenever it has grown, as the first hints say.
        var m = new ShippedMatch(level, seed: 1, "at 0.5 widget b_play");
        var army = how == "attack" ? new ArmyFollower(m) : null;
        // Before PLAY the clock is stopped: nothing is sampled.
        m.Run(0.4);
        Assert.Equal(0, m.GM.Stats!.SampleCount);
        var alive = new Dictionary<Player, int>();
        army?.BeforeStep();
        m.Run(seconds, () =>
        {
            army?.BeforeStep();
            // Units alive at the end of the finishing frame, when the counts freeze (a defeated player's units
            // go with its container in that frame); buildings may still raise units afterwards.
            if (m.GM.GameFinished && alive.Count == 0)
                foreach (var p in m.GM.Stats!.Players) alive[p] = p.curUnits;
        });

        Assert.Equal(result, m.GM.Result);
        var s = m.GM.Stats!;
        Assert.True(s.Finished);
        // The human first, then the bots; captures between players match losses.
        Assert.False(s.Players[0].Bot);
        Assert.Equal(Enumerable.Range(0, s.Players.Count).Sum(i => s.Totals(i).BuildingsCaptured),
            Enumerable.Range(0, s.Players.Count).Sum(i => s.Totals(i).BuildingsLost));
        for (int i = 0; i < s.Players.Count; i++)
        {
            var t = s.Totals(i);
            Assert.True(t.UnitsProduced > 0);
            Assert.Equal(alive[s.Players[i]], t.UnitsProduced - t.UnitsLost);
            Assert.Equal(alive[s.Players[i]], s.Value(i, StatMeasure.Units, s.SampleCount - 1));
        }
        // Nominal marks every 2 s, and one last sample at the end within one interval of the last mark.
        for (int k = 0; k < s.SampleCount - 1; k++) Assert.Equal(k * MatchStats.Interval, s.TimeAt(k), 3);
        float last = s.TimeAt(s.SampleCount - 1) - s.TimeAt(s.SampleCount - 2);
        Assert.InRange(last, 0.001f, MatchStats.Interval);
        // After the end nothing changes.
        int count = s.SampleCount;
        var totals = s.Totals(0);
        m.Run(5);
        Assert.Equal(count, s.SampleCount);
        Assert.Equal(totals, s.Totals(0));
    }

    [Fact]
    public void A_stopped_clock_samples_nothing()
    {
        var m = new ShippedMatch(level: 1, seed: 2, "at 0.5 widget b_play");
        m.Run(11);
        var s = m.GM.Stats!;
        int count = s.SampleCount;
        Assert.Equal(6, count); // 0, 2, 4, 6, 8, 10 s
        m.World.Clock.Rate = 0;
        m.Run(10);
        Assert.Equal(count, s.SampleCount);
        m.World.Clock.Rate = 1;
        m.Run(2);
        Assert.Equal(count + 1, s.SampleCount);
    }

    [Fact]
    public void Skill_operations_in_one_frame_are_one_use_and_the_button_counts_once()
    {
        var m = new ShippedMatch(level: 3, seed: 1, "at 0.5 widget b_play");
        m.Run(2);
        var s = m.GM.Stats!;
        // The skills behaviour on a panel of its own: the hooks sit in the skill operations, whatever panel calls them.
        var skills = m.World.CreateObject("SkillsUnderTest").AddComponent<Skills>();
        var human = m.Human;
        var bot = Bot(m);
        skills.myPlayer = human;

        skills.readySkill1 = skills.readySkill2 = skills.readySkill3 = true;
        skills.B_UseSkill(); // three skills through the button: one use
        Assert.Equal(1, s.Totals(s.IndexOf(human)).SkillsUsed);

        skills.MovementSpeed(bot);
        skills.CastleShield(bot);
        Assert.Equal(1, s.Totals(s.IndexOf(bot)).SkillsUsed);
        m.Run(GameClock.FixedStep);
        skills.AttackPowerUnits(bot); // a later frame: a second use
        Assert.Equal(2, s.Totals(s.IndexOf(bot)).SkillsUsed);
        Assert.Equal(1, s.Totals(s.IndexOf(human)).SkillsUsed);
    }

    [Fact]
    public void Only_level_rises_paid_with_rock_count_as_bought_upgrades()
    {
        var m = new ShippedMatch(level: 3, seed: 1, "at 0.5 widget b_play");
        m.Run(2);
        var s = m.GM.Stats!;
        var human = m.Human;
        var castle = human.BuildingsParent.GetComponentInChildren<Castle>()!;
        int i = s.IndexOf(human);

        // Too little rock: refused, nothing counted.
        castle.lvl = 1;
        m.Run(GameClock.FixedStep);
        human.rock = castle.priceToUpgrade - 1;
        castle.TryUpgradeCastle();
        Assert.Equal(1, castle.lvl);
        Assert.Equal(0, s.Totals(i).UpgradesBought);

        // Paid: counted once, the rock gone.
        human.rock = castle.priceToUpgrade;
        castle.TryUpgradeCastle();
        Assert.Equal(2, castle.lvl);
        Assert.Equal(0, human.rock);
        Assert.Equal(1, s.Totals(i).UpgradesBought);

        // The free rise that time brings is not bought.
        m.Run(GameClock.FixedStep);
        castle.timerLevelup = castle.levelupCastleTime;
        m.Run(1);
        Assert.Equal(3, castle.lvl);
        Assert.Equal(1, s.Totals(i).UpgradesBought);
    }
}
