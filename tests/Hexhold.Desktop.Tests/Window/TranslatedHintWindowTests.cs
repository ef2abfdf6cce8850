using Hexhold.Desktop.Tests.Play;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// Level 0 in the real window with the system language set to a translation: the first tutorial hint
/// shows its translated text (pixels of the white text inside the panel), every glyph was in the first
/// atlas (nothing drawn as "?"), and the translation was drawn, not replaced by the game's own text.
/// </summary>
[Collection("Window")]
public sealed class TranslatedHintWindowTests : IDisposable
{
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-lang-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(_profile, true); } catch (IOException) { } }

    private static string OutDir
    {
        get
        {
            var d = Path.Combine(AppContext.BaseDirectory, "window-shots", "languages");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    [WindowTheory]
    [InlineData("ar-OM", "ar")]
    [InlineData("ru-RU", "ru")]
    public void The_first_tutorial_hint_shows_its_translation(string language, string name)
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions
        {
            Level = 0, Seed = 1, ContentDir = ShippedContent.Dir, ProfileDir = _profile,
            Platform = new Hexhold.Engine.Platform { SystemLanguage = language },
        });
        var script = Script.Parse("at 0.5 widget b_play", "hint.script", session.Commands.Keys.ToArray());
        session.Start();
        var player = session.CreateScriptPlayer(script);
        var world = session.World;
        var path = Path.Combine(OutDir, $"hint-{name}.png");
        File.Delete(path);

        var notInFirstAtlas = new HashSet<string>();
        int rebuilds = -1;
        bool drawable = false;
        Label? hint = null;
        bool shot = false;
        string paragraph = "";
        float wrapWidth = 0;
        List<(string line, float width)>? wrapped = null;
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, ContentDir = session.ContentDir, Audio = false, Warn = _ => { }, StepsPerFrame = 4,
            BeforeStep = _ => player.BeforeStep(),
            Overlay = ctx =>
            {
                // Every shown label's characters are in the atlas from the first frame on.
                if (ctx.Font.RebuildCount == 0)
                    foreach (var w in world.Widgets.DrawList)
                        if (w is Label { IsShown: true } l && !Bidi.HasRtl(l.Text))
                            foreach (var ch in l.Text)
                                if (ch > ' ' && !char.IsSurrogate(ch) && !ctx.Font.Has(ch)) notInFirstAtlas.Add($"{l.Object.Path}: '{ch}'");
                hint ??= world.Find("Tutorial")?.Transform.Find("Step0_SendArmy")?.Find("Panel")?.Find("Text")?.Object.GetComponent<Label>();
                if (hint is { IsShown: true } && wrapped == null)
                {
                    // The hint as one paragraph, wrapped to under half its width: lines fit and keep every word in order.
                    paragraph = hint.Text.Replace('\n', ' ');
                    wrapWidth = ctx.Font.Measure(paragraph, 28).X * 0.45f;
                    wrapped = WidgetRenderer.WrapText(paragraph, ctx.Font, 28, wrapWidth).Split('\n')
                        .Select(l => (l, ctx.Font.Measure(l, 28).X)).ToList();
                }
                if (hint is { IsShown: true } && world.Clock.SceneTime > 6)
                {
                    rebuilds = ctx.Font.RebuildCount;
                    drawable = ctx.Font.CanDraw(hint.Text);
                }
            },
            ScreenshotWhen = w =>
            {
                if (shot || hint is not { IsShown: true } || w.Clock.SceneTime <= 6) return null;
                shot = true;
                return path;
            },
            QuitWhen = w => shot || w.Clock.UnscaledTime > 60,
        });

        Assert.Equal(0, exit);
        Assert.Empty(player.Failures);
        Assert.True(hint != null, "no tutorial hint label");
        Assert.True(File.Exists(path), "the hint never showed");
        Assert.True(drawable, $"the stack cannot draw '{hint!.Text}'");
        Assert.Equal(language[..2] == "ar", Bidi.HasRtl(hint.Text));
        Assert.Contains(language[..2] == "ar" ? "خلية" : "клетку", hint.Text);
        Assert.Empty(notInFirstAtlas);
        Assert.True(wrapped is { Count: >= 3 }, $"'{paragraph}' did not wrap at {wrapWidth}");
        Assert.All(wrapped!, l => Assert.True(l.width <= wrapWidth + 0.5f, $"'{l.line}' is {l.width} wide, more than {wrapWidth}"));
        Assert.Equal(paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries), wrapped!.SelectMany(l => l.line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(0, rebuilds);

        AssertTwoLinesOfText(path, hint.ScreenRect);
    }

    /// <summary>
    /// With fontconfig limited to the Chinese fonts (a child process, so no other test sees it), the Arabic
    /// hint cannot be drawn: the panel shows the game's own Chinese text and the log says so once.
    /// </summary>
    [WindowFact]
    public void A_translation_no_font_can_draw_shows_the_games_own_text_with_one_warning()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var cjk = FontDiscovery.SystemCandidates().FirstOrDefault(c => FontDiscovery.LoadCjkFace(c, out _) != null);
        Assert.True(cjk.File != null, "no Chinese font (run .ci/setup)");
        Directory.CreateDirectory(_profile);
        var conf = Path.Combine(_profile, "fonts.conf");
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?><fontconfig><dir>{Path.GetDirectoryName(cjk.File)}</dir><cachedir>{Path.Combine(_profile, "fc")}</cachedir></fontconfig>");
        var scriptFile = Path.Combine(_profile, "hint.script");
        File.WriteAllText(scriptFile, "at 0.5 widget b_play\n");
        var path = Path.Combine(OutDir, "hint-ar-no-arabic-font.png");
        File.Delete(path);

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "hexhold.dll"), "--level", "0", "--seed", "1", "--content", ShippedContent.Dir,
                     "--profile", _profile, "--script", scriptFile, "--screenshot", path, "--screenshot-at", "6" })
            psi.ArgumentList.Add(a);
        psi.Environment["FONTCONFIG_FILE"] = conf;
        psi.Environment["LANG"] = "ar_OM.UTF-8";
        psi.Environment.Remove("LC_ALL");
        psi.Environment.Remove("LC_MESSAGES");
        psi.Environment["DISPLAY"] = XDisplay.Shared.Name;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not close");
        var log = stdout + stderr.Result;
        Assert.True(p.ExitCode == 0, log);
        Assert.Equal(1, log.Split("showing the game's own texts instead").Length - 1);
        Assert.Contains("Tutorial/Step0_SendArmy/Panel/Text", log);

        // Where the hint sits in that window: the same layout, computed here.
        var session = GameSession.Create(new SessionOptions
        {
            Level = 0, Seed = 1, ContentDir = ShippedContent.Dir, Settings = SettingsStore.InMemory(),
            Platform = new Hexhold.Engine.Platform { SystemLanguage = "ar-OM" },
        });
        session.Start();
        var player = session.CreateScriptPlayer(Script.Parse("at 0.5 widget b_play", "hint.script", session.Commands.Keys.ToArray()));
        Hexhold.Desktop.Headless.HeadlessHost.Run(session, Hexhold.Desktop.Headless.HeadlessHost.StepsFor(6), player);
        var hint = session.World.Find("Tutorial")?.Transform.Find("Step0_SendArmy")?.Find("Panel")?.Find("Text")?.Object;
        Assert.NotNull(hint);
        var img = Raylib.LoadImage(path);
        var size = new Vector2(img.Width, img.Height);
        Raylib.UnloadImage(img);
        var rect = hint!.GetComponent<Label>()!.ComputeScreenRect(size);
        // The Chinese hint is one line; the Arabic one would have been two.
        Assert.True(CountTextPixels(path, rect, out var bands) > 300 && bands == 1, $"{bands} band(s) of text");
    }

    private static void AssertTwoLinesOfText(string path, Rect r)
    {
        int bright = CountTextPixels(path, r, out int bands);
        Assert.True(bright > 300, $"hint text area holds only {bright} text pixels");
        // Two lines of text ("*" breaks the translation): ink in two separate bands of rows.
        Assert.True(bands >= 2, $"expected two lines of text, saw {bands} band(s) of ink");
    }

    /// <summary>The panel is dark and half see-through; its text is white. Bright pixels in the box, and how many bands of rows hold them.</summary>
    private static int CountTextPixels(string path, Rect r, out int bands)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            int bright = 0;
            var rowsWithInk = new SortedSet<int>();
            for (int y = Math.Max(0, (int)r.Y); y < Math.Min(img.Height, (int)(r.Y + r.Height)); y++)
                for (int x = Math.Max(0, (int)r.X); x < Math.Min(img.Width, (int)(r.X + r.Width)); x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (Math.Min(c.R, Math.Min(c.G, c.B)) > 200) { bright++; rowsWithInk.Add(y); }
                }
            bands = 0;
            int last = int.MinValue;
            foreach (var y in rowsWithInk) { if (y > last + 1) bands++; last = y; }
            return bright;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
