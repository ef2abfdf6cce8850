using Xunit.Abstractions;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// Bots-only matches that once were still running at twenty game minutes (standoffs on levels 4, 6, 8, 9, 10, 13,
/// 14, 15 and 16, from a soak and from 200-match series). Each must now end before the time limit; a draw here means the level
/// fell back into a standoff.
/// </summary>
public class KnownDrawSeedTests(ITestOutputHelper output)
{
    [Theory]
    // Soak of 500 matches with master seed 468536766.
    [InlineData(6, 998163412)]
    [InlineData(14, 856652294)]
    [InlineData(9, 836765690)]
    // Series of 200 from seed 1 and from seed 201.
    [InlineData(6, 41)]
    [InlineData(6, 45)]
    [InlineData(14, 77)]
    [InlineData(14, 96)]
    // Level 4 on coast and resource draw 104: series of 200 from seed 1 and of 400 from seed 1001.
    [InlineData(4, 69)]
    [InlineData(4, 129)]
    [InlineData(4, 1327)]
    [InlineData(4, 1397)]
    // Level 4 on resource draw 204 with three forests a start: series of 400 from seed 1001.
    [InlineData(4, 1180)]
    // Level 8 with three scattered mines: series of 400 from seed 1001.
    [InlineData(8, 1046)]
    [InlineData(8, 1131)]
    [InlineData(8, 1139)]
    [InlineData(8, 1296)]
    [InlineData(8, 1357)]
    [InlineData(8, 1367)]
    // Level 8 with two scattered mines, both lakes and bots at 3: series of 1200 from seed 1.
    [InlineData(8, 418)]
    [InlineData(8, 468)]
    [InlineData(8, 1078)]
    [InlineData(8, 1179)]
    // Level 10 with three scattered mines and 40 wood for the human: series of 200 from seed 1.
    [InlineData(10, 91)]
    [InlineData(10, 182)]
    // Level 10 with one food and 10 (seeds 1 and 561) or 5 wood (seed 324) for the human: series of 600 from seed 1.
    [InlineData(10, 1)]
    [InlineData(10, 324)]
    [InlineData(10, 561)]
    // Level 13 with 36 to 38 wood for the bots and 10 for the human: series of 600 from seed 1.
    [InlineData(13, 466)]
    // Level 15 with four scattered mines: series of 200 from seed 1 and from seed 1001.
    [InlineData(15, 78)]
    [InlineData(15, 163)]
    [InlineData(15, 1003)]
    [InlineData(15, 1144)]
    [InlineData(15, 1189)]
    // Level 15 with five scattered mines, the bots at the corners and a head start of 150 wood and 1 food: series of
    // 400 from seed 1 and from seed 1001.
    [InlineData(15, 362)]
    [InlineData(15, 387)]
    [InlineData(15, 1312)]
    // Level 16 with a head start of 40 wood and no food: series of 600 from seed 1.
    [InlineData(16, 480)]
    // Level 8 with the narrower lake, bots at 4 and 35 wood for the human: series of 1200 from seed 1.
    [InlineData(8, 645)]
    // Level 8 with the mill between the human and the right bot and two scattered mines: series of 1200 from seed 1.
    [InlineData(8, 630)]
    // Level 15 with 155 wood for the human and the bots nearer each other: series of 400 from seed 1401.
    [InlineData(15, 1454)]
    [InlineData(15, 1572)]
    public void A_bots_only_match_that_once_drew_now_ends_before_twenty_minutes(int level, long seed)
    {
        var o = new BotsOnlyOptions { Level = level, ContentDir = ShippedContent.Dir };
        var r = BotsOnlyMatch.Play(o, BotsOnlyMatch.StartingSettings(o), 1, seed);
        output.WriteLine(BotsOnlyMatch.Row(r));
        Assert.True(r.Result != BotsOnlyMatch.Draw,
            $"level {level} seed {seed} is still running after {r.GameSeconds:0} s: buildings {string.Join(" ", r.Seats.Select(s => s.Buildings))}");
    }
}
