using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>What a frame costs the renderer in the real window: draw calls that do not grow with units, and the F3 panel.</summary>
[Collection("Window")]
public sealed class RenderCostWindowTests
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
    /// Units over the diorama's land of two races and two levels, each with its ring on the ground, a health
    /// bar over it (back and fill) and, for every fifth, a floating number. The first eight are every
    /// race and level once close to the camera (drawn in full) and once far from it (drawn few-sided).
    /// </summary>
    private static void AddUnits(World w, int count)
    {
        var map = w.Find("Map")!;
        for (int i = 0; i < count; i++)
        {
            int kind = i % 4;
            // Then a fixed scatter over x -5..5, z -3..4 (an R2 sequence: evenly spread for any count).
            float u = (0.5f + i * 0.7548777f) % 1f, v = (0.5f + i * 0.5698403f) % 1f;
            var at = i < 8 ? new Vector3(-1 + 0.5f * kind, 0, i < 4 ? -3.5f : 4f) : new Vector3(-5 + 10 * u, 0, -3 + 7 * v);
            var o = w.CreateObject($"unit {i}", map);
            o.Transform.Position = at;
            var mr = o.AddComponent<MeshRenderer>();
            mr.Model = new Engine.Model("unit", kind % 2, 1 + kind / 2);
            mr.Material.Color = DioramaScene.Owners[1 + i % 2];
            var ring = w.CreateObject("ring", o);
            var rs = ring.AddComponent<SpriteRenderer>();
            rs.Sprite = "ring"; rs.Color = DioramaScene.Owners[1 + i % 2]; rs.Size = new Vector2(0.5f, 0.5f);
            for (int part = 0; part < 2; part++)
            {
                var bar = w.CreateObject(part == 0 ? "bar back" : "bar fill", o);
                bar.Transform.LocalPosition = new Vector3(0, 0.75f, part * -0.01f);
                var bs = bar.AddComponent<SpriteRenderer>();
                bs.Sprite = "bar"; bs.Billboard = true; bs.Size = new Vector2(part == 0 ? 0.4f : 0.3f, 0.06f);
                bs.Color = part == 0 ? new Engine.Color(0.1f, 0.1f, 0.1f) : new Engine.Color(0.3f, 0.9f, 0.3f);
            }
            if (i % 5 == 0)
            {
                var t = w.CreateObject("number", o);
                t.Transform.LocalPosition = new Vector3(0, 1f, 0);
                var tm = t.AddComponent<TextMesh>();
                tm.Text = "+1"; tm.CharacterSize = 0.3f; tm.Color = Engine.Color.White;
            }
        }
    }

    private static FrameStats Measure(int units)
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var world = DioramaScene.Build();
        AddUnits(world, units);
        var seen = new FrameStats();
        // The host reports a failed window or screenshot on the error stream; keep it for the failure message.
        var errors = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(TextWriter.Synchronized(errors));
        int exit;
        try
        {
            exit = DesktopHost.Run(new DesktopOptions
            {
                World = world, Width = 1280, Height = 720, QuitAfterFrames = 4, StepsPerFrame = 1, Audio = false, Warn = _ => { },
                ScreenshotPath = Path.Combine(OutDir, $"units-{units}.png"), ScreenshotAfterFrames = 4,
                Overlay = ctx =>
                {
                    if (ctx.Frame != 3) return;
                    var s = ctx.Scene.Stats;
                    (seen.DrawCalls, seen.Vertices, seen.Units, seen.Objects) = (s.DrawCalls, s.Vertices, s.Units, s.Objects);
                },
            });
        }
        finally { Console.SetError(stderr); }
        Assert.True(exit == 0, $"the window run for {units} units exited {exit}: {errors}");
        return seen;
    }

    [WindowFact]
    public void Draw_calls_stay_the_same_from_ten_units_to_three_hundred()
    {
        var few = Measure(10);
        var many = Measure(300);
        // Every unit is in view and drawn...
        Assert.Equal(10 + 8, few.Units);
        Assert.Equal(300 + 8, many.Units);
        Assert.True(many.Vertices > few.Vertices + 290 * 50, $"300 units drew {many.Vertices} vertices, 10 drew {few.Vertices}");
        // ...yet the calls are the same: units, rings, bars and numbers share their batches.
        Assert.True(many.DrawCalls <= few.DrawCalls, $"draw calls grew with units: {few.DrawCalls} for 10, {many.DrawCalls} for 300");
        Assert.InRange(many.DrawCalls, 5, 60);
    }

    [WindowFact]
    public void The_frame_statistics_panel_shows_in_the_lower_left_corner()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        string Shoot(bool shown)
        {
            var path = Path.Combine(OutDir, shown ? "frame-stats.png" : "frame-stats-off.png");
            File.Delete(path);
            int exit = DesktopHost.Run(new DesktopOptions
            {
                World = DioramaScene.Build(), Width = 1280, Height = 720, StepsPerFrame = 1, Audio = false, Warn = _ => { },
                ShowFrameStats = shown, ScreenshotPath = path, ScreenshotAfterFrames = 20, QuitAfterFrames = 20,
            });
            Assert.Equal(0, exit);
            return path;
        }
        var on = Raylib.LoadImage(Shoot(true));
        var off = Raylib.LoadImage(Shoot(false));
        try
        {
            // The panel's corner: a dark backdrop with pale text on it, where the map shows without it.
            int text = 0, dark = 0, textOff = 0, total = 0;
            for (int y = 585; y < 700; y++)
                for (int x = 14; x < 170; x++)
                {
                    var a = Raylib.GetImageColor(on, x, y); var b = Raylib.GetImageColor(off, x, y);
                    total++;
                    if (IsPale(a)) text++;
                    if (IsPale(b)) textOff++;
                    if (a.R + a.G + a.B < 200 && b.R + b.G + b.B > 300) dark++;
                }
            Assert.True(dark > total / 2, $"no dark panel in the lower left: {dark} of {total} dark");
            Assert.True(text > 150 && text > textOff * 3, $"no text on the panel: {text} pale points (without the panel {textOff})");
        }
        finally { Raylib.UnloadImage(on); Raylib.UnloadImage(off); }
    }

    private static bool IsPale(Raylib_cs.Color c) => c.R > 150 && c.G > 150 && c.B > 120 && Math.Abs(c.R - c.G) < 40;
}
