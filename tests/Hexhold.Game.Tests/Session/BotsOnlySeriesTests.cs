namespace Hexhold.Game.Tests.Session;

/// <summary>
/// A bots-only series builds its matches from one content library per thread; each match must still come out as a
/// match started from a freshly read folder, whatever the number of jobs, and a series needs no per-result callback.
/// </summary>
public class BotsOnlySeriesTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Matches_built_from_a_reused_library_end_as_freshly_read_ones(int jobs)
    {
        var o = new BotsOnlyOptions { Level = 19, Matches = 5, Minutes = 1.5, ContentDir = ShippedContent.Dir };
        var settings = BotsOnlyMatch.StartingSettings(o);
        var fresh = Enumerable.Range(0, o.Matches)
            .Select(i => BotsOnlyMatch.Row(BotsOnlyMatch.Play(o, settings, i + 1, BotsOnlyMatch.SeedOf(40, i))))
            .ToList();

        var series = BotsOnlyMatch.Series(o, 40, jobs: jobs).Select(BotsOnlyMatch.Row).ToList();

        Assert.Equal(fresh, series);
        Assert.True(fresh.Distinct().Count() > 1, "every match ended alike: the seeds did not matter");
    }
}
