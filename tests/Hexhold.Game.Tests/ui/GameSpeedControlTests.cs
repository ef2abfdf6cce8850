/*
 * Checks that the speed keys and the HUD's speed button keep three things in agreement: the
 * world's speed value, the button's label and the stored setting. Most tests start a match in a
 * TouchWorld, send keys through Key and read the label through SpeedLabel. The speed is separate
 * from the clock's rate, which stays at 1 at any chosen speed and drops to 0 on pause. The
 * remaining cases cover rebound keys, a pinned speed and digits typed into a text field.
 */
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Tests.PlayerTouch;

namespace Hexhold.Game.Tests.UI;

/// <summary>The shipped HUD's speed button and keys.</summary>
public class GameSpeedControlTests
{
    /// <summary>
    /// Looks the button up on each call and fails if it is missing, so it can be used once the
    /// match look is up, after StartGame and a step.
    /// </summary>
    private static Label SpeedLabel(TouchWorld w) => w.World.Find("b_speed")!.Transform.Find("Text")!.Object.GetComponent<Label>()!;

    private static void Key(TouchWorld w, string key)
    {
        // Steps once with the key down and once after the release, so the press has been handled
        // on return and the next Key starts from a released state.
        w.World.Input.KeyDown(key);
        w.Step();
        w.World.Input.KeyUp(key);
        w.Step();
    }

    [Fact]
    public void Keys_1_2_3_and_the_button_set_the_speed_the_label_and_the_setting()
    {
        var w = new TouchWorld();
        w.GM.StartGame();
        w.Step();
        Assert.True(w.World.Speed.Engaged);
        Assert.Equal("1×", SpeedLabel(w).Text);

        Key(w, "3");
        // Compared as one tuple, so a speed that changes without its label or its stored setting
        // fails here.
        Assert.Equal((3, "3×", 3), (w.World.Speed.Value, SpeedLabel(w).Text, w.World.Settings.GetInt(GameSpeed.Key)));
        Key(w, "2");
        Assert.Equal((2, "2×", 2), (w.World.Speed.Value, SpeedLabel(w).Text, w.World.Settings.GetInt(GameSpeed.Key)));

        var steps = new List<int>();
        // The keys left the speed at 2, so three presses go 3, 1, 2: up by one, and from 3 back
        // round to 1.
        for (int i = 0; i < 3; i++)
        {
            // Cleared before each press so that the flag seen afterwards was raised by this press
            // and not by an earlier one.
            w.Human.UIpressed = false;
            Assert.True(w.World.Widgets.PressByName("b_speed"));
            Assert.True(w.Human.UIpressed, "the press must not reach the map");
            steps.Add(w.World.Speed.Value);
            Assert.Equal(GameSpeedControl.Labels[w.World.Speed.Value], SpeedLabel(w).Text);
            Assert.Equal(w.World.Speed.Value, w.World.Settings.GetInt(GameSpeed.Key));
        }
        Assert.Equal(new[] { 3, 1, 2 }, steps);
        // The game clock's rate is the match controller's alone.
        Assert.Equal(1f, w.World.Clock.Rate);
    }

    [Fact]
    public void A_rebound_speed_key_picks_its_speed_and_the_old_digit_no_longer_does()
    {
        var w = new TouchWorld();
        w.GM.StartGame();
        w.Step();
        // Replaces the key in slot 0 of the 3× action; the new name is stored under that action's
        // own setting.
        KeyBindings.Rebind(w.World, KeyBindings.Find(KeyBindings.SpeedActions[3]), 0, "F5");
        Assert.Equal("F5", w.World.Settings.GetString("KeySpeed3x"));
        Key(w, "3");
        // The old digit does nothing now, so the speed is still the starting 1.
        Assert.Equal(1, w.World.Speed.Value);
        Key(w, "F5");
        Assert.Equal((3, "3×"), (w.World.Speed.Value, SpeedLabel(w).Text));
        // The digit taken for another action leaves its speed slot empty: it pans now, and 2× has no key.
        KeyBindings.Rebind(w.World, KeyBindings.Find(KeyBindings.PanUp), 1, "2");
        Assert.Equal("", w.World.Settings.GetString("KeySpeed2x"));
        Key(w, "2");
        // Speed 3 is left over from F5. Had the digit 2 still been a speed key, the value would
        // have dropped to 2.
        Assert.Equal(3, w.World.Speed.Value);
        Key(w, "1");
        Assert.Equal(1, w.World.Speed.Value);
    }

    [Fact]
    public void The_button_shows_with_the_match_look_and_a_pinned_speed_is_what_it_shows()
    {
        var w = new TouchWorld();
        Assert.Null(w.World.Find("b_speed")); // the speed button belongs to the match look, after PLAY
        // Pinned before the match starts, so the label has to pick it up when the button first
        // appears.
        w.World.Speed.Pin(2);
        w.GM.StartGame();
        w.Step();
        Assert.Equal("2×", SpeedLabel(w).Text);
        Key(w, "3");
        // Under a pin the key still stores the player's choice of 3, while the label goes on
        // showing the pinned 2×.
        Assert.Equal(("2×", 3), (SpeedLabel(w).Text, w.World.Settings.GetInt(GameSpeed.Key)));
    }

    [Fact]
    public void Escape_still_pauses_at_3x_and_the_window_then_runs_at_the_usual_pace()
    {
        var w = new TouchWorld();
        w.GM.StartGame();
        Key(w, "3");
        // Pace takes the clock's rate into account: 3 while the match runs at rate 1, and 1 once
        // the rate is 0, though the chosen Value stays 3 for when play resumes.
        Assert.Equal(3, w.World.Speed.Pace(w.World.Clock.Rate));
        Key(w, "Escape");
        Assert.Equal(0f, w.World.Clock.Rate);
        Assert.True(w.World.Find("PausePanel")!.ActiveSelf);
        Assert.Equal(1, w.World.Speed.Pace(w.World.Clock.Rate));
        Assert.Equal(3, w.World.Speed.Value);
    }

    [Fact]
    public void Digits_typed_into_the_debug_menu_are_not_speed_keys()
    {
        var w = new World(1);
        // Debug is switched on before the HUD is cloned and stepped, so the HUD comes up with the
        // debug menu's level field.
        GameOptions.For(w).Debug = true;
        w.CreateObject("GameManager").AddComponent(new GameManager { gameWithouPlayers = true });
        w.Clone(TouchWorld.Template("ui.hud"));
        w.Step();
        var field = w.Find("lvl")!.GetComponent<InputField>()!;
        w.Widgets.Focus(field);
        // One keystroke arrives as both a key event and typed text. With the field focused, the
        // text must land there and the key event must change neither the speed nor the setting.
        w.Input.KeyDown("3");
        w.Input.TypeText("3");
        w.Step();
        Assert.Equal(1, w.Speed.Value);
        Assert.False(w.Settings.HasKey(GameSpeed.Key));
        Assert.Contains("3", field.Text);
    }
}
