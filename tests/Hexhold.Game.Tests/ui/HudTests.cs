/*
 * Presses the HUD's buttons by name in a small TouchWorld match and checks what the player sees
 * against the state behind it: build mode, unit types, counters, settings switches and pause. Hud
 * fetches the UIElements component whose fields most tests read. PressByName acts at once, so many
 * checks follow a press without a step, whereas counters and keys need frames to pass. One test
 * lays the whole HUD out at several window sizes and measures the fit, text size and overlap of
 * what is drawn.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Tests.PlayerTouch;

namespace Hexhold.Game.Tests.UI;

/// <summary>The shipped HUD template in a small match.</summary>
public class HudTests
{
    private static UIElements Hud(TouchWorld w) => w.World.Find("UIElements")!.GetComponent<UIElements>()!;

    [Fact]
    public void Before_play_it_shows_the_level_race_choice_and_play_and_locks_unavailable_types()
    {
        // Level 2 is one short of the level that opens heavy buildings, so the same HUD shows a
        // locked type beside an open one.
        var w = new TouchWorld(settings: s => s.SetInt(StoredKeys.Level, 2));
        var hud = Hud(w);
        Assert.Equal("关卡 2", hud.t_level!.Text);
        Assert.True(hud.UISelectRace!.ActiveSelf);
        Assert.True(hud.b_play!.ActiveSelf);
        Assert.False(hud.b_buildmain!.Object.ActiveSelf);
        Assert.False(hud.UIResources!.ActiveSelf);
        Assert.False(hud.UIcheatmenu!.ActiveSelf); // no --debug

        // The fixture offers towers; heavy buildings come at level 3.
        Assert.Equal(UIElements.LockedTint, hud.b_t_heavy!.Color);
        // A locked type differs in three ways at once: its tint, a button that takes no press, and
        // a hidden background.
        Assert.False(hud.b_t_heavy.Object.GetComponent<Button>()!.Interactable);
        Assert.False(hud.b_t_heavy_bg!.ActiveSelf);
        Assert.True(hud.b_t_tower!.Object.GetComponent<Button>()!.Interactable);
        Assert.True(hud.b_t_tower_bg!.ActiveSelf);
    }

    [Fact]
    public void The_build_button_toggles_build_mode_its_picture_and_the_type_buttons()
    {
        var w = new TouchWorld();
        w.GM.StartGame();
        w.Step();
        var hud = Hud(w);

        Assert.True(w.World.Widgets.PressByName("b_buildmain"));
        Assert.True(w.Human.StartBuild);
        Assert.True(hud.buttonstype!.ActiveSelf);
        // Index 1 is the picture for build mode on and index 0 the one for off, checked again
        // after the second press.
        Assert.Equal(hud.b_build[1], hud.b_buildmain!.Sprite);
        // The press raises this flag so that it does not also count as a touch on the map.
        Assert.True(w.Human.UIpressed);

        Assert.True(w.World.Widgets.PressByName("b_buildmain"));
        Assert.False(w.Human.StartBuild);
        Assert.False(hud.buttonstype.ActiveSelf);
        Assert.Equal(hud.b_build[0], hud.b_buildmain.Sprite);
    }

    [Fact]
    public void A_type_button_moves_the_ring_and_sets_the_type_and_a_locked_one_cannot_be_pressed()
    {
        var w = new TouchWorld();
        w.GM.StartGame();
        w.Step();
        var hud = Hud(w);
        // Build mode is opened first, which brings up the type buttons pressed next.
        w.World.Widgets.PressByName("b_buildmain");

        Assert.True(w.World.Widgets.PressByName("b_t_tower"));
        Assert.Equal(1, w.Human.buildtype);
        Assert.Equal(1, hud.buildType);
        // The ring is one shared object that is moved under the chosen button, so its parent tells
        // which type is selected.
        Assert.Equal("b_t_tower", hud.circle_type!.Parent!.Name);
        Assert.True(w.Human.StartBuild);

        // A refused press returns false with the reason in why, and the type chosen before it must
        // survive.
        Assert.False(w.World.Widgets.PressByName("b_t_archers", out var why));
        Assert.Contains("not interactable", why);
        Assert.Equal(1, w.Human.buildtype);
    }

    [Fact]
    public void Counters_follow_the_human_player()
    {
        var w = new TouchWorld();
        w.GM.StartGame();
        w.Human.maxUnits = 12;
        // Three different amounts, so a counter wired to the wrong resource shows up.
        w.Human.tree = 40; w.Human.rock = 7; w.Human.food = 2;
        w.Step(2);
        var hud = Hud(w);
        // The 3 is the fixture's own units and the 12 is the maxUnits set above.
        Assert.Equal("3 / 12", hud.t_units!.Text);
        var res = w.World.Find("UIResources")!.GetComponent<UIResources>()!;
        Assert.Equal(("40", "7", "2"), (res.t_wood!.Text, res.t_rock!.Text, res.t_food!.Text));
        Assert.Equal("关卡 0", hud.t_level2!.Text);
    }

    [Fact]
    public void The_settings_button_opens_and_closes_its_panel()
    {
        var w = new TouchWorld();
        w.GM.StartGame();
        w.Step();
        var hud = Hud(w);
        w.World.Widgets.PressByName("b_settings");
        Assert.True(hud.SettingsOpen);
        Assert.Equal("settingsOn", hud.animatorSettings!.CurrentState);
        w.World.Widgets.PressByName("b_settings");
        Assert.Equal("settingsOff", hud.animatorSettings.CurrentState);
    }

    [Theory]
    [InlineData("b_sound", StoredKeys.Sounds, 0)]
    [InlineData("b_sound", StoredKeys.Sounds, 1)]
    [InlineData("b_vibro", StoredKeys.Vibro, 0)]
    [InlineData("b_vibro", StoredKeys.Vibro, 1)]
    public void Each_settings_switch_spells_its_state_and_the_words_follow_the_stored_value(string button, string key, int stored)
    {
        // The stored value is a switch-off flag: 1 means off and 0 means on. Both starting values
        // are tried, so the words must come from the setting and not from a default.
        var w = new TouchWorld(settings: s => s.SetInt(key, stored));
        w.GM.StartGame();
        w.Step();
        var obj = w.World.Find("SettingsPanel")!.Transform.Find(button)!.Object;
        var state = obj.Transform.Find("State")!.Object.GetComponent<Label>()!;
        var image = obj.GetComponent<Image>()!;
        // Mirrors the flag's sense: 1 reads 关 (off), anything else 开 (on).
        string Word(int v) => v == 1 ? "关" : "开";
        Assert.Equal(Word(stored), state.Text);

        w.World.Widgets.PressByName("b_settings");
        for (int press = 1; press <= 2; press++)
        {
            Assert.True(w.World.Widgets.PressByName(button, out var why), why);
            int now = w.World.Settings.GetInt(key);
            // The first press flips the value and the second restores it: from 0 it goes to 1 and
            // back to 0.
            Assert.Equal(press == 1 ? 1 - stored : stored, now);
            Assert.Equal(Word(now), state.Text);
            Assert.Equal(now == 1 ? SoundsOff.OffTint : SoundsOff.OnTint, image.Color);
        }
    }

    [Fact]
    public void With_debug_the_cheat_menu_shows_before_play_and_goes_at_play()
    {
        var w = new World(1);
        // The option is set before the HUD is cloned and first stepped, so the cheat menu is
        // already showing when it is read.
        GameOptions.For(w).Debug = true;
        var gm = w.CreateObject("GameManager");
        gm.AddComponent(new GameManager { gameWithouPlayers = true });
        w.Clone(TouchWorld.Template("ui.hud"));
        w.Step();
        var hud = w.Find("UIElements")!.GetComponent<UIElements>()!;
        Assert.True(hud.UIcheatmenu!.ActiveSelf);
        hud.StartGame(true);
        Assert.False(hud.UIcheatmenu.ActiveSelf);
    }

    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]   // full screen on an 800x600 monitor
    [InlineData(720, 405)]   // the window that monitor opens
    public void Every_shown_widget_fits_the_window_and_its_text_is_readable(int width, int height)
    {
        var w = new TouchWorld();
        var screen = new Vector2(width, height);
        // Runs once per look of the HUD; look goes into each failure message to tell which one
        // broke.
        void Check(string look)
        {
            w.World.Widgets.Refresh(screen);
            var shown = w.World.Widgets.DrawList;
            // Without this an empty draw list would pass the checks below, as there would be
            // nothing to loop over.
            Assert.NotEmpty(shown);
            foreach (var widget in shown)
            {
                var r = widget.ScreenRect;
                // Widgets with no area on screen have no edges to test.
                if (r.IsEmpty) continue;
                // Half a pixel of slack on each side absorbs rounding in the scaled layout: in a
                // 1024 wide window a right edge at 1024.4 passes and 1025 fails.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                    $"{look}: {widget.Object.Path} at {r} leaves a {width}x{height} window");
                if (widget is Label l && l.Text.Length > 0)
                    Assert.True(l.FontSize * l.DrawScale >= 14f, $"{look}: {widget.Object.Path} text is {l.FontSize * l.DrawScale:0.#} px");
            }
            // Buttons that cannot be pressed or have no area are left out, since they cannot take
            // a press meant for another.
            var buttons = shown.OfType<Button>().Where(b => b.CanPress && !b.ScreenRect.IsEmpty && b.Object.Name != "PausePanel").ToList();
            foreach (var a in buttons)
                foreach (var b in buttons)
                    if (a != b && !IsAncestor(a.Object, b.Object) && !IsAncestor(b.Object, a.Object))
                        Assert.False(Overlap(a.ScreenRect, b.ScreenRect), $"{look}: {a.Object.Path} overlaps {b.Object.Path}");
        }
        Check("before play");
        w.GM.StartGame();
        w.World.Widgets.PressByName("b_buildmain");
        w.World.Widgets.PressByName("b_settings");
        // The frames let the panels just opened take their place before they are measured.
        w.Step(30);
        Check("in the match, build and settings open");
    }

    private static bool IsAncestor(SceneObject a, SceneObject b)
    {
        // Starts at the parent, so an object does not count as its own ancestor.
        for (var p = b.Parent; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so buttons that merely touch do not overlap: one spanning 0 to
    /// 100 and one starting at 100 give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void Escape_pauses_the_clock_and_resume_puts_it_back()
    {
        var w = new TouchWorld();
        w.World.Input.KeyDown("Escape");
        w.Step();
        Assert.Equal(0f, w.World.Clock.Rate);
        Assert.True(w.World.Find("PausePanel")!.ActiveSelf);

        Assert.True(w.World.Widgets.PressByName("b_pause_resume"));
        // Resuming takes effect within the press itself; no frame is stepped before the rate and
        // the panel are checked.
        Assert.Equal(1f, w.World.Clock.Rate);
        Assert.Null(w.World.Find("PausePanel"));
    }
}
