namespace Hexhold.Game.Tests.Bot;

public class UpgradeAndSkillTests
{
    /// <summary>
    /// Four buildings in container order: a castle at its top level (3), a level-2 castle (100 rock), a level-1 castle
    /// (50 rock) and a construction site (0 rock: a paid rise completes it).
    /// </summary>
    [Theory]
    // rock, levels after the pass, rock left
    [InlineData(49, 3, 2, 1, 0, 49)]   // no pass below 50
    [InlineData(50, 3, 2, 2, 0, 0)]    // top level and 100 skipped; the 50 leaves 0 and ends the pass before the free site
    [InlineData(99, 3, 2, 2, 0, 49)]   // ends right after the first try below 50
    [InlineData(100, 3, 3, 1, 0, 0)]
    [InlineData(150, 3, 3, 2, 0, 0)]
    [InlineData(200, 3, 3, 2, 1, 50)]  // 50 is not below 50: the pass reaches the site
    public void The_upgrade_pass_goes_in_container_order_and_ends_below_50_rock(int rock, int l0, int l1, int l2, int l3, int left)
    {
        var w = new BotWorld(cols: 16, rows: 13);
        var ai = w.Start(rock: rock);
        w.HoldTimers();
        var b = new[]
        {
            w.Building(w.Bot, 2, 2, level: 3), w.Building(w.Bot, 8, 2, level: 2),
            w.Building(w.Bot, 2, 9, level: 1), w.Building(w.Bot, 8, 9, level: 0),
        };
        Assert.All(b, c => Assert.Equal(3, c.maxlvl));
        Assert.Equal(new[] { 150, 100, 50, 0 }, b.Select(c => c.priceToUpgrade).ToArray());

        ai.timerUpgrade = 0.001f;
        ai.FrameStep(1 / 60f);

        Assert.Equal(new[] { l0, l1, l2, l3 }, b.Select(c => c.lvl).ToArray());
        Assert.Equal(left, w.Bot.rock);
        Assert.Equal(ai.upgradeDelay, ai.timerUpgrade);
    }

    [Theory]
    // skill clock, speed, shield, attack power used
    [InlineData(15f, false, false, false)]
    [InlineData(15.01f, true, false, false)]
    [InlineData(29f, true, false, false)]
    [InlineData(29.01f, true, true, false)]
    [InlineData(40f, true, true, false)]
    [InlineData(40.01f, true, true, true)]
    public void Skill_tries_use_more_skills_the_longer_the_clock_ran(float clock, bool speed, bool shield, bool attack)
    {
        var w = new BotWorld();
        var ai = w.Start();
        w.HoldTimers();
        var home = w.Building(w.Bot, 6, 6);
        var units = new[] { w.BotUnit(4, 9), w.BotUnit(5, 9) };
        ai.BuildStep(); // no wood: only looks up the panel
        Assert.Same(w.Panel, ai.UISkills);

        ai.timerSkills = clock;
        ai.UseSkills();

        Assert.Equal(speed ? 0f : clock, ai.timerSkills); // exactly 15 leaves the clock running
        Assert.All(units, u => Assert.Equal(speed ? 1.55f : 1f, u.bonusSpeed));
        Assert.Equal(shield ? 6f : -1f, home.timerInvul);
        Assert.All(units, u => Assert.Equal(attack ? 1 : 0, u.bonusAtk));
        // The panel's own gauge and buttons are not touched.
        Assert.False(w.Panel.readySkill1);
    }

    [Fact]
    public void The_skill_clock_runs_on_frame_time_and_a_skill_roll_of_0_tries_even_without_a_target()
    {
        var w = new BotWorld();
        var ai = w.Start();
        w.HoldTimers();
        var unit = w.BotUnit(4, 9);
        ai.BuildStep();
        for (int i = 0; i < 15 * 60 + 2; i++) w.World.Step();
        Assert.InRange(ai.timerSkills, 15.02f, 15.05f);

        ai.chanceUseSkill = 1; // a roll in [0, 1) is always 0
        ai.TargetAttack();     // no enemy building anywhere: nothing to attack
        Assert.Equal(0f, ai.timerSkills);
        Assert.Equal(1.55f, unit.bonusSpeed);
    }
}
