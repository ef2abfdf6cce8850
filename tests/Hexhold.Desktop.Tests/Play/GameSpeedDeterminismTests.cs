using Hexhold.Desktop.Headless;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>
/// Level 1 of the shipped content, the same seed and script, played headless and through the window's
/// step driver at 1× and 3× on uneven frame times: the final dumps are the same.
/// </summary>
public sealed class GameSpeedDeterminismTests
{
    /// <summary>PLAY, 3× from the keyboard, orders and a castle, then 1× and 2× again.</summary>
    internal const string Played = """
        at 0.5  widget b_play
        at 1.0  key 3
        at 2.0  tap-world 3 2
        at 4.0  widget b_buildmain
        at 4.5  tap-world 3.5 1
        at 6.0  key 1
        at 7.0  tap-world 5 4
        at 9.0  key 2
        at 10.0 tap-world 6 3
        """;

    internal const long Steps = 12 * 60;

    internal static (GameSession session, ScriptPlayer player) Start()
    {
        var session = GameSession.Create(new SessionOptions { Level = 1, Seed = 7, ContentDir = ShippedContent.Dir, Settings = SettingsStore.InMemory() });
        var script = Script.Parse(Played, "speed.script", session.Commands.Keys.ToArray());
        session.Start();
        return (session, session.CreateScriptPlayer(script));
    }

    internal static string Headless()
    {
        var (session, player) = Start();
        HeadlessHost.Run(session, Steps, player);
        Assert.Empty(player.Failures);
        return StateDump.ToJson(session.World, session.Seed);
    }

    /// <summary>The window's loop without the drawing: wall time in, steps out, frame after frame.</summary>
    private static (string dump, int frames, int mostInAFrame) Driven(int? pinned, int randomSeed)
    {
        var (session, player) = Start();
        var world = session.World;
        if (pinned is int p) world.Speed.Pin(p);
        var stepper = new FixedStepper();
        var rng = new Random(randomSeed);
        long done = 0;
        int frames = 0, most = 0;
        while (done < Steps)
        {
            // 50 to 144 Hz with the odd stall, as a real desktop delivers frames.
            double wall = rng.Next(20) == 0 ? 0.1 : 1.0 / (50 + rng.Next(95));
            int n = (int)Math.Min(stepper.Advance(wall, world.Speed.Pace(world.Clock.Rate)), Steps - done);
            for (int i = 0; i < n; i++) { player.BeforeStep(); world.Step(); }
            done += n;
            frames++;
            most = Math.Max(most, n);
        }
        Assert.Empty(player.Failures);
        return (StateDump.ToJson(world, session.Seed), frames, most);
    }

    [Fact]
    public void The_same_seed_and_script_end_in_the_same_dump_headless_at_1x_and_at_3x()
    {
        var reference = Headless();
        Assert.Contains("\"GameSpeed\": 2", reference);   // the keys were seen and stored

        var (atOne, framesAtOne, mostAtOne) = Driven(pinned: 1, randomSeed: 1);
        var (chosen, framesChosen, mostChosen) = Driven(pinned: null, randomSeed: 2);
        var (atThree, framesAtThree, mostAtThree) = Driven(pinned: 3, randomSeed: 3);

        Assert.Equal(reference, atOne);
        Assert.Equal(reference, chosen);
        Assert.Equal(reference, atThree);
        // And the speeds were really played: fewer frames for the same steps, more steps in a frame.
        Assert.True(framesAtThree * 2 < framesAtOne, $"3x took {framesAtThree} frames, 1x {framesAtOne}");
        Assert.True(framesChosen < framesAtOne && framesChosen > framesAtThree, $"chosen speeds took {framesChosen} frames");
        Assert.InRange(mostAtOne, 1, 4);
        Assert.InRange(mostAtThree, 5, 12);
    }
}
