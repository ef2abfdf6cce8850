/*
 * Follows a match through GameManager: the wait before PLAY, the timer that marks a match as under
 * way, the finish, and the load of the next scene. Tests seed the stored settings, create a Match,
 * usually call Play, then step time or set castle counts and read back the store, the events and
 * the active scene. The stored NotFinished flag links the parts: the timer sets it after 52 s of
 * game time, and a later match scene that finds it set lowers the difficulty. Settings therefore
 * have to be given when the Match is created, before its scene starts.
 */
using Hexhold.Engine;
using Hexhold.Game;
using static Hexhold.Game.Tests.Match.RecordingAnalytics;

namespace Hexhold.Game.Tests.Match;

public class MatchStartTests
{
    [Fact]
    public void Fresh_install_plays_level_0_at_difficulty_0_with_race_0_and_sound_and_vibration_on()
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-fresh-");
        try
        {
            // The directory is new and empty, so each value read here can only come from the key's
            // default.
            var store = SettingsStore.Open(dir.FullName);
            foreach (var key in StoredKeys.All)
                Assert.Equal(key.Default, key.IsString ? store.GetString(key.Name) : store.GetInt(key.Name));
        }
        finally { dir.Delete(recursive: true); }

        var m = new Match();
        m.Play();
        Assert.Equal(0, m.GM.level);
        Assert.Equal(0, m.Human.race);
        Assert.True(m.GM.Vibro);
        var start = m.Events.Named("level_start").Single().Params;
        Assert.Equal(0, Param(start, "level_number"));
        Assert.Equal("0_level", Param(start, "level_name"));
        Assert.Equal(1, Param(start, "level_count"));
    }

    [Fact]
    public void Scene_waits_with_the_clock_stopped_until_play_then_switches_to_the_match()
    {
        // Race 2 should show up in three places: the waiting music, the human's race and the
        // castle used as the first building.
        var m = new Match(settings: s => s.SetInt(StoredKeys.CurRace, 2));
        m.Step(10);
        Assert.Equal(0f, m.World.Clock.Rate);
        Assert.False(m.GM.GameStarted);
        Assert.Equal(new PlayedSound(SoundKind.Music, 2), m.Sound.History[0]);
        var pivot = m.World.Find("CameraPivot")!;
        var before = pivot.Transform.EulerAngles.Y;
        Assert.NotEqual(0f, before); // the idle spin runs on unscaled time

        m.GM.StartGame();
        Assert.Equal(1f, m.World.Clock.Rate);
        Assert.Equal(2, m.Human.race);
        Assert.Same(m.GM.CastleRace[2], m.Human.buildings[0]);
        Assert.Equal(new PlayedSound(SoundKind.Other, 5), m.Sound.History[^1]);
        // The idle spin must go when the ease starts, since both turn the same pivot.
        Assert.Null(pivot.GetComponent<RotateUnscaled>());
        Assert.NotNull(pivot.GetComponent<RotateToZeroLerp>());
        var clouds = m.World.Find("CloudsCamera")!;
        Assert.Null(clouds.Parent);
        Assert.True(m.Hud.UIResources!.ActiveSelf);
        Assert.False(m.Hud.UISelectRace!.ActiveSelf);
        Assert.False(m.Hud.b_play!.ActiveSelf);
        Assert.Equal("关卡 0", m.Hud.t_level2!.Text);
        Assert.Equal("0", m.Hud.t_difficult!.Text);

        // The tap prompt is looked for only after a step, which gives its removal time to take
        // effect.
        m.Step();
        Assert.Null(m.World.Find("TapToPlay"));
        m.Step(100); // 1.68 s of game time
        Assert.False(clouds.IsRemoved);
        // The clouds are still there after 101 steps, about 1.68 s, and gone after 126, which is
        // 2.1 s. Their lifetime ends somewhere in between.
        m.Step(25);
        Assert.True(clouds.IsRemoved);
    }

    [Fact]
    public void Players_register_with_the_controller_and_draw_their_ids()
    {
        var m = new Match(new MatchSetup { Bots = 2 });
        Assert.Equal(3, m.GM.playersInGame);
        Assert.False(m.Human.Bot);
        // Both ends of the range are allowed, so an id always has six digits.
        Assert.All(m.Bots.Append(m.Human), p => Assert.InRange(p.id, 111111, 999998));
        Assert.Equal(m.GM.PlayerColorHex[1], m.Bots[0].groundColor);
    }

    /// <summary>
    /// One seed cannot tell a drawn race from a fixed one, so 20 matches are compared. Below level
    /// 8 they must agree on a single race; from level 8 at least two must appear.
    /// </summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void Bots_draw_their_race_from_level_8(int level, bool drawn)
    {
        var races = new HashSet<int>();
        for (int seed = 1; seed <= 20; seed++)
        {
            var m = new Match(seed: seed, settings: s => s.SetInt(StoredKeys.Level, level));
            races.Add(m.Bots[0].race);
        }
        Assert.Equal(drawn, races.Count > 1);
    }
}

public class AbandonedMatchTests
{
    /// <summary>
    /// The cost is three points with a floor at 0, so 5 becomes 2 and 1 becomes 0. It applies
    /// without analytics too, only the event is missing then. A menu scene leaves both the
    /// difficulty and the flag alone for the next match scene.
    /// </summary>
    [Theory]
    // menu, analytics, difficulty before -> difficulty after, NotFinished after, restart events
    [InlineData(false, true, 5, 2, 0, 1)]
    [InlineData(false, true, 1, 0, 0, 1)]
    [InlineData(false, false, 4, 1, 0, 0)]
    [InlineData(true, true, 5, 5, 1, 0)]
    public void Match_scene_created_after_a_left_match_lowers_difficulty_once(bool menu, bool analytics, int before, int after, int notFinished, int events)
    {
        var m = new Match(new MatchSetup { Menu = menu }, withAnalytics: analytics, settings: s =>
        {
            s.SetInt(StoredKeys.NotFinished, 1);
            s.SetInt(StoredKeys.CurDifficult, before);
            s.SetInt(StoredKeys.Level, 4);
        });
        Assert.Equal(after, m.Int(StoredKeys.CurDifficult));
        Assert.Equal(notFinished, m.Int(StoredKeys.NotFinished));
        var restarts = m.Events.Named("level_finish").ToList();
        Assert.Equal(events, restarts.Count);
        if (events == 1)
        {
            Assert.Equal("restart", Param(restarts[0].Params, "result"));
            // The event carries the difficulty from before the cut.
            Assert.Equal(before, Param(restarts[0].Params, "difficult"));
            Assert.Equal("4_level", Param(restarts[0].Params, "level_name"));
        }
    }

    [Fact]
    public void Restart_after_the_mark_reports_twice_and_costs_three_points_at_the_next_scene()
    {
        var m = new Match(settings: s => s.SetInt(StoredKeys.CurDifficult, 7));
        m.Play();
        // 53 s of game time is past the 52 s mark, so the match now counts as unfinished in the
        // store.
        m.Step(60 * 53);
        Assert.Equal(1, m.Int(StoredKeys.NotFinished));

        m.GM.RestartLevel();
        // The first report comes from RestartLevel itself, before any load. The flag is still set,
        // so the new scene sends the second one and takes the difficulty from 7 to 4.
        Assert.Single(m.Events.Named("level_finish"));
        m.Step();
        Assert.Equal(2, m.World.Scenes.LoadCount);
        // The stored level is 0 here, so a restart does not pick its scene from the stored level.
        Assert.Equal("3", m.World.Scenes.ActiveSceneName);
        Assert.Equal(2, m.Events.Named("level_finish").Count(e => (string)Param(e.Params, "result") == "restart"));
        Assert.Equal(4, m.Int(StoredKeys.CurDifficult));
        Assert.Equal(0, m.Int(StoredKeys.NotFinished));
    }

    [Fact]
    public void Restart_after_the_match_ended_reports_nothing()
    {
        var m = new Match();
        m.Play();
        m.GM.GameFinish(false);
        // Counted after the finish, so the "lose" event is already included and a "restart" event
        // would show up as one too many.
        int before = m.Events.Events.Count;
        m.GM.RestartLevel();
        m.Step(2); // the load, then the new scene's first frame
        Assert.Equal(2, m.World.Scenes.LoadCount);
        Assert.Equal(before + 1, m.Events.Events.Count); // only the reloaded scene's level_start
        Assert.Equal("level_start", m.Events.Events[^1].Name);
    }
}

public class MatchTimerTests
{
    /// <summary>
    /// The value 0.5 is exact in binary, so the timer can be compared with 52 without a tolerance.
    /// </summary>
    private const float HalfSecondRate = 30f; // one fixed step of game time is then exactly 0.5 s

    [Fact]
    public void Mark_is_passed_only_after_52_seconds_and_stored_once()
    {
        var m = new Match();
        m.Step();
        m.World.Clock.Rate = HalfSecondRate;
        m.Step(300); // 150 s before PLAY: no count
        Assert.Equal(0, m.Int(StoredKeys.NotFinished));

        m.GM.StartGame();
        // StartGame sets the rate back to 1, so the fast rate has to be set again.
        m.World.Clock.Rate = HalfSecondRate;
        m.Step();
        Assert.Equal(0.5f, m.World.Clock.DeltaTime);
        // Together with the step above this is 104 steps of 0.5 s, exactly 52 s, and the flag is
        // still 0. The mark needs more than 52, so it is passed on the next step, at 52.5.
        m.Step(103);
        Assert.Equal(52f, m.GM.GameTimer);
        Assert.Equal(0, m.Int(StoredKeys.NotFinished));
        m.Step();
        Assert.Equal(1, m.Int(StoredKeys.NotFinished));

        // The flag is cleared by hand and another 100 s are played. It stays 0, which shows that
        // the timer writes it once and not on each step past the mark.
        m.Store.SetInt(StoredKeys.NotFinished, 0);
        m.Step(200);
        Assert.Equal(0, m.Int(StoredKeys.NotFinished));
    }

    /// <summary>
    /// 52 s take 3120 steps at rate 1, 1560 at rate 2 and 6240 at rate 0.5. The bounds lie ten
    /// steps to either side, which leaves room for rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 3110, 3130)]
    [InlineData(2f, 1550, 1570)]
    [InlineData(0.5f, 6230, 6250)]
    public void Mark_follows_game_time_not_steps(float rate, int notYet, int passed)
    {
        var m = new Match();
        m.Play();
        m.World.Clock.Rate = rate;
        // One step less, because Play has already taken one.
        m.Step(notYet - 1);
        Assert.Equal(0, m.Int(StoredKeys.NotFinished));
        m.Step(passed - notYet);
        Assert.Equal(1, m.Int(StoredKeys.NotFinished));
    }
}

public class GameFinishTests
{
    /// <summary>
    /// A win adds a level, and from level 8 also one point of difficulty, with 11 as the highest. A
    /// loss keeps the level and takes three points, stopping at 0, so 7 becomes 4 and 2 becomes 0.
    /// </summary>
    [Theory]
    // stored level, difficulty, win -> difficulty after, level after
    [InlineData(7, 4, true, 4, 8)]
    [InlineData(8, 4, true, 5, 9)]
    [InlineData(15, 11, true, 11, 16)]
    [InlineData(2, 2, false, 0, 2)]
    [InlineData(9, 7, false, 4, 9)]
    public void Finish_moves_level_and_difficulty_by_the_ladder(int level, int difficulty, bool win, int difficultyAfter, int levelAfter)
    {
        var m = new Match(settings: s => { s.SetInt(StoredKeys.Level, level); s.SetInt(StoredKeys.CurDifficult, difficulty); });
        m.Play();
        m.GM.GameFinish(win);
        Assert.Equal(difficultyAfter, m.Int(StoredKeys.CurDifficult));
        Assert.Equal(levelAfter, m.Int(StoredKeys.Level));
        var finish = m.Events.Named("level_finish").Single().Params;
        Assert.Equal(win ? "win" : "lose", Param(finish, "result"));
        Assert.Equal(difficulty, Param(finish, "difficult")); // the difficulty the match was played at
        Assert.Equal(new PlayedSound(SoundKind.Other, win ? 4 : 3), m.Sound.History[^1]);
    }

    [Theory]
    [InlineData(5, true, 1)]   // a win below 8 leaves the flag for the next scene
    [InlineData(8, true, 0)]
    [InlineData(9, false, 1)]  // a loss leaves it too
    public void Finish_after_the_mark_clears_the_flag_only_on_a_win_from_level_8(int level, bool win, int flag)
    {
        var m = new Match(settings: s => s.SetInt(StoredKeys.Level, level));
        m.Play();
        // Passing the 52 s mark sets the flag to 1, so a 0 at the end can only come from the
        // finish.
        m.Step(60 * 53);
        m.GM.GameFinish(win);
        Assert.Equal(flag, m.Int(StoredKeys.NotFinished));
    }

    /// <summary>
    /// The first win lifts the difficulty from 10 to 11 and the cap holds it there, while the level
    /// still rises to 11, 12 and 13. GM is read from the match anew each round because each load
    /// brings a new scene.
    /// </summary>
    [Fact]
    public void Three_wins_from_level_10_at_difficulty_10_store_11_three_times()
    {
        var m = new Match(settings: s => { s.SetInt(StoredKeys.Level, 10); s.SetInt(StoredKeys.CurDifficult, 10); }, scene: "10");
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            m.Play();
            m.GM.GameFinish(true);
            seen.Add(m.Int(StoredKeys.CurDifficult));
            m.GM.NextLevel();
            m.Step();
            Assert.Equal((11 + i).ToString(), m.World.Scenes.ActiveSceneName);
        }
        Assert.Equal(new[] { 11, 11, 11 }, seen);
        Assert.Equal(13, m.Int(StoredKeys.Level));
    }

    [Fact]
    public void Second_finish_does_nothing_so_two_end_screens_never_show()
    {
        var m = new Match(settings: s => s.SetInt(StoredKeys.Level, 8));
        m.Play();
        m.GM.GameFinish(true);
        m.GM.GameFinish(true);
        m.GM.GameFinish(false);
        // The step comes before the end screens are counted, so a second screen would have had
        // time to appear.
        m.Step();
        Assert.Equal(1, m.CanvasChildren("UIVictory"));
        Assert.Equal(0, m.CanvasChildren("UIDefeat"));
        // Level 8 became 9 and difficulty 0 became 1, each only once in spite of three calls.
        Assert.Equal(9, m.Int(StoredKeys.Level));
        Assert.Equal(1, m.Int(StoredKeys.CurDifficult));
        Assert.Single(m.Events.Named("level_finish"));
        Assert.Equal("win", m.GM.Result);
        Assert.False(m.Hud.UIResources!.ActiveSelf); // HUD hidden at the end
    }

    [Fact]
    public void With_three_players_the_match_ends_when_the_second_bot_falls()
    {
        var m = new Match(new MatchSetup { Bots = 2 });
        m.Play();
        // A player whose castle count is 0 drops out on a following step and its units' parent
        // object is removed with it. The match goes on while a bot still faces the human.
        m.Bots[0].countCastles = 0;
        m.Step(5);
        Assert.Equal(2, m.GM.playersInGame);
        Assert.False(m.GM.GameFinished);
        Assert.True(m.Bots[0].UnitsParent.IsRemoved);

        m.Bots[1].countCastles = 0;
        m.Step(2);
        Assert.Equal(1, m.GM.playersInGame);
        Assert.Equal("win", m.GM.Result);
        Assert.Equal(1, m.CanvasChildren("UIVictory"));
    }

    [Fact]
    public void Human_falling_first_loses_at_once()
    {
        var m = new Match(new MatchSetup { Bots = 2 });
        m.Play();
        m.Human.countCastles = 0;
        // One step is enough, and two bots are still in the game: the human's fall decides the
        // match whatever the number of players left.
        m.Step();
        Assert.Equal("lose", m.GM.Result);
        Assert.False(m.Human.InGame);
        m.Step(3);
        Assert.Equal(1, m.CanvasChildren("UIDefeat"));
        Assert.Equal(2, m.GM.playersInGame);
    }

    [Fact]
    public void Without_players_rule_the_last_player_standing_does_not_win()
    {
        var m = new Match(new MatchSetup { GameWithoutPlayers = true });
        m.Play();
        // Under the usual rule the fall of the last bot is a win, as in the three-player test
        // above. With GameWithoutPlayers set the match stays open.
        m.Bots[0].countCastles = 0;
        m.Step(5);
        Assert.False(m.GM.GameFinished);
    }
}

public class SceneLoadTests
{
    /// <summary>
    /// A menu scene lets LoadLevel be called without starting a match, and the level is stored
    /// before that scene is built.
    /// </summary>
    private static Match MenuWorld(int level, long seed = 1) =>
        new(new MatchSetup { Menu = true }, settings: s => s.SetInt(StoredKeys.Level, level), seed: seed, scene: "Menu");

    /// <summary>
    /// Level 19 is the last one that loads the scene of its own number; from 20 on the scene is
    /// drawn. The choice is also kept as LastLevel for later draws to avoid.
    /// </summary>
    [Fact]
    public void Level_19_loads_scene_19()
    {
        var m = MenuWorld(19);
        m.Step();
        m.GM.LoadLevel();
        m.Step();
        Assert.Equal("19", m.World.Scenes.ActiveSceneName);
        Assert.Equal(19, m.Int(StoredKeys.LastLevel));
    }

    [Fact]
    public void From_level_20_a_scene_8_to_19_is_drawn_avoiding_the_last_unless_both_draws_hit_it()
    {
        bool sawDoubleHit = false;
        for (long seed = 1; seed <= 300; seed++)
        {
            // A generator with the same seed foretells the two draws LoadLevel may make. The upper
            // bound 20 is not included, so the scenes are 8 to 19.
            var predict = new GameRandom(seed);
            int first = predict.Range(8, 20), second = predict.Range(8, 20);
            foreach (bool lastIsFirst in new[] { true, false })
            {
                var m = MenuWorld(20 + (int)(seed % 30));
                m.Step();
                // Either the first draw hits the last scene, or the last scene is set to one that
                // surely differs: 9 when the draw is 8, otherwise 8.
                int last = lastIsFirst ? first : (first == 8 ? 9 : 8);
                m.Store.SetInt(StoredKeys.LastLevel, last);
                // Reseeding comes right before LoadLevel, since any other draw in between would
                // put the prediction out of step.
                m.World.Random.Reseed(seed);
                m.GM.LoadLevel();
                m.Step();
                int loaded = int.Parse(m.World.Scenes.ActiveSceneName);
                Assert.InRange(loaded, 8, 19);
                // A hit is redrawn just once and the second draw stands, even when it lands on the
                // same scene again.
                Assert.Equal(lastIsFirst ? second : first, loaded);
                Assert.Equal(loaded, m.Int(StoredKeys.LastLevel));
                if (loaded == last) { Assert.True(lastIsFirst && second == first); sawDoubleHit = true; }
            }
        }
        // Two equal draws happen about once in 12 seeds, so 300 seeds should include some. Without
        // this check the repeat case could go untested unnoticed.
        Assert.True(sawDoubleHit);
    }

    /// <summary>
    /// With the after-game screen present and a low level the first tap only shows the screen and
    /// the second one loads. Without the screen, or at level 12, the first tap loads at once.
    /// </summary>
    [Theory]
    // stored level, after-game screen in the scene -> taps on NextLevel before a load
    [InlineData(5, true, 2)]
    [InlineData(5, false, 1)]
    [InlineData(12, true, 1)]
    public void Next_level_shows_the_after_game_screen_first_below_level_12(int level, bool afterGame, int taps)
    {
        var m = new Match(new MatchSetup { WithAfterGame = afterGame }, settings: s => s.SetInt(StoredKeys.Level, level));
        m.Play();
        if (afterGame && level < 12) Assert.False(m.Canvas.FindChild("AfterGame")!.ActiveSelf); // hidden on the first frame
        m.GM.GameFinish(true);
        // Runs for the taps before the last, so once when two are expected and not at all when one
        // is. The load count stays at 1, the scene the match began with.
        for (int i = 1; i < taps; i++)
        {
            m.GM.NextLevel();
            m.Step();
            Assert.Equal(1, m.World.Scenes.LoadCount);
            Assert.True(m.Canvas.FindChild("AfterGame")!.ActiveSelf);
        }
        m.GM.NextLevel();
        m.Step();
        Assert.Equal(2, m.World.Scenes.LoadCount);
        Assert.Equal((level + 1).ToString(), m.World.Scenes.ActiveSceneName);
    }
}
