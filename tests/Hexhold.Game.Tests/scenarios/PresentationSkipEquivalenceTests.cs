using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// Headless hosts leave out what only shows (animators, pop-ins, bars). Nothing in the match may tell: the same
/// seeded bots match, played with every behaviour and with the presentation left out, gives the same state dump
/// minute by minute. A behaviour marked presentation-only that moved a body, spent a random draw or changed a
/// count would part the dumps here.
/// </summary>
public class PresentationSkipEquivalenceTests
{
    private const int Minutes = 5;

    [Theory]
    [InlineData(2, 1)]
    [InlineData(9, 3)]
    [InlineData(19, 4)]
    public void A_match_plays_the_same_with_and_without_the_presentation(int level, long seed)
    {
        var (full, _) = BotsSeatMatch.Start(level, seed);
        var (bare, _) = BotsSeatMatch.Start(level, seed);
        bare.SkipPresentation = true;
        int stepsPerMinute = (int)Math.Round(60 / GameClock.FixedStep);
        int fewest = int.MaxValue;
        for (int minute = 1; minute <= Minutes; minute++)
        {
            for (int i = 0; i < stepsPerMinute; i++)
            {
                full.Step();
                bare.Step();
            }
            Assert.True(StateDump.ToJson(full, seed) == StateDump.ToJson(bare, seed), $"level {level}, seed {seed}: the dumps part at minute {minute}");
            fewest = Math.Min(fewest, full.CountUpdating() - bare.CountUpdating());
        }
        // Something was left out all along: the HUD's animators at least, and the buildings' bars.
        Assert.True(fewest >= 5, $"the match without presentation updated only {fewest} behaviours fewer");
    }

    [Fact]
    public void A_bots_only_series_leaves_the_presentation_out_unless_told_to_keep_it()
    {
        var seen = new List<bool>();
        BotsOnlyOptions Options(bool keep) => new()
        {
            Level = 2, Matches = 1, Minutes = 0.5, ContentDir = ShippedContent.Dir, KeepPresentation = keep,
            Watch = w => seen.Add(w.SkipPresentation),
        };
        static string Line(BotsOnlyResult r) => $"{r.Result} {r.PlayersLeft} {r.GameSeconds} " + string.Join(";", r.Seats);
        var skipped = BotsOnlyMatch.Series(Options(keep: false), 1, jobs: 1).Single();
        var kept = BotsOnlyMatch.Series(Options(keep: true), 1, jobs: 1).Single();
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(Line(kept), Line(skipped));
    }
}
