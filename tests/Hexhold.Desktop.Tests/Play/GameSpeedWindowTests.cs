using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>
/// The real window plays level 1 at 3× on steady 60 Hz frames (the speed pinned, as <c>replay --speed 3</c>
/// does, so the script's keys 1 and 2 leave it there): it draws about a third of the frames, shows "3×" on
/// the HUD, and ends in the state a headless run of the same seed and script ends in.
/// </summary>
[Collection("Window")]
public sealed class GameSpeedWindowTests
{
    [WindowFact]
    public void Level_1_at_3x_in_the_window_ends_as_the_1x_headless_run_does()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var (session, player) = GameSpeedDeterminismTests.Start();
        var world = session.World;
        world.Speed.Pin(3);
        var dir = Path.Combine(AppContext.BaseDirectory, "window-shots");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "hud-at-3x.png");
        File.Delete(shot);
        int frames = 0, mostInAFrame = 0;
        long before = 0;
        string? label = null;

        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, ContentDir = session.ContentDir, Width = 1280, Height = 720, Audio = false, Warn = _ => { },
            FrameSeconds = 1 / 60.0,
            BeforeStep = _ => player.BeforeStep(),
            LiveInput = false,
            Overlay = _ =>
            {
                frames++;
                mostInAFrame = Math.Max(mostInAFrame, (int)(world.Clock.FrameCount - before));
                before = world.Clock.FrameCount;
            },
            ScreenshotWhen = w =>
            {
                if (label != null || w.Clock.SceneTime < 8) return null;
                label = w.Find("b_speed")?.Transform.Find("Text")?.Object.GetComponent<Label>()?.Text ?? "";
                return shot;
            },
            QuitWhen = w => w.Clock.FrameCount >= GameSpeedDeterminismTests.Steps - 2,
        });
        Assert.Equal(0, exit);
        Assert.Empty(player.Failures);
        long steps = world.Clock.FrameCount;
        Assert.InRange(steps, GameSpeedDeterminismTests.Steps - 2, GameSpeedDeterminismTests.Steps + 1);
        // Before PLAY the window keeps the usual pace; after it, three steps a frame.
        Assert.Equal(3, mostInAFrame);
        Assert.True(frames < steps / 2, $"{frames} frames drawn for {steps} steps");
        Assert.Equal("3×", label);
        Assert.True(File.Exists(shot), "no screenshot of the HUD at 3x");

        // The same seed and script, headless, for exactly as many steps.
        var (reference, refPlayer) = GameSpeedDeterminismTests.Start();
        Headless.HeadlessHost.Run(reference, steps, refPlayer);
        Assert.Equal(StateDump.ToJson(reference.World, reference.Seed), StateDump.ToJson(world, session.Seed));

        var img = Raylib.LoadImage(shot);
        try
        {
            // The speed button: a light panel left of the settings button, at the top right.
            var c = Raylib.GetImageColor(img, 1280 - 20 - 90 - 12 - 10, 20 + 10);
            Assert.True(c.R > 200 && c.G > 200 && c.B > 200, $"no light speed button at the top right ({c.R},{c.G},{c.B})");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
