/*
 * Ends a code-built match on level 3 with a win or a loss and follows the player's taps from
 * there: the prompt, the statistics panel, an after-game bar when asked for, then the scene load.
 * Finished builds the match and ends it, FramesPast turns seconds into a number of steps, and the
 * press helpers supply the taps. Frame counts start at GameFinish, and each Press uses up a frame
 * of its own, so the steps around it have to allow for that. The last test stands apart: it checks
 * the trigger that wins a match when its group of units runs out.
 */
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Tests.Match;
using Hexhold.Game.Tests.PlayerTouch;

namespace Hexhold.Game.Tests.UI;

/// <summary>The shipped victory, defeat and after-game screens in a code-built match.</summary>
public class EndScreenTests
{
    /// <summary>Frames of game time at rate 1 until a count-up from 0 exceeds <paramref name="seconds"/>.</summary>
    private static int FramesPast(float seconds)
    {
        // Sums FixedStep in floats instead of dividing, so rounding builds up as in any such
        // running sum. The loop also runs on equality, so the result is the first frame strictly
        // past the limit; 0 seconds gives 1.
        float t = 0; int n = 0;
        while (t <= seconds) { t += GameClock.FixedStep; n++; }
        return n;
    }

    /// <summary>
    /// Level 3 is stored first so that the outcome can be read from the scene name: "3" means still
    /// there or restarted, "4" means the next level. The end screen templates are in place before
    /// GameFinish is called.
    /// </summary>
    private static Match.Match Finished(bool win, bool afterGame = false)
    {
        var m = new Match.Match(new MatchSetup { WithAfterGame = afterGame }, settings: s => s.SetInt(StoredKeys.Level, 3));
        m.GM.UIVictory = TouchWorld.Template("UIVictory");
        m.GM.UIDefeat = TouchWorld.Template("UIDefeat");
        m.Play();
        m.GM.GameFinish(win);
        return m;
    }

    private static void Press(Match.Match m) => Press(m, new System.Numerics.Vector2(640, 360));

    private static void Press(Match.Match m, System.Numerics.Vector2 at)
    {
        // The step between down and up lets a frame see the finger down. The lift is queued but
        // not yet stepped, so a caller that needs its effect must step once more.
        m.World.Input.PointerDown(at);
        m.Step();
        m.World.Input.PointerUp(at);
    }

    /// <summary>Presses the statistics panel's button where it is drawn; the click lands as the finger lifts.</summary>
    private static void PressStatsButton(Match.Match m)
    {
        // Lays the widgets out again first, because the panel has just appeared and the press
        // point is taken from the current layout.
        m.World.Widgets.Refresh(m.World.ScreenSize);
        Assert.True(m.World.Widgets.TryGetPressPoint(StatsPanel.ContinueButton, out var at, out var why), why);
        Press(m, at);
        m.Step();
    }

    [Theory]
    [InlineData(0, false)]  // the frame that shows the prompt takes no tap
    [InlineData(1, true)]   // the next one does
    public void The_victory_screen_waits_two_seconds_then_takes_a_tap(int pressAfterPrompt, bool movesOn)
    {
        var m = Finished(win: true);
        var screen = m.Canvas.FindChild("UIVictory")!;
        var victory = screen.GetComponent<UIVictory>()!;

        // A tap at 1.9 s is ignored and not remembered.
        int early = FramesPast(1.9f);
        // One step fewer than wanted, since Press steps the last one: the finger is down on frame
        // number early.
        m.Step(early - 1);
        Press(m);
        Assert.False(victory.Activated);
        Assert.False(screen.FindChild("text_continue")!.ActiveSelf);

        int prompt = FramesPast(UIVictory.PromptSeconds);
        // The frames so far add up to early, and Press adds one, so the finger goes down on frame
        // prompt + pressAfterPrompt: the prompt's own frame for 0, the one after it for 1.
        m.Step(prompt + pressAfterPrompt - 1 - early);
        Press(m);
        Assert.True(victory.Activated);
        // The tap that moves on brings up the statistics panel in place of the title and prompt.
        Assert.Equal(movesOn, victory.StatsShown);
        Assert.Equal(movesOn, screen.FindChild("Stats")!.ActiveSelf);
        Assert.Equal(!movesOn, screen.FindChild("text_continue")!.ActiveSelf);
        m.Step();
        // Even the accepted tap loads nothing; the level changes at the panel's button.
        Assert.Equal("3", m.World.Scenes.ActiveSceneName);
        if (!movesOn) return;

        // More taps on the panel do nothing; its button moves on.
        Press(m);
        m.Step();
        Assert.Equal("3", m.World.Scenes.ActiveSceneName);
        PressStatsButton(m);
        Assert.True(screen.IsRemoved);
        Assert.Equal("4", m.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_defeat_screen_tap_restarts_the_level_without_a_second_finish_event()
    {
        var m = Finished(win: false);
        m.Step(FramesPast(UIVictory.PromptSeconds) + 1);
        // Both counts are taken after the finish and before the tap, so the later checks measure
        // what the taps alone add.
        int finishes = m.Events.Named("level_finish").Count();
        int loads = m.World.Scenes.LoadCount;
        Press(m);
        m.Step();
        Assert.Equal(loads, m.World.Scenes.LoadCount);
        var button = m.Canvas.FindChild("UIDefeat/Stats/" + StatsPanel.ContinueButton + "/Text")!.GetComponent<Label>()!;
        Assert.Equal("重新开始", button.Text);
        PressStatsButton(m);
        // One more load with the scene still "3" tells a restart from both a move to level 4 and
        // no load at all.
        Assert.Equal(loads + 1, m.World.Scenes.LoadCount);
        Assert.Equal("3", m.World.Scenes.ActiveSceneName);
        Assert.Equal(finishes, m.Events.Named("level_finish").Count());
    }

    [Fact]
    public void The_victory_screen_turns_the_camera_on_game_time()
    {
        var m = Finished(win: true);
        m.Step();
        var rotate = m.World.Find("CameraPivot")!.GetComponent<Rotate>()!;
        Assert.Equal(UIVictory.CameraTurn, rotate.RotVector3);
    }

    [Fact]
    public void After_a_win_the_after_game_bar_fills_then_its_own_tap_loads_the_next_level()
    {
        var m = Finished(win: true, afterGame: true);
        var after = m.Canvas.FindChild("AfterGame")!;
        // The component is built by hand with its own numbers: the bar starts at 0.2 and heads for
        // 0.6 over a 1.5 second timer. Its image and prompt are assigned below, before the screen
        // is shown.
        var screen = (AfterGame)after.AddComponent(new AfterGame { Timer = 1.5f, fromMove = 0.2f, toMove = 0.6f });
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(after.Transform, keepWorld: false);
        screen.imageFront = bar.AddComponent<Image>();
        var prompt = new SceneObject("Prompt");
        prompt.Transform.SetParent(after.Transform, keepWorld: false);
        screen.tapToContinue = prompt;

        m.Step(FramesPast(UIVictory.PromptSeconds) + 1);
        Press(m); // victory tap: the statistics
        m.Step();
        Assert.False(after.ActiveSelf);
        PressStatsButton(m); // their button: the after-game screen, not the next level
        Assert.True(after.ActiveSelf);
        Assert.Equal("3", m.World.Scenes.ActiveSceneName);
        // The upper bound leaves room for the little the bar has moved since the button press; a
        // bar that started at its target would fail.
        Assert.InRange(screen.imageFront.FillAmount, 0.2f, 0.23f);
        Assert.False(prompt.ActiveSelf);

        m.Step(30);
        Assert.True(screen.imageFront.FillAmount > 0.5f);
        Press(m); // before its timer runs out
        m.Step();
        Assert.Equal("3", m.World.Scenes.ActiveSceneName);

        m.Step(60);
        Assert.True(screen.TimerEnded);
        Assert.True(prompt.ActiveSelf);
        // The fill is still short of its 0.6 target when the timer has ended, so the end is read
        // from TimerEnded and not from the bar.
        Assert.True(screen.imageFront.FillAmount < 0.6f);
        Press(m);
        m.Step();
        Assert.Equal("4", m.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_finish_trigger_wins_once_its_group_is_empty()
    {
        var m = new Match.Match();
        m.Play();
        var group = m.World.CreateObject("Wave");
        var a = m.World.CreateObject("u1", group);
        var b = m.World.CreateObject("u2", group);
        var trigger = group.AddComponent<FinishWhenEndUnits>();
        // With both units present a few frames must pass without a win, which shows that the
        // trigger waits for its group.
        m.Step(3);
        Assert.False(m.GM.GameFinished);
        m.World.Remove(a);
        m.World.Remove(b);
        m.Step(); // removed at the end of this frame
        Assert.False(m.GM.GameFinished);
        m.Step();
        // The trigger sees the empty group one frame after the removal. It then goes away itself
        // and leaves the group object in place.
        Assert.Equal("win", m.GM.Result);
        Assert.False(trigger.IsAlive);
        Assert.False(group.IsRemoved);
    }
}
