using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The boot scene's start-up: seeds the stored progress on the very first run, fixes the frame rate,
/// eases a high difficulty and loads the scene of the current level.
/// </summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class StartSettings : Behaviour
{
    /// <summary>Seconds a boot scene may stay up before the load is asked for once more.</summary>
    public const float RetrySeconds = 1f;

    private float timer;

    protected override void Start()
    {
        var store = W.Settings;
        if (store.GetInt(StoredKeys.FirstStart) != 1)
        {
            // One write: a start cut short must not leave "firstStart" set without a nickname.
            store.Update(b =>
            {
                b.SetInt(StoredKeys.FirstStart, 1);
                b.SetString(StoredKeys.Nickname, "Player" + Random.Range(11212, 99999).ToString(CultureInfo.InvariantCulture));
                b.SetInt(StoredKeys.Level, 0);
            });
        }

        W.VSync = false;
        W.TargetFrameRate = 60;

        int difficulty = store.GetInt(StoredKeys.CurDifficult);
        int eased = DifficultyLadder.AtBoot(difficulty);
        if (eased != difficulty) store.SetInt(StoredKeys.CurDifficult, eased);

        Controller.LoadLevel();
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer > RetrySeconds)
        {
            Controller.LoadLevel();
            timer = -999f;
        }
    }

    private GameManager Controller => W.Find("GameManager")!.GetComponent<GameManager>()!;
}
