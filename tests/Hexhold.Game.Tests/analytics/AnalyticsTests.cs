/*
 * Sends analytics events through the real component and checks what reaches a recording client.
 * Each test builds a Rig, which holds a world with in-memory settings, the client and the started
 * component, then calls event methods and reads the recorded parameters. Level counts and the
 * first-start flag come from the stored settings, while finish times come from the game clock, so
 * tests prepare settings before the component exists and pass time by stepping the world.
 */
using Hexhold.Engine;
using Hexhold.Game.Tests.Match;

namespace Hexhold.Game.Tests.AnalyticsEvents;

public class AnalyticsTests
{
    private sealed class Rig
    {
        public readonly World World;
        public readonly RecordingAnalytics Client = new();
        public readonly Hexhold.Game.Analytics A;

        /// <summary>
        /// The callback runs before the component is added, so whatever the component reads while
        /// starting already sees the prepared values.
        /// </summary>
        public Rig(Action<SettingsStore>? settings = null)
        {
            World = new World(1, SettingsStore.InMemory(), new Hexhold.Engine.Platform { Analytics = Client });
            settings?.Invoke(World.Settings);
            // The frame rate and VSync are set to the opposite of what is expected, so finding 60
            // and false later proves that the component changed them.
            World.TargetFrameRate = 30;
            World.VSync = true;
            A = World.CreateObject("Analytics").AddComponent<Hexhold.Game.Analytics>();
            // One step lets the component start before a test sends anything. It also moves the
            // clock by one fixed step, which shows up in stage_finish when no stage_start came
            // before.
            World.Step();
        }

        /// <summary>
        /// Time passes in whole steps, 60 to a second: 95.9 s is 5754 steps. Rounding keeps a
        /// product that lands just under a whole number from losing a step.
        /// </summary>
        public void Seconds(double s) { for (int i = 0; i < (int)Math.Round(s * 60); i++) World.Step(); }

        public (string Name, List<KeyValuePair<string, object>> Params) Last => Client.Events[^1];
    }

    /// <summary>
    /// Takes names and values in turn and keeps their order, which the schema test compares. An odd
    /// number of arguments would run past the end of the array.
    /// </summary>
    private static List<KeyValuePair<string, object>> P(params object[] kv)
    {
        var list = new List<KeyValuePair<string, object>>();
        for (int i = 0; i < kv.Length; i += 2) list.Add(new((string)kv[i], kv[i + 1]));
        return list;
    }

    /// <summary>
    /// Each row holds the event name, the call, the expected parameters and whether the event is
    /// sent on at once. The 999 passed to the level events must not appear: level_count comes from
    /// the stored count, 1 after a first start and 0 for a finish with no start before it. A
    /// change_id given as the text "null" drops that parameter altogether.
    /// </summary>
    public static TheoryData<string, Action<Hexhold.Game.Analytics>, List<KeyValuePair<string, object>>, bool> Schemas() => new()
    {
        { "level_start", a => a.level_start(4, "4_level", 999),
            P("level_number", 4, "level_name", "4_level", "level_count", 1, "level_diff", "easy", "level_type", "normal", "game_mode", "classic"), true },
        { "level_finish", a => a.level_finish(4, "4_level", 999, "win", 7, 0),
            P("level_number", 4, "level_name", "4_level", "level_count", 0, "level_diff", "easy", "level_random", 0, "level_type", "normal",
              "game_mode", "classic", "result", "win", "difficult", 7, "time", 0, "continue", 0), true },
        { "stage_start", a => a.stage_start(3), P("level_loop", 3), true },
        // one frame has passed since the rig started the behaviour
        { "stage_finish", a => a.stage_finish(2, "lose", 5, 1200, null),
            P("stage_number", 2, "result", "lose", "time", GameClock.FixedStep, "continue", 5, "task_complete", 5, "score", 1200), true },
        { "skin_unlock", a => a.skin_unlock("castle", "stone", "rare", "level"),
            P("skin_type", "castle", "skin_name", "stone", "skin_rarity", "rare", "unlock_type", "level"), false },
        { "rate_us", a => a.rate_us("win_streak", 5), P("show_reason", "win_streak", "rate_result", 5), false },
        { "task_complete", a => a.task_complete(6, "build", "three_towers", 50),
            P("stage_number", 6, "task_type", "build", "task_name", "three_towers", "task_reward", 50), false },
        { "hard_currency", a => a.hard_currency("gems", 30, "shop"), P("item_id", "gems", "value", 30, "category", "shop"), false },
        { "menu_action", a => a.menu_action("race", "2"), P("action_type", "race", "change_id", "2"), false },
        { "menu_action", a => a.menu_action("play", "null"), P("action_type", "play"), false },
        { "pop_up", a => a.pop_up("rate", "third_win", "closed"), P("pop_up_id", "rate", "show_reason", "third_win", "result", "closed"), false },
        { "video_ads_watch", a => a.video_ads_watch("rewarded", "skills", "watched", true),
            P("ad_type", "rewarded", "placement", "skills", "result", "watched", "connection", true), false },
        { "video_ads_available", a => a.video_ads_available("interstitial", "after_game", "none", false),
            P("ad_type", "interstitial", "placement", "after_game", "result", "none", "connection", false), false },
        { "video_ads_started", a => a.video_ads_started("rewarded", "menu", "started", true),
            P("ad_type", "rewarded", "placement", "menu", "result", "started", "connection", true), false },
        { "technical", a => a.technical("gdpr"), P("step_name", "02_gdpr_check", "first_start", true), true },
    };

    [Theory]
    [MemberData(nameof(Schemas))]
    public void Every_event_carries_its_parameters_in_order_with_their_types(string name, Action<Hexhold.Game.Analytics> send,
        List<KeyValuePair<string, object>> expected, bool uploadNow)
    {
        var r = new Rig();
        send(r.A);
        var e = Assert.Single(r.Client.Events);
        Assert.Equal(name, e.Name);
        Assert.Equal(expected, e.Params);
        // Types are compared on their own because a receiver can tell 0 from 0.0: the time of
        // level_finish is a whole number, that of stage_finish a float.
        Assert.Equal(expected.Select(p => p.Value.GetType()), e.Params.Select(p => p.Value.GetType()));
        Assert.Equal(uploadNow ? 1 : 0, r.Client.Sends);
    }

    [Fact]
    public void First_start_of_a_fresh_install_reports_level_0_as_the_first_match_and_the_count_persists()
    {
        var r = new Rig();
        Assert.False(r.World.VSync);
        Assert.Equal(60, r.World.TargetFrameRate);
        r.A.level_start(0, "0_level", 999);
        var start = r.Last.Params;
        Assert.Equal((0, "0_level", 1), ((int)start[0].Value, (string)start[1].Value, (int)start[2].Value));
        // The raised count must be in the settings as well as in the event, or the next run would
        // number its first match 1 again.
        Assert.Equal(1, r.World.Settings.GetInt(StoredKeys.LvlCount));

        r.A.level_finish(0, "0_level", 999, "lose", 0, 0);
        Assert.Equal(1, RecordingAnalytics.Param(r.Last.Params, "level_count"));   // a finish does not count

        // A second rig stands for a later run: with 41 stored, its first start must both report
        // and store 42.
        var next = new Rig(s => s.SetInt(StoredKeys.LvlCount, 41));
        next.A.level_start(5, "5_level", 999);
        Assert.Equal(42, RecordingAnalytics.Param(next.Last.Params, "level_count"));
        Assert.Equal(42, next.World.Settings.GetInt(StoredKeys.LvlCount));
    }

    [Theory]
    [InlineData(0.0, "restart", 0)]
    [InlineData(95.9, "win", 95)]
    [InlineData(30.5, "lose", 30)]
    public void The_finish_time_is_the_whole_seconds_of_game_time_since_the_start(double seconds, string result, int time)
    {
        var r = new Rig();
        // These 12 seconds would show in the result if time ran from the creation of the component
        // and not from level_start.
        r.Seconds(12);                    // before the start: not counted
        r.A.level_start(3, "3_level", 999);
        r.Seconds(seconds);
        r.A.level_finish(3, "3_level", 999, result, 4, 0);
        Assert.Equal(result, RecordingAnalytics.Param(r.Last.Params, "result"));
        // The fraction is cut off, not rounded: 95.9 s reports 95, where rounding would give 96.
        Assert.Equal(time, RecordingAnalytics.Param(r.Last.Params, "time"));
    }

    [Fact]
    public void Both_clocks_stand_still_while_the_game_clock_is_stopped()
    {
        var r = new Rig();
        r.A.level_start(1, "1_level", 999);
        r.A.stage_start(1);
        // The world is still stepped for 20 s at rate 0, so a timer that counted frames would
        // report 22.5 s and not 2.5 s.
        r.World.Clock.Rate = 0;
        r.Seconds(20);
        r.World.Clock.Rate = 1;
        r.Seconds(2.5);
        r.A.stage_finish(1, "win", 0, 10, null);
        // The stage time keeps its fraction and is summed over 150 steps, hence the comparison to
        // three decimals. The level time over the same span is cut to 2.
        Assert.Equal(2.5f, (float)RecordingAnalytics.Param(r.Last.Params, "time"), 3);
        r.A.level_finish(1, "1_level", 999, "win", 0, 0);
        Assert.Equal(2, RecordingAnalytics.Param(r.Last.Params, "time"));
    }

    /// <summary>
    /// The match is exact and minds upper and lower case: "gdpr" is known, "GDPR" is not. An
    /// unknown word still sends the event, with the text "null" as its step name.
    /// </summary>
    [Theory]
    [InlineData(Hexhold.Game.Analytics.AdsStepWord, "01_initialize_house_ads")]
    [InlineData("gdpr", "02_gdpr_check")]
    [InlineData("loadscene", "03_load_scene_menu")]
    [InlineData(Hexhold.Game.Analytics.AttributionStepWord, "04_initialize_local_outbox")]
    [InlineData("finish", "05_complete")]
    [InlineData("GDPR", "null")]
    [InlineData("", "null")]
    [InlineData("start", "null")]
    public void Technical_steps_map_exact_words_and_anything_else_to_null(string word, string value)
    {
        var r = new Rig();
        r.A.technical(word);
        Assert.Equal(value, RecordingAnalytics.Param(r.Last.Params, "step_name"));
        Assert.Equal(true, RecordingAnalytics.Param(r.Last.Params, "first_start"));
    }

    /// <summary>
    /// Only a stored 1 marks the first start as past; 2 still reports true, so the setting is
    /// compared with 1 and not merely tested for being non-zero.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Technical_reports_a_first_start_unless_TechStart_is_1(int techStart, bool first)
    {
        var r = new Rig(s => s.SetInt(StoredKeys.TechStart, techStart));
        r.A.technical("finish");
        Assert.Equal(first, RecordingAnalytics.Param(r.Last.Params, "first_start"));
    }

    [Fact]
    public void The_analytics_object_survives_scene_loads()
    {
        var r = new Rig();
        var scenes = new CodeScenes();
        r.World.Scenes.Source = scenes;
        // The object was made before any scene was loaded, and Assert.Same asks for the very same
        // component afterwards, so a new one created by the load would fail.
        r.World.Scenes.LoadNow("3");
        r.World.Step();
        Assert.Same(r.A, r.World.Find("Analytics")?.GetComponent<Hexhold.Game.Analytics>());
    }
}
