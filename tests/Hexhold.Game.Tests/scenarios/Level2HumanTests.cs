/*
 * Plays level 2 twice over from the human's seat. The idle case steps the world itself and stops
 * at the end of the match, while the active case leaves the stepping to ScriptedHuman and then
 * reads its counters. Both run one second past the twenty-minute limit.
 */
using Hexhold.Engine;
using Xunit.Abstractions;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>Level 2 from the human's seat, headless: doing nothing loses, playing by script can win.</summary>
public class Level2HumanTests(ITestOutputHelper output)
{
    private const double TwentyMinutes = 20 * 60;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_human_that_only_presses_play_loses_within_twenty_minutes(long seed)
    {
        var match = new ShippedMatch(level: 2, seed, "at 0.5 widget b_play");
        // Rounded, so a quotient just under a whole number does not lose a step: with steps of
        // 1/60 s, 1201 s gives 72060.
        long steps = (long)Math.Round((TwentyMinutes + 1) / GameClock.FixedStep);
        for (long i = 0; i < steps && !match.GM.GameFinished; i++)
        {
            match.Player.BeforeStep();
            match.World.Step();
        }
        // The loop stops after the step that finished the match, so the clock still shows when
        // that happened.
        double lostAt = match.World.Clock.Time;

        Assert.Empty(match.Player.Failures);
        Assert.True(match.GM.GameFinished, "the match was still running after twenty minutes");
        Assert.Equal("lose", match.GM.Result);
        // A loss in the extra second passes the GameFinished check but fails here, at 1200.5 s for
        // example.
        Assert.InRange(lostAt, 1, TwentyMinutes);
        Assert.False(match.Human.InGame);
        output.WriteLine($"seed {seed}: lost after {lostAt:0.#} s of game time");
    }

    [Fact]
    public void A_scripted_human_that_builds_towards_resources_buys_upgrades_and_attacks_every_twenty_seconds_wins()
    {
        var match = new ShippedMatch(level: 2, seed: WinningSeed, "");
        var human = new ScriptedHuman(match);
        human.Run(TwentyMinutes + 1);

        Assert.Empty(human.Failures);
        output.WriteLine(string.Join("\n", human.Transcript));
        Assert.True(match.GM.GameFinished, $"no end after twenty minutes ({human.Builds} builds, {human.ArmyOrders} army orders)");
        Assert.Equal("win", match.GM.Result);
        Assert.True(human.Builds >= 2, $"only {human.Builds} builds");
        Assert.True(match.Human.countCastles > 1);
        // The win must leave one player in the game, the human.
        Assert.Equal(1, match.GM.playersInGame);
        // Its mines pay for level rises, and every tap on an upgrade button bought one.
        var stats = match.GM.Stats!;
        // The statistics are kept by seat index, so the human's is looked up first.
        int bought = stats.Totals(stats.IndexOf(match.Human)).UpgradesBought;
        output.WriteLine($"{human.UpgradeTaps} upgrade taps, {bought} bought, {match.Human.rock} rock left after {match.World.Clock.Time:0} s");
        Assert.True(bought >= 1, $"no upgrade bought ({match.Human.rock} rock left)");
        Assert.Equal(human.UpgradeTaps, bought);
    }

    /// <summary>A seed with which the script wins (found by trying seeds 1 up).</summary>
    private const long WinningSeed = 1;
}
