/*
 * Tests the tutorial and the behaviours of its steps on objects built in code, without the shipped
 * levels. Steps puts a tutorial into a world, with hidden steps that each carry a probe counting
 * DoAfter, and Reach brings it to a wanted step. The first group of tests follows the step
 * counter: the wait, the advance, empty entries and which requests count. The second puts one
 * behaviour on step 0 through WithStep, shows the step, ends it with NextStep and checks what the
 * player, camera, units or button are left with.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Tests.Match;
using Hexhold.Game.Tests.PlayerTouch;

namespace Hexhold.Game.Tests.Tutorials;

/// <summary>Counts the "DoAfter" messages its object receives.</summary>
public sealed class DoAfterProbe : Behaviour
{
    public int calls;
    /// <summary>
    /// Reached by the name of the message, so renaming it would leave the count at 0.
    /// </summary>
    public void DoAfter() => calls++;
}

/// <summary>A tutorial of <c>steps</c> hidden step objects, each its own "DoAfter" receiver, added to a live world.</summary>
internal sealed class Steps
{
    public readonly Tutorial Tutorial;
    public readonly SceneObject[] Objects;
    public readonly DoAfterProbe[] Probes;

    public Steps(World world, int steps, float timerStart = 0.5f, bool selfActiveNext = true)
    {
        var root = new SceneObject("Tutorial");
        Objects = new SceneObject[steps];
        Probes = new DoAfterProbe[steps];
        for (int i = 0; i < steps; i++)
        {
            var s = new SceneObject("Step" + i);
            s.Transform.SetParent(root.Transform, keepWorld: false);
            // Hidden before the root joins the world, so that a behaviour on the step does not run
            // until the tutorial shows it.
            s.SetActive(false);
            Probes[i] = s.AddComponent<DoAfterProbe>();
            Objects[i] = s;
        }
        Tutorial = root.AddComponent<Tutorial>();
        Tutorial.timerStart = timerStart;
        Tutorial.selfActiveNext = selfActiveNext;
        // Two separate arrays over the same objects: a test can empty an entry in one without
        // touching the other.
        Tutorial.tutorial = Objects.Cast<SceneObject?>().ToArray();
        Tutorial.scriptDoAfter = Objects.Cast<SceneObject?>().ToArray();
        // Added last, when the tutorial already has its lists and its delay.
        world.Add(root);
    }

    /// <summary>
    /// Index of the first active step object, or -1 when none is shown; it can differ from the
    /// tutorial's own counter.
    /// </summary>
    public int Shown => Array.FindIndex(Objects, o => o.ActiveSelf);

    /// <summary>Steps the world until the first step is shown.</summary>
    public void Reach(World world, int step)
    {
        // Requests are ignored while the tutorial waits, so the world is stepped until the counter
        // leaves -1. From there NextStep goes on without world steps: reaching step 4 completes
        // steps 0 to 3 and tells their receivers.
        for (int i = 0; i < 600 && Tutorial.step < 0; i++) world.Step();
        while (Tutorial.step < step) Tutorial.NextStep();
    }
}

public class TutorialStepTests
{
    [Fact]
    public void The_first_step_shows_timerStart_seconds_of_game_time_after_the_tap_to_play()
    {
        // Written in full because Match alone names the sibling namespace here.
        var m = new Hexhold.Game.Tests.Match.Match();
        var t = new Steps(m.World, 3, timerStart: 2f);
        m.Step(300); // the clock stands still before PLAY
        Assert.Equal(-1, t.Tutorial.step);
        Assert.Equal(-1, t.Shown);

        m.GM.StartGame();
        // 119 steps are 1.98 s, just short of the 2 s delay; three more make 2.03 s, which leaves
        // room for rounding.
        m.Step(119);
        Assert.Equal(-1, t.Tutorial.step);
        m.Step(3);
        Assert.Equal(0, t.Tutorial.step);
        Assert.Equal(0, t.Shown);
    }

    [Fact]
    public void Requests_while_waiting_are_ignored_and_the_first_step_still_shows()
    {
        var w = new TouchWorld();
        var t = new Steps(w.World, 3, timerStart: 1f);
        w.Step(10);
        // Tries the three ways to ask for progress: the plain call, the player's call and an army
        // order. None may be saved up, so after the delay the counter stands at 0 and not further.
        t.Tutorial.NextStep();
        t.Tutorial.NextStepPlayer();
        w.Human.MoveUnits(new Vector3(2, 0, 2));
        Assert.Equal(-1, t.Tutorial.step);
        Assert.All(t.Probes, p => Assert.Equal(0, p.calls));
        Assert.Equal(-1, t.Shown);

        w.Step(60);
        Assert.Equal(0, t.Tutorial.step);
        Assert.Equal(0, t.Shown);
    }

    [Fact]
    public void Completing_a_step_tells_its_receiver_hides_it_and_shows_the_next()
    {
        var w = new TouchWorld();
        var t = new Steps(w.World, 3);
        t.Reach(w.World, 0);

        t.Tutorial.NextStep();
        Assert.Equal(1, t.Tutorial.step);
        Assert.Equal(new[] { 1, 0, 0 }, t.Probes.Select(p => p.calls));
        Assert.Equal(1, t.Shown);

        t.Tutorial.NextStep();
        t.Tutorial.NextStep();
        // The counter ends at the number of steps, one past the last index, and that is the
        // finished state.
        Assert.Equal(3, t.Tutorial.step);
        Assert.True(t.Tutorial.Finished);
        Assert.Equal(-1, t.Shown);

        // Past the last step every request does nothing.
        t.Tutorial.NextStep();
        t.Tutorial.NextStepPlayer();
        Assert.Equal(3, t.Tutorial.step);
        Assert.Equal(new[] { 1, 1, 1 }, t.Probes.Select(p => p.calls));
    }

    [Fact]
    public void Without_selfActiveNext_the_next_step_waits_for_ActivateCurrentStep()
    {
        var w = new TouchWorld();
        var t = new Steps(w.World, 2, selfActiveNext: false);
        t.Reach(w.World, 0);
        t.Tutorial.NextStep();
        // The counter has moved to 1 and step 0 is hidden, but nothing is shown until the explicit
        // call.
        Assert.Equal(-1, t.Shown);
        t.Tutorial.ActivateCurrentStep();
        Assert.Equal(1, t.Shown);
    }

    [Fact]
    public void Empty_entries_and_a_short_receiver_list_are_skipped_and_still_counted()
    {
        var w = new TouchWorld();
        var t = new Steps(w.World, 3);
        t.Tutorial.tutorial[1] = null;
        t.Tutorial.scriptDoAfter = new SceneObject?[] { null, t.Objects[1] };
        t.Reach(w.World, 0);

        t.Tutorial.NextStep(); // no receiver for step 0
        Assert.Equal(1, t.Tutorial.step);
        Assert.Equal(-1, t.Shown); // step 1 has no object to show
        t.Tutorial.NextStep();  // step 1's receiver is told
        t.Tutorial.NextStep();  // step 2 lies past the receiver list
        Assert.Equal(3, t.Tutorial.step);
        // Showing and telling use separate lists: probe 1 is told although its step had no object
        // to show.
        Assert.Equal(new[] { 0, 1, 0 }, t.Probes.Select(p => p.calls));
    }

    /// <summary>
    /// From step 4 the player's call leads to 5 and the order to 6; from step 5 the call changes
    /// nothing and the order leads to 6. Nine steps keep the highest case, 7 to 8, short of the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(7, false)]
    public void Builds_and_upgrades_advance_only_up_to_step_4_while_orders_always_do(int step, bool playerAdvances)
    {
        var w = new TouchWorld();
        var t = new Steps(w.World, 9);
        w.Human.tutorial = t.Tutorial;
        t.Reach(w.World, step);

        t.Tutorial.NextStepPlayer();
        Assert.Equal(playerAdvances ? step + 1 : step, t.Tutorial.step);

        int before = t.Tutorial.step;
        w.Human.MoveUnits(new Vector3(2, 0, 2));
        Assert.Equal(before + 1, t.Tutorial.step);
    }

    [Fact]
    public void A_panel_button_completes_the_step_without_its_touch_reaching_the_map()
    {
        var w = new TouchWorld();
        var t = new Steps(w.World, 2);
        t.Reach(w.World, 0);
        t.Tutorial.b_NextStep();
        Assert.Equal(1, t.Tutorial.step);
        // Read with no world step in between, while the flag raised by the button is still up.
        Assert.True(w.Human.UIpressed);
    }
}

public class StepBehaviourTests
{
    /// <summary>
    /// The behaviour is added while step 0 is still hidden, so it starts as it would in a level,
    /// when the step is shown. The one world step at the end lets it run before the test looks. The
    /// second step gives NextStep somewhere to go.
    /// </summary>
    private static (TouchWorld w, Steps t) WithStep(Action<SceneObject> decorate)
    {
        var w = new TouchWorld();
        var t = new Steps(w.World, 2);
        decorate(t.Objects[0]);
        t.Reach(w.World, 0);
        w.Step();
        return (w, t);
    }

    /// <summary>
    /// Each case locks at least one control, so freeing both at the end is a visible change.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void tutr_imposes_its_flags_while_shown_and_frees_both_when_its_step_is_done(bool camera, bool army)
    {
        var (w, t) = WithStep(o => { var s = o.AddComponent<tutr>(); s.cameraControll = camera; s.armyControll = army; });
        Assert.Equal(camera, w.Human.cameraControll);
        Assert.Equal(army, w.Human.armyControll);

        t.Tutorial.NextStep();
        // The step's object must be gone after this world step, not merely hidden.
        w.Step();
        Assert.True(w.Human.cameraControll);
        Assert.True(w.Human.armyControll);
        Assert.True(t.Objects[0].IsRemoved);
    }

    /// <summary>
    /// A field of view of 0 is not taken literally, the camera ends at 55; 40 is used as given.
    /// </summary>
    [Theory]
    [InlineData(0f, 55f)]
    [InlineData(40f, 40f)]
    public void tutrArmyControll_waits_then_takes_over_and_eases_the_pivot(float fov, float expectedFov)
    {
        SceneObject? reveal = null;
        var target = new Vector3(4, 0, 3);
        var (w, t) = WithStep(o =>
        {
            reveal = new SceneObject("Arrow");
            reveal.Transform.SetParent(o.Transform, keepWorld: false);
            reveal.SetActive(false);
            var s = o.AddComponent<tutrArmyControll>();
            s.timer = 0.5f; s.all = reveal; s.camPivotPos = target; s.camFieldOfView = fov;
            s.cameraControll = false; s.armyControll = false;
        });
        var start = w.Pivot.Position;
        // One step has run of a wait of 0.5 s, so the player is still free and the arrow hidden;
        // the 30 steps below complete the wait.
        Assert.True(w.Human.cameraControll);
        Assert.False(reveal!.ActiveSelf);

        w.Step(30);
        Assert.False(w.Human.cameraControll);
        Assert.False(w.Human.armyControll);
        Assert.True(reveal.ActiveSelf);
        Assert.Equal(expectedFov, w.Cam.FieldOfView);

        // An exponential ease of about 2 per second: most of the way after 1.5 s.
        w.Step(90);
        // Share of the way still to go. At 2 per second for 1.5 s it is e to the power -3, about
        // 0.05, well inside the range.
        float left = Vector3.Distance(w.Pivot.Position, target) / Vector3.Distance(start, target);
        Assert.InRange(left, 0.02f, 0.1f);

        t.Tutorial.NextStep();
        // Freed within NextStep itself, with no world step needed. The pivot must then stay where
        // it is, as the hidden step no longer pulls it.
        Assert.True(w.Human.cameraControll);
        Assert.True(w.Human.armyControll);
        Assert.False(t.Objects[0].ActiveSelf);
        var stopped = w.Pivot.Position;
        w.Step(30);
        Assert.Equal(stopped, w.Pivot.Position);
    }

    [Fact]
    public void rununits_frees_both_controls_and_slows_its_units_on_DoAfter()
    {
        // The group is held by reference and is neither under the step nor in the world, so hiding
        // the step does not touch the units.
        var group = new SceneObject("Runners");
        var units = Enumerable.Range(0, 3).Select(i =>
        {
            var u = new SceneObject("u" + i);
            u.Transform.SetParent(group.Transform, keepWorld: false);
            var unit = u.AddComponent<Unit>();
            unit.speed = 2f;
            return unit;
        }).ToList();
        var (w, t) = WithStep(o =>
        {
            o.AddComponent<rununits>().units = group;
        });
        Assert.True(w.Human.cameraControll && w.Human.armyControll);
        w.Human.cameraControll = false;
        Assert.All(units, u => Assert.Equal(2f, u.speed));
        t.Tutorial.NextStep();
        Assert.All(units, u => Assert.Equal(rununits.SlowSpeed, u.speed));
    }

    [Fact]
    public void activeButton_sets_the_button_when_shown_and_enables_it_for_good_on_DoAfter()
    {
        var button = new Button();
        var (w, t) = WithStep(o =>
        {
            var b = new SceneObject("b_next");
            b.AddComponent(button);
            b.Transform.SetParent(o.Transform, keepWorld: false);
            var a = o.AddComponent<activeButton>(); a.btn = button; a.doit = false;
        });
        Assert.False(button.Interactable);
        t.Tutorial.NextStep();
        Assert.True(button.Interactable);
        // The behaviour removes itself once done, so nothing is left to switch the button off
        // again.
        Assert.Null(t.Objects[0].GetComponent<activeButton>());
    }

    [Fact]
    public void allActiveTimer_reveals_its_object_after_the_delay_of_game_time()
    {
        var hidden = new SceneObject("Hint") { };
        var (w, t) = WithStep(o =>
        {
            hidden.Transform.SetParent(o.Transform, keepWorld: false);
            hidden.SetActive(false);
            var a = o.AddComponent<allActiveTimer>(); a.timer = 1f; a.all = hidden;
        });
        // With the clock's rate at 0, two seconds of steps must use up none of the delay; 61 steps
        // at the normal rate then cover the 1 s.
        w.World.Clock.Rate = 0;
        w.Step(120);
        Assert.False(hidden.ActiveSelf);
        w.World.Clock.Rate = 1;
        w.Step(61);
        Assert.True(hidden.ActiveSelf);
        Assert.Null(t.Objects[0].GetComponent<allActiveTimer>());
    }

    [Fact]
    public void limitWood_pins_the_stock_while_active_even_after_spending()
    {
        var (w, t) = WithStep(o => o.AddComponent<limitWood>().wood = 35);
        Assert.Equal(35, w.Human.tree);
        w.Human.tree -= 30; // a build
        // Spending leaves 5, and the next step sets the stock back to 35. Once the tutorial has
        // moved on, a stock of 5 stays 5.
        w.Step();
        Assert.Equal(35, w.Human.tree);

        t.Tutorial.NextStep();
        w.Human.tree = 5;
        w.Step();
        Assert.Equal(5, w.Human.tree);
    }
}
