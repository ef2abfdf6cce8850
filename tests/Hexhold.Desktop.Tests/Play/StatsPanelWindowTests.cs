/*
 * Cuts a level 0 match short, opens the statistics panel in windows of two sizes, and checks its
 * layout and its pixels. The step callback runs the script, ends the match and moves the finger.
 * The screenshot callback waits for the panel, then records widgets that stick out and the boxes
 * of the charts in the same call that asks for the picture. After the window has closed, the saved
 * picture is searched inside those boxes for each player's team colour.
 */
using System.Numerics;
using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>The statistics panel in the real window, on a small laptop screen and in an 800x600 screen's window.</summary>
[Collection("Window")]
public sealed class StatsPanelWindowTests
{
    /// <summary>
    /// The flag goes straight to GameFinish, so the larger window shows the panel after a win and
    /// the smaller one after a loss.
    /// </summary>
    [WindowTheory]
    [InlineData(1024, 600, true)]
    [InlineData(720, 405, false)]
    public void The_panel_fits_the_window_and_draws_each_players_line_in_its_colour(int width, int height, bool win)
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions { Level = 0, Seed = 1, ContentDir = ShippedContent.Dir, Settings = SettingsStore.InMemory() });
        var script = Hexhold.Engine.Script.Parse("at 0.5 widget b_play", "stats.script", session.Commands.Keys.ToArray());
        session.Start();
        var player = session.CreateScriptPlayer(script);
        var world = session.World;
        GameManager Gm() => world.Find("GameManager")!.GetComponent<GameManager>()!;
        var shot = Path.Combine(AppContext.BaseDirectory, "window-shots", $"stats-{width}x{height}.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.Delete(shot);
        var finger = new EndScreenFinger { TapScreen = true };
        double statsAt = -1;
        bool taken = false;
        var outside = new List<string>();
        var plots = new List<Rect>();

        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, ContentDir = session.ContentDir, Audio = false, Warn = _ => { },
            Width = width, Height = height, StepsPerFrame = 8,
            BeforeStep = w =>
            {
                // The script presses PLAY, and the match is ended only while started and not yet
                // finished, so GameFinish is not called again on later steps.
                player.BeforeStep();
                // Half a minute of play, then the end of the match.
                if (Gm().GameStarted && !Gm().GameFinished && Gm().Stats!.Elapsed > 40) Gm().GameFinish(win);
                finger.BeforeStep(w);
            },
            ScreenshotWhen = w =>
            {
                if (EndScreenFinger.Screen(w)?.StatsShown == true && statsAt < 0) statsAt = w.Clock.SceneTime;
                if (taken || statsAt < 0 || w.Clock.SceneTime < statsAt + 0.5) return null;
                taken = true;
                var screen = w.ScreenSize;
                // Refreshed for the current screen size first, so that the boxes read below belong
                // to the size they are compared with.
                w.Widgets.Refresh(screen);
                var panel = EndScreenFinger.Screen(w)!.stats!;
                foreach (var widget in w.Widgets.DrawList)
                {
                    if (!IsUnder(widget.Object, panel)) continue;
                    var r = widget.ScreenRect;
                    // Half a pixel of rounding is allowed on each side: in a window 720 wide, a
                    // right edge at 720.5 passes and one at 721 is listed.
                    if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > screen.X + 0.5f || r.Y + r.Height > screen.Y + 0.5f)
                        outside.Add($"{widget.Object.Path} at {r}");
                    if (widget is LineChart) plots.Add(r);
                }
                return shot;
            },
            QuitWhen = w => taken || w.Clock.UnscaledTime > 120,
        });

        Assert.Equal(0, exit);
        Assert.True(taken, "the statistics panel never showed");
        Assert.Empty(outside);
        // Checked before the pixels are searched, because the search adds up all charts and could
        // still pass with one of them missing.
        Assert.Equal(StatsPanel.Charted.Length, plots.Count);
        var stats = Gm().Stats!;
        Assert.True(stats.SampleCount > 15);

        // Each player's team colour shows in the charts' pixels: its line is drawn.
        var img = Raylib.LoadImage(shot);
        try
        {
            // The boxes are in screen coordinates and serve below as pixel indexes, which holds
            // only if the picture has the window's size.
            Assert.Equal((width, height), (img.Width, img.Height));
            foreach (var p in stats.Players)
            {
                var c = StatsPanel.TeamColor(p, Gm());
                // Counts over all charts together; the total must exceed a quarter of the window's
                // width, 256 pixels at 1024 and 180 at 720.
                int n = 0;
                foreach (var r in plots)
                    for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                        for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                        {
                            var px = Raylib.GetImageColor(img, x, y);
                            // Team colours run from 0 to 1 and pixels from 0 to 255, hence the
                            // scaling. A channel of 0.5 becomes 127.5 and matches pixel values 88
                            // to 167.
                            if (Math.Abs(px.R - c.R * 255) < 40 && Math.Abs(px.G - c.G * 255) < 40 && Math.Abs(px.B - c.B * 255) < 40) n++;
                        }
                Assert.True(n > width / 4, $"{(p.Bot ? "the bot" : "the human")}'s colour covers {n} chart pixels");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // Climbs the parents until it meets the root or runs out, so the panel counts as lying
        // under itself.
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
