using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>
/// The first level played through the real window with mouse input from a script: PLAY, a castle built,
/// the army sent until the bot is out, the victory screen, the statistics and the after-game screen passed, level 1 reached.
/// </summary>
[Collection("Window")]
public sealed class PlayLevel0WindowTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_profile, true); } catch (IOException) { } }

    private static string OutDir
    {
        get
        {
            var d = Path.Combine(AppContext.BaseDirectory, "window-shots", "play-level0");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    /// <summary>PLAY; the tutorial's four steps (an order, its next button, an attack order, its last button);
    /// a castle on a free cell of the second ring once the wood is there; then the army, again and again, at the bot's buildings.
    /// The taps go on after the win: they also tap through the victory and after-game screens.</summary>
    private static string PlayScript()
    {
        var lines = new List<string>
        {
            "at 0.5 widget b_play",
            "at 3 tap-world 3 2", "at 4 widget b_hint_next", "at 6 tap-world 5 4", "at 9 widget b_hint_next",
            "at 40 widget b_buildmain", "at 40.5 tap-world 3.5 1",
        };
        var targets = new[] { "6.5 5", "7 3", "7 1" };
        int i = 0;
        for (int t = 90; t <= 400; t += 8) lines.Add($"at {t} tap-world {targets[i++ % targets.Length]}");
        return string.Join("\n", lines);
    }

    [WindowFact]
    public void Level_0_is_won_with_the_mouse_and_leads_through_the_end_screens_to_level_1()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        // A seed in which the army sent from 90 s on takes the bot before the bot takes the human (the first such seed,
        // trying seeds 1 up; since buildings rise by themselves only slowly and the bot buys levels with rock, seed 2 no longer does).
        var session = GameSession.Create(new SessionOptions { Level = 0, Seed = 6, ContentDir = ShippedContent.Dir, ProfileDir = _profile });
        bool tutorialDone = false;
        var script = Hexhold.Engine.Script.Parse(PlayScript(), "play-level0.script", session.Commands.Keys.ToArray());
        session.Start();
        var player = session.CreateScriptPlayer(script);
        var world = session.World;

        foreach (var old in Directory.GetFiles(OutDir, "*.png")) File.Delete(old); // only this run's pictures count
        var shots = new Dictionary<string, string>();
        string? Shot(string name)
        {
            if (shots.ContainsKey(name)) return null;
            return shots[name] = Path.Combine(OutDir, name + ".png");
        }
        GameManager? Gm() => world.Find("GameManager")?.GetComponent<GameManager>();
        double victoryAt = -1, statsAt = -1, afterGameAt = -1, level1At = -1;
        bool builtSeen = false;
        // The script's taps bring up the statistics; their button is pressed once they are on the picture.
        var finger = new EndScreenFinger();

        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, ContentDir = session.ContentDir, Audio = false, Warn = _ => { },
            StepsPerFrame = 4,
            BeforeStep = w => { player.BeforeStep(); finger.BeforeStep(w); },
            ScreenshotWhen = w =>
            {
                var gm = Gm();
                double t = w.Clock.SceneTime;
                if (w.Scenes.ActiveSceneName == "0" && gm != null)
                {
                    if (gm.player?.tutorial?.Finished == true) tutorialDone = true;
                    if (t > 0.2 && !gm.GameStarted) return Shot("1-play-button");
                    if (t > 2.6 && t < 3) { var s = Shot("1b-tutorial-hint"); if (s != null) return s; }
                    var human = gm.player;
                    if (!builtSeen && human != null && human.BuildingsParent.Transform.ChildCount >= 2) { builtSeen = true; return null; }
                    if (builtSeen && t > 44) { var s = Shot("2-castle-built"); if (s != null) return s; }
                    if (t > 93 && !gm.GameFinished) { var s = Shot("3-army-sent"); if (s != null) return s; }
                    if (gm.GameFinished && gm.Result == "win" && victoryAt < 0) victoryAt = t;
                    if (victoryAt >= 0 && t > victoryAt + 2.5 && !(gm.AfterGame?.ActiveSelf ?? false)) { var s = Shot("4-victory"); if (s != null) return s; }
                    if (EndScreenFinger.Screen(w)?.StatsShown == true && statsAt < 0) statsAt = t;
                    if (statsAt >= 0 && t > statsAt + 0.5 && !finger.PressButton) { finger.PressButton = true; return Shot("4b-statistics"); }
                    if (gm.AfterGame?.ActiveSelf == true && afterGameAt < 0) afterGameAt = t;
                    if (afterGameAt >= 0 && t > afterGameAt + 1) return Shot("5-after-game");
                }
                if (w.Scenes.ActiveSceneName == "1")
                {
                    if (level1At < 0) level1At = t;
                    if (t > level1At + 1) return Shot("6-level-1");
                }
                return null;
            },
            QuitWhen = w => shots.ContainsKey("6-level-1") || w.Clock.UnscaledTime > 420,
        });

        Assert.Equal(0, exit);
        Assert.Empty(player.Failures);
        Assert.True(tutorialDone, "the tutorial did not reach its end");
        Assert.True(finger.ButtonPressed, "the statistics button was never pressed");
        Assert.Equal("1", world.Scenes.ActiveSceneName);
        Assert.Equal(1, world.Settings.GetInt(StoredKeys.Level));
        Assert.Equal(1, SettingsStore.Open(_profile).GetInt(StoredKeys.Level));
        foreach (var name in new[] { "1-play-button", "1b-tutorial-hint", "2-castle-built", "3-army-sent", "4-victory", "4b-statistics", "5-after-game", "6-level-1" })
        {
            Assert.True(shots.TryGetValue(name, out var path) && File.Exists(path), $"no screenshot of {name}");
            AssertNotBlank(path!);
        }
    }

    private static void AssertNotBlank(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            var colours = new HashSet<uint>();
            for (int y = 0; y < img.Height; y += 9)
                for (int x = 0; x < img.Width; x += 9)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(colours.Count > 50, $"{Path.GetFileName(path)} looks blank ({colours.Count} colours)");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
