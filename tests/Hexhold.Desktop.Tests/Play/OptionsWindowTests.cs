/*
 * Drives the options panel with scripts in a real window. One test writes an interface scale into
 * the profile before the session opens, then measures the panel and samples its pixels; the other
 * presses the full-screen button twice and compares the screen sizes between and after the
 * presses. In both, the window callbacks capture values during the run and the assertions follow
 * once it has ended.
 */
using System.Numerics;
using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>The options panel in the window at the smallest and largest interface scale, over the menu and over a match.</summary>
[Collection("Window")]
public sealed class OptionsWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own profile and no
    /// saved scale or full-screen choice carries over.
    /// </summary>
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-options-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_profile, true); } catch (IOException) { } }

    [WindowTheory]
    [InlineData("Menu", 75)]
    [InlineData("Menu", 200)]
    [InlineData("1", 75)]
    [InlineData("1", 200)]
    public void The_panel_is_drawn_whole_on_screen_at_the_interface_scale(string scene, int percent)
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        Directory.CreateDirectory(_profile);
        // The file must exist before the session is created, since the session takes its settings
        // from this profile. The assertion on UiScale below confirms that the value was picked up.
        File.WriteAllText(Path.Combine(_profile, SettingsStore.FileName), $"{{ \"{SettingKeys.UiScale}\": {percent} }}");
        bool menu = scene == "Menu";
        var session = GameSession.Create(new SessionOptions
        {
            Level = menu ? null : int.Parse(scene), Scene = menu ? scene : null, Seed = 1, ContentDir = ShippedContent.Dir, ProfileDir = _profile,
        });
        // From the menu the panel is one press away. In a match the script has to start play,
        // pause with Escape and open the options from the pause panel, finishing at 1.3, ahead of
        // the picture at 2.
        var script = menu ? "at 0.3 widget b_menu_options" : "at 0.3 widget b_play\nat 1 key Escape\nat 1.3 widget b_pause_options";
        var player = session.CreateScriptPlayer(Hexhold.Engine.Script.Parse(script, "options.script", session.Commands.Keys.ToArray()));
        session.Start();
        Assert.Equal(percent / 100f, session.World.Widgets.UiScale);

        var dir = Path.Combine(AppContext.BaseDirectory, "window-shots", "options");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"options-{(menu ? "menu" : "match")}-{percent}.png");
        File.Delete(path);
        Rect frame = default, toggle = default;
        bool taken = false;
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = session.World, ContentDir = session.ContentDir, Audio = false, Warn = _ => { },
            Width = 1280, Height = 720, StepsPerFrame = 4,
            BeforeStep = _ => player.BeforeStep(),
            ScreenshotWhen = w =>
            {
                // Waits for the panel as well as the time; if it never appears, the 30 second
                // limit ends the run and taken stays false.
                if (taken || w.Clock.SceneTime < 2 || w.Find("OptionsPanel") is not { } panel) return null;
                // Both rectangles are measured as the picture is requested, so they match the
                // pixels sampled later.
                frame = WidgetSystem.ComputeRect(panel.Transform.Find("Frame")!.Object, w.ScreenSize);
                toggle = WidgetSystem.ComputeRect(w.Find("b_opt_Fullscreen")!, w.ScreenSize);
                taken = true;
                return path;
            },
            QuitWhen = w => taken || w.Clock.UnscaledTime > 30,
        });
        Assert.Equal(0, exit);
        Assert.Empty(player.Failures);
        Assert.True(taken, "the options panel never opened");

        // 75 % draws the frame at three quarters of its size; 200 % as big as the screen lets it be, whole.
        float expected = percent < 100 ? 1040 * 0.75f : 1040 * MathF.Min(1280f / 1080, 720f / 680);
        // At 75 % the width is 780. At 200 % the height is the tighter limit, 720 / 680 or about
        // 1.059 against 1280 / 1080 or about 1.185, which gives about 1101 instead of 2080.
        Assert.Equal(expected, frame.Width, 1);
        Assert.True(frame.X >= 0 && frame.Y >= 0 && frame.X + frame.Width <= 1280 && frame.Y + frame.Height <= 720, $"frame {frame} leaves the screen");

        var img = Raylib.LoadImage(path);
        try
        {
            // The frame's own colour left of the title and above the rows, and the white toggle button.
            var empty = new Vector2(frame.X + frame.Width * 0.1f, frame.Y + frame.Height * 0.12f);
            AssertNear(img, empty, new RColor(0x1E, 0x2A, 0x36, 255), 14, "frame");
            AssertNear(img, new Vector2(toggle.X + toggle.Width * 0.1f, toggle.Center.Y), new RColor(255, 255, 255, 255), 20, "full-screen button");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void The_full_screen_button_fills_the_screen_and_gives_the_window_back()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions { Scene = "Menu", Seed = 1, ContentDir = ShippedContent.Dir, ProfileDir = _profile });
        var script = "at 0.3 widget b_menu_options\nat 0.6 widget b_opt_Fullscreen\nat 1.6 widget b_opt_Fullscreen";
        var player = session.CreateScriptPlayer(Hexhold.Engine.Script.Parse(script, "fullscreen.script", session.Commands.Keys.ToArray()));
        session.Start();
        Vector2 full = default, back = default;
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = session.World, ContentDir = session.ContentDir, Audio = false, Warn = _ => { },
            Width = 960, Height = 540, StepsPerFrame = 4,
            BeforeStep = _ => player.BeforeStep(),
            QuitWhen = w =>
            {
                // The presses come at 0.6 and 1.6, so this range lies between them, with time on
                // both sides for the window to change size.
                if (w.Clock.SceneTime is > 1.3 and < 1.5) full = w.ScreenSize;
                if (w.Clock.SceneTime > 2.4) back = w.ScreenSize;
                // A size left at its default means that the moment was not reached, so the run
                // continues until the last size is read or 30 seconds have passed.
                return back != default || w.Clock.UnscaledTime > 30;
            },
        });
        Assert.Equal(0, exit);
        Assert.Empty(player.Failures);
        Assert.Equal(new Vector2(1280, 720), full);
        // The window must return to the size it was opened with, not merely leave full screen.
        Assert.Equal(new Vector2(960, 540), back);
        // The second press must also reset the stored choice.
        Assert.Equal(0, session.Settings.GetInt(SettingKeys.Fullscreen));
    }

    /// <summary>
    /// Reads a single pixel without averaging, so the sample points have to lie well inside evenly
    /// coloured areas.
    /// </summary>
    private static void AssertNear(Raylib_cs.Image img, Vector2 p, RColor want, int tolerance, string what)
    {
        var got = Raylib.GetImageColor(img, (int)p.X, (int)p.Y);
        bool near = Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;
        Assert.True(near, $"{what} at {p}: ({got.R}, {got.G}, {got.B}), expected about ({want.R}, {want.G}, {want.B})");
    }
}
