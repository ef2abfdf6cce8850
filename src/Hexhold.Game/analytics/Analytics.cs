/*
 * Turns calls from game code into named events, each an ordered list of key and value pairs, and
 * hands them to the platform's analytics client. The event methods build their list and pass it to
 * AnalyticsSender, which reports it and, for the level, stage and technical events, also asks for
 * sending at once. Update advances two clocks that the start events zero and the finish events
 * read, so a start has to come before its finish for the time to mean anything. The level counter
 * is loaded in Start and saved again at each level start.
 */
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The one gateway to the analytics client. Lives on the object named "Analytics", which is kept
/// across scene loads; every event has a fixed parameter schema in a fixed order.
/// </summary>
public class Analytics : Behaviour
{
    /// <summary>Words of the <see cref="technical"/> step event and the values they send.</summary>
    public const string AdsStepWord = "ads";
    public const string AdsServiceName = "house_ads";
    public const string AttributionStepWord = "attribution";
    public const string AttributionServiceName = "local_outbox";
    /// <summary>What a text argument of "null" means for <see cref="menu_action"/>, and the unknown step value.</summary>
    public const string NullText = "null";

    /// <summary>
    /// Both clocks sum the same frame deltas and differ only in when they are zeroed. If
    /// stage_start comes 5 seconds after level_start, this one reads 12 when the stage clock reads
    /// 7.
    /// </summary>
    private float gameTimer;
    private float gameTimerStage;
    /// <summary>
    /// Holds the stored count only once Start has run; a level_start before that would count up
    /// from zero and overwrite the stored number.
    /// </summary>
    private int lvl_count;

    /// <summary>Seconds of game time since the last "level_start".</summary>
    public float GameTimer => gameTimer;
    /// <summary>Seconds of game time since the last "stage_start".</summary>
    public float GameTimerStage => gameTimerStage;
    public int LevelCount => lvl_count;

    protected override void Start()
    {
        W.VSync = false;
        W.TargetFrameRate = 60;
        lvl_count = W.Settings.GetInt(StoredKeys.LvlCount);
        W.KeepAcrossLoads(Object);
    }

    protected override void Update()
    {
        gameTimer += Time.DeltaTime;
        gameTimerStage += Time.DeltaTime;
    }

    /// <summary>
    /// The list is passed on as it is, so the order in which a caller adds its pairs is the order
    /// the client receives.
    /// </summary>
    public void AnalyticsSender(string eventName, IReadOnlyList<KeyValuePair<string, object>> dict, bool sendNow)
    {
        var client = W.Platform.Analytics;
        client.Report(eventName, dict);
        // Comes after the report, so the event just made is already with the client when sending
        // is requested.
        if (sendNow) client.SendNow();
    }

    /// <summary>The <paramref name="level_count"/> argument is ignored: the running count is sent.</summary>
    public void level_start(int level_number, string level_name, int level_count)
    {
        gameTimer = 0;
        // Raised before it is saved and sent, so the setting and the event agree: a stored 4
        // becomes 5 in both.
        lvl_count++;
        W.Settings.SetInt(StoredKeys.LvlCount, lvl_count);
        var dict = new List<KeyValuePair<string, object>>
        {
            new("level_number", level_number),
            new("level_name", Text(level_name)),
            new("level_count", lvl_count),
            new("level_diff", "easy"),
            new("level_type", "normal"),
            new("game_mode", "classic"),
        };
        AnalyticsSender("level_start", dict, true);
    }

    /// <summary>
    /// As in level_start, the level_count argument is not used. The running count goes out without
    /// being raised, so it equals the one sent by the latest level_start. The time is cut to whole
    /// seconds, not rounded: 61.9 is sent as 61.
    /// </summary>
    public void level_finish(int level_number, string level_name, int level_count, string winlose, int progress, int continues)
    {
        var dict = new List<KeyValuePair<string, object>>
        {
            new("level_number", level_number),
            new("level_name", Text(level_name)),
            new("level_count", lvl_count),
            new("level_diff", "easy"),
            new("level_random", 0),
            new("level_type", "normal"),
            new("game_mode", "classic"),
            new("result", Text(winlose)),
            new("difficult", progress),
            new("time", (int)gameTimer),
            new("continue", continues),
        };
        AnalyticsSender("level_finish", dict, true);
    }

    public void stage_start(int level_loop)
    {
        // Only the stage clock restarts here; the level clock runs on, so a level's time spans the
        // stages started within it.
        gameTimerStage = 0;
        AnalyticsSender("stage_start", new List<KeyValuePair<string, object>> { new("level_loop", level_loop) }, true);
    }

    /// <summary><paramref name="GM"/> is part of the call's shape only.</summary>
    public void stage_finish(int stage_number, string winlose, int continuesDay, int score, GameManager? GM)
    {
        // The time stays a float with its fraction, unlike the whole seconds of level_finish: 12.5
        // goes out as 12.5. Reading the clock does not stop or reset it.
        var dict = new List<KeyValuePair<string, object>>
        {
            new("stage_number", stage_number),
            new("result", Text(winlose)),
            new("time", gameTimerStage),
            new("continue", continuesDay),
            new("task_complete", continuesDay),
            new("score", score),
        };
        AnalyticsSender("stage_finish", dict, true);
    }

    /// <summary>
    /// Reported without a request to send at once, which leaves the moment of sending to the
    /// client. The other events that pass false work the same way.
    /// </summary>
    public void skin_unlock(string skin_type, string skin_name, string skin_rarity, string unlock_type) =>
        AnalyticsSender("skin_unlock", new List<KeyValuePair<string, object>>
        {
            new("skin_type", Text(skin_type)),
            new("skin_name", Text(skin_name)),
            new("skin_rarity", Text(skin_rarity)),
            new("unlock_type", Text(unlock_type)),
        }, false);

    public void rate_us(string show_reason, int rate_result) =>
        AnalyticsSender("rate_us", new List<KeyValuePair<string, object>>
        {
            new("show_reason", Text(show_reason)),
            new("rate_result", rate_result),
        }, false);

    public void task_complete(int stage_number, string task_type, string task_name, int task_reward) =>
        AnalyticsSender("task_complete", new List<KeyValuePair<string, object>>
        {
            new("stage_number", stage_number),
            new("task_type", Text(task_type)),
            new("task_name", Text(task_name)),
            new("task_reward", task_reward),
        }, false);

    public void hard_currency(string item_id, int value, string category) =>
        AnalyticsSender("hard_currency", new List<KeyValuePair<string, object>>
        {
            new("item_id", Text(item_id)),
            new("value", value),
            new("category", Text(category)),
        }, false);

    /// <summary>A <paramref name="change_id"/> of "null" (or no text at all) leaves the key out.</summary>
    public void menu_action(string action_type, string change_id)
    {
        var dict = new List<KeyValuePair<string, object>> { new("action_type", Text(action_type)) };
        // The comparison is exact and case-sensitive, so an empty text still adds the key. With
        // "12" the event has two pairs, with "null" only action_type. The optional pair is added
        // last, so the position of the first never shifts.
        if (change_id != null && change_id != NullText) dict.Add(new("change_id", change_id));
        AnalyticsSender("menu_action", dict, false);
    }

    public void pop_up(string pop_up_id, string show_reason, string result) =>
        AnalyticsSender("pop_up", new List<KeyValuePair<string, object>>
        {
            new("pop_up_id", Text(pop_up_id)),
            new("show_reason", Text(show_reason)),
            new("result", Text(result)),
        }, false);

    /// <summary>
    /// The three ad events take their pairs from AdParams and differ only in name, so a key changed
    /// there changes in all of them.
    /// </summary>
    public void video_ads_watch(string ad_type, string placement, string result, bool connection) =>
        AnalyticsSender("video_ads_watch", AdParams(ad_type, placement, result, connection), false);

    public void video_ads_available(string ad_type, string placement, string result, bool connection) =>
        AnalyticsSender("video_ads_available", AdParams(ad_type, placement, result, connection), false);

    public void video_ads_started(string ad_type, string placement, string result, bool connection) =>
        AnalyticsSender("video_ads_started", AdParams(ad_type, placement, result, connection), false);

    /// <summary>
    /// The step word is not sent as given but mapped by StepValue, so a word unknown there goes out
    /// as "null". first_start is false only while the stored value is 1; this method reads that
    /// setting and does not write it, so repeated calls give the same answer until other code
    /// changes it.
    /// </summary>
    public void technical(string step_name)
    {
        var dict = new List<KeyValuePair<string, object>>
        {
            new("step_name", StepValue(step_name)),
            new("first_start", W.Settings.GetInt(StoredKeys.TechStart) != 1),
        };
        AnalyticsSender("technical", dict, true);
    }

    /// <summary>The numbered value a step word maps to; anything else is "null".</summary>
    public static string StepValue(string? step) => step switch
    {
        AdsStepWord => "01_initialize_" + AdsServiceName,
        "gdpr" => "02_gdpr_check",
        "loadscene" => "03_load_scene_menu",
        AttributionStepWord => "04_initialize_" + AttributionServiceName,
        "finish" => "05_complete",
        _ => NullText,
    };

    /// <summary>
    /// Builds a new list on each call, so no two events share one.
    /// </summary>
    private static List<KeyValuePair<string, object>> AdParams(string ad_type, string placement, string result, bool connection) => new()
    {
        new("ad_type", Text(ad_type)),
        new("placement", Text(placement)),
        new("result", Text(result)),
        new("connection", connection),
    };

    // A parameter value is never null: a missing text goes out empty.
    private static string Text(string? s) => s ?? "";
}
