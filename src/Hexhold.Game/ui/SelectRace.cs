using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The race panel shown before PLAY: cycles through the races, marks those the stored level has not
/// unlocked, and stores the last unlocked race shown as "CurRace", which the human plays at PLAY.
/// </summary>
public class SelectRace : Behaviour
{
    public static readonly Color LockedIconTint = new(0f, 0f, 0f, 0.5f);

    public SceneObject[] raceObject = Array.Empty<SceneObject>();
    public SceneObject[] locker = Array.Empty<SceneObject>();
    public SceneObject[] nameRace = Array.Empty<SceneObject>();
    public Image[] raceIcon = Array.Empty<Image>();
    public int curRace;
    private int lvl;

    protected override void Start()
    {
        curRace = W.Settings.GetInt(StoredKeys.CurRace);
        lvl = W.Settings.GetInt(StoredKeys.Level);
        // A stored race the panel has no entry for (a hand-edited settings file) shows the first one.
        if (curRace < 0 || curRace >= raceObject.Length) curRace = 0;
        ShowRace(curRace);
    }

    /// <summary>The next-race button: wraps after the last race, plays the click. The press is the HUD's, not a tap on the map.</summary>
    public void B_SELECT()
    {
        if (W.Find("GameManager")?.GetComponent<GameManager>()?.player is { } human) human.UIpressed = true;
        curRace++;
        if (curRace >= raceObject.Length) curRace = 0;
        ShowRace(curRace);
        GetComponent<AudioSource>()?.Play();
    }

    public void ShowRace(int num)
    {
        if (num < 0 || num >= raceObject.Length) return;
        foreach (var r in raceObject) r?.SetActive(false);
        raceObject[num]?.SetActive(true);

        if (!CheckRaceAvailable(num))
        {
            At(locker, num)?.SetActive(true);
            if (At(raceIcon, num) is { } icon) icon.Color = LockedIconTint;
            At(nameRace, num)?.SetActive(false);
            return;
        }
        At(locker, num)?.SetActive(false);
        if (At(raceIcon, num) is { } open) open.Color = Color.White;
        W.Settings.SetInt(StoredKeys.CurRace, num);
        At(nameRace, num)?.SetActive(true);
    }

    /// <summary>Whether race <paramref name="num"/> is unlocked at the level read on the panel's first frame.</summary>
    public bool CheckRaceAvailable(int num) => num <= LevelLadder.HighestRaceUnlocked(lvl);

    private static T? At<T>(T[] table, int i) where T : class => i >= 0 && i < table.Length ? table[i] : null;
}
