/*
 * Checks GameRandom's ranges and seeding, using fixed seeds so that each run draws the same
 * numbers and a failure repeats.
 */
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Core;

public class GameRandomTests
{
    [Fact]
    public void Integer_range_excludes_the_upper_end_and_reaches_every_value()
    {
        var r = new GameRandom(3);
        var seen = new HashSet<int>();
        // 2000 draws over 12 possible values make it very unlikely that a value fails to turn up.
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(8, 20);
            Assert.InRange(v, 8, 19);
            seen.Add(v);
        }
        // 8 to 19 inclusive is 12 values, so the lowest and the highest were both drawn.
        Assert.Equal(12, seen.Count);
    }

    [Fact]
    public void Float_range_stays_within_both_ends()
    {
        var r = new GameRandom(5);
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new GameRandom(42); var b = new GameRandom(42); var c = new GameRandom(43);
        var sa = Enumerable.Range(0, 10).Select(_ => a.Range(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 10).Select(_ => b.Range(0, 1000)).ToArray();
        var sc = Enumerable.Range(0, 10).Select(_ => c.Range(0, 1000)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
    }

    /// <summary>
    /// Covers min equal to max and min above max; both give min instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void An_empty_integer_range_returns_its_lower_end(int min, int max) =>
        Assert.Equal(min, new GameRandom(1).Range(min, max));
}
