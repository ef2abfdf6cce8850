using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The one gateway to the analytics client. Lives on the object named "Analytics", which is kept
/// across scene loads; every event has a fixed parameter schema in a fixed order.
/// </summary>
public class Analytics : Behaviour
{
    private float gameTimer;
    private float gameTimerStage;
    private int lvl_count;

    /// <summary>Seconds of game time since the last "level_start".</summary>
    public float GameTimer => gameTimer;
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

    public void AnalyticsSender(string eventName, List<KeyValuePair<string, object>> dict, bool sendNow)
    {
        var client = W.Platform.Analytics;
        client.Report(eventName, dict);
        if (sendNow) client.SendNow();
    }

    /// <summary>The <paramref name="level_count"/> argument is ignored: the running count is sent.</summary>
    public void level_start(int level_number, string level_name, int level_count)
    {
        gameTimer = 0;
        lvl_count++;
        W.Settings.SetInt(StoredKeys.LvlCount, lvl_count);
        var dict = new List<KeyValuePair<string, object>>
        {
            new("level_number", level_number),
            new("level_name", level_name),
            new("level_count", lvl_count),
            new("level_diff", "easy"),
            new("level_type", "normal"),
            new("game_mode", "classic"),
        };
        AnalyticsSender("level_start", dict, true);
    }

    public void level_finish(int level_number, string level_name, int level_count, string winlose, int progress, int continues)
    {
        var dict = new List<KeyValuePair<string, object>>
        {
            new("level_number", level_number),
            new("level_name", level_name),
            new("level_count", lvl_count),
            new("level_diff", "easy"),
            new("level_random", 0),
            new("level_type", "normal"),
            new("game_mode", "classic"),
            new("result", winlose),
            new("difficult", progress),
            new("time", (int)gameTimer),
            new("continue", continues),
        };
        AnalyticsSender("level_finish", dict, true);
    }
}
