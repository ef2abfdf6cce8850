/*
 * Runs parsed scripts through ScriptPlayer against a real World and checks on which step each
 * event takes effect. A step is player.BeforeStep() followed by world.Step(): the player feeds
 * input first, then the probe's Update records what behaviours see, prefixed with the frame
 * number. Scene time runs at 60 steps a second and starts again when a scene loads. Events that
 * cannot be carried out must end up in player.Failures and in the log without stopping the run.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Scripting;

/// <summary>Notes, per step, what input the behaviours saw.</summary>
internal sealed class InputProbe : Behaviour
{
    /// <summary>
    /// Within one step the entries follow the order of the checks in Update, not the order of the
    /// script lines.
    /// </summary>
    public readonly List<string> Seen = new();

    protected internal override void Update()
    {
        long f = Time.FrameCount;
        var i = Input;
        if (i.GetMouseButtonDown(0)) Seen.Add($"{f} down {i.MousePosition.X:0.#} {i.MousePosition.Y:0.#}");
        // The count is tested first so that GetTouch(0) is asked only while a touch exists.
        if (i.TouchCount > 0 && i.GetTouch(0).Phase == TouchPhase.Moved) Seen.Add($"{f} moved {i.MousePosition.X:0.#} {i.MousePosition.Y:0.#}");
        if (i.GetMouseButtonUp(0)) Seen.Add($"{f} up {i.MousePosition.X:0.#} {i.MousePosition.Y:0.#}");
        if (i.WheelDelta != 0) Seen.Add($"{f} wheel {i.WheelDelta}");
        if (i.GetKeyDown("Escape")) Seen.Add($"{f} key-down Escape");
        if (i.GetKeyUp("Escape")) Seen.Add($"{f} key-up Escape");
        if (i.TypedText.Length > 0) Seen.Add($"{f} typed {i.TypedText}");
    }
}

/// <summary>Two empty scenes, each holding one probe.</summary>
internal sealed class ProbeScenes : ISceneSource
{
    public IReadOnlyList<string> BuildList { get; } = new[] { "A", "B" };

    public IReadOnlyList<SceneObject> CreateScene(string name)
    {
        var o = new SceneObject("probe-" + name);
        o.AddComponent<InputProbe>();
        return new[] { o };
    }
}

public class ScriptPlayerTests
{
    /// <summary>
    /// The probe joins the world before any step runs, so it sees input from step 1 on. The script
    /// is parsed without extra command names.
    /// </summary>
    private static (World world, InputProbe probe, ScriptPlayer player) Setup(string script)
    {
        var world = new World(1);
        var probe = world.CreateObject("probe").AddComponent<InputProbe>();
        var player = new ScriptPlayer(world, Script.Parse(script, "t.script"));
        return (world, probe, player);
    }

    private static void Run(World world, ScriptPlayer player, int steps)
    {
        // BeforeStep must come first: input fed after Step would be seen one step late, and the
        // frame numbers expected in these tests would be off by one.
        for (int i = 0; i < steps; i++) { player.BeforeStep(); world.Step(); }
    }

    [Fact]
    public void Events_land_on_the_first_step_at_or_after_their_scene_time()
    {
        // Step n has scene time n/60: 0.5 is step 30, 0.51 is step 31 (0.5167), 1.0 is step 60.
        var (world, probe, player) = Setup("""
            at 0     press 10 20
            at 0.5   move 30 40
            at 0.51  release 30 40
            at 1.0   key Escape
            at 1.0   wheel -2
            at 1.2   type 你好
            at 1.5   tap 5 6
            """);
        Run(world, player, 100);
        // Time 0 lands on step 1, the first step there is. One key line gives a down and an up on
        // the next step, and one tap does the same at 90 and 91. At step 60 the wheel is listed
        // before the key, though the script has them the other way round, because the probe checks
        // the wheel first.
        Assert.Equal(new[]
        {
            "1 down 10 20",
            "30 moved 30 40",
            "31 up 30 40",
            "60 wheel -2", "60 key-down Escape",
            "61 key-up Escape",
            "72 typed 你好",
            "90 down 5 6",
            "91 up 5 6",
        }, probe.Seen);
        Assert.True(player.Done);
        Assert.Empty(player.Failures);
    }

    [Fact]
    public void Nothing_fires_early_and_the_last_event_waits_for_its_step()
    {
        var (world, probe, player) = Setup("at 2 press 1 1");
        // 2 s is step 120, so 119 steps stop just short of it and the single step after that must
        // fire the event.
        Run(world, player, 119);
        Assert.Empty(probe.Seen);
        Assert.False(player.Done);
        Run(world, player, 1);
        Assert.Equal(new[] { "120 down 1 1" }, probe.Seen);
        Assert.True(player.Done);
    }

    [Fact]
    public void Times_count_from_the_scene_start_and_scene_lines_wait_for_the_load()
    {
        var world = new World(1) { };
        world.Scenes.Source = new ProbeScenes();
        world.Scenes.LoadNow("A");
        // Press and release share time 0.1, which is step 6. The release is held back to step 7,
        // so that behaviours see a down and an up on separate steps.
        var player = new ScriptPlayer(world, Script.Parse("at 0.1 press 1 1\nat 0.1 release 1 1\nat 0 scene B\nat 0.05 press 2 2", "t"));
        Run(world, player, 20);
        var a = world.Find("probe-A")!.GetComponent<InputProbe>()!;
        Assert.Equal(new[] { "6 down 1 1", "7 up 1 1" }, a.Seen);
        // Twenty steps are well past 0.05 s, yet the last press must not fire in A: the scene line
        // holds back what follows until B has loaded.
        Assert.False(player.Done);

        world.Scenes.Load("B");
        Run(world, player, 1);                       // the load happens at the end of this step
        Run(world, player, 3);                       // 0.05 s into B is its third step
        var b = world.Find("probe-B")!.GetComponent<InputProbe>()!;
        // The press must land in the step that has just finished, so the expected frame is the
        // clock's current count.
        Assert.Equal(new[] { $"{world.Clock.FrameCount} down 2 2" }, b.Seen);
        Assert.True(player.Done);
    }

    [Fact]
    public void Tap_world_goes_through_the_main_camera()
    {
        // Straight down from 10 units up, orthographic, 5 units half-height on a 1000 x 1000 screen:
        // world x grows to the right, world z grows up the screen, 100 pixels a unit.
        var (world, probe, player) = Setup("at 0 tap-world 2.5 -1\nat 0.1 tap-world 0 0");
        world.ScreenSize = new Vector2(1000, 1000);
        var camObj = world.CreateObject("Main Camera");
        // The tag is what makes this the main camera that tap-world looks for.
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(0, 10, 0);
        camObj.Transform.EulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        Run(world, player, 10);
        // The centre of the screen is (500, 500). World x 2.5 adds 250 pixels, giving 750; world z
        // -1 adds 100, giving 600, as pixel y grows downwards. The second tap, at 0.1 s, starts on
        // step 6.
        Assert.Equal(new[] { "1 down 750 600", "2 up 750 600", "6 down 500 500", "7 up 500 500" }, probe.Seen);
    }

    [Fact]
    public void Tap_world_without_a_camera_is_a_reported_failure()
    {
        var (world, probe, player) = Setup("at 0 tap-world 1 1");
        Run(world, player, 3);
        Assert.Equal("t.script:1: tap-world needs a main camera, and the scene has none", Assert.Single(player.Failures));
        Assert.Empty(probe.Seen);
    }

    /// <summary>
    /// Lenient changes only the log level. The failure is recorded in both cases and logged once,
    /// although three steps run.
    /// </summary>
    [Theory]
    [InlineData(false, LogLevel.Error)]
    [InlineData(true, LogLevel.Warning)]
    public void A_failed_event_is_an_error_unless_the_player_is_lenient(bool lenient, LogLevel expected)
    {
        var (world, _, player) = Setup("at 0 widget b_play");
        player.Lenient = lenient;
        var levels = new List<LogLevel>();
        world.Log.Written += (level, _) => levels.Add(level);
        Run(world, player, 3);
        Assert.Single(player.Failures);
        Assert.Equal(expected, Assert.Single(levels));
    }

    [Fact]
    public void Widget_by_name_failure_is_logged_with_the_line_and_the_run_goes_on()
    {
        var (world, probe, player) = Setup("# nothing to press here\nat 0 widget b_play\nat 0.1 press 1 1");
        Run(world, player, 10);
        var failure = Assert.Single(player.Failures);
        Assert.StartsWith("t.script:2: cannot press widget 'b_play': ", failure);
        Assert.Contains("no object named 'b_play'", failure);
        Assert.Contains(failure, world.Log.Lines);
        Assert.Equal(new[] { "6 down 1 1" }, probe.Seen);
    }

    /// <summary>A canvas with a button "b_go" in its middle and, when asked, a panel covering it.</summary>
    private static (World world, InputProbe probe, List<long> clicks) ButtonScene(bool covered)
    {
        // The screen size puts the centred button at (640, 360), the point the tap is expected to
        // hit.
        var world = new World(1) { ScreenSize = new Vector2(1280, 720) };
        var probe = world.CreateObject("probe").AddComponent<InputProbe>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = world.CreateObject("b_go", canvas);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80), Vector2.Zero);
        go.AddComponent<Image>();
        var clicks = new List<long>();
        // Stores the frame of each click, so a test can check when it fired as well as how often.
        go.AddComponent<Button>().Clicked += _ => clicks.Add(world.Clock.FrameCount);
        if (covered)
        {
            // At 400 x 300 around the same centre, the panel hides the whole 200 x 80 button. It
            // is created after the button under the same canvas and so lies over it.
            var panel = world.CreateObject("panel", canvas);
            panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300), Vector2.Zero);
            panel.AddComponent<Image>();
        }
        return (world, probe, clicks);
    }

    [Fact]
    public void A_widget_line_taps_the_control_like_a_finger_so_the_touch_begins_and_ends()
    {
        var (world, probe, clicks) = ButtonScene(covered: false);
        var player = new ScriptPlayer(world, Script.Parse("at 0 widget b_go", "t.script"));
        Run(world, player, 4);
        Assert.Empty(player.Failures);
        Assert.Equal(new[] { "1 down 640 360", "2 up 640 360" }, probe.Seen);
        // The click belongs to the release on step 2, not to the press on step 1.
        Assert.Equal(new long[] { 2 }, clicks);
    }

    [Fact]
    public void A_widget_covered_by_another_is_not_pressed_and_the_line_says_by_what()
    {
        var (world, probe, clicks) = ButtonScene(covered: true);
        var player = new ScriptPlayer(world, Script.Parse("at 0 widget b_go", "t.script"));
        Run(world, player, 4);
        Assert.Contains("'Canvas/b_go' is covered by 'Canvas/panel'", Assert.Single(player.Failures));
        // The refusal happens before any input is fed, so even the probe, which is not part of the
        // canvas, sees no touch.
        Assert.Empty(probe.Seen);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Commands_run_on_their_step_and_unknown_ones_fail_by_line()
    {
        var world = new World(1);
        // Both names are given to the parser so that 'boom' gets past it. Only 'start' receives a
        // handler below, which makes 'boom' fail when it is played.
        var script = Script.Parse("at 0.5 start\nat 0.5 boom", "t", new[] { "start", "boom" });
        var player = new ScriptPlayer(world, script);
        long? startedAt = null;
        player.Commands["start"] = w => startedAt = w.Clock.FrameCount;
        Run(world, player, 40);
        // Commands run between steps, just before step 30.
        Assert.Equal(29, startedAt);
        Assert.Equal("t:2: command 'boom' is not available here", Assert.Single(player.Failures));
    }

    [Fact]
    public void Applied_reports_taps_as_a_press_and_a_release_stamped_with_their_steps()
    {
        var (world, _, player) = Setup("at 0.5 tap 3 4\nat 1 key Escape");
        var applied = new List<ScriptEvent>();
        player.Applied += applied.Add;
        Run(world, player, 70);
        Assert.Equal(new[] { ScriptEventKind.Press, ScriptEventKind.Release, ScriptEventKind.Key }, applied.Select(e => e.Kind));
        // The release carries the time of its own step, 31/60 s, not the 0.5 written on the tap
        // line. Rounding Time * 60 gives back whole step numbers in spite of floating-point error.
        Assert.Equal(new[] { 30, 31, 60 }, applied.Select(e => (int)Math.Round(e.Time * 60)));
    }
}
