/*
 * Checks the parts around a match: analytics events, the calls GameManager passes on to sound,
 * banner and popup, the camera pivot components, and the scenes that choose which level to load.
 * Most tests drive a whole Match and read what it recorded, while the camera and boot tests build
 * a bare World and step it by hand. Stored settings must be in place before the scene is created,
 * since its components read them as they start. Times are counted in steps of 1/60 s, so many step
 * counts sit just past a limit.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;
using static Hexhold.Game.Tests.Match.RecordingAnalytics;

namespace Hexhold.Game.Tests.Match;

public class AnalyticsEventTests
{
    /// <summary>
    /// Parameters are compared as ordered lists, so reordering them fails just like a changed
    /// value. The stored count of 9 is raised to 10 when the level starts, and the finish event
    /// repeats that 10.
    /// </summary>
    [Fact]
    public void Level_events_carry_their_schema_in_order_and_upload_at_once()
    {
        var m = new Match(settings: s => { s.SetInt(StoredKeys.Level, 4); s.SetInt(StoredKeys.CurDifficult, 6); s.SetInt(StoredKeys.LvlCount, 9); });
        m.Play();
        var start = m.Events.Named("level_start").Single().Params;
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_diff", "level_type", "game_mode" }, start.Select(p => p.Key));
        Assert.Equal(new object[] { 4, "4_level", 10, "easy", "normal", "classic" }, start.Select(p => p.Value));
        Assert.Equal(10, m.Int(StoredKeys.LvlCount));

        // 95.9 s of game time: 5754 steps of 1/60 s.
        m.Step(5753);
        // Play has already taken one step, which makes 5754 in all. The time is cut to whole
        // seconds, so 95.9 is reported as 95.
        m.GM.GameFinish(true);
        var finish = m.Events.Named("level_finish").Single().Params;
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_diff", "level_random", "level_type", "game_mode", "result", "difficult", "time", "continue" },
            finish.Select(p => p.Key));
        Assert.Equal(new object[] { 4, "4_level", 10, "easy", 0, "normal", "classic", "win", 6, 95, 0 }, finish.Select(p => p.Value));
        // Two events gave two sends, so nothing is held back to be sent in a batch.
        Assert.Equal(2, m.Events.Sends);
    }

    [Fact]
    public void Analytics_object_survives_scene_loads()
    {
        var m = new Match();
        m.Step();
        var analytics = m.World.Find("Analytics")!;
        m.GM.RestartLevel();
        // The first step performs the load and the second is the new scene's first frame, which
        // raises the level count to 2.
        m.Step(2);
        Assert.Same(analytics, m.World.Find("Analytics"));
        Assert.Equal(2, m.Int(StoredKeys.LvlCount));
    }
}

public class ControllerForwardingTests
{
    [Theory]
    [InlineData(0, "TREES")]
    [InlineData(1, "MINES")]
    [InlineData(2, "MILLS")]
    [InlineData(3, null)]
    public void Resource_places_are_filed_under_their_kind(int kind, string? parent)
    {
        var m = new Match();
        var place = m.World.CreateObject("Forest");
        m.GM.SetSourceToParent(place, kind);
        Assert.Equal(parent, place.Parent?.Name);
    }

    /// <summary>
    /// A hit is recorded with index 0 even though 9 was passed, while a one-off sound keeps its own
    /// number.
    /// </summary>
    [Fact]
    public void Sound_codes_play_hit_move_and_one_off_sounds()
    {
        var m = new Match();
        m.Play();
        int before = m.Sound.History.Count;
        m.GM.PlaySound(0, 9);
        m.GM.PlaySound(0, 0); // within 0.7 s: silent
        m.GM.PlaySound(1, 0);
        m.Human.PlaySound(2, 6);
        m.GM.PlaySound(3, 0); // unknown kind: nothing
        Assert.Equal(new[] { new PlayedSound(SoundKind.Hit, 0), new PlayedSound(SoundKind.Move, 0), new PlayedSound(SoundKind.Other, 6) },
            m.Sound.History.Skip(before));
        // 43 steps are about 0.717 s, just over the 0.7 s gap between hits, so the next one is
        // heard.
        m.Step(43);
        m.GM.PlaySound(0, 0);
        Assert.Equal(SoundKind.Hit, m.Sound.History[^1].Kind);
    }

    [Fact]
    public void Texts_and_spends_reach_the_banner_and_the_popup()
    {
        var m = new Match();
        m.Step();
        m.GM.ShowText("没有足够的木材");
        var banner = m.World.Find("MessageUI")!.GetComponent<MessageUI>()!;
        Assert.Equal("没有足够的木材", banner.Text);
        Assert.Equal(Vector3.One, banner.Transform.LocalScale);

        m.GM.ShowWasteResourceUI(40, 0, new Vector3(3, 0, 2));
        var popup = m.World.Find("WasteResourceUI")!.GetComponent<WasteResourceUI>()!;
        // The popup adds the minus sign itself; the caller passes the amount spent as a positive
        // number.
        Assert.Equal("-40", popup.Text);
        Assert.Equal(new Vector3(3, 0, 2), popup.Position);
    }

    /// <summary>
    /// The stored value works as an off switch: 0 allows vibration and 1 silences it.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Vibration_follows_the_stored_switch(int stored, bool allowed)
    {
        var m = new Match(settings: s => s.SetInt(StoredKeys.Vibro, stored));
        m.Step();
        Assert.Equal(allowed, m.GM.Vibro);
    }
}

public class CameraPivotTests
{
    /// <summary>
    /// From 350 to 10 the short way is +20, so halfway is 360, and the result is not wrapped back
    /// to 0. A t of 2 counts as 1, because otherwise 90 to 0 would overshoot to -90. An exact half
    /// turn goes in the positive direction.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(90f, 0f, 2f, 0f)]
    [InlineData(0f, 180f, 0.5f, 90f)]
    public void Angles_ease_the_shorter_way_round(float from, float to, float t, float expected) =>
        Assert.Equal(expected, RotateToZeroLerp.LerpAngle(from, to, t), 3);

    [Fact]
    public void Pivot_eases_back_to_rest_and_the_ease_removes_itself_after_7_seconds()
    {
        var world = new World();
        var pivot = world.CreateObject("CameraPivot");
        pivot.Transform.EulerAngles = new Vector3(0, 120, 0);
        var ease = pivot.AddComponent<RotateToZeroLerp>();
        world.Step();
        float early = MathF.Abs(pivot.Transform.EulerAngles.Y);
        Assert.InRange(early, 110f, 120.01f); // starts gently
        // With the first step this makes 361 steps, about 6.02 s: the pivot is almost at rest but
        // the component is still there. The 61 steps further down bring it to 422, about 7.03 s,
        // past its lifetime.
        for (int i = 0; i < 60 * 6; i++) world.Step();
        Assert.InRange(MathF.Abs(pivot.Transform.EulerAngles.Y), 0f, 0.5f);
        Assert.NotNull(pivot.GetComponent<RotateToZeroLerp>());
        for (int i = 0; i < 61; i++) world.Step();
        Assert.Null(pivot.GetComponent<RotateToZeroLerp>());
    }

    [Fact]
    public void Idle_spin_runs_on_unscaled_time()
    {
        var world = new World();
        var pivot = world.CreateObject("CameraPivot");
        pivot.AddComponent<RotateUnscaled>().RotVector3 = new Vector3(0, 30, 0);
        // With the rate at 0 game time stands still, yet 60 steps of 1/60 s at 30 degrees per
        // second still turn the pivot by 30.
        world.Clock.Rate = 0;
        for (int i = 0; i < 60; i++) world.Step();
        Assert.Equal(30f, pivot.Transform.EulerAngles.Y, 2);
    }
}

public class BootAndGameSceneTests
{
    /// <summary>
    /// Builds a world whose "Menu" scene carries StartSettings; other scene names get only a
    /// GameManager. The caller's settings go in before the scene loads, so the boot code sees them
    /// on the first step.
    /// </summary>
    private static World BootWorld(Action<SettingsStore>? settings = null, long seed = 3)
    {
        var world = new World(seed);
        settings?.Invoke(world.Settings);
        var scenes = new CodeScenes();
        scenes.Build = name =>
        {
            var gm = new SceneObject("GameManager");
            gm.AddComponent<GameManager>().Menu = true;
            if (name == "Menu") gm.AddComponent<StartSettings>();
            return new[] { gm };
        };
        world.Scenes.Source = scenes;
        world.Scenes.LoadNow("Menu"); // stands in for the boot scene
        return world;
    }

    [Fact]
    public void First_boot_seeds_the_store_and_loads_level_0()
    {
        var world = BootWorld();
        world.Step();
        Assert.Equal("0", world.Scenes.ActiveSceneName);
        Assert.Equal(1, world.Settings.GetInt(StoredKeys.FirstStart));
        Assert.Equal(0, world.Settings.GetInt(StoredKeys.Level));
        var nick = world.Settings.GetString(StoredKeys.Nickname);
        Assert.StartsWith("Player", nick);
        // InRange includes both ends, and parsing the rest of the name also proves that only a
        // number follows "Player".
        Assert.InRange(int.Parse(nick["Player".Length..]), 11212, 99998);
        Assert.Equal(60, world.TargetFrameRate);
    }

    /// <summary>
    /// A difficulty above 5 drops by 2 at boot, so 6 becomes 4 and 11 becomes 9, while 5 stays.
    /// FirstStart at 1 is what marks the store as already seeded.
    /// </summary>
    [Theory]
    [InlineData(6, 4)]
    [InlineData(5, 5)]
    [InlineData(11, 9)]
    public void Later_boots_keep_progress_and_ease_a_high_difficulty(int difficulty, int eased)
    {
        var world = BootWorld(s =>
        {
            s.SetInt(StoredKeys.FirstStart, 1);
            s.SetString(StoredKeys.Nickname, "Hydra");
            s.SetInt(StoredKeys.Level, 6);
            s.SetInt(StoredKeys.CurDifficult, difficulty);
        });
        world.Step();
        Assert.Equal("6", world.Scenes.ActiveSceneName);
        Assert.Equal("Hydra", world.Settings.GetString(StoredKeys.Nickname));
        Assert.Equal(eased, world.Settings.GetInt(StoredKeys.CurDifficult));
    }

    /// <summary>
    /// LoadStoredLevel only reads the level. FirstStart staying at 0 shows that the seeding done by
    /// StartSettings did not run here.
    /// </summary>
    [Fact]
    public void Game_scene_loads_the_stored_level_without_touching_the_store()
    {
        var world = new World();
        world.Settings.SetInt(StoredKeys.Level, 14);
        world.Settings.SetInt(StoredKeys.NotFinished, 1);
        var scenes = new CodeScenes();
        scenes.Build = name =>
        {
            var gm = new SceneObject("GameManager");
            gm.AddComponent<GameManager>().Menu = true;
            if (name == "Menu") gm.AddComponent<LoadStoredLevel>();
            return new[] { gm };
        };
        world.Scenes.Source = scenes;
        world.Scenes.LoadNow("Menu");
        world.Step();
        Assert.Equal("14", world.Scenes.ActiveSceneName);
        Assert.Equal(1, world.Settings.GetInt(StoredKeys.NotFinished));
        Assert.Equal(0, world.Settings.GetInt(StoredKeys.FirstStart));
    }
}
