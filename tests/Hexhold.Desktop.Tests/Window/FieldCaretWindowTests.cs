using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// The menu's nickname field in the window: after typing, the caret stands after the last character as it
/// reads, which for Arabic (shaped by HarfBuzz, drawn right to left) is the left end of the text.
/// </summary>
[Collection("Window")]
public sealed class FieldCaretWindowTests
{
    private const int W = 1280, H = 720;

    [WindowTheory]
    [InlineData("arabic", "مرحبا", true)]
    [InlineData("latin", "Player", false)]
    public void The_caret_stands_after_the_last_character_as_it_reads(string name, string typed, bool caretOnTheLeft)
    {
        var display = XDisplay.Shared;
        Assert.True(display.Problem == null, "window tests need a display: " + display.Problem);
        var session = GameSession.Create(new SessionOptions { Scene = "Menu", Seed = 1, Settings = SettingsStore.InMemory(), ExeDir = AppContext.BaseDirectory });
        session.Start();
        // A tap on the field through the widgets, then the text as the window's text input hands it on.
        var script = Script.Parse($"at 0.3 widget InputField\nat 0.6 type {typed}\n", "test", session.Commands.Keys.ToArray());
        var player = session.CreateScriptPlayer(script);
        var dir = Path.Combine(AppContext.BaseDirectory, "window-shots");
        Directory.CreateDirectory(dir);
        string on = Path.Combine(dir, $"caret-{name}-on.png"), off = Path.Combine(dir, $"caret-{name}-off.png");
        File.Delete(on); File.Delete(off);
        InputField? field = null;
        bool tookOn = false, tookOff = false;
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = session.World, ContentDir = session.ContentDir, Width = W, Height = H, StepsPerFrame = 1,
            BeforeStep = _ => player.BeforeStep(), LiveInput = false, Audio = false, QuitAfterFrames = 400,
            ScreenshotWhen = w =>
            {
                field ??= w.Find("InputField")?.GetComponent<InputField>();
                if (field is not { IsFocused: true } || field.Text != typed) return null;
                // The caret blinks: shown for the first 0.55 s of each second.
                double phase = w.Clock.UnscaledTime % 1.0;
                if (!tookOn && phase > 0.1 && phase < 0.45) { tookOn = true; return on; }
                if (!tookOff && phase > 0.65 && phase < 0.95) { tookOff = true; return off; }
                return null;
            },
            QuitWhen = _ => tookOn && tookOff,
        });
        Assert.Equal(0, exit);
        Assert.True(tookOn && tookOff, $"the field never showed '{typed}' while focused (text '{field?.Text}', focused {field?.IsFocused})");

        var rect = field!.ScreenRect;
        var a = Load(on); var b = Load(off);
        // Ink: the dark text on the light field, in the picture without the caret; the caret: what blinks.
        int inkMin = int.MaxValue, inkMax = -1, caretSum = 0, caretCount = 0;
        for (int y = (int)rect.Y + 4; y < (int)(rect.Y + rect.Height) - 4; y++)
            for (int x = (int)rect.X + 4; x < (int)(rect.X + rect.Width) - 4; x++)
            {
                var p = b[y * W + x]; var q = a[y * W + x];
                if (p.R + p.G + p.B < 300) { inkMin = Math.Min(inkMin, x); inkMax = Math.Max(inkMax, x); }
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 120) { caretSum += x; caretCount++; }
            }
        Assert.True(inkMax - inkMin > 40, $"'{typed}' drew almost nothing in the field ({inkMin}..{inkMax})");
        Assert.True(caretCount > 20, $"no caret blinks in the field ({caretCount} pixels)");
        float caret = caretSum / (float)caretCount;
        var where = $"caret at x {caret:0}, text from {inkMin} to {inkMax}";
        if (caretOnTheLeft) Assert.True(caret < inkMin && caret > inkMin - 14, "the caret is not just left of the Arabic text: " + where);
        else Assert.True(caret > inkMax && caret < inkMax + 14, "the caret is not just right of the Latin text: " + where);
    }

    private static Raylib_cs.Color[] Load(string path)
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
