using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// Keys and clicks made by the X server (XTEST), so they take the whole road a player's do: the server,
/// GLFW inside Raylib, the host's frame loop and input pump, the widgets. Nothing is fed to the world by hand.
/// </summary>
[Collection("Window")]
public sealed class RealInputWindowTests
{
    private const int W = 1280, H = 720;

    private static XTestInput Input()
    {
        var display = XDisplay.Shared;
        Assert.True(display.Problem == null, "window tests need a display: " + display.Problem);
        var x = XTestInput.Open(display.Name, out var problem);
        Assert.True(x != null, "real input needs XTEST: " + problem);
        return x!;
    }

    /// <summary>Where a point of the window is on the X screen (the window sits where Raylib placed it).</summary>
    private static (int X, int Y) OnScreen(Vector2 p)
    {
        var at = Raylib.GetWindowPosition();
        return ((int)(at.X + p.X), (int)(at.Y + p.Y));
    }

    [WindowFact]
    public void A_click_shorter_than_a_frame_clicks_the_button_once()
    {
        using var x = Input();
        var world = DioramaScene.Build(W, H);
        var button = world.Find("b_play")!.GetComponent<Button>()!;
        int clicks = 0;
        button.Clicked += _ => clicks++;
        // Clicks go out in the frame callback, so the server has both halves before the frame's event poll.
        var clickFrames = new[] { 8, 14, 20, 26, 32, 38 };
        int frame = 0, withinOnePoll = 0;
        var edges = new List<string>();
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, Width = W, Height = H, StepsPerFrame = 1, Audio = false, QuitAfterFrames = 44,
            ScreenshotWhen = w =>
            {
                frame++;
                if (frame == 3)
                {
                    var (sx, sy) = OnScreen(button.ScreenRect.Center);
                    x.MoveTo(sx, sy);
                }
                if (Array.IndexOf(clickFrames, frame) >= 0) x.Click();
                if (Array.IndexOf(clickFrames, frame - 1) >= 0)
                {
                    // Raylib's own button state shows no edge when press and release came in the same poll.
                    bool seen = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Left);
                    if (!seen) withinOnePoll++;
                    edges.Add(seen ? "split" : "one poll");
                }
                return null;
            },
        });
        Assert.Equal(0, exit);
        Assert.True(withinOnePoll >= 1, "no click fell within one event poll, so none tested the short click: " + string.Join(", ", edges));
        Assert.Equal(clickFrames.Length, clicks);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void F3_shows_the_frame_statistics_and_a_second_F3_hides_them(bool tappedWithinAFrame)
    {
        using var x = Input();
        var world = DioramaScene.Build(W, H);
        var dir = Path.Combine(AppContext.BaseDirectory, "window-shots");
        Directory.CreateDirectory(dir);
        string Shot(string n) => Path.Combine(dir, "f3-" + (tappedWithinAFrame ? "tap-" : "held-") + n + ".png");
        foreach (var n in new[] { "before", "shown", "hidden" }) File.Delete(Shot(n));
        int frame = 0, unseenByKeyState = 0;
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, Width = W, Height = H, StepsPerFrame = 1, Audio = false, QuitAfterFrames = 40,
            ScreenshotWhen = w =>
            {
                frame++;
                switch (frame)
                {
                    case 3: { var (sx, sy) = OnScreen(new Vector2(W / 2f, H / 2f)); x.MoveTo(sx, sy); break; } // keys go where the pointer is
                    case 6: return Shot("before");
                    // Held over a few frames, as a finger does; or both halves sent before one event poll.
                    case 8: case 22:
                        x.Key("F3", down: true);
                        if (tappedWithinAFrame) x.Key("F3", down: false);
                        break;
                    case 9: case 23:
                        if (tappedWithinAFrame && !Raylib.IsKeyPressed(KeyboardKey.F3) && !Raylib.IsKeyDown(KeyboardKey.F3)) unseenByKeyState++;
                        break;
                    case 11: case 25: if (!tappedWithinAFrame) x.Key("F3", down: false); break;
                    case 18: return Shot("shown");
                    case 32: return Shot("hidden");
                }
                return null;
            },
        });
        Assert.Equal(0, exit);
        if (tappedWithinAFrame) Assert.True(unseenByKeyState >= 1, "no tap fell within one event poll, so none tested the short press");
        var before = Pixels(Shot("before"));
        var shown = Pixels(Shot("shown"));
        var hidden = Pixels(Shot("hidden"));
        // The panel sits at the bottom left: a dark box with pale text.
        int Changed(Raylib_cs.Color[] a, Raylib_cs.Color[] b, out int pale)
        {
            int n = 0; pale = 0;
            for (int py = H - 200; py < H; py++)
                for (int px = 0; px < 520; px++)
                {
                    var p = a[py * W + px]; var q = b[py * W + px];
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) < 24) continue;
                    n++;
                    if (q.R > 150 && q.G > 150 && q.B > 120) pale++;
                }
            return n;
        }
        int appeared = Changed(before, shown, out int text);
        int left = Changed(before, hidden, out _);
        Assert.True(appeared > 8000, $"F3 did not bring up the panel: {appeared} pixels changed at the bottom left");
        Assert.True(text > 300, $"the panel shows no text: {text} pale pixels");
        Assert.True(left < appeared / 50, $"a second F3 left the panel on screen: {left} pixels still differ (shown: {appeared})");
    }

    private static Raylib_cs.Color[] Pixels(string path)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        var img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((W, H), (img.Width, img.Height));
            var px = new Raylib_cs.Color[W * H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++) px[y * W + x] = Raylib.GetImageColor(img, x, y);
            return px;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
