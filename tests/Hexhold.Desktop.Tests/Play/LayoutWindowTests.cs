/*
 * Each test starts a scripted session, runs it in a real window until its screenshots are
 * requested, and then compares pixels of the saved pictures with colours worked out from the
 * game's own data or from an earlier picture. Start builds the session, Window supplies the shared
 * run options, and Shot prepares the picture paths. Widget rectangles that may change are captured
 * in the screenshot callback, at the same moment as the picture they describe. Average and
 * AssertNear then absorb small rendering differences by averaging a patch and allowing a
 * tolerance.
 */
using System.Numerics;
using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>
/// What the player sees of the race icons, the pause panel over a tutorial hint, the victory tint and the
/// HUD on a small screen, proved on the window's own pixels.
/// </summary>
[Collection("Window")]
public sealed class LayoutWindowTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_profile, true); } catch (IOException) { } }

    /// <summary>
    /// Returns a path with no file behind it: a picture from an earlier run is deleted, so loading
    /// it later cannot succeed on stale pixels.
    /// </summary>
    private static string Shot(string name)
    {
        var d = Path.Combine(AppContext.BaseDirectory, "window-shots", "layout");
        Directory.CreateDirectory(d);
        var path = Path.Combine(d, name + ".png");
        File.Delete(path);
        return path;
    }

    /// <summary>
    /// Keeps a session together with the player that feeds it, since the window options need both.
    /// The manager is looked up on each access, so it must exist in the active world when Gm is
    /// read.
    /// </summary>
    private sealed class Run
    {
        public required GameSession Session;
        public required ScriptPlayer Player;
        public World World => Session.World;
        public GameManager Gm => World.Find("GameManager")!.GetComponent<GameManager>()!;
    }

    /// <summary>
    /// The script is parsed against the session's own command names, so the session has to be
    /// created first; the player is made after the session starts.
    /// </summary>
    private Run Start(int level, string script)
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions { Level = level, Seed = 1, ContentDir = ShippedContent.Dir, ProfileDir = _profile });
        var parsed = Hexhold.Engine.Script.Parse(script, "layout.script", session.Commands.Keys.ToArray());
        session.Start();
        return new Run { Session = session, Player = session.CreateScriptPlayer(parsed) };
    }

    /// <summary>
    /// The 60 second limit ends a run whose awaited moment never comes, leaving the test's later
    /// assertions to report it. A caller that replaces BeforeStep must still call the player's
    /// BeforeStep, or the script stops being played.
    /// </summary>
    private static DesktopOptions Window(Run r, Func<World, string?> shots, Func<World, bool> quit) => new()
    {
        World = r.World, ContentDir = r.Session.ContentDir, Audio = false, Warn = _ => { },
        Width = 1280, Height = 720, StepsPerFrame = 4,
        BeforeStep = _ => r.Player.BeforeStep(),
        ScreenshotWhen = shots,
        QuitWhen = w => quit(w) || w.Clock.UnscaledTime > 60,
    };

    [WindowTheory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 1, 1, false)]
    [InlineData(10, 1, 1, true)]
    [InlineData(30, 3, 3, true)]
    public void The_race_panel_shows_the_icon_in_its_race_colour_open_or_darkened(int level, int presses, int race, bool open)
    {
        // Presses are spaced a tenth apart: three give times 0.1, 0.2 and 0.3, and zero gives an
        // empty script. All of them come before the picture at 0.6.
        var script = string.Join("\n", Enumerable.Range(0, presses).Select(i => $"at {0.1 + 0.1 * i:0.0} widget b_next"));
        var r = Start(level, script);
        var path = Shot($"race-level{level}-race{race}");
        bool taken = false;
        int exit = DesktopHost.Run(Window(r, w =>
        {
            if (taken || w.Clock.SceneTime < 0.6) return null;
            taken = true;
            return path;
        }, _ => taken));
        Assert.Equal(0, exit);
        Assert.Empty(r.Player.Failures);
        var panel = r.World.Find("UISelectRace")!.GetComponent<SelectRace>()!;
        // Confirms that the presses led to the expected race before its index is used to choose
        // the icon and colour.
        Assert.Equal(race, panel.curRace);

        var icon = panel.raceIcon[race].Object;
        var rect = WidgetSystem.ComputeRect(icon, r.World.ScreenSize);
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        var centre = rect.Center;
        var disc = RacePictures.RaceColours[race];
        // A locked race is expected at half brightness, so its white emblem should read about 127
        // instead of 255.
        float shade = open ? 1f : 0.5f; // the half-black tint over the untinted copy
        var img = Raylib.LoadImage(path);
        try
        {
            // The disc, away from the emblem and the rim.
            var at = centre + new Vector2(-0.53f, -0.53f) * radius;
            // An offset of 0.53 on both axes lies about 0.75 of the radius from the centre,
            // towards the upper left.
            AssertNear(img, at, new RColor((int)(disc.R * shade), (int)(disc.G * shade), (int)(disc.B * shade), 255), 16, "disc");
            var white = EmblemPoint(race);
            AssertNear(img, centre + white * radius, new RColor((int)(255 * shade), (int)(255 * shade), (int)(255 * shade), 255), 24, "emblem");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>A point well inside the race's emblem (its neighbours are emblem too), in disc units.</summary>
    private static Vector2 EmblemPoint(int race)
    {
        // Scans from the top left in steps of 0.02 and returns the first point that qualifies, so
        // the result is the same on every run.
        for (float v = -0.8f; v <= 0.8f; v += 0.02f)
            for (float u = -0.8f; u <= 0.8f; u += 0.02f)
            {
                bool all = true;
                // Tests a 5 by 5 grid reaching 0.06 to each side, so the 3 by 3 pixel average
                // taken there does not mix in the disc colour. The loops stop at the first miss.
                for (int dy = -2; dy <= 2 && all; dy++)
                    for (int dx = -2; dx <= 2 && all; dx++)
                        all = RacePictures.Emblem(race, u + dx * 0.03f, v + dy * 0.03f);
                if (all) return new Vector2(u, v);
            }
        throw new InvalidOperationException($"race {race} has no solid emblem point");
    }

    [WindowFact]
    public void The_pause_panel_is_drawn_over_the_level_0_tutorial_hint()
    {
        var r = Start(0, "at 0.5 widget b_play\nat 3 tap-world 3 2\nat 4 key Escape");
        string before = Shot("tutorial-hint-before-pause"), after = Shot("pause-over-tutorial-hint");
        var shots = new List<string>();
        Rect hintButton = default, menuButton = default;
        float backdrop = 0;
        int exit = DesktopHost.Run(Window(r, w =>
        {
            double t = w.Clock.SceneTime;
            // The first picture needs the hint on screen and must come before the Escape key at 4;
            // the second waits until 4.4, when the pause panel is up. The count of shots keeps
            // them in that order.
            if (shots.Count == 0 && t > 3.8 && w.Find("b_hint_next") is { } hint)
            {
                hintButton = WidgetSystem.ComputeRect(hint, w.ScreenSize);
                shots.Add(before);
                return before;
            }
            if (shots.Count == 1 && t > 4.4 && w.Find("PausePanel") is { } pause)
            {
                menuButton = WidgetSystem.ComputeRect(pause.Transform.Find("b_pause_menu")!.Object, w.ScreenSize);
                // The opacity is read from the panel itself, so the expected darkening follows the
                // content instead of a fixed number.
                backdrop = pause.GetComponent<Hexhold.Engine.Image>()!.Color.A;
                shots.Add(after);
                return after;
            }
            return null;
        }, _ => shots.Count == 2));
        Assert.Equal(0, exit);
        Assert.Empty(r.Player.Failures);
        Assert.Equal(2, shots.Count);

        var b = Raylib.LoadImage(before);
        var a = Raylib.LoadImage(after);
        try
        {
            // The hint's own button is under the pause backdrop now: darkened by its black.
            var p = new Vector2(hintButton.X + hintButton.Width * 0.15f, hintButton.Center.Y);
            var was = Average(b, p);
            Assert.InRange(backdrop, 0.5f, 0.95f);
            // Black drawn with opacity a leaves 1 - a of what lies below: at 0.6, a channel of 200
            // becomes 80.
            float keep = 1 - backdrop;
            AssertNear(a, p, new RColor((int)(was.R * keep), (int)(was.G * keep), (int)(was.B * keep), 255), 14, "hint button under the backdrop");
            // Where the pause menu's button lies over the hint panel, the button shows in its own colour.
            var q = new Vector2(menuButton.X + menuButton.Width * 0.08f, menuButton.Center.Y);
            AssertNear(a, q, new RColor(0xE8, 0x73, 0x5A, 255), 16, "pause button over the hint");
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }

    [WindowFact]
    public void The_victory_tint_covers_the_corners_of_the_screen()
    {
        var r = Start(0, "at 0.5 widget b_play");
        string before = Shot("before-victory"), after = Shot("victory-corners");
        var shots = new List<string>();
        bool finished = false;
        var options = Window(r, w =>
        {
            if (shots.Count == 0 && w.Clock.SceneTime > 3.0) { shots.Add(before); return before; }
            if (shots.Count == 1 && finished) { shots.Add(after); return after; }
            return null;
        }, _ => shots.Count == 2);
        // The replacement still drives the script, then ends the match once, and only after the
        // first picture has been requested. The second picture waits for that flag, so the two
        // show the same match before and after the victory.
        options.BeforeStep = w =>
        {
            r.Player.BeforeStep();
            if (shots.Count == 1 && !finished) { r.Gm.GameFinish(true); finished = true; }
        };
        int exit = DesktopHost.Run(options);
        Assert.Equal(0, exit);
        Assert.Equal(2, shots.Count);

        var b = Raylib.LoadImage(before);
        var a = Raylib.LoadImage(after);
        try
        {
            float alpha = 0xB0 / 255f;
            var tint = new Vector3(0x1E, 0x6B, 0x30);
            // Each point sits one pixel in from the edges, so its 3 by 3 average reaches the
            // outermost pixels without being clamped.
            foreach (var corner in new[] { new Vector2(1, 1), new Vector2(a.Width - 2, 1), new Vector2(1, a.Height - 2), new Vector2(a.Width - 2, a.Height - 2) })
            {
                var was = Average(b, corner);
                // Ordinary alpha blending over the earlier picture. The opacity is 176 / 255,
                // about 0.69, so a red channel of 100 becomes 30 * 0.69 + 100 * 0.31, about 51.
                var blend = tint * alpha + new Vector3(was.R, was.G, was.B) * (1 - alpha);
                AssertNear(a, corner, new RColor((int)blend.X, (int)blend.Y, (int)blend.Z, 255), 16, $"corner {corner}");
            }
        }
        finally { Raylib.UnloadImage(a); Raylib.UnloadImage(b); }
    }

    [WindowFact]
    public void On_an_800_by_600_screen_the_window_fits_and_every_button_is_on_it()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        // A separate display of 800 by 600, kept until the test ends; the run is switched to it
        // only inside the Use scope below.
        using var small = XDisplay.OpenSized(800, 600);
        Assert.True(small.Problem == null, small.Problem);
        var r = Start(2, "at 0.3 widget b_play\nat 2 widget b_buildmain\nat 2.5 widget b_settings");
        var path = Shot("screen-800x600");
        var outside = new List<string>();
        bool taken = false;
        Vector2 screen = default;
        var options = Window(r, w =>
        {
            if (taken || w.Clock.SceneTime < 3.5) return null;
            taken = true;
            screen = w.ScreenSize;
            // Lays the widgets out for the current screen size before their rectangles are read
            // from the draw list.
            w.Widgets.Refresh(w.ScreenSize);
            foreach (var b in w.Widgets.DrawList.OfType<Button>())
            {
                var rect = b.ScreenRect;
                // Buttons with an empty rectangle are passed over, as is the pause panel, which is
                // itself a button. The check below allows half a pixel for rounding.
                if (rect.IsEmpty || b.Object.Name == "PausePanel") continue;
                if (rect.X < -0.5f || rect.Y < -0.5f || rect.X + rect.Width > screen.X + 0.5f || rect.Y + rect.Height > screen.Y + 0.5f)
                    outside.Add($"{b.Object.Path} at {rect}");
            }
            return path;
        }, _ => taken);
        options.SizeFromScreen = true;
        // With a store given, the window size is written to the profile, which the reopened stores
        // below read back.
        options.SizeStore = r.World.Settings;
        int exit;
        using (small.Use()) exit = DesktopHost.Run(options);

        Assert.Equal(0, exit);
        Assert.Empty(r.Player.Failures);
        // 720 by 405 has the 16:9 shape of the requested 1280 by 720 and is nine tenths of the 800
        // pixel width.
        Assert.Equal(new Vector2(720, 405), screen);
        Assert.Empty(outside);
        // Guards against an empty success: the bounds check means little unless the match is
        // running with its build buttons open.
        Assert.True(r.World.Find("buttonstype")!.ActiveSelf && r.Gm.GameStarted, "the build buttons were open");
        Assert.Equal(720, SettingsStore.Open(_profile).GetInt(WindowSize.WidthKey));
        Assert.Equal(405, SettingsStore.Open(_profile).GetInt(WindowSize.HeightKey));
        var img = Raylib.LoadImage(path);
        try { Assert.Equal((720, 405), (img.Width, img.Height)); }
        finally { Raylib.UnloadImage(img); }
    }

    private static RColor Average(Raylib_cs.Image img, Vector2 p)
    {
        // Averages a 3 by 3 patch with integer division. Coordinates are clamped to the picture,
        // so at a border the edge pixels count more than once instead of being read outside it.
        int r = 0, g = 0, b = 0, n = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = Math.Clamp((int)p.X + dx, 0, img.Width - 1), y = Math.Clamp((int)p.Y + dy, 0, img.Height - 1);
                var c = Raylib.GetImageColor(img, x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new RColor(r / n, g / n, b / n, 255);
    }

    /// <summary>
    /// Compares each channel on its own, so a match means none of the three differs by more than
    /// the tolerance.
    /// </summary>
    private static void AssertNear(Raylib_cs.Image img, Vector2 p, RColor want, int tolerance, string what)
    {
        var got = Average(img, p);
        bool near = Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;
        Assert.True(near, $"{what} at {p}: ({got.R}, {got.G}, {got.B}), expected about ({want.R}, {want.G}, {want.B})");
    }
}
