/*
 * Plays the shipped tutorials of levels 0 and 1 from PLAY to their last step, checking what ends
 * each hint and which controls it locks or frees. Run drives them: it starts a session, finds or
 * adds the tutorial, and turns world positions and widget names into screen taps. A test acts,
 * steps the world so the tutorial can react, and reads the name of the shown step. The last test
 * checks the wiring in the scene data instead, on a temporary copy of the content made by
 * WiredContent.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;

namespace Hexhold.Game.Tests.Tutorials;

/// <summary>
/// The shipped tutorial templates played through inside the shipped level scenes, with input that takes
/// the same road as a finger (script taps and widget presses at their screen points).
/// </summary>
public class TutorialLevelTests
{
    private static readonly string ContentDir = ShippedContent.Dir;

    private sealed class Run
    {
        public readonly GameSession Session;
        public World World => Session.World;
        public readonly Tutorial Tutorial;
        public Player Human => World.Find("GameManager")!.GetComponent<GameManager>()!.player!;

        /// <summary>
        /// Leaves the match waiting at PLAY; a test has to press it through Play before the
        /// tutorial's clock runs.
        /// </summary>
        public Run(int level)
        {
            var store = SettingsStore.InMemory();
            store.SetInt(StoredKeys.Level, level);
            Session = GameSession.Create(new SessionOptions { Level = level, Seed = 11, ContentDir = ContentDir, Settings = store, Platform = new Platform() });
            Session.Start();
            // The scene carries its own tutorial once wired; until then it is added here as the scene would.
            Tutorial = World.FindBehaviour<Tutorial>() ?? Attach(level);
        }

        private Tutorial Attach(int level)
        {
            var template = ((ContentLibrary)Session.Content).GetTemplate($"tutorial.level{level}");
            var t = World.Clone(template).GetComponent<Tutorial>()!;
            // Links the player to the tutorial, so that orders, builds and upgrades can complete
            // steps.
            Human.tutorial = t;
            return t;
        }

        /// <summary>
        /// Runs until the script player is done, not for a fixed time, so the world stands just
        /// past the last command on return. BeforeStep feeds the input that the following Step
        /// handles. Refused commands are gathered and fail the test at the end.
        /// </summary>
        public void Play(string script)
        {
            var player = Session.CreateScriptPlayer(Script.Parse(script, "tutorial"));
            while (!player.Done)
            {
                player.BeforeStep();
                World.Step();
            }
            Assert.Empty(player.Failures);
        }

        public void Step(int n) { for (int i = 0; i < n; i++) World.Step(); }

        /// <summary>
        /// The pointer goes down in one step and up in the next, the shortest tap that the world
        /// can see as two events.
        /// </summary>
        public void Tap(Vector2 at)
        {
            World.Input.PointerDown(at);
            World.Step();
            World.Input.PointerUp(at);
            World.Step();
        }

        public void TapWorld(Vector3 p)
        {
            // Projected with the camera as it stands now, so the point holds for an immediate tap
            // and not for one after the camera has moved.
            var s = World.View.MainCamera!.WorldToScreenPoint(p, World.ScreenSize);
            Tap(new Vector2(s.X, s.Y));
        }

        public void Widget(string name)
        {
            // Fails with the widget's own reason when it is hidden, disabled or otherwise out of
            // reach, before a pointless tap is sent.
            Assert.True(World.Widgets.TryGetPressPoint(name, out var at, out var reason), reason);
            Tap(at);
        }

        public string? Shown => Tutorial.Finished || Tutorial.step < 0 ? null : Tutorial.tutorial[Tutorial.step]?.Name;
    }

    [Fact]
    public void Level_0_teaches_orders_the_camera_and_capture_in_four_steps()
    {
        var r = new Run(0);
        r.Play("""
            at 0.3 widget b_play
            at 0.6 tap-world 3 2        # before the first step: ignored
            """);
        // A step of -1 means the tutorial is still waiting; the early tap must neither start it
        // nor be kept for later.
        Assert.Equal(-1, r.Tutorial.step);
        // Ninety steps, 1.5 s, outlast the wait before the first hint.
        r.Step(90);
        Assert.Equal("Step0_SendArmy", r.Shown);
        Assert.False(r.Human.cameraControll);
        // The first lesson is the order alone: the build button cannot be pressed yet.
        Assert.False(r.World.Widgets.TryGetPressPoint("b_buildmain", out _, out _));

        r.TapWorld(new Vector3(3, 0, 2));
        Assert.Equal("Step1_Camera", r.Shown);
        Assert.True(r.World.Widgets.TryGetPressPoint("b_buildmain", out _, out var why), why);
        // The hint changes within the tap, but its flags reach the player when its own behaviour
        // runs, so two steps pass before they are read.
        r.Step(2);
        Assert.True(r.Human.cameraControll);
        Assert.False(r.Human.armyControll);

        // Army locked: a tap on the map does nothing; the panel's button moves on without sending the army.
        r.TapWorld(new Vector3(4, 0, 3));
        Assert.Equal("Step1_Camera", r.Shown);
        r.Widget("b_hint_next");
        Assert.Equal("Step2_Attack", r.Shown);
        // A press on the panel's button raises this flag to keep the touch off the map. It has to
        // be down again by now, or the next tap on the map would be lost.
        Assert.False(r.Human.UIpressed);

        var pivot = r.World.Find("CameraPivot")!;
        // The distance is taken before the camera moves. Asking for less than half of it after one
        // second proves the turn towards the enemy castle without tying the test to the exact
        // easing.
        float before = Vector3.Distance(pivot.Position, new Vector3(6.5f, 0, 5));
        r.Step(60);
        Assert.False(r.Human.cameraControll);
        Assert.True(Vector3.Distance(pivot.Position, new Vector3(6.5f, 0, 5)) < before * 0.5f);

        r.TapWorld(new Vector3(5, 0, 4));
        Assert.Equal("Step3_Capture", r.Shown);
        Assert.True(r.Human.cameraControll && r.Human.armyControll);
        Assert.False(r.World.Widgets.TryGetPressPoint("b_hint_next", out _, out _)); // its button comes after a moment
        // One hundred steps, about 1.7 s, outlast the delay of the button that could not be
        // pressed just above.
        r.Step(100);
        r.Widget("b_hint_next");
        Assert.True(r.Tutorial.Finished);
        Assert.True(r.Human.cameraControll && r.Human.armyControll);
        Assert.Null(r.World.Find("Step3_Capture"));
    }

    [Fact]
    public void Level_1_teaches_building_upgrading_and_skills()
    {
        var r = new Run(1);
        r.Play("at 0.3 widget b_play");
        r.Step(100);
        Assert.Equal("Step0_Build", r.Shown);
        Assert.Equal(35, r.Human.tree); // pinned, so the first castle is always affordable

        r.Widget("b_buildmain");
        r.Step(1);
        var cell = r.Human.Transform.Children.Select(t => t.Object).First(c => c.GetComponent<OnHex>()!.canbuild);
        int buildings = r.Human.BuildingsParent.Transform.ChildCount;
        r.TapWorld(cell.Position);
        Assert.Equal(buildings + 1, r.Human.BuildingsParent.Transform.ChildCount);
        Assert.Equal("Step1_Workers", r.Shown);
        r.Step(2);
        // While pinned, the stock would be back at 35. Finding the price gone two steps later
        // shows both that the castle was paid for and that nothing refills the stock.
        Assert.Equal(35 - r.Human.GM.priceCastle, r.Human.tree); // the pin ended with its step

        r.Widget("b_hint_next");
        Assert.Equal("Step2_Upgrade", r.Shown);

        // Build mode shows the upgrade buttons; tapping the start castle's one completes the step.
        r.Widget("b_buildmain");
        r.Step(1);
        // A building may have no upgrade button, and one scaled to zero is not on show, so both
        // are passed over. The button is an object in the world, hence the tap by position and not
        // by widget name.
        var upgrade = r.Human.BuildingsParent.Transform.Children
            .Select(t => t.Object.Transform.Find(Player.UpgradeButtonName)?.Object)
            .First(b => b != null && b.Transform.LocalScale.X > 0)!;
        var castle = upgrade.Transform.Parent!.Object.GetComponent<Castle>()!;
        // Read before the tap, since the upgrade changes the level and the stock, and the price
        // paid is the one valid now.
        int level = castle.lvl, rock = r.Human.rock, price = castle.priceToUpgrade;
        Assert.True(rock >= price, $"the lesson's upgrade costs {price} rock and the player has {rock}");
        r.TapWorld(upgrade.Position);
        Assert.Equal("Step3_Skills", r.Shown);
        // The lesson's upgrade is bought, not refused for want of rock.
        Assert.Equal(level + 1, castle.lvl);
        Assert.Equal(rock - price, r.Human.rock);
        r.Widget("b_buildmain"); // build mode off again
        r.Widget("b_hint_next");
        Assert.Equal("Step4_Attack", r.Shown);

        r.Step(2);
        Assert.True(r.Human.armyControll);
        r.TapWorld(new Vector3(4, 0, 3));
        Assert.True(r.Tutorial.Finished);
        Assert.True(r.Human.cameraControll && r.Human.armyControll);
    }

    [Fact]
    public void The_upgrade_step_offers_a_skip_after_a_while()
    {
        var r = new Run(1);
        r.Play("at 0.3 widget b_play");
        r.Step(100);
        // Passes over the build and workers steps without doing them; the test needs just the
        // third hint on show.
        r.Tutorial.NextStep();
        r.Tutorial.NextStep();
        Assert.Equal("Step2_Upgrade", r.Shown);
        r.Step(2);
        Assert.False(r.World.Widgets.TryGetPressPoint("b_hint_next", out _, out _));
        // Two steps in, the skip button cannot be pressed; after a further 8 s it must be.
        r.Step(8 * 60);
        r.Widget("b_hint_next");
        Assert.Equal("Step3_Skills", r.Shown);
    }

    /// <summary>A copy of the shipped content whose level scene wires the tutorial the way the generator should.</summary>
    private sealed class WiredContent : IDisposable
    {
        /// <summary>
        /// A fresh name for each instance keeps the two theory cases, and folders left by earlier
        /// runs, from colliding.
        /// </summary>
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "hexhold-tutorial-" + Guid.NewGuid().ToString("N"));

        public WiredContent(int level)
        {
            foreach (var file in Directory.GetFiles(ContentDir, "*.json", SearchOption.AllDirectories))
            {
                // Keeps the subfolders, because scenes are looked up by their relative path.
                var to = Path.Combine(Dir, Path.GetRelativePath(ContentDir, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var scene = Path.Combine(Dir, "scenes", level + ".json");
            var text = File.ReadAllText(scene);
            // A scene that already names a tutorial is left as it is, and the test then judges the
            // shipped wiring itself.
            if (!text.Contains("tutorial.level"))
            {
                // Adds the instance as a root object named Tutorial and points the field of the
                // player that is not a bot at it. The replacement matches exact text, spacing
                // included: a scene laid out differently stays unwired, and the lookups in the
                // test fail.
                text = text.Replace("\"objects\": [", "\"objects\": [ { \"instance\": \"tutorial.level" + level + "\", \"name\": \"Tutorial\" },")
                           .Replace("\"Bot\": false,", "\"Bot\": false, \"tutorial\": \"/Tutorial\",");
                File.WriteAllText(scene, text);
            }
        }

        public void Dispose()
        {
            // A file still in use leaves the folder behind and does not turn a finished test into
            // a failure.
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 5)]
    public void A_level_scene_wires_its_tutorial_with_one_root_instance_and_the_players_field(int level, int steps)
    {
        using var content = new WiredContent(level);
        // The data is checked before a session loads it, so a bad reference shows up as a content
        // error and not as a null later on.
        Assert.Empty(ContentCheck.CheckAll(content.Dir, GameSession.ComponentAssemblies));
        var store = SettingsStore.InMemory();
        store.SetInt(StoredKeys.Level, level);
        var session = GameSession.Create(new SessionOptions { Level = level, Seed = 3, ContentDir = content.Dir, Settings = store, Platform = new Platform() });
        session.Start();
        session.World.Step();

        var human = session.World.Find("GameManager")!.GetComponent<GameManager>()!.player!;
        var tutorial = session.World.Find("Tutorial")!.GetComponent<Tutorial>()!;
        Assert.Same(tutorial, human.tutorial);
        Assert.Equal(steps, tutorial.tutorial.Length);
        // PLAY has not been pressed, so no hint may be visible yet.
        Assert.All(tutorial.tutorial, s => Assert.False(s!.ActiveSelf));
        // Same objects in the same order: each step is its own receiver of DoAfter.
        Assert.Equal(tutorial.tutorial, tutorial.scriptDoAfter);
    }
}
