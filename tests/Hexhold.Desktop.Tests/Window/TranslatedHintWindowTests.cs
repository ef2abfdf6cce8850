using Hexhold.Desktop.Tests.Play;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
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

        // The panel is dark and half see-through; its text is white. Count bright pixels in the text's box.
        var img = Raylib.LoadImage(path);
        try
        {
            var r = hint.ScreenRect;
            int bright = 0, rows = 0;
            var rowsWithInk = new HashSet<int>();
            for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            {
                for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (Math.Min(c.R, Math.Min(c.G, c.B)) > 200) { bright++; rowsWithInk.Add(y); }
                }
                rows++;
            }
            Assert.True(bright > 300, $"hint text area holds only {bright} text pixels");
            // Two lines of text ("*" breaks the translation): ink in two separate bands of rows.
            int bands = rowsWithInk.OrderBy(y => y).Aggregate((count: 0, last: int.MinValue), (a, y) => (y > a.last + 1 ? a.count + 1 : a.count, y)).count;
            Assert.True(bands >= 2, $"expected two lines of text, saw {bands} band(s) of ink");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
