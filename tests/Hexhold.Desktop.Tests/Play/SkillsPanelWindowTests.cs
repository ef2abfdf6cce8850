using System.Globalization;
using Hexhold.Desktop.Tests.Window;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;
using Raylib_cs;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>
/// Level 1's skills panel in a 1024×600 window: the tutorial led to its skills hint, whose arrow sits under the
/// use button; the gauge filled to the second mark with the button lit; then the button pressed, the gauge
/// emptied, the button greyed out and the human castle under its shield.
/// </summary>
[Collection("Window")]
public sealed class SkillsPanelWindowTests
{
    private const int Width = 1024, Height = 600;
    private const double UseAt = 25.5;

    // PLAY, the tutorial's build step (the cell is chosen once the build button lit the cells), its workers
    // hint, the upgrade hint's skip button once it shows; then the skills hint stays up.
    private const string Script = """
        at 0.5 widget b_play
        at 3 widget b_buildmain
        at 5.5 widget b_hint_next
        at 14.2 widget b_hint_next
        at 25.5 widget b_useSkill
        """;

    private static string OutDir
    {
        get
        {
            var d = Path.Combine(AppContext.BaseDirectory, "window-shots", "skills-panel");
            Directory.CreateDirectory(d);
            return d;
        }
    }

    [WindowFact]
    public void The_panel_fills_lights_its_button_and_greys_it_out_after_use_under_the_hint_arrow()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions { Level = 1, Seed = 1, ContentDir = ShippedContent.Dir, Settings = SettingsStore.InMemory() });
        session.Start();
        var world = session.World;
        var players = new List<ScriptPlayer> { session.CreateScriptPlayer(Hexhold.Engine.Script.Parse(Script, "skills.script", session.Commands.Keys.ToArray())) };
        foreach (var old in Directory.GetFiles(OutDir, "*.png")) File.Delete(old); // only this run's pictures count
        var shots = new Dictionary<string, string>();
        string? Shot(string name) => shots.ContainsKey(name) ? null : shots[name] = Path.Combine(OutDir, name + ".png");
        GameManager Gm() => world.Find("GameManager")!.GetComponent<GameManager>()!;
        Skills Panel() => world.Find("UISkills")!.GetComponent<Skills>()!;
        bool cellTapped = false;
        Rect hintArrow = default, button = default, gauge = default;
        float fillAtReady = -1;
        Rect castle = default;

        void Think()
        {
            var human = Gm().player;
            if (cellTapped || human == null || !human.StartBuild) return;
            // The build button lit the buildable cells: tap the first one.
            for (int i = 0; i < human.Transform.ChildCount; i++)
            {
                var cell = human.Transform.GetChild(i).Object;
                if (cell.GetComponent<OnHex>() is not { canbuild: true }) continue;
                var p = cell.Position;
                players.Add(session.CreateScriptPlayer(Hexhold.Engine.Script.Parse(
                    string.Create(CultureInfo.InvariantCulture, $"at {world.Clock.SceneTime + 0.25:0.###} tap-world {p.X:0.###} {p.Z:0.###}"),
                    "cell.script", session.Commands.Keys.ToArray())));
                cellTapped = true;
                return;
            }
        }

        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = world, ContentDir = session.ContentDir, Width = Width, Height = Height, Audio = false, Warn = _ => { },
            StepsPerFrame = 4, LiveInput = false,
            BeforeStep = _ =>
            {
                Think();
                foreach (var p in players.ToArray()) p.BeforeStep();
            },
            ScreenshotWhen = w =>
            {
                double t = w.Clock.SceneTime;
                var step = w.Find("Step3_Skills");
                if (step != null && t > 15.5 && !shots.ContainsKey("1-skills-hint"))
                {
                    hintArrow = step.Transform.Find("Arrow")!.Object.GetComponent<Hexhold.Engine.Image>()!.ScreenRect;
                    button = Panel().b_useSkill!.ScreenRect;
                    return Shot("1-skills-hint");
                }
                if (t > UseAt - 0.6 && t < UseAt && !shots.ContainsKey("2-ready"))
                {
                    fillAtReady = Panel().shkala!.FillAmount;
                    gauge = Panel().shkala!.ScreenRect;
                    var home = Gm().player!.BuildingsParent.Transform.GetChild(0).Object;
                    var sp = w.View.MainCamera!.WorldToScreenPoint(home.Position, w.ScreenSize);
                    castle = new Rect(sp.X - 45, sp.Y - 75, 90, 90);
                    return Shot("2-ready");
                }
                if (t > UseAt + 1) return Shot("3-used");
                return null;
            },
            QuitWhen = w => shots.ContainsKey("3-used") || w.Clock.UnscaledTime > 60,
        });

        Assert.Equal(0, exit);
        Assert.All(players, p => Assert.Empty(p.Failures));
        Assert.True(cellTapped, "the build button lit no cell");
        foreach (var name in new[] { "1-skills-hint", "2-ready", "3-used" })
            Assert.True(shots.TryGetValue(name, out var path) && File.Exists(path), $"no screenshot of {name}");

        // The hint's arrow (on the tutorial's own canvas) stands right under the use button, pointing up at it.
        Assert.InRange(hintArrow.Center.X - button.Center.X, -6, 6);
        Assert.InRange(hintArrow.Y - (button.Y + button.Height), 0, 12);
        using (var hint = new Picture(shots["1-skills-hint"]))
            Assert.True(hint.Count(hintArrow, c => c.R > 220 && c.G > 170 && c.B < 120) > hintArrow.Width * hintArrow.Height * 0.15,
                "the yellow arrow is not drawn under the button");

        Assert.InRange(fillAtReady, 0.588f, 0.65f);
        using var ready = new Picture(shots["2-ready"]);
        using var used = new Picture(shots["3-used"]);
        static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 160 && c.G < 215 && c.B < 120;
        // The gauge is filled to its fraction from the bottom, and empty after the use.
        var whole = new Rect(gauge.X, gauge.Y, gauge.Width, gauge.Height);
        float filled = ready.Count(whole, Gold) / (whole.Width * whole.Height);
        Assert.InRange(filled, fillAtReady - 0.08f, fillAtReady + 0.05f);
        Assert.True(ready.Count(new Rect(gauge.X, gauge.Y + gauge.Height * 0.9f, gauge.Width, gauge.Height * 0.1f), Gold) > 0, "the gauge does not fill from the bottom");
        Assert.True(used.Count(whole, Gold) / (whole.Width * whole.Height) < 0.06f, "the gauge did not empty");
        // The button: white while a skill is ready, dim once used.
        var core = new Rect(button.X + 6, button.Y + 6, 14, button.Height - 12);
        Assert.True(ready.Mean(core) > 230, $"the ready button is not lit ({ready.Mean(core):0})");
        Assert.True(used.Mean(core) < 150, $"the used button is not greyed out ({used.Mean(core):0})");
        // The shield dome changes the picture over the human castle.
        float changed = ready.Changed(used, castle, 60) / (castle.Width * castle.Height);
        Assert.True(changed > 0.25f, $"no shield over the castle ({changed:P0} of its box changed)");
    }

    /// <summary>A screenshot's pixels.</summary>
    private sealed class Picture : IDisposable
    {
        private Raylib_cs.Image _img;
        public Picture(string path) => _img = Raylib.LoadImage(path);

        private IEnumerable<Raylib_cs.Color> In(Rect r)
        {
            for (int y = (int)MathF.Max(0, r.Y); y < (int)MathF.Min(_img.Height, r.Y + r.Height); y++)
                for (int x = (int)MathF.Max(0, r.X); x < (int)MathF.Min(_img.Width, r.X + r.Width); x++)
                    yield return Raylib.GetImageColor(_img, x, y);
        }

        public float Count(Rect r, Func<Raylib_cs.Color, bool> test) => In(r).Count(test);

        /// <summary>Mean brightness (0–255) of the box.</summary>
        public float Mean(Rect r) => (float)In(r).Average(c => (c.R + c.G + c.B) / 3.0);

        /// <summary>Pixels of the box whose colours differ from the other picture's by more than <paramref name="by"/> (summed over channels).</summary>
        public float Changed(Picture other, Rect r, int by) =>
            In(r).Zip(other.In(r)).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > by);

        public void Dispose() => Raylib.UnloadImage(_img);
    }
}
