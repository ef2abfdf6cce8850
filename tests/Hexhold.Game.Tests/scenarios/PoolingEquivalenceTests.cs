using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// Units, workers and effects come from pools: a removed one is reset and serves again. Nothing in the match may
/// tell: the same seeded bots match, played with pooling and without, gives the same state dump minute by minute.
/// </summary>
public class PoolingEquivalenceTests
{
    private const int Minutes = 5;

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 7)]
    [InlineData(9, 3)]
    [InlineData(19, 4)]
    [InlineData(19, 11)]
    public void A_match_plays_the_same_with_and_without_pooling(int level, long seed)
    {
        var (pooled, _) = BotsSeatMatch.Start(level, seed, pooling: true);
        var (plain, _) = BotsSeatMatch.Start(level, seed, pooling: false);
        int stepsPerMinute = (int)Math.Round(60 / GameClock.FixedStep);
        for (int minute = 1; minute <= Minutes; minute++)
        {
            for (int i = 0; i < stepsPerMinute; i++)
            {
                pooled.Step();
                plain.Step();
            }
            Assert.True(StateDump.ToJson(plain, seed) == StateDump.ToJson(pooled, seed), $"level {level}, seed {seed}: the dumps part at minute {minute}");
        }
        // The pooled match really reused clones, and the plain one never did.
        Assert.True(pooled.PoolReuses > 100, $"only {pooled.PoolReuses} spawns were served from a pool");
        Assert.Equal(0, plain.PoolReuses);
    }
}
