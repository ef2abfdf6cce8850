/*
 * Checks what lies over what on screen and which widget gets a press, then how high levels pick
 * their scene. The layout tests refresh the widgets and read DrawList, which runs from back to
 * front, so its last entry is the topmost. HitTest and TryGetPressPoint confirm that presses
 * follow the same order. Some tests use a TouchWorld; others run a ShippedMatch from a short
 * script of timed actions, where Run takes seconds. The last two tests cover levels that replay a
 * scene drawn from the seed.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Tests.PlayerTouch;
using Hexhold.Game.Tests.Scenarios;

namespace Hexhold.Game.Tests.UI;

/// <summary>The shipped HUD's race panel, pause panel and replayed levels as a player meets them.</summary>
public class LayoutTests
{
    /// <summary>
    /// Each row gives the stored level, the presses of the next button, the race they lead to and
    /// whether that race is open. Race 1 appears both locked, at level 0, and open, at level 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 1, 1, false)]
    [InlineData(10, 1, 1, true)]
    [InlineData(10, 2, 2, false)]
    [InlineData(30, 3, 3, true)]
    public void Race_icons_show_their_own_picture_untinted_when_open_and_darkened_when_locked(int level, int presses, int race, bool open)
    {
        var w = new TouchWorld(settings: s => s.SetInt(StoredKeys.Level, level));
        // Game time is held still, so nothing but the presses changes the scene.
        w.World.Clock.Rate = 0f;
        for (int i = 0; i < presses; i++) Assert.True(w.World.Widgets.PressByName("b_next"));

        var panel = w.World.Find("UISelectRace")!.GetComponent<SelectRace>()!;
        Assert.Equal(race, panel.curRace);
        var raceRoot = panel.raceObject[race];
        var icon = raceRoot.Transform.Find("Icon")!.Object.GetComponent<Image>()!;
        var back = raceRoot.Transform.Find("IconBack")!.Object.GetComponent<Image>()!;
        Assert.Same(panel.raceIcon[race], icon);
        Assert.Equal(open ? Color.White : SelectRace.LockedIconTint, icon.Color);
        // Each race has a picture of its own; the copy under it keeps the race's colour showing through the locked tint.
        Assert.Equal($"race_icon_{race}", icon.Sprite);
        Assert.Equal(icon.Sprite, back.Sprite);
        Assert.Equal(Color.White, back.Color);
        // The copy must not take presses.
        Assert.False(back.RaycastTarget);
        // The name and the lock exclude each other: an open race shows its name, a locked one its
        // lock.
        Assert.Equal(open, panel.nameRace[race].ActiveSelf);
        Assert.Equal(!open, panel.locker[race].ActiveSelf);

        w.World.Widgets.Refresh(w.World.ScreenSize);
        var list = w.World.Widgets.DrawList.ToList();
        // IndexOf gives -1 for a missing widget, which would pass as lying below the icon, so the
        // copy must first be shown to be in the list.
        Assert.True(list.IndexOf(back) >= 0 && list.IndexOf(back) < list.IndexOf(icon), "the icon is drawn over its copy");
    }

    [Theory]
    [InlineData("5", "t_level Hint", 1280, 720)]
    [InlineData("5", "t_level Hint", 720, 405)]
    [InlineData("Menu", "Subtitle NicknameTitle", 1280, 720)]
    [InlineData("Menu", "Subtitle NicknameTitle", 720, 405)]
    public void Small_texts_over_the_map_or_the_menu_island_sit_on_a_dark_backing(string scene, string labels, int width, int height)
    {
        // The ground under them is bright water, grass and buildings: light text needs a panel of its own.
        var m = new ShippedMatch(scene, seed: 1, "");
        // Half a second of play lets the scene put its texts up before they are measured.
        m.Run(0.5);
        m.World.Widgets.Refresh(new Vector2(width, height));
        var list = m.World.Widgets.DrawList.ToList();
        foreach (var name in labels.Split(' '))
        {
            var label = m.World.Find(name)!.GetComponent<Label>()!;
            Assert.True(label.IsShown, name + " is not shown");
            // The ink's box, from the font size: Chinese characters a square each, others about half.
            float size = label.FontSize * label.DrawScale;
            // At a size of 20 the text "关卡 5" comes to 20 + 20 + 11 + 11 = 62 px, the space
            // counting as a narrow character.
            float inkWidth = label.Text.Sum(ch => ch >= 0x2E80 ? size : 0.55f * size);
            var c0 = label.ScreenRect.Center;
            // Two opposite corners are enough: an upright rectangle that contains both contains
            // the whole box between them.
            var (a, b) = (new Vector2(c0.X - inkWidth / 2, c0.Y - size / 2), new Vector2(c0.X + inkWidth / 2, c0.Y + size / 2));
            // Takes the images drawn before the label and keeps the last that covers the ink, the
            // nearest one beneath it. A label missing from the list has index -1, which leaves
            // nothing to take and fails below.
            var backing = list.Take(list.IndexOf(label)).OfType<Image>().LastOrDefault(i => i.ScreenRect.Contains(a) && i.ScreenRect.Contains(b));
            Assert.True(backing != null, $"{name} has nothing drawn behind it");
            var c = backing!.DrawColor;
            // The backing must be at least 70% opaque and have a weighted brightness under 0.3: a
            // grey of 0.2 passes, one of 0.5 does not.
            Assert.True(c.A >= 0.7f && 0.3f * c.R + 0.6f * c.G + 0.1f * c.B < 0.3f, $"{name}'s backing {c} is not dark enough");
        }
    }

    [Fact]
    public void The_next_race_press_before_play_is_not_also_a_tap_on_the_map()
    {
        var w = new TouchWorld();
        w.World.Clock.Rate = 0f;
        var next = w.World.Find("b_next")!;
        var at = next.GetComponent<Image>()!.ScreenRect.Center;
        var panel = w.World.Find("UISelectRace")!.GetComponent<SelectRace>()!;
        // The list is made now on purpose. Left as a lazy query it would be read again at the
        // comparison and would match itself even if the units had been sent.
        var before = w.Units.Select(u => u.target_pos).ToList();

        w.Touch(at);
        // Proves that the touch did reach the button, so the unchanged targets below mean
        // something.
        Assert.Equal(1, panel.curRace);
        Assert.Equal(before, w.Units.Select(u => u.target_pos));
        Assert.False(w.Human.UIpressed); // cleared at the end of the touch

        // The same point with the panel gone is a cell of the map: the touch would have sent the army.
        w.World.Find("UISelectRace")!.SetActive(false);
        w.Touch(at);
        Assert.True(w.UnitsSentTo(w.Ground(at)));
    }

    [Fact]
    public void The_pause_panel_draws_over_the_tutorial_hint_and_takes_its_presses()
    {
        // The script starts the match and taps the map at 3 seconds; running to 3.5 brings the
        // tutorial to step 1, whose hint has a button to cover.
        var m = new ShippedMatch(0, seed: 1, "at 0.3 start\nat 3 tap-world 3 2");
        m.Run(3.5);
        var tutorial = m.Human.tutorial!;
        Assert.Equal(1, tutorial.step);
        var hintNext = m.World.Find("b_hint_next")!;
        Assert.True(m.World.Widgets.TryGetPressPoint("b_hint_next", out var at, out var why), why);

        m.World.Input.KeyDown("Escape");
        // One FixedStep of seconds is a single frame, enough for the key to be handled.
        m.Run(GameClock.FixedStep);
        var pause = m.World.Find("PausePanel")!;
        Assert.True(pause.ActiveInHierarchy);
        Assert.Equal(0f, m.World.Clock.Rate);

        m.World.Widgets.Refresh(m.World.ScreenSize);
        var list = m.World.Widgets.DrawList;
        Assert.True(IsUnder(list[^1].Object, pause), $"the topmost widget is {list[^1].Object.Path}");
        // Guards the checks around it: if the hint had simply vanished, the pause panel would
        // cover nothing.
        Assert.True(list.Any(x => IsUnder(x.Object, hintNext)), "the hint is still drawn, under the pause panel");
        Assert.True(IsUnder(m.World.Widgets.HitTest(at)!.Object, pause));
        // The button still exists but gives no press point, and the reason names the cover.
        Assert.False(m.World.Widgets.TryGetPressPoint("b_hint_next", out _, out why));
        Assert.Contains("covered by", why);

        // A real press on the hint's button lands on the pause panel: the tutorial stays where it was.
        m.World.Input.PointerDown(at);
        m.Run(GameClock.FixedStep);
        m.World.Input.PointerUp(at);
        m.Run(GameClock.FixedStep);
        Assert.Equal(1, tutorial.step);
        Assert.True(pause.ActiveInHierarchy);

        Assert.True(m.World.Widgets.TryGetPressPoint("b_pause_resume", out var resume, out why), why);
        m.World.Input.PointerDown(resume);
        m.Run(GameClock.FixedStep);
        m.World.Input.PointerUp(resume);
        m.Run(GameClock.FixedStep);
        Assert.Null(m.World.Find("PausePanel"));
        Assert.Equal(1f, m.World.Clock.Rate);
        // With the panel gone the button can be pressed again, so the cover alone was blocking it.
        Assert.True(m.World.Widgets.TryGetPressPoint("b_hint_next", out _, out why), why);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_screen_draws_over_a_tutorial_hint_still_showing(bool win)
    {
        var m = new ShippedMatch(0, seed: 1, "at 0.3 start");
        m.Run(2.5);
        Assert.Equal(0, m.Human.tutorial!.step); // the first hint shows
        // The match is ended directly while the first hint is up, which puts both on screen
        // together.
        m.GM.GameFinish(win);
        m.Run(GameClock.FixedStep);
        var screen = m.World.Find(win ? "UIVictory" : "UIDefeat")!;
        m.World.Widgets.Refresh(m.World.ScreenSize);
        var list = m.World.Widgets.DrawList;
        Assert.True(IsUnder(list[^1].Object, screen), $"the topmost widget is {list[^1].Object.Path}");
        var hint = m.World.Find("Tutorial")!;
        // The hint must still be drawn, or being above it would prove nothing.
        Assert.Contains(list, x => IsUnder(x.Object, hint));
        Assert.True(IsUnder(m.World.Widgets.HitTest(m.World.ScreenSize / 2)!.Object, screen));
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // Starts at the object itself, so the root counts as under itself.
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Level_25_plays_one_of_the_scenes_8_to_19_and_keeps_its_level(long seed)
    {
        var m = new ShippedMatch(25, seed, "at 0.5 start");
        // The session has already drawn its scene when it is created, so the range can be checked
        // before any frame runs.
        var scene = int.Parse(m.Session.FirstScene, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(scene, LevelLadder.RandomSceneFirst, LevelLadder.RandomSceneLast);
        m.Run(2);
        Assert.Equal(m.Session.FirstScene, m.World.Scenes.ActiveSceneName);
        // Level and scene are stored apart: the level stays 25 while the last level takes the
        // number of the scene played.
        Assert.Equal(25, m.World.Settings.GetInt(StoredKeys.Level));
        Assert.Equal(scene, m.World.Settings.GetInt(StoredKeys.LastLevel));
        Assert.True(m.GM.GameStarted);
        Assert.Equal(25, m.GM.level);
    }

    [Fact]
    public void A_replayed_level_draws_its_scene_from_the_seed_and_stores_it_as_the_last_level()
    {
        var seen = new HashSet<string>();
        for (long seed = 1; seed <= 12; seed++)
        {
            // Each seed gets a fresh store with the same last level, so one draw cannot influence
            // the next and the seed is all that differs.
            var store = SettingsStore.InMemory();
            store.SetInt(StoredKeys.LastLevel, 12);
            var first = GameSession.Create(new SessionOptions { Level = 30, Seed = seed, ContentDir = ShippedMatch.ContentDir, Settings = store }).FirstScene;
            seen.Add(first);
            // Creating the session is enough to store the drawn scene; no match has to run.
            Assert.Equal(first, store.GetInt(StoredKeys.LastLevel).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The set drops repeats, so the 12 seeds must give at least 4 different scenes.
        Assert.True(seen.Count > 3, "the scene is drawn, not fixed: " + string.Join(", ", seen));
    }
}
