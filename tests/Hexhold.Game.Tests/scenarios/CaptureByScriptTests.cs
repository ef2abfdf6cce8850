namespace Hexhold.Game.Tests.Scenarios;

/// <summary>Level 0: the human's army, sent by script at the bot's start castle, takes it.</summary>
public class CaptureByScriptTests
{
    [Fact]
    public void The_captured_castle_changes_owner_with_half_its_hit_points_and_the_loser_counts_one_less()
    {
        // The army gathers for 90 s, then is sent at the bot's start castle every 8 s.
        var lines = new List<string> { "at 0.5 widget b_play" };
        for (int t = 90; t <= 300; t += 8) lines.Add($"at {t} tap-world 6.5 5");
        // A seed in which the army takes the bot's castle within the 300 s (the first such seed, trying seeds 1 up;
        // since buildings rise by themselves only slowly and the bot buys levels with rock, seed 2 no longer does).
        var match = new ShippedMatch(level: 0, seed: 3, string.Join("\n", lines));

        Castle? target = null;
        Player? bot = null;
        int botCountBefore = 0;
        (int hp, int maxhp, Player? owner, Player human, int botCount)? atCapture = null;
        match.Run(300, () =>
        {
            if (target == null)
            {
                bot = match.GM.player == null ? null : FindBot(match);
                target = bot?.BuildingsParent.GetComponentInChildren<Castle>();
                if (target != null) botCountBefore = bot!.countCastles;
                return;
            }
            if (atCapture == null && target.player != bot)
                atCapture = (target.hp, target.maxhp, target.player, match.Human, bot!.countCastles);
            else if (atCapture == null) botCountBefore = bot!.countCastles;
        });

        Assert.Empty(match.Player.Failures);
        Assert.NotNull(atCapture);
        var (hp, maxhp, owner, human, botCount) = atCapture!.Value;
        Assert.Same(human, owner);
        Assert.Equal(maxhp / 2, hp);
        Assert.Equal(botCountBefore - 1, botCount);
    }

    private static Player? FindBot(ShippedMatch match)
    {
        foreach (var p in match.World.Roots)
        {
            var player = p.GetComponent<Player>();
            if (player != null && player.Bot) return player;
        }
        return null;
    }
}
