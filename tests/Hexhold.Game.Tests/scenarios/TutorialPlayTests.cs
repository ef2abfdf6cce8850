using System.Globalization;
using System.Numerics;
using Hexhold.Engine;
using Xunit.Abstractions;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The tutorial levels from the human's seat: a player who does what the first hints say (on level 0 send the army
/// at the enemy castle as soldiers appear; on level 1 also build where the build hint points, upgrade and use the
/// skills) wins nearly always; one who only presses PLAY loses.
/// </summary>
public class TutorialPlayTests(ITestOutputHelper output)
{
    private const double TwentyMinutes = 20 * 60;

    /// <summary>Plays a level with taps on the enemy castle whenever the army has grown since the last tap.</summary>
    private static (string result, double seconds) FollowHints(int level, long seed)
    {
        var match = new ShippedMatch(level, seed, "at 0.5 widget b_play");
        var army = new ArmyFollower(match);
        long steps = (long)Math.Round((TwentyMinutes + 1) / GameClock.FixedStep);
        for (long i = 0; i < steps && !match.GM.GameFinished; i++)
        {
            match.Player.BeforeStep();
            army.BeforeStep();
            match.World.Step();
        }
        Assert.Empty(army.Failures);
        return (match.GM.GameFinished ? match.GM.Result! : "draw", match.World.Clock.Time);
    }

    [Fact]
    public void Sending_the_army_at_the_enemy_castle_as_the_hints_say_wins_level_0_on_nine_seeds_of_ten()
    {
        var results = Enumerable.Range(1, 10).AsParallel().Select(seed => (seed, r: FollowHints(0, seed))).OrderBy(x => x.seed).ToList();
        foreach (var (seed, r) in results) output.WriteLine($"seed {seed}: {r.result} after {r.seconds:0} s");
        Assert.True(results.Count(x => x.r.result == "win") >= 9, string.Join(", ", results.Select(x => $"seed {x.seed} {x.r.result}")));
    }

    /// <summary>Plays level 1 doing what each hint says, the first castle on the cell the build hint points at.</summary>
    private static (string result, double seconds, bool builtThere) FollowLevel1Hints(long seed)
    {
        var match = new ShippedMatch(1, seed, "at 0.5 widget b_play");
        var hints = new Level1HintFollower(match);
        long steps = (long)Math.Round((TwentyMinutes + 1) / GameClock.FixedStep);
        for (long i = 0; i < steps && !match.GM.GameFinished; i++)
        {
            match.Player.BeforeStep();
            hints.BeforeStep();
            match.World.Step();
        }
        Assert.Empty(hints.Failures);
        return (match.GM.GameFinished ? match.GM.Result! : "draw", match.World.Clock.Time, hints.BuiltWherePointed);
    }

    [Fact]
    public void Building_where_the_level_1_hint_points_and_following_its_other_hints_wins_nine_seeds_of_ten()
    {
        var results = Enumerable.Range(1, 10).AsParallel().Select(seed => (seed, r: FollowLevel1Hints(seed))).OrderBy(x => x.seed).ToList();
        foreach (var (seed, r) in results) output.WriteLine($"seed {seed}: {r.result} after {r.seconds:0} s, castle where the hint points: {r.builtThere}");
        Assert.All(results, x => Assert.True(x.r.builtThere, $"seed {x.seed}: no castle stood on the cell the build hint points at"));
        Assert.True(results.Count(x => x.r.result == "win") >= 9, string.Join(", ", results.Select(x => $"seed {x.seed} {x.r.result}")));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    public void A_human_that_only_presses_play_loses_a_tutorial_level(int level, long seed)
    {
        var match = new ShippedMatch(level, seed, "at 0.5 widget b_play");
        long steps = (long)Math.Round((TwentyMinutes + 1) / GameClock.FixedStep);
        for (long i = 0; i < steps && !match.GM.GameFinished; i++)
        {
            match.Player.BeforeStep();
            match.World.Step();
        }
        Assert.Equal("lose", match.GM.Result);
        output.WriteLine($"level {level} seed {seed}: lost after {match.World.Clock.Time:0} s");
    }
}
