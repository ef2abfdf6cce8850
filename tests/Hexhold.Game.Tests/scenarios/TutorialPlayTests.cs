using System.Globalization;
using System.Numerics;
using Hexhold.Engine;
using Xunit.Abstractions;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The tutorial levels from the human's seat: a player who does what the first hints say (send the army at the
/// enemy castle as soldiers appear) wins nearly always; one who only presses PLAY loses.
/// </summary>
public class TutorialPlayTests(ITestOutputHelper output)
{
    private const double TwentyMinutes = 20 * 60;

    /// <summary>Plays level 0 with taps on the enemy castle whenever the army has grown since the last tap.</summary>
    private static (string result, double seconds) FollowHints(int level, long seed)
    {
        var match = new ShippedMatch(level, seed, "at 0.5 widget b_play");
        var taps = new List<ScriptPlayer>();
        int lastUnits = 0;
        double nextTap = 1;
        long steps = (long)Math.Round((TwentyMinutes + 1) / GameClock.FixedStep);
        for (long i = 0; i < steps && !match.GM.GameFinished; i++)
        {
            var gm = match.GM;
            if (gm.GameStarted && match.World.Clock.SceneTime >= nextTap && gm.player!.curUnits > lastUnits && Nearest(match.World, gm.player) is { } target)
            {
                double at = match.World.Clock.SceneTime + GameClock.FixedStep;
                var line = string.Format(CultureInfo.InvariantCulture, "at {0:0.######} tap-world {1:0.###} {2:0.###}", at, target.X, target.Z);
                taps.Add(match.Session.CreateScriptPlayer(Script.Parse(line, "hints", match.Session.Commands.Keys.ToArray())));
                nextTap = at + 1;
            }
            if (gm.GameStarted) lastUnits = gm.player!.curUnits;
            match.Player.BeforeStep();
            foreach (var t in taps) t.BeforeStep();
            match.World.Step();
        }
        Assert.Empty(taps.SelectMany(t => t.Failures));
        return (match.GM.GameFinished ? match.GM.Result! : "draw", match.World.Clock.Time);
    }

    private static Vector3? Nearest(World w, Player me)
    {
        Vector3? found = null;
        float best = float.MaxValue;
        foreach (var o in w.FindAllWithTag(Castle.BuildingTag))
        {
            var c = o.GetComponent<Castle>();
            if (c?.player == null || c.player == me) continue;
            float d = Vector3.Distance(o.Position, me.Position);
            if (d < best) { best = d; found = o.Position; }
        }
        return found;
    }

    [Fact]
    public void Sending_the_army_at_the_enemy_castle_as_the_hints_say_wins_level_0_on_nine_seeds_of_ten()
    {
        var results = Enumerable.Range(1, 10).AsParallel().Select(seed => (seed, r: FollowHints(0, seed))).OrderBy(x => x.seed).ToList();
        foreach (var (seed, r) in results) output.WriteLine($"seed {seed}: {r.result} after {r.seconds:0} s");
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
