using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// One participant of a match, the human (<see cref="Bot"/> false) or a bot. Owns its territory cells
/// (its own children), its buildings (under <see cref="BuildingsParent"/>) and its units (under <see cref="UnitsParent"/>).
/// </summary>
public partial class Player : Behaviour
{
    public const int IdMin = 111111;
    public const int IdMaxExclusive = 999999;

    public bool Bot;
    public int race;
    public int difficult;
    public int colorNum;
    public bool dontBuildStartCastle;
    public int rock;
    public int food;
    private int tempFood;
    public int tree;
    public Color groundColor;
    public Color flagColor;
    public SceneObject?[] buildings = new SceneObject?[3];
    public Vector2 mousePos;
    public Vector2 tempMouseCam;
    public Vector3 camMoveVector;
    public float screenCoef;
    public SceneObject? camera;
    public float timerPressMouse;
    public SceneObject? rayObject;
    public GameManager GM = null!;
    public int maxUnits;
    public int curUnits;
    public bool DoCameraMove;
    public bool StartBuild;
    public bool UIpressed;
    public SceneObject? tempModel;
    public SceneObject? unitUndead;
    private UIElements? UIelements;
    public SceneObject BuildingsParent = null!;
    public SceneObject UnitsParent = null!;
    public int buildtype;
    public int id;
    public float growSpeedCoef = 1f;
    public float startGrowSpeedCoef = 1f;
    private float MouseZoomSpeed = 15f;
    private float TouchZoomSpeed = 0.1f;
    private float ZoomMinBound = 35f;
    private float ZoomMaxBound = 75f;
    private float screenCoefTemp;
    private float maxZ, maxX, minZ, minX;
    private int counttouchs;
    public int countCastles;
    public bool cameraControll;
    public bool armyControll;
    public bool editorMode;
    public SceneObject? foodWorker;
    public SceneObject? treeWorker;
    public SceneObject? rockWorker;

    /// <summary>Still in the match: the per-frame step runs until the player is out.</summary>
    public bool InGame => Enabled;

    protected override void Awake()
    {
        GM = W.Find("GameManager")!.GetComponent<GameManager>()!;
        groundColor = GM.PlayerColorHex[colorNum];
        flagColor = GM.PlayerColorFlag[colorNum];

        // Named after the scene's id, before the real one is drawn; nothing looks them up by name.
        BuildingsParent = W.CreateObject("BuildingsParent" + id);
        UnitsParent = W.CreateObject("UnitsParent" + id);

        id = Random.Range(IdMin, IdMaxExclusive);
        GM.playersInGame++;

        if (!Bot) GM.player = this;
        else if (LevelLadder.BotsDrawRace(W.Settings.GetInt(StoredKeys.Level))) race = Random.Range(0, 4);

        SetBuildingsForRace();
    }

    private void SetBuildingsForRace()
    {
        buildings[0] = GM.CastleRace[race];
        buildings[1] = GM.TowersRace[race];
        buildings[2] = GM.TaranRace[race];
        foodWorker = GM.FoodMinions[race];
        treeWorker = GM.TreeMinions[race];
        rockWorker = GM.RockMinions[race];
    }

    protected override void Start()
    {
        if (Bot)
        {
            if (LevelLadder.BotsDifficultyFromStore(W.Settings.GetInt(StoredKeys.Level)))
            {
                int d = W.Settings.GetInt(StoredKeys.CurDifficult);
                difficult = Math.Max(0, Random.Range(d - 2, d));
            }
        }
        else
        {
            screenCoef = W.ScreenSize.X / 100f;
            screenCoefTemp = screenCoef;
            camera = W.Find("CameraPivot");
            UIelements = W.Find("UIElements")?.GetComponent<UIElements>();
        }

        if (tempModel != null) W.Remove(tempModel);
    }

    /// <summary>The human's tap to play: takes the race chosen in the menu and its templates.</summary>
    public void StartPlayerRace()
    {
        race = W.Settings.GetInt(StoredKeys.CurRace);
        SetBuildingsForRace();
    }

    protected override void Update()
    {
        if (food != tempFood)
        {
            tempFood = food;
            growSpeedCoef = food / 5f + startGrowSpeedCoef;
        }

        if (countCastles <= 0) Defeat();
    }

    private void Defeat()
    {
        GM.playersInGame--;
        W.Remove(UnitsParent);
        Enabled = false;
        if (!Bot) GM.GameFinish(false);
    }

    /// <summary>Forwards a sound code to the match controller.</summary>
    public void PlaySound(int t, int n) => GM.PlaySound(t, n);
}
