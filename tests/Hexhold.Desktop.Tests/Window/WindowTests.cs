/*
 * Runs the desktop host for a few frames on a real X display and judges the screenshot it writes.
 * Each test demands a display, hands DesktopHost.Run a diorama world with audio off, then checks
 * the exit code, the warnings or the PNG. The pixel checks compare the picture with what the
 * engine's own camera and label rectangles predict. The "Window" collection has parallel runs
 * turned off, because the display and the DISPLAY variable are shared by the whole process.
 */
using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Window;

[Collection("Window")]
public sealed class WindowTests
{
    private static string OutDir
    {
        get
        {
            var d = Path.Combine(AppContext.BaseDirectory, "window-shots");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    /// <summary>
    /// Fails instead of skipping: under CI the WindowFact attribute sets no Skip, so a missing
    /// display turns red here.
    /// </summary>
    private static void RequireDisplay()
    {
        var display = XDisplay.Shared;
        Assert.True(display.Problem == null, "window tests need a display: " + display.Problem);
    }

    private static (World world, int exit, string path) Shoot(string name, int width = 1280, int height = 720, string? font = null)
    {
        RequireDisplay();
        var world = DioramaScene.Build(width, height);
        var path = Path.Combine(OutDir, name + ".png");
        // A picture left by an earlier run would pass the File.Exists check even if this run wrote
        // none.
        File.Delete(path);
        var warnings = new List<string>();
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, Width = width, Height = height, FontFile = font,
            ScreenshotPath = path, ScreenshotAfterFrames = 3, QuitAfterFrames = 3, StepsPerFrame = 1,
            Audio = false, Warn = warnings.Add,
        });
        return (world, exit, path);
    }

    [WindowFact]
    public void Frame_shows_the_diorama_unmirrored_with_real_chinese_glyphs()
    {
        var (world, exit, path) = Shoot("diorama");
        Assert.Equal(0, exit);
        Assert.True(File.Exists(path), "no screenshot written");
        var img = Raylib.LoadImage(path);
        // The image is held in native memory, which the garbage collector does not free, so it is
        // unloaded even when an assert throws.
        try
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);

            // Not blank: the map, the sky and the HUD give many colours.
            var colours = new HashSet<uint>();
            // Every 7th pixel each way reads 183 x 103 = 18,849 points of a 1280x720 frame instead
            // of 921,600.
            for (int y = 0; y < img.Height; y += 7)
                for (int x = 0; x < img.Width; x += 7) colours.Add(Pack(Raylib.GetImageColor(img, x, y)));
            Assert.True(colours.Count > 200, $"frame looks blank: only {colours.Count} colours");

            // The probe block right of and beyond the centre shows where the engine camera puts it.
            var cam = world.View.MainCamera!;
            var sp = cam.WorldToScreenPoint(DioramaScene.MarkerPoint + new Vector3(0, 0.25f, 0), world.ScreenSize);
            Assert.True(IsMagenta(Raylib.GetImageColor(img, (int)sp.X, (int)sp.Y)),
                $"probe not at its projected point ({sp.X:0},{sp.Y:0}): {Raylib.GetImageColor(img, (int)sp.X, (int)sp.Y)}");
            // Reflects x about the vertical centre line: a probe at x = 800 of 1280 would show at
            // 480 in a flipped picture. This works only while the probe stands off centre.
            var mirrored = new Vector2(world.ScreenSize.X - sp.X, sp.Y);
            Assert.False(IsMagenta(Raylib.GetImageColor(img, (int)mirrored.X, (int)mirrored.Y)), "picture is mirrored");

            // The Chinese label and the same-length label of unmapped codepoints must not look alike.
            var cjk = world.Find("label cjk")!.GetComponent<Label>()!.ScreenRect;
            var tofu = world.Find("label tofu")!.GetComponent<Label>()!.ScreenRect;
            var a = Ink(img, cjk); var b = Ink(img, tofu);
            int inkA = a.Count(v => v), inkB = b.Count(v => v), diff = 0;
            // Indexes of a are used on b too, so the two label boxes need the same pixel size.
            for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) diff++;
            Assert.True(inkA > 300, $"Chinese label drew almost nothing ({inkA} px)");
            Assert.True(inkB > 50, $"missing-glyph label drew nothing ({inkB} px)");
            // The bar scales with the larger ink count: with 900 and 600 lit pixels, more than 300
            // must differ.
            Assert.True(diff > Math.Max(inkA, inkB) / 3, $"Chinese label looks like missing glyphs: {diff} differing px of {inkA}/{inkB}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowFact]
    public void Missing_font_file_warns_and_still_draws()
    {
        RequireDisplay();
        var bogus = Path.Combine(OutDir, "not-a-font.ttf");
        // The file exists but holds no font data, so the run meets a font that fails to load, not
        // an absent path.
        File.WriteAllText(bogus, "this is not a font");
        var world = DioramaScene.Build(800, 480);
        var warnings = new List<string>();
        var path = Path.Combine(OutDir, "bad-font.png");
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, Width = 800, Height = 480, FontFile = bogus, ScreenshotPath = path,
            ScreenshotAfterFrames = 2, QuitAfterFrames = 2, StepsPerFrame = 1, Audio = false, Warn = warnings.Add,
        });
        Assert.Equal(0, exit);
        Assert.Contains(warnings, m => m.Contains(bogus) && m.Contains("not a usable"));
        Assert.True(File.Exists(path));
        Assert.Equal(new Vector2(800, 480), world.ScreenSize);
    }

    /// <summary>
    /// Ranges instead of one exact colour: a shaded (180, 40, 180) still counts, while white fails
    /// on green.
    /// </summary>
    private static bool IsMagenta(Raylib_cs.Color c) => c.R > 150 && c.B > 150 && c.G < 110;

    /// <summary>
    /// Alpha is left out, so pixels that differ only in alpha count as one colour.
    /// </summary>
    private static uint Pack(Raylib_cs.Color c) => (uint)(c.R | c.G << 8 | c.B << 16);

    /// <summary>Pixels of a box that are near white (the labels are white on a dark panel).</summary>
    private static bool[] Ink(Raylib_cs.Image img, Rect r)
    {
        int w = (int)r.Width, h = (int)r.Height;
        // Row by row: pixel (x, y) of the box is at y * w + x.
        var ink = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = Raylib.GetImageColor(img, (int)r.X + x, (int)r.Y + y);
                ink[y * w + x] = c.R > 200 && c.G > 200 && c.B > 200;
            }
        return ink;
    }
}
