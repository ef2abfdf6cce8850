/*
 * Drives the options panel as a player would: widgets are pressed by name, keys go down and up
 * through the world's input, and the results are read from labels, the settings store and the
 * systems the settings act on. Tests start a ShippedMatch either on the menu with an empty script
 * or on level 1 with a script that presses play. Sizes and OwnCanvas support the last test, which
 * compares laid-out widths at several interface scales.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Tests.Scenarios;

namespace Hexhold.Game.Tests.Options;

/// <summary>The shipped options panel, pressed headless through the widgets, over the menu and over a match.</summary>
public class OptionsPanelTests
{
    /// <summary>
    /// Runs one fixed step with the key down and one with it up, so the game sees both the press
    /// and the release. Time therefore advances by two steps per call.
    /// </summary>
    private static void Key(ShippedMatch m, string key)
    {
        m.World.Input.KeyDown(key);
        m.Run(GameClock.FixedStep);
        m.World.Input.KeyUp(key);
        m.Run(GameClock.FixedStep);
    }

    /// <summary>
    /// The reason given by PressByName becomes the assertion message, so a missing or unpressable
    /// button explains itself.
    /// </summary>
    private static void Press(World w, string name)
    {
        Assert.True(w.Widgets.PressByName(name, out var why), why);
    }

    /// <summary>
    /// Walks from the row to a child and then to a part by name. A missing link throws, so a
    /// renamed object fails the test at once.
    /// </summary>
    private static T Part<T>(World w, string row, string child, string part) where T : Component =>
        w.Find(row)!.Transform.Find(child)!.Find(part)!.Object.GetComponent<T>()!;

    private static string Shown(World w, string button) => w.Find(button)!.Transform.Find("Value")!.Object.GetComponent<Label>()!.Text;

    [Fact]
    public void A_row_naming_no_key_action_or_a_choice_of_the_wrong_length_is_warned_about_and_the_rest_still_works()
    {
        var m = new ShippedMatch("Menu", seed: 1, "");
        m.Run(0.1);
        var w = m.World;
        var panel = w.Roots.SelectMany(r => r.GetComponentsInChildren<OptionsPanel>(includeInactive: true)).Single();
        // Both rows are added before the panel is opened, because opening it is what reads the
        // rows and writes the warnings.
        panel.rows.Add(new OptionsRow { Kind = OptionsRowKind.Keys, Key = "NoSuchAction", Label = "x" });
        panel.rows.Add(new OptionsRow { Kind = OptionsRowKind.Choice, Key = SettingKeys.Fullscreen, Label = "y", Choices = { "only one" } });
        Press(w, "b_menu_options");
        Assert.Contains(w.Log.Lines, l => l.Contains("'NoSuchAction' names no key action"));
        // One choice text is given for a setting that takes the two values 0 and 1, so the lengths
        // differ.
        Assert.Contains(w.Log.Lines, l => l.Contains("'Fullscreen' names 1 choices for the 2 values 0..1"));
        Assert.Null(w.Find("row_NoSuchAction"));
        // A valid row must still take a new key after the two bad ones were reported.
        Press(w, "b_opt_KeySpeed1x");
        Key(m, "F7");
        Assert.Equal("F7", w.Settings.GetString("KeySpeed1x"));
    }

    [Fact]
    public void From_the_menu_the_steppers_the_toggle_reset_and_back_work()
    {
        var m = new ShippedMatch("Menu", seed: 1, "");
        m.Run(0.1);
        var w = m.World;
        Assert.Null(w.Find("OptionsPanel"));
        Press(w, "b_menu_options");
        Assert.True(w.Find("OptionsPanel")!.ActiveInHierarchy);
        Assert.Equal("100%", Part<Label>(w, "row_UiScale", "Bar", "Value").Text);

        // Two presses take the scale from 100 to 150, so one step is 25 percent. The widget scale
        // is the stored percentage divided by 100.
        Press(w, "b_opt_UiScale_plus");
        Press(w, "b_opt_UiScale_plus");
        Assert.Equal(150, w.Settings.GetInt(SettingKeys.UiScale));
        Assert.Equal(1.5f, w.Widgets.UiScale);
        // Three presses already go from 150 to 75; the other three must change nothing.
        for (int i = 0; i < 6; i++) Press(w, "b_opt_UiScale_minus");
        Assert.Equal(75, w.Settings.GetInt(SettingKeys.UiScale)); // stops at the bottom of its range
        // The bar shows the position within the range, not the value itself, so the minimum of 75
        // gives an empty fill.
        Assert.Equal(0f, Part<Image>(w, "row_UiScale", "Bar", "Fill").FillAmount);

        Press(w, "b_opt_Fullscreen");
        Assert.True(w.Platform.Fullscreen);
        Assert.Equal(1, w.Settings.GetInt(SettingKeys.Fullscreen));
        Assert.Equal("开", Shown(w, "b_opt_Fullscreen"));

        // Three presses from speed 1 end on 3, both in the running world and in the store.
        for (int i = 0; i < 3; i++) Press(w, "b_opt_GameSpeed_plus");
        Assert.Equal((3, 3), (w.Speed.Value, w.Settings.GetInt(GameSpeed.Key)));
        Assert.Equal("3×", Part<Label>(w, "row_GameSpeed", "Bar", "Value").Text);

        // Multisampling: automatic until chosen, then off, on and automatic again.
        var msaa = new List<(string, int)> { (Shown(w, "b_opt_Multisampling"), SettingKeys.Get(SettingKeys.Multisampling).ReadInt(w.Settings)) };
        // The first entry was read through ReadInt, which supplies the default while nothing is
        // stored. From here on each press stores a value, so GetInt is enough.
        for (int i = 0; i < 3; i++)
        {
            Press(w, "b_opt_Multisampling");
            msaa.Add((Shown(w, "b_opt_Multisampling"), w.Settings.GetInt(SettingKeys.Multisampling)));
        }
        Assert.Equal(new[] { ("自动", 2), ("关", 0), ("开", 1), ("自动", 2) }, msaa);
        // Moves on from automatic to off, so that the reset below has a changed value to restore.
        Press(w, "b_opt_Multisampling");

        Press(w, "b_opt_KeySpeed2x");
        Key(m, "F6");
        Assert.Equal("F6", Shown(w, "b_opt_KeySpeed2x"));

        Press(w, "b_opt_KeyZoomIn");
        Key(m, "Z");
        Assert.Equal("Z", Shown(w, "b_opt_KeyZoomIn"));

        // Reset must reach three places: the stored values, the texts on the buttons, and the live
        // state of widgets, platform and speed.
        Press(w, "b_options_reset");
        Assert.Equal((2, "自动", "2"), (w.Settings.GetInt(SettingKeys.Multisampling), Shown(w, "b_opt_Multisampling"), Shown(w, "b_opt_KeySpeed2x")));
        Assert.Equal((100, 0, "Equal"), (w.Settings.GetInt(SettingKeys.UiScale), w.Settings.GetInt(SettingKeys.Fullscreen), w.Settings.GetString("KeyZoomIn")));
        Assert.Equal((1f, false, 1), (w.Widgets.UiScale, w.Platform.Fullscreen, w.Speed.Value));
        Assert.Equal("Equal", Shown(w, "b_opt_KeyZoomIn"));

        Press(w, "b_options_back");
        Assert.Null(w.Find("OptionsPanel"));
        // Key actions are suspended while the panel is open, and leaving it has to release them or
        // the game would ignore its keys.
        Assert.False(w.Input.Keys.Suspended);
    }

    [Fact]
    public void Over_a_match_it_opens_from_the_pause_panel_holds_the_game_keys_and_escape_steps_back_one_panel_at_a_time()
    {
        // The script presses play at 0.2 seconds, so after one second the match is running with a
        // clock rate of 1.
        var m = new ShippedMatch(1, seed: 3, "at 0.2 widget b_play");
        m.Run(1);
        var w = m.World;
        Assert.Equal(1f, w.Clock.Rate);
        Key(m, "Escape");
        Assert.Equal(0f, w.Clock.Rate);
        Press(w, "b_pause_options");
        Assert.True(w.Find("OptionsPanel")!.ActiveInHierarchy);

        // Rebinding pause to P: the P pressed for it does nothing in the match.
        Press(w, "b_opt_KeyPause");
        Assert.True(w.Find("Prompt")!.GetComponent<Label>()!.Enabled);
        // P becomes the pause key through this very press. If the match saw the press as well, it
        // would close the pause panel, which the check below rules out.
        Key(m, "P");
        Assert.Equal("P", w.Settings.GetString("KeyPause"));
        Assert.True(w.Find("PausePanel")!.ActiveInHierarchy);

        // A pan key held while the panel is open leaves the camera where it is.
        var pivot = w.Find("CameraPivot")!;
        // Taken while the panel is open; the position must be identical after half a second of
        // holding D and one step after its release.
        var before = pivot.Position;
        w.Input.KeyDown("D");
        m.Run(0.5);
        w.Input.KeyUp("D");
        m.Run(GameClock.FixedStep);
        Assert.Equal(before, pivot.Position);

        // Escape cancels a rebinding, then closes the options panel; the pause panel stays until the next.
        Press(w, "b_opt_KeyPause2");
        // Here Escape ends only the key capture: the second pause slot stays empty and the panel
        // stays open. It takes another Escape to close the panel.
        Key(m, "Escape");
        Assert.Equal("", w.Settings.GetString("KeyPause2"));
        Assert.True(w.Find("OptionsPanel")!.ActiveInHierarchy);
        Key(m, "Escape");
        Assert.Null(w.Find("OptionsPanel"));
        Assert.True(w.Find("PausePanel")!.ActiveInHierarchy);
        Assert.Equal(0f, w.Clock.Rate);
        // Pause was moved from Escape to P above, so this press does nothing and P is needed to
        // resume.
        Key(m, "Escape");
        Assert.True(w.Find("PausePanel")!.ActiveInHierarchy); // Escape pauses no more
        Key(m, "P");
        Assert.Null(w.Find("PausePanel"));
        Assert.Equal(1f, w.Clock.Rate);
    }

    [Fact]
    public void The_skill_key_presses_the_use_button_once_it_can_be_pressed()
    {
        var m = new ShippedMatch(1, seed: 3, "at 0.2 widget b_play");
        m.Run(1);
        var skills = m.World.Find("UISkills")!.GetComponent<Skills>()!;
        float before = skills.timerShkala;
        // Pressed too early, the key must not reset the gauge. The two steps inside Key let it
        // grow, hence the strict comparison.
        Key(m, "Space");
        Assert.True(skills.timerShkala > before, "nothing to use yet: the key leaves the gauge filling");
        // Runs for the share of the full gauge time that reaches the first mark, plus one second
        // of margin.
        m.Run(Skills.GaugeSeconds * Skills.Mark1 + 1);
        Assert.True(skills.readySkill1);
        Key(m, "Space");
        Assert.False(skills.readySkill1);
        // Using the skill empties the gauge. A small tolerance is needed because it may already
        // refill during the steps of Key.
        Assert.True(skills.timerShkala < 0.01f);
    }

    [Fact]
    public void Volumes_reach_the_audio_backend_through_the_panel()
    {
        var m = new ShippedMatch("Menu", seed: 1, "");
        m.Run(0.2);
        var w = m.World;
        var rec = w.Audio.Recorder!;
        var music = w.Find("SoundManager")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Equal(AudioChannel.Music, music.Channel);
        Press(w, "b_menu_options");
        // Drops the events from starting the menu, so the last volume event below comes from the
        // panel presses.
        rec.Clear();

        // Five presses take the music from 100 to 50 percent, and the source's own volume is
        // multiplied by that 0.5.
        for (int i = 0; i < 5; i++) Press(w, "b_opt_MusicVolume_minus");
        var last = rec.Events.Last(e => e.Kind == AudioEventKind.Volume);
        Assert.Equal(music.Object.Path, last.Source);
        Assert.Equal(music.Volume * 0.5f, last.Volume, 4);

        for (int i = 0; i < 2; i++) Press(w, "b_opt_MasterVolume_minus");
        Assert.Equal(0.8f, rec.MasterVolume, 4);
        Assert.Equal(0.8f, w.Audio.OutputVolume, 4);

        // The sound switch still silences everything; the level comes back with it.
        w.Audio.MasterVolume = 0;
        // The switch and the level multiply: 0 times 0.8 is silent, and 1 times 0.8 gives 0.8
        // again without the level being set anew.
        Assert.Equal(0f, rec.MasterVolume);
        w.Audio.MasterVolume = 1;
        Assert.Equal(0.8f, rec.MasterVolume, 4);

        for (int i = 0; i < 3; i++) Press(w, "b_opt_EffectsVolume_minus");
        // Cleared again so that Single finds just the one play event of the sound started below.
        rec.Clear();
        var sounds = w.Find("SoundManager")!.GetComponent<SoundManager>()!;
        sounds.PlayOther(5);
        var start = rec.Events.Single(e => e.Kind == AudioEventKind.Play);
        Assert.Equal(sounds.other[5].Volume * 0.7f, start.Volume, 4);
        // Lowering the effects to 0.7 leaves the music at its own factor of 0.5.
        Assert.Equal(music.Volume * 0.5f, music.EffectiveVolume, 4); // the music channel is its own
    }

    public static TheoryData<string> Scenes() => new() { "Menu", "1" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_interface_scale_changes_the_laid_out_size_of_every_canvas(string scene)
    {
        var m = new ShippedMatch(scene, seed: 1, scene == "Menu" ? "" : "at 0.2 widget b_play");
        m.Run(0.5);
        var w = m.World;
        w.ScreenSize = new Vector2(2560, 1440);
        // Every panel open, so every canvas is laid out.
        if (scene == "Menu") Press(w, "b_menu_options");
        else { Key(m, "Escape"); Press(w, "b_pause_options"); }

        var at100 = Sizes(w, 100);
        // Guards the comparison below, which would pass without checking anything if no canvas had
        // been measured.
        Assert.True(at100.Count >= 2, $"{at100.Count} canvases laid out");
        Assert.Contains(at100.Keys, c => c.Object.Name == "OptionsPanel");
        Assert.Contains(at100.Keys, c => !c.OverrideSorting);
        foreach (var percent in new[] { 75, 150, 200 })
        {
            var sizes = Sizes(w, percent);
            foreach (var (canvas, size) in at100)
            {
                // Compares the same canvas with its own width at 100 percent. A width of 80 that
                // becomes 120 at 150 percent gives 1.5. A canvas kept on screen may stop short of
                // that, anywhere from 1.01 up to the full factor.
                float ratio = sizes[canvas] / size;
                // A canvas that keeps a panel on screen grows less, never more, and never shrinks below 100 % to do it.
                if (canvas.KeepOnScreen != Vector2.Zero && percent > 100) Assert.InRange(ratio, 1.01f, percent / 100f + 1e-3f);
                else Assert.Equal(percent / 100f, ratio, 3);
            }
        }
    }

    /// <summary>The width of the first fixed-size widget of each canvas at that interface scale.</summary>
    private static Dictionary<Canvas, float> Sizes(World w, int percent)
    {
        // Storing the value does not by itself lay anything out: Apply hands it to the world and
        // Refresh recomputes the rectangles, so both must precede the read of DrawList.
        w.Settings.SetInt(SettingKeys.UiScale, percent);
        PlayerSettings.Apply(w, SettingKeys.UiScale);
        w.Widgets.Refresh(w.ScreenSize);
        var result = new Dictionary<Canvas, float>();
        foreach (var widget in w.Widgets.DrawList)
        {
            var canvas = OwnCanvas(widget.Object);
            if (canvas == null || result.ContainsKey(canvas)) continue;
            // Equal anchors mean a fixed size. A stretched widget takes its width from its parent,
            // so it would not show the interface scale directly.
            if (widget.RectTransform is not { } rt || rt.AnchorMin != rt.AnchorMax || rt.SizeDelta.X <= 0) continue;
            // A widget with a scale of its own, perhaps an animated one, would distort the ratio,
            // so the next one is tried.
            if (widget.Object.Transform.LocalScale.X != 1) continue;
            result[canvas] = widget.ScreenRect.Width;
        }
        return result;
    }

    /// <summary>The canvas a widget draws with: the nearest one that sorts on its own, else the root one.</summary>
    private static Canvas? OwnCanvas(SceneObject o)
    {
        // Walks from the object up to the root. A canvas with its own sorting ends the search;
        // otherwise each canvas found replaces the last, leaving the topmost, or null if there is
        // none.
        Canvas? found = null;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c)
            {
                if (c.OverrideSorting) return c;
                found = c;
            }
        return found;
    }
}
