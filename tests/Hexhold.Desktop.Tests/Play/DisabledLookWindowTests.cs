/*
 * Plays level 0 in a real window under a two-line script and photographs the build button twice,
 * before and after the tap that ends the first lesson. The screenshot callback picks the moments
 * by scene time and records the button's state and rectangle with each picture. Once the window
 * has closed, the test samples one pixel from each saved picture and compares the colours.
 */
using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>
/// A button that cannot be pressed must not look pressable: level 0's build button waits for the first
/// tutorial lesson and is drawn faded until then, in its own yellow afterwards.
/// </summary>
[Collection("Window")]
public sealed class DisabledLookWindowTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-disabled-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A profile directory that was never created raises DirectoryNotFoundException, which is an
    /// IOException, so cleanup cannot fail the test for that.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_profile, true); } catch (IOException) { } }

    [WindowFact]
    public void Level_0_build_button_is_drawn_faded_while_the_first_lesson_holds_it()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions { Level = 0, Seed = 1, ContentDir = ShippedContent.Dir, ProfileDir = _profile });
        var script = Hexhold.Engine.Script.Parse("at 0.5 widget b_play\nat 3 tap-world 3 2\n", "disabled.script", session.Commands.Keys.ToArray());
        session.Start();
        var player = session.CreateScriptPlayer(script);
        var world = session.World;
        var dir = Path.Combine(AppContext.BaseDirectory, "window-shots", "disabled-look");
        Directory.CreateDirectory(dir);
        string held = Path.Combine(dir, "build-held.png"), free = Path.Combine(dir, "build-free.png");
        // Pictures left by an earlier run are removed, so the file check in Sample can only pass
        // on a fresh one.
        File.Delete(held); File.Delete(free);
        // Keyed by screenshot path; a key's presence also marks that picture as requested, which
        // both When and QuitWhen rely on.
        var taken = new Dictionary<string, (bool interactable, Rect rect)>();

        Button? Build() => world.Find("b_buildmain")?.GetComponent<Button>();
        string? When(World w)
        {
            var b = Build();
            if (b == null || w.Scenes.ActiveSceneName != "0") return null;
            double t = w.Clock.SceneTime;
            // The script taps at 3, so the first picture falls between 2.6 and that tap, and the
            // second waits until 4.5, well after it. The held picture is tested first, so it
            // always precedes the free one.
            string? path = t > 2.6 && !taken.ContainsKey(held) ? held : t > 4.5 && !taken.ContainsKey(free) ? free : null;
            // State and rectangle are read at the moment the picture is requested, because the
            // button may change before the run ends.
            if (path != null) taken[path] = (b.Interactable, b.Object.GetComponent<Hexhold.Engine.Image>()!.ScreenRect);
            return path;
        }

        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, ContentDir = session.ContentDir, Audio = false, Warn = _ => { }, Width = 1280, Height = 720,
            StepsPerFrame = 2, BeforeStep = _ => player.BeforeStep(), ScreenshotWhen = When,
            QuitWhen = w => taken.ContainsKey(free) || w.Clock.UnscaledTime > 30,
        });

        Assert.Equal(0, exit);
        Assert.Empty(player.Failures);
        Assert.False(taken[held].interactable, "the build button was pressable during the first lesson");
        Assert.True(taken[free].interactable, "the build button stayed locked after the first lesson");
        var heldPx = Sample(held, taken[held].rect);
        var freePx = Sample(free, taken[free].rect);
        // Free: the content's yellow (#F2C14E). Held: clearly greyer and no brighter.
        Assert.True(Math.Abs(freePx.R - 0xF2) < 30 && Math.Abs(freePx.G - 0xC1) < 30 && Math.Abs(freePx.B - 0x4E) < 40, $"free button drawn {freePx}");
        Assert.True(Chroma(heldPx) < 0.6 * Chroma(freePx), $"held button {heldPx} is as colourful as the free one {freePx}");
        Assert.True(heldPx.R + heldPx.G + heldPx.B <= freePx.R + freePx.G + freePx.B, $"held button {heldPx} is brighter than the free one {freePx}");
    }

    /// <summary>
    /// Spread between the strongest and weakest channel, zero for any grey. The yellow F2 C1 4E
    /// gives 242 - 78 = 164, so the held button must stay below about 98.
    /// </summary>
    private static int Chroma(Raylib_cs.Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    /// <summary>A pixel of the button's face left of its label, on the vertical middle.</summary>
    private static Raylib_cs.Color Sample(string path, Rect r)
    {
        Assert.True(File.Exists(path), "no screenshot " + path);
        var img = Raylib.LoadImage(path);
        try { return Raylib.GetImageColor(img, (int)(r.X + r.Width * 0.12f), (int)(r.Y + r.Height * 0.5f)); }
        finally { Raylib.UnloadImage(img); }
    }
}
