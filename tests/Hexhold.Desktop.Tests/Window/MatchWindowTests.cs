/*
 * Plays level 5 with a fixed seed and a one-line script through DesktopHost, saves a screenshot
 * after about a minute of game time, then checks that picture against the world left in memory.
 * The run comes first because both the image and the final cell colours depend on it. Each drawn
 * hex is projected to a screen point, and SameHue, built on Hue, compares the pixel there with the
 * cell's material colour.
 */
using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>A real level through the real window host: the picture a player sees after a minute of play.</summary>
[Collection("Window")]
public sealed class MatchWindowTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // IOException covers a missing directory too, so a run that failed before making the
        // profile still disposes quietly.
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void Level_5_after_a_minute_shows_every_territory_in_its_colour()
    {
        var display = XDisplay.Shared;
        Assert.True(display.Problem == null, "window tests need a display: " + display.Problem);
        var session = GameSession.Create(new SessionOptions { Level = 5, Seed = 1, ProfileDir = _profile, ExeDir = AppContext.BaseDirectory });
        session.Start();
        var player = session.CreateScriptPlayer(Script.Parse("at 0.5 start\n", "test", session.Commands.Keys.ToArray()));
        var dir = Path.Combine(AppContext.BaseDirectory, "window-shots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "level5-60s.png");
        // A picture left by an earlier run would satisfy the existence check below, so it goes
        // first.
        File.Delete(path);
        const int stepsPerFrame = 20;
        // Game seconds become steps, then drawn frames, rounded up so the run is not cut short.
        // With a 1/60 s step, 3600 steps at 20 per frame make about 180 frames.
        int frames = (int)Math.Ceiling(60 / GameClock.FixedStep / stepsPerFrame);
        var warnings = new List<string>();
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = session.World, ContentDir = session.ContentDir, Width = 1280, Height = 720,
            StepsPerFrame = stepsPerFrame, ScreenshotPath = path, ScreenshotAfterFrames = frames, QuitAfterFrames = frames,
            BeforeStep = _ => player.BeforeStep(), LiveInput = false, Audio = false, Warn = warnings.Add,
        });
        Assert.Equal(0, exit);
        Assert.True(File.Exists(path), "no screenshot written");
        var world = session.World;
        Assert.True(world.Clock.UnscaledTime >= 59.9, $"ran only {world.Clock.UnscaledTime:0.0} s");
        Assert.True(world.Clock.Rate > 0, "the match never started");

        var img = Raylib.LoadImage(path);
        try
        {
            // Every ninth pixel both ways gives 143 x 80 = 11440 samples, enough to tell a drawn
            // scene from a flat fill.
            var colours = new HashSet<uint>();
            for (int y = 0; y < img.Height; y += 9)
                for (int x = 0; x < img.Width; x += 9)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add((uint)(c.R | c.G << 8 | c.B << 16));
                }
            Assert.True(colours.Count > 300, $"frame looks blank: only {colours.Count} colours");

            // Each territory colour on the map shows at the centre of some cell of that colour.
            var cam = world.View.MainCamera!;
            var owners = new Dictionary<Engine.Color, (int cells, int seen)>();
            foreach (var cell in world.FindAllWithTag("Hex"))
            {
                var r = cell.GetComponent<MeshRenderer>();
                if (r == null || !r.IsDrawn) continue;
                var want = r.Material.Color;
                var sp = cam.WorldToScreenPoint(cell.Transform.Position, world.ScreenSize);
                // A colour not met before leaves n at (0, 0). The tuple is a copy, so the counts
                // must be stored back after the update.
                owners.TryGetValue(want, out var n);
                n.cells++;
                // Points behind the camera or outside the picture are ruled out before the pixel
                // is read; such cells still count in cells.
                if (sp.Z > 0 && sp.X >= 0 && sp.Y >= 0 && sp.X < img.Width && sp.Y < img.Height
                    && SameHue(Raylib.GetImageColor(img, (int)sp.X, (int)sp.Y), want)) n.seen++;
                owners[want] = n;
            }
            Assert.True(owners.Count >= 4, $"expected the neutral ground and three territories, found {owners.Count} cell colours");
            // Three matching cells are enough, as others may be covered or off screen; a territory
            // of two cells needs both.
            foreach (var (colour, n) in owners)
                Assert.True(n.seen >= Math.Min(3, n.cells), $"territory {colour} ({n.cells} cells) is not drawn in its colour ({n.seen} seen)");
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static bool SameHue(Raylib_cs.Color pixel, Engine.Color want)
    {
        float h1 = Hue(pixel.R / 255f, pixel.G / 255f, pixel.B / 255f, out float s1), h2 = Hue(want.R, want.G, want.B, out float s2);
        // A nearly grey target has no useful hue, so only the pixel's low saturation is checked.
        if (s2 < 0.15f) return s1 < 0.25f;
        float d = MathF.Abs(h1 - h2);
        // Hue is a circle: 355 and 10 differ by 345 directly but by 15 the short way round, which
        // passes.
        return s1 > 0.15f && MathF.Min(d, 360 - d) < 20;
    }

    private static float Hue(float r, float g, float b, out float saturation)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        saturation = max <= 0 ? 0 : d / max;
        if (d < 1e-5f) return 0;
        // The largest channel picks the sector. For (1, 0, 0.5) this gives -0.5, or -30 degrees,
        // which the last line wraps to 330.
        float h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (h * 60 + 360) % 360;
    }
}
