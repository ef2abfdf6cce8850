/*
 * Plays a level 2 match to its end through the real window, once per script, and checks that each
 * script brings its expected result. Before a step the script player acts first and the finger
 * second. Once the match is over, the screenshot callback asks for the end screen, then lets the
 * finger tap on to the statistics and asks for those. The callbacks share captured locals in which
 * -1 and false mean "not yet", so each picture is asked for once and the second one ends the run.
 */
using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>Level 2 through the real window: won by mouse input that builds and attacks, lost by a player who only presses PLAY.</summary>
[Collection("Window")]
public sealed class PlayLevel2WindowTests
{
    // Builds towards the nearest free places and sends the army at the nearest enemy building every 20 s.
    private const string Attacker = """
        at 0.5  widget b_play
        at 19.5 widget b_buildmain
        at 19.75 tap-world 4 0
        at 20.5 tap-world 9.5 7
        at 40.5 tap-world 10 4
        at 43.75 widget b_buildmain
        at 44   tap-world 3.5 5
        at 60.5 tap-world 9.5 7
        at 65   widget b_buildmain
        at 65.25 tap-world 5 2
        at 80.5 tap-world 9.5 7
        at 100.5 tap-world 10 4
        at 120.5 tap-world 9.5 7
        """;

    /// <summary>
    /// The limits count scene time, not wall time. The attacker gets 200 s, which leaves 79.5 s
    /// after its last tap at 120.5; the player who only presses PLAY gets 1200 s to lose.
    /// </summary>
    [WindowTheory]
    [InlineData(Attacker, "win", 200)]
    [InlineData("at 0.5 widget b_play", "lose", 1200)]
    public void A_level_2_match_in_the_window_ends_as_its_player_plays_it(string script, string result, double limitSeconds)
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions { Level = 2, Seed = 1, ContentDir = ShippedContent.Dir, Settings = SettingsStore.InMemory() });
        var parsed = Hexhold.Engine.Script.Parse(script, "level2.script", session.Commands.Keys.ToArray());
        session.Start();
        var player = session.CreateScriptPlayer(parsed);
        var world = session.World;
        GameManager Gm() => world.Find("GameManager")!.GetComponent<GameManager>()!;
        var shot = Path.Combine(AppContext.BaseDirectory, "window-shots", $"level2-{result}.png");
        var statsShot = Path.Combine(AppContext.BaseDirectory, "window-shots", $"level2-{result}-stats.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot); // a picture left by an earlier run must not count as this one's
        File.Delete(statsShot);
        double finishedAt = -1, statsAt = -1;
        bool shotTaken = false, statsTaken = false;
        var finger = new EndScreenFinger();

        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, ContentDir = session.ContentDir, Audio = false, Warn = _ => { },
            StepsPerFrame = 20,
            BeforeStep = w => { player.BeforeStep(); finger.BeforeStep(w); },
            ScreenshotWhen = w =>
            {
                if (Gm().GameFinished && finishedAt < 0) finishedAt = w.Clock.SceneTime;
                // Holds the picture back until more than 2.5 s after the finish: a match seen
                // finished at 130 gives none up to and including 132.5.
                if (finishedAt < 0 || w.Clock.SceneTime <= finishedAt + 2.5) return null;
                if (!shotTaken)
                {
                    // Tapping starts only with this request, so the finger cannot leave the end
                    // screen before its picture is asked for.
                    shotTaken = true;
                    finger.TapScreen = true; // then on to the statistics
                    return shot;
                }
                if (EndScreenFinger.Screen(w)?.StatsShown == true && statsAt < 0) statsAt = w.Clock.SceneTime;
                // This wait runs from the first sight of the panel, since the taps decide when it
                // opens, and not from the end of the match.
                if (statsTaken || statsAt < 0 || w.Clock.SceneTime <= statsAt + 0.5) return null;
                statsTaken = true;
                return statsShot;
            },
            QuitWhen = w => statsTaken || w.Clock.SceneTime > limitSeconds,
        });

        Assert.Equal(0, exit);
        Assert.Empty(player.Failures);
        // Run also returns when the time limit stops it, so an unfinished match is told apart
        // here, before its result is compared.
        Assert.True(Gm().GameFinished, $"the match did not end within {limitSeconds} s");
        Assert.Equal(result, Gm().Result);
        Assert.True(File.Exists(shot), "no screenshot of the end screen");
        Assert.True(File.Exists(statsShot), "no screenshot of the statistics panel");
        var stats = Gm().Stats!;
        Assert.True(stats.Finished);
        // The panel draws one line per player in each of its four charts.
        var panel = EndScreenFinger.Screen(world)!.stats!;
        for (int c = 0; c < StatsPanel.Charted.Length; c++)
            Assert.Equal(stats.Players.Count, panel.FindChild($"Chart{c}/Plot")!.GetComponent<LineChart>()!.Series.Count);
    }
}
