using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The in-match overlay's controller, on the object named "UIElements": the pre-match look (race choice,
/// PLAY, level), the match look (build button and types, counters, information, settings, skills) and
/// the buttons' handlers. Every handler that acts during a match flags the touch as the HUD's, so its end
/// is not also a command on the map; PLAY alone does not.
/// </summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class UIElements : Behaviour
{
    /// <summary>Prefix of every level label ("level " in the game's language).</summary>
    public const string LevelPrefix = "关卡 ";
    public static readonly Color LockedTint = new(1f, 1f, 1f, 0.3f);

    public const string CastleButtonName = "b_t_castle";
    public const string TowerButtonName = "b_t_tower";
    public const string HeavyButtonName = "b_t_archers";

    private GameManager? GM;

    public Player? player;
    /// <summary>The build button's picture: [0] build mode off, [1] on.</summary>
    public string[] b_build = new string[2];
    public Image? b_buildmain;
    public SceneObject? buttonstype;
    public SceneObject? circle_type;
    public Image? b_t_heavy;
    public SceneObject? b_t_heavy_bg;
    public Image? b_t_tower;
    public SceneObject? b_t_tower_bg;
    public Label? t_units;
    public int buildType;
    public SceneObject? b_play;
    public SceneObject? UIResources;
    public SceneObject? UIInform;
    public SceneObject? UISettings;
    public SceneObject? UISkills;
    public SceneObject? UISelectRace;
    public SceneObject? UIcheatmenu;
    public Label? t_level;
    public Label? t_level2;
    public Label? t_difficult;
    public Animator? animatorSettings;
    private bool settingsOn;

    // The unit counter is rebuilt only when a number changes.
    private int shownCur = int.MinValue, shownMax = int.MinValue;

    public bool SettingsOpen => settingsOn;

    protected override void Start()
    {
        b_buildmain?.Object.SetActive(false);
        UIResources?.SetActive(false);
        UIInform?.SetActive(false);
        UISettings?.SetActive(false);
        UISkills?.SetActive(false);
        UISelectRace?.SetActive(true);
        b_play?.SetActive(true);

        if (t_level != null) t_level.Text = LevelText();
        GM = W.Find("GameManager")!.GetComponent<GameManager>();

        if (GM != null && !GM.availaleTowers) Lock(b_t_tower, b_t_tower_bg);
        if (GM != null && !GM.availaleHeavy) Lock(b_t_heavy, b_t_heavy_bg);
        buttonstype?.SetActive(false);
    }

    /// <summary>A build type this level does not offer: greyed out, not pressable, no background.</summary>
    private static void Lock(Image? button, SceneObject? background)
    {
        if (button != null)
        {
            button.Color = LockedTint;
            var b = button.Object.GetComponent<Button>();
            if (b != null) { b.Interactable = false; b.OwnDisabledLook = true; }
        }
        background?.SetActive(false);
    }

    private string LevelText() => LevelPrefix + W.Settings.GetInt(StoredKeys.Level).ToString(CultureInfo.InvariantCulture);

    /// <summary>Switches between the match look (true) and everything hidden (false, the match is over).</summary>
    /// <summary>Unit counts up to this are shown from texts made at the start of play.</summary>
    public const int UnitTextsUpFront = 96;

    /// <summary>Makes the unit-count texts of an army at or near a room of up to <paramref name="room"/> units.</summary>
    public void MakeUnitTextsUpFront(int room) => _unitsText.MakeNearRoomUpFront(room);

    public void StartGame(bool start)
    {
        if (start) _unitsText.MakeUpFront(UnitTextsUpFront);
        b_buildmain?.Object.SetActive(start);
        UIResources?.SetActive(start);
        UIInform?.SetActive(start);
        UISettings?.SetActive(start);
        UISkills?.SetActive(start);
        UIcheatmenu?.SetActive(false);
        UISelectRace?.SetActive(false);
        b_play?.SetActive(false);

        if (t_level2 != null) t_level2.Text = LevelText();
        if (t_difficult != null) t_difficult.Text = W.Settings.GetInt(StoredKeys.CurDifficult).ToString(CultureInfo.InvariantCulture);
    }

    // Each alive/room pair is made into a text once.
    private readonly PairText _unitsText = new(" / ");

    protected override void Update()
    {
        if (player == null)
        {
            // Shown from the next frame.
            player = GM?.player;
            return;
        }
        if (t_units == null || (player.curUnits == shownCur && player.maxUnits == shownMax)) return;
        shownCur = player.curUnits;
        shownMax = player.maxUnits;
        t_units.Text = _unitsText.Of(shownCur, shownMax);
    }

    private Player? Human => player ??= GM?.player ?? W.Find("GameManager")?.GetComponent<GameManager>()?.player;

    private void FlagPress()
    {
        if (Human is { } p) p.UIpressed = true;
    }

    /// <summary>The build button: toggles build mode, its picture and the build-type buttons.</summary>
    public void B_Build()
    {
        var p = Human;
        if (p != null)
        {
            if (p.StartBuild)
            {
                p.ShowHexForBuild(false);
                SetBuildPicture(0);
                buttonstype?.SetActive(false);
            }
            else
            {
                p.ShowHexForBuild(true);
                buttonstype?.SetActive(true);
                SetBuildPicture(1);
            }
        }
        FlagPress();
    }

    private void SetBuildPicture(int i)
    {
        if (b_buildmain != null && i < b_build.Length && b_build[i] != null) b_buildmain.Sprite = b_build[i];
    }

    /// <summary>A build-type button: picks the type by the button's name, moves the ring under it and recomputes the cells.</summary>
    public void B_SetBuildType(SceneObject tr)
    {
        FlagPress();
        buildType = tr.Name switch
        {
            CastleButtonName => 0,
            TowerButtonName => 1,
            HeavyButtonName => 2,
            _ => buildType,
        };
        if (circle_type != null)
        {
            circle_type.Transform.SetParent(tr.Transform, keepWorld: false);
            circle_type.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        if (Human is { } p)
        {
            p.buildtype = buildType;
            p.ShowHexForBuild(true);
        }
    }

    public void B_Settings()
    {
        FlagPress();
        bool wasOpen = settingsOn;
        settingsOn = !settingsOn;
        animatorSettings?.Play(wasOpen ? "settingsOff" : "settingsOn", 0, 0f);
    }

    /// <summary>The sound button, with its switch.</summary>
    public void B_Sounds(SoundsOff soff)
    {
        FlagPress();
        soff.b_soundsoff();
    }

    public void B_Restart()
    {
        FlagPress();
        GM?.RestartLevel();
    }

    /// <summary>The play button. It takes no HUD flag, so its touch also ends as a tap on the map.</summary>
    public void b_PLAY() => GM!.StartGame();
}
