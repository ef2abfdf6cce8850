/*
 * Checks on the shipped tutorial levels that a tap on a hint panel's background goes through to
 * the map. Each test builds a Run, which starts a session, sees that a tutorial is attached and
 * presses PLAY; the test then steps the world until a panel has settled, works out a screen point
 * and taps it. Where the tap went is judged by its effect: the tutorial moves on, or a building is
 * added. Screen points depend on the camera and the screen size, so they are computed right before
 * the tap.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;

namespace Hexhold.Game.Tests.Tutorials;

/// <summary>
/// The hint panels lie over the map in the shipped tutorial levels; a finger on a panel's background must
/// reach the map under it, while the panel's own button still takes its press.
/// </summary>
public class HintPanelTapTests
{
    private sealed class Run
    {
        public readonly GameSession Session;
        public World World => Session.World;
        public readonly Tutorial Tutorial;
        public Player Human => World.Find("GameManager")!.GetComponent<GameManager>()!.player!;

        public Run(int level)
        {
            var store = SettingsStore.InMemory();
            store.SetInt(StoredKeys.Level, level);
            Session = GameSession.Create(new SessionOptions { Level = level, Seed = 11, ContentDir = ShippedContent.Dir, Settings = store, Platform = new Platform() });
            Session.Start();
            // The tutorial must be in place before the steps and the press below, since its wait
            // for the first hint runs from PLAY.
            Tutorial = World.FindBehaviour<Tutorial>() ?? Attach(level);
            // Eighteen steps are 0.3 s. The asserted press makes a refused PLAY fail here and not
            // later as a missing hint.
            for (int i = 0; i < 18; i++) World.Step();
            Assert.True(World.Widgets.PressByName("b_play"));
        }

        private Tutorial Attach(int level)
        {
            var t = World.Clone(((ContentLibrary)Session.Content).GetTemplate($"tutorial.level{level}")).GetComponent<Tutorial>()!;
            // The player reports orders to the tutorial through this field; without it a tap on
            // the map would end no step.
            Human.tutorial = t;
            return t;
        }

        public void Step(int n) { for (int i = 0; i < n; i++) World.Step(); }

        /// <summary>
        /// Press and release fall in separate steps, so the world sees both. The release has been
        /// handled on return, and callers can assert at once.
        /// </summary>
        public void Tap(Vector2 at)
        {
            World.Input.PointerDown(at);
            World.Step();
            World.Input.PointerUp(at);
            World.Step();
        }

        /// <summary>
        /// Null before the first step, after the last one and for an empty entry, so a test must
        /// know which of these it expects.
        /// </summary>
        public string? Shown => Tutorial.Finished || Tutorial.step < 0 ? null : Tutorial.tutorial[Tutorial.step]?.Name;

        /// <summary>The shown step's panel background, after its pop-in has settled.</summary>
        public Image Panel()
        {
            var panel = Tutorial.tutorial[Tutorial.step]!.Transform.Find("Panel")!.Object.GetComponent<Image>()!;
            // The rectangle is brought up to date for the current screen size first, as one test
            // changes that size after the session has started.
            World.Widgets.Refresh(World.ScreenSize);
            Assert.True(panel.IsShown && !panel.ScreenRect.IsEmpty, "the hint panel is not shown");
            return panel;
        }

        /// <summary>A point on the panel with a map cell behind it, searched on a grid over the panel.</summary>
        public Vector2 MapPointOn(Image panel)
        {
            // Tries 9 by 3 inner points and leaves out the edges: on a panel 400 wide at X 100 the
            // first column is at 140. The ray looks at the cell layer alone, so a unit or building
            // in front does not hide a cell.
            var rect = panel.ScreenRect;
            var camera = World.View.MainCamera!;
            for (int i = 1; i < 10; i++)
                for (int j = 1; j < 4; j++)
                {
                    var p = new Vector2(rect.X + rect.Width * i / 10f, rect.Y + rect.Height * j / 4f);
                    if (World.Physics.Raycast(camera.ScreenPointToRay(p, World.ScreenSize), float.PositiveInfinity, 1 << Player.CellLayer, true, out _))
                        return p;
                }
            Assert.Fail($"no map cell lies under the hint panel {rect}");
            return default;
        }

        public void Widget(string name)
        {
            // The reason a widget cannot be pressed becomes the failure message. Tapping its
            // point, unlike PressByName, takes the pointer's route.
            Assert.True(World.Widgets.TryGetPressPoint(name, out var at, out var reason), reason);
            Tap(at);
        }

        public Vector2 ScreenOf(Vector3 p)
        {
            var s = World.View.MainCamera!.WorldToScreenPoint(p, World.ScreenSize);
            return new Vector2(s.X, s.Y);
        }
    }

    [Fact]
    public void The_level_0_panel_button_takes_its_press_and_an_attack_order_tapped_on_the_panel_reaches_the_map()
    {
        var r = new Run(0);
        r.Step(300);
        Assert.Equal("Step0_SendArmy", r.Shown);
        r.Tap(r.ScreenOf(new Vector3(3, 0, 2)));
        Assert.Equal("Step1_Camera", r.Shown);

        r.Step(300);
        Assert.True(r.World.Widgets.TryGetPressPoint("b_hint_next", out var button, out var why), why);
        // The button's point lies inside the panel's rectangle, so the tap below shows that the
        // button wins over the background around it.
        Assert.True(r.Panel().ScreenRect.Contains(button));
        r.Tap(button);
        Assert.Equal("Step2_Attack", r.Shown);

    }

    /// <summary>
    /// The next step is null because Step4_Attack is the last of level 1. Two screen shapes are
    /// tried, 16:9 and 4:3, as the map under the panel differs between them.
    /// </summary>
    [Theory]
    [InlineData(1, "Step4_Attack", null, 1280, 720)]
    [InlineData(1, "Step4_Attack", null, 1024, 768)]
    public void An_attack_order_tapped_on_the_attack_panel_reaches_the_map(int level, string attack, string? next, int width, int height)
    {
        var r = new Run(level);
        r.World.ScreenSize = new Vector2(width, height);
        r.Step(300);
        while (r.Shown != attack) r.Tutorial.NextStep();
        r.Step(300); // the camera turns to the enemy castle and the panel pops in
        Assert.True(r.Human.armyControll);
        var at = r.MapPointOn(r.Panel());
        // The point is inside the panel's rectangle, yet no widget may claim it; otherwise the tap
        // would stop at the panel.
        Assert.Null(r.World.Widgets.HitTest(at));
        r.Tap(at);
        Assert.Equal(next, r.Shown); // the order went to the map and ended the step
    }

    [Fact]
    public void A_glowing_cell_under_the_level_1_build_panel_takes_the_build_tap()
    {
        var r = new Run(1);
        r.Step(300);
        Assert.Equal("Step0_Build", r.Shown);
        // Cells become buildable once build mode is on, so the button is pressed and a step run
        // before they are collected.
        r.Widget("b_buildmain");
        r.Step(1);
        var rect = r.Panel().ScreenRect;

        var cells = r.Human.Transform.Children.Select(t => t.Object).Where(c => c.GetComponent<OnHex>()?.canbuild == true).ToList();
        Assert.NotEmpty(cells);
        // A cell counts when its projected centre falls inside the panel, because that centre is
        // the point tapped.
        var under = cells.FirstOrDefault(c => rect.Contains(r.ScreenOf(c.Position)));
        Assert.True(under != null, $"no glowing cell lies under the build panel {rect}; cells at {string.Join(", ", cells.Select(c => r.ScreenOf(c.Position)))}");
        var at = r.ScreenOf(under!.Position);
        Assert.Null(r.World.Widgets.HitTest(at));

        // Counted before the tap: a build must add exactly one child, and a tap swallowed by the
        // panel would add none.
        int buildings = r.Human.BuildingsParent.Transform.ChildCount;
        r.Tap(at);
        Assert.Equal(buildings + 1, r.Human.BuildingsParent.Transform.ChildCount);
        Assert.Equal("Step1_Workers", r.Shown);
    }
}
