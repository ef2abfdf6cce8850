using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// One participant of a match, the human (<see cref="Bot"/> false) or a bot. Owns its territory cells
/// (its own children), its buildings (under <see cref="BuildingsParent"/>) and its units (under <see cref="UnitsParent"/>).
/// </summary>
[NeedsObject("GameManager", typeof(GameManager))]
public partial class Player : Behaviour
{
    public const int IdMin = 111111;
    public const int IdMaxExclusive = 999999;

    public bool Bot;
    [InRange(0, GameManager.Races - 1)] public int race;
    [NonNegative] public int difficult;
    [NonNegative] public int colorNum;
    public bool dontBuildStartCastle;
    [NonNegative] public int rock;
    [NonNegative] public int food;
    private int tempFood;
    [NonNegative] public int tree;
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
    public Animator? Arrow_animator;
    private UIElements? UIelements;
    public SceneObject BuildingsParent = null!;
    public SceneObject UnitsParent = null!;
    public int buildtype;
    public int id;
    private string? _idText;
    private int _idTextOf;
    /// <summary><see cref="id"/> as text, the name every unit and building of this player carries; made once per id, not per unit.</summary>
    internal string IdText
    {
        get
        {
            if (_idText == null || _idTextOf != id) { _idText = id.ToString(System.Globalization.CultureInfo.InvariantCulture); _idTextOf = id; }
            return _idText;
        }
    }
    [NonNegative] public float growSpeedCoef = 1f;
    [NonNegative] public float startGrowSpeedCoef = 1f;
    private float MouseZoomSpeed = 15f;
    private float TouchZoomSpeed = 0.1f;
    private float ZoomMinBound = 35f;
    private float ZoomMaxBound = 75f;
    private Camera? cam;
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

        DrawId();
        GM.playersInGame++;

        if (!Bot) GM.player = this;
        else if (LevelLadder.BotsDrawRace(W.Settings.GetInt(StoredKeys.Level))) race = Random.Range(0, 4);

        SetBuildingsForRace();
    }

    /// <summary>
    /// Draws the id, again while it equals one another player of the match already drew: names tell friend
    /// from foe, so two players with one id would be friends.
    /// </summary>
    private void DrawId()
    {
        var others = new List<Player>();
        foreach (var root in W.Roots) others.AddRange(root.GetComponentsInChildren<Player>(includeInactive: true));
        bool clash;
        do
        {
            id = Random.Range(IdMin, IdMaxExclusive);
            clash = false;
            foreach (var o in others)
                if (o != this && o.idDrawn && o.id == id) { clash = true; break; }
        } while (clash);
        idDrawn = true;
    }

    private bool idDrawn;

    /// <summary>Gives a player another race before its first frame (bots-only series pit chosen races against each other).</summary>
    public void SetRace(int r)
    {
        race = r;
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
            AttachOpponentDriver();
        }
        else
        {
            SetUpCamera();
            cam = W.View.MainCamera;
            screenCoef = W.ScreenSize.X / 100f;
            screenCoefTemp = screenCoef;
            camera = W.Find("CameraPivot");
            UIelements = W.Find("UIElements")?.GetComponent<UIElements>();
        }

        if (tempModel != null) W.Remove(tempModel);
        if (dontBuildStartCastle) return;

        var start = RaiseStartCastle();
        if (Bot || start == null) return;

        // The human's first castle only shows the start area until the tap to play: its claim and its
        // count stay, the building itself goes at the end of this frame.
        tempModel = start;
        foreach (var pop in start.GetComponents<ScaleZeroBubble>()) start.RemoveComponent(pop);
        start.Transform.LocalScale = System.Numerics.Vector3.Zero;
        W.Remove(start);
    }

    /// <summary>Bots get their opponent driver here (AI.SetStart with the containers and the difficulty).</summary>
    partial void AttachOpponentDriver();

    /// <summary>The human's camera bounds (SetLimitCameraMove).</summary>
    partial void SetUpCamera();

    /// <summary>A level-3 castle at the player's position, whatever template the build type picks; null if the template is no building.</summary>
    private SceneObject? RaiseStartCastle()
    {
        var template = buildings[buildtype];
        if (template?.GetComponent<Castle>() == null) return null;
        var clone = W.Clone(template, Position, template.Transform.Rotation);
        clone.GetComponent<Castle>()!.SetCastle(this, 3, 0);
        return clone;
    }

    /// <summary>The human's tap to play: takes the race chosen in the menu and raises its real start castle.</summary>
    public void StartPlayerRace()
    {
        race = W.Settings.GetInt(StoredKeys.CurRace);
        SetBuildingsForRace();
        // The temporary castle's count goes back; its unit room stays.
        if (RaiseStartCastle() != null) countCastles--;
    }

    /// <summary>Raises an undead unit at <paramref name="pos"/>; no unit-room check, so it may pass <see cref="maxUnits"/>.</summary>
    public void RespawnUnitUndead(Vector3 pos)
    {
        // A player already out of the match has no units container left to raise into.
        if (!SceneObject.Alive(UnitsParent)) return;
        var u = W.Spawn(unitUndead!, UnitsParent);
        u.Position = pos;
        u.GetComponent<Unit>()?.SetUnit(this);
        u.AddComponent<ScaleZeroBubble>();
    }

    protected override void Update()
    {
        if (food != tempFood)
        {
            tempFood = food;
            growSpeedCoef = food / 5f + startGrowSpeedCoef;
        }

        if (!Bot) HumanControlsStep();

        if (countCastles <= 0) Defeat();
    }

    private void Defeat()
    {
        GM.playersInGame--;
        W.Remove(UnitsParent);
        Enabled = false;
        if (Bot) DetachOpponentDriver();
        else GM.GameFinish(false);
    }

    /// <summary>A bot that is out switches its opponent driver off.</summary>
    partial void DetachOpponentDriver();

    /// <summary>Forwards a sound code to the match controller.</summary>
    public void PlaySound(int t, int n) => GM.PlaySound(t, n);
}
