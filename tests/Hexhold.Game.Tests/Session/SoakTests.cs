/*
 * Plays short soaks on shipped levels and checks both their results and the plan behind them.
 * Soak.Case turns a master seed and a zero-based index into a level, a match seed and an optional
 * stored difficulty, and the matches of Soak.Run must carry the seeds it gives. The plan is also
 * checked over many indexes through Soak.Case alone, without playing.
 */
namespace Hexhold.Game.Tests.Session;

/// <summary>A short soak over shipped levels: outcomes are classed, nothing breaks, and a master seed replays the same soak.</summary>
public class SoakTests
{
    [Fact]
    public void A_few_soak_matches_play_clean_and_the_master_seed_repeats_them()
    {
        var o = new SoakOptions { Matches = 3, Jobs = 3, Minutes = 1.5, ContentDir = ShippedContent.Dir };
        var first = Soak.Run(o, 77);
        Assert.Equal(new[] { 0, 1, 2 }, first.Select(m => m.Level));
        Assert.All(first, m => Assert.False(m.IsProblem, m.Problem));
        Assert.All(first, m => Assert.Contains(m.Outcome, new[] { "win", "lose", "draw" }));
        // Match counts from 1 and Case from 0, so match 1 must carry the seed of index 0.
        Assert.All(first, m => Assert.Equal(Soak.Case(77, m.Match - 1).seed, m.Seed));
        // Jobs falls from 3 to 1 here, so seeds, outcomes, game times and their order must follow
        // from the master seed and not from Jobs.
        var again = Soak.Run(new SoakOptions { Matches = 3, Jobs = 1, Minutes = 1.5, ContentDir = ShippedContent.Dir }, 77);
        Assert.Equal(first.Select(m => (m.Seed, m.Outcome, m.GameSeconds)), again.Select(m => (m.Seed, m.Outcome, m.GameSeconds)));
        var table = Soak.Table(first).ToList();
        Assert.StartsWith("level  played  crashes  hangs  invariant  draws", table[0]);
        Assert.Matches(@"^\s+all\s+3\s+0\s+0\s+0\s", table[^2]);
        Assert.StartsWith("slowest match: ", table[^1]);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(19, 19)]
    [InlineData(20, 0)]
    [InlineData(47, 7)]
    public void Match_i_plays_level_i_mod_20_with_a_seed_of_its_own(int index, int level)
    {
        var (l, seed, stored) = Soak.Case(5, index);
        Assert.Equal(level, l);
        Assert.Equal(level >= 11, stored != null);
        Assert.InRange(seed, 0, 999_999_999);
        Assert.NotEqual(seed, Soak.Case(5, index + 1).seed);
        Assert.NotEqual(seed, Soak.Case(6, index).seed);
    }

    [Fact]
    public void A_series_without_a_listener_still_returns_every_match()
    {
        var o = new BotsOnlyOptions { Level = 0, Matches = 2, Minutes = 0.2, ContentDir = ShippedContent.Dir };
        var rs = BotsOnlyMatch.Series(o, 9);
        Assert.Equal(new long[] { 9, 10 }, rs.Select(r => r.Seed));
    }

    /// <summary>From level 11 on a soak match starts from a stored difficulty between a fresh profile's and a veteran's, and its rerun line names it.</summary>
    [Theory]
    [InlineData(11, 3)]
    [InlineData(15, 7)]
    [InlineData(19, 11)]
    public void Later_levels_draw_every_stored_difficulty_from_0_to_the_veterans(int level, int veteran)
    {
        // Steps of 20 keep the level fixed, as 11, 31 and 51 all give level 11 mod 20, while each
        // index draws anew. With the range check, veteran + 1 distinct values means that none from
        // 0 to veteran is left out.
        var drawn = Enumerable.Range(0, 400).Select(k => Soak.Case(9, level + 20 * k).stored).ToList();
        Assert.All(drawn, d => Assert.InRange(d!.Value, 0, veteran));
        Assert.Equal(veteran + 1, drawn.Distinct().Count());
        var m = new SoakMatch(1, level, 42, "draw", 1200, 3, null, drawn[0]);
        Assert.EndsWith($"--seed 42 --stored-difficulty {drawn[0]} --check", m.Rerun);
    }
}
