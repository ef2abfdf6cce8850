using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>The in-match overlay's controller, on the object named "UIElements".</summary>
public class UIElements : Behaviour
{
    /// <summary>Prefix of every level label ("level " in the game's language).</summary>
    public const string LevelPrefix = "关卡 ";

    private GameManager? GM;

    public Player? player;
    public Image? b_buildmain;
    public SceneObject? b_play;
    public SceneObject? UIResources;
    public SceneObject? UIInform;
    public SceneObject? UISettings;
    public SceneObject? UISkills;
    public SceneObject? UISelectRace;
    public SceneObject? UIcheatmenu;
    public Label? t_level2;
    public Label? t_difficult;

    protected override void Start()
    {
        GM = W.Find("GameManager")!.GetComponent<GameManager>();
    }

    /// <summary>The play button. It takes no HUD flag, so its touch also ends as a tap on the map.</summary>
    public void b_PLAY() => GM!.StartGame();

    /// <summary>Switches between the match look (true) and everything hidden (false, the match is over).</summary>
    public void StartGame(bool start)
    {
        b_buildmain?.Object.SetActive(start);
        UIResources?.SetActive(start);
        UIInform?.SetActive(start);
        UISettings?.SetActive(start);
        UISkills?.SetActive(start);
        UIcheatmenu?.SetActive(false);
        UISelectRace?.SetActive(false);
        b_play?.SetActive(false);

        var store = W.Settings;
        if (t_level2 != null) t_level2.Text = LevelPrefix + store.GetInt(StoredKeys.Level).ToString(CultureInfo.InvariantCulture);
        if (t_difficult != null) t_difficult.Text = store.GetInt(StoredKeys.CurDifficult).ToString(CultureInfo.InvariantCulture);
    }
}
