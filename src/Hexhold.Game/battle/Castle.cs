using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Every building a player owns: castle (type 0), tower (1) or heavy building (2). Level 0 is a construction
/// site that workers build up; from level 1 on the building claims territory, regenerates, produces units and
/// rises in level by time or for rock. When its hit points run out it changes owner on the spot.
/// Its scene object is tagged "Castle" and named after its owner's id.
/// </summary>
public partial class Castle : Behaviour
{
    public const string BuildingTag = "Castle";
    public const string NotEnoughRock = "没有足够的岩石";

    public bool selfActive;
    public bool activated;
    /// <summary>Level models of castles and heavy buildings (index = level).</summary>
    public List<SceneObject> Castles = new();
    /// <summary>Level models of towers (index = level).</summary>
    public List<SceneObject> Towers = new();
    /// <summary>Unit template by level; empty when the building produces no units.</summary>
    public List<SceneObject> Units = new();
    public SceneObject? model;
    [MustSet] public SetHex SetHexRayer = null!;
    public bool inWar;
    [NonNegative] public int lvl;
    [NonNegative] public int maxUnitsPerLevel;
    [NonNegative] public int maxhp;
    [NonNegative] public int maxhp_start;
    [NonNegative] public int hp;
    [NonNegative] public int dmg;
    public int temphp;
    public bool castleDistanceAttack;
    public SceneObject? arrow;
    public float timerAtk;
    [NonNegative] public float atkSpeed;
    [NonNegative] public int regenCount;
    [NonNegative] public float regenTime;
    public float timerRegen;
    [NonNegative] public float levelupCastleTime;
    public float timerLevelup;
    [NonNegative] public float knightRespTime;
    public float timerRespKnight;
    [NonNegative] public float growSpeedCoef = 1f;
    [InRange(0, 2)] public int buildType;
    [NonNegative] public int priceToUpgrade;
    public Player? player;
    [NonNegative] public int needRock;
    [NonNegative] public int curRock;
    public OnHex? hex;
    public int tempCurRock;
    public int templvl;
    public Animator? modelAnimator;
    public SceneObject? minionRespawn;
    public SceneObject? minionWorker;
    public ProgressBar? progressBar;
    public UIUpgrade? UIUpgrade;
    [NonNegative] public int workersCount;
    public float timer;
    public int rot;
    [NonNegative] public int maxlvl;
    public int unit_type;
    public bool CastleHaveUnits;
    private SceneRef _targetUnit;
    /// <summary>The enemy unit its defence picked; null once that one is gone (units are pooled, so the reference is a checked one).</summary>
    public SceneObject? targetUnit { get => _targetUnit.Target; set => _targetUnit = new SceneRef(value); }
    public float timerAutoDefence;
    public bool visible;
    public float timerInvul;
    [InRange(0, 8)] public int bonusRange = 1;

    /// <summary>The empty object a site's workers start from; every site takes one from the pool the match start filled.</summary>
    internal static readonly SceneObject RespawnPoint = new("minionRespawn");

    /// <summary>Grown time between construction workers.</summary>
    public const float WorkerInterval = 1.2f;
    /// <summary>Produced units appear this far behind the building (world −z).</summary>
    public const float UnitSpawnBack = 0.75f;

    protected override void Awake()
    {
        timerRespKnight = 1f;
        CastleHaveUnits = Units.Count > 0;
        rot = Random.Range(-55, 46);
        SetHexRayer.SetBuisy(true);
        Position += new Vector3(0, 0.1f, 0);
        maxhp_start = maxhp;
        hp = maxhp;
        temphp = maxhp;
    }

    protected override void Start()
    {
        // Hand-placed buildings set themselves up at the level stored in the scene.
        if (!selfActive) return;
        player = Object.Parent!.GetComponent<Player>()!;
        SetCastle(player, lvl, buildType);
        progressBar?.SetProgress(1, 1, 0);
    }

    /// <summary>Makes the building <paramref name="p"/>'s at level <paramref name="l"/> and of build type <paramref name="bildtype"/>.</summary>
    public void SetCastle(Player p, int l, int bildtype)
    {
        SetHexRayer.SetHexBuild(p, Object);
        // A building that already had an owner (captured, or placed in the scene) takes over its first ring;
        // a new one may get the race-2 bonus, which then stays with it for good.
        if (player != null) SetHexRayer.SetHexesAccupant(p, 1, Object);
        else if (p.race == 2 && bonusRange == 1) bonusRange = 2;

        buildType = bildtype;
        lvl = l;
        templvl = l;
        activated = true;
        player = p;
        p.countCastles++;
        Object.Name = p.IdText;
        targetUnit = null;
        if (p.Bot) ShowUIUpgrade(false);
        Transform.SetParent(p.BuildingsParent.Transform);
        NewModel();
        p.UpdateHexForBuild();
        tempCurRock = curRock;

        if (lvl != 0)
        {
            if (visible) p.PlaySound(2, 2);
            if (progressBar != null) progressBar.Transform.LocalScale = Vector3.Zero;
        }
        else
        {
            var origin = Position + Vector3.UnitY;
            if (Physics.Raycast(new Ray(origin, -Vector3.UnitY), float.PositiveInfinity, HexGrid.CellMask, out var hit))
            {
                hex = hit.Object.GetComponent<OnHex>();
                minionRespawn = W.Spawn(RespawnPoint, Vector3.Zero, Quaternion.Identity);
                // The cell records this very building (SetHexBuild above), so workers start on it.
                if (hex != null && SceneObject.Alive(hex.castle)) minionRespawn.Position = hex.castle!.Position;
                else minionRespawn.Position = Position;
            }
            workersCount = needRock;
        }

        maxlvl = (buildType == 1 ? Towers.Count : Castles.Count) - 1;
    }

    /// <summary>Rebuilds the model for the current level: unit share, colours, territory, price and hit points.</summary>
    public void NewModel()
    {
        var p = player!;
        if (CastleHaveUnits) p.maxUnits += lvl * maxUnitsPerLevel;
        Object.AddComponent<ScaleZeroBubble>();

        if (model != null) W.Remove(model);
        var models = buildType == 1 ? Towers : Castles;
        model = W.Spawn(models[lvl], Object);
        model.AddComponent<BuildingView>();
        modelAnimator = model.GetComponent<Animator>();
        model.GetComponent<FlagColor>()?.SetColor(p.flagColor, p.colorNum);

        if (lvl > 0) SetHexRayer.SetHexes(p, buildType == 1 ? 1 : lvl + bonusRange, Object);

        model.Transform.Rotate(new Vector3(0, rot, 0));
        priceToUpgrade = UpgradePrice(buildType, lvl);
        unit_type = lvl;

        // The hit-point fraction carries over to the new maximum (single-precision, truncated).
        int m = lvl != 0 ? (int)((float)maxhp_start * lvl) : maxhp_start;
        hp = (int)((float)hp / maxhp * m);
        maxhp = m;

        ProgressBarPosition();
    }

    /// <summary>Moves the bar up and back as the model grows.</summary>
    public void ProgressBarPosition()
    {
        if (progressBar == null) return;
        var t = progressBar.Transform;
        switch (lvl)
        {
            case 0:
            case 1: t.LocalPosition = Vector3.Zero; break;
            case 2: t.LocalPosition = new Vector3(0, 0, -0.2f); break;
            case 3: t.LocalPosition = new Vector3(0, 0.025f, -0.5f); break;
        }
    }

    /// <summary>Sends one construction worker from the spawn point to this building.</summary>
    public void RespawnMinion()
    {
        workersCount--;
        if (minionWorker == null || minionRespawn == null) return;
        var w = W.Spawn(minionWorker, minionRespawn.Position, minionRespawn.Transform.Rotation);
        w.GetComponent<Minion>()?.SetMinion(Object);
    }

    protected override void Update()
    {
        if (!activated) return;
        var p = player!;
        float dt = Time.DeltaTime;

        if (p.growSpeedCoef != growSpeedCoef) growSpeedCoef = p.growSpeedCoef;
        float grown = dt * growSpeedCoef;

        if (castleDistanceAttack && lvl >= 1) timerAtk -= dt;

        if (lvl != templvl)
        {
            templvl = lvl;
            NewModel();
            p.UpdateHexForBuild();
        }

        if (curRock != tempCurRock)
        {
            progressBar?.SetProgress(curRock, needRock, 1);
            if (lvl == 0)
            {
                modelAnimator?.Play(buildType == 1 ? "build_tower" : "build_castle", 0, (float)curRock / needRock);
                if (curRock >= needRock)
                {
                    curRock = 0;
                    lvl++;
                }
            }
            tempCurRock = curRock;
        }

        // A site sends needRock − 1 workers; the work it starts with makes up the last one.
        if (lvl == 0 && workersCount >= 2)
        {
            timer -= grown;
            if (timer < 0)
            {
                timer = WorkerInterval;
                RespawnMinion();
            }
        }

        if (hp != temphp && lvl >= 1)
        {
            progressBar?.SetProgress(hp, maxhp, 0);
            temphp = hp;
        }

        if (!inWar && hp < maxhp)
        {
            timerRegen -= grown;
            if (timerRegen < 0)
            {
                timerRegen = regenTime;
                hp = Math.Min(hp + regenCount, maxhp);
            }
        }

        if (lvl >= 1)
        {
            if (CastleHaveUnits)
            {
                timerRespKnight -= grown;
                if (timerRespKnight < 0 && player != null)
                {
                    timerRespKnight = knightRespTime;
                    if (p.curUnits < p.maxUnits) ProduceUnit(p);
                }
            }

            timerLevelup += grown;
            if (timerLevelup > levelupCastleTime)
            {
                timerLevelup = 0;
                if (lvl < maxlvl)
                {
                    if (CastleHaveUnits) p.maxUnits -= lvl * maxUnitsPerLevel;
                    lvl++;
                }
            }
        }

        // Defence call-up: a window of about 0.4 s every 1.9 s.
        float t = timerAutoDefence - dt;
        timerAutoDefence = t < -0.4f ? 1.5f : t;

        if (timerInvul >= 0) timerInvul -= dt;
    }

    private void ProduceUnit(Player p)
    {
        // Levels past the unit table produce the top unit.
        var template = Units[Math.Min(unit_type, Units.Count - 1)];
        var u = W.Spawn(template, p.UnitsParent);
        u.Position = Position - new Vector3(0, 0, UnitSpawnBack);
        u.GetComponent<Unit>()?.SetUnit(p);
        u.AddComponent<ScaleZeroBubble>();
    }

    /// <summary>Rock the rise from <paramref name="lvl"/> costs for a building of that type.</summary>
    public static int UpgradePrice(int buildType, int lvl) => (buildType == 0 ? 50 : 200) * lvl;

    /// <summary>The paid level rise: costs <see cref="priceToUpgrade"/> rock, refused at the top level.</summary>
    public void TryUpgradeCastle()
    {
        var p = player!;
        if (p.rock >= priceToUpgrade && lvl < maxlvl)
        {
            if (!p.Bot)
            {
                p.GM.wasteResourceUI?.ShowUI(priceToUpgrade, 1, Position);
                p.PlaySound(2, 6);
            }
            p.rock -= priceToUpgrade;
            if (CastleHaveUnits) p.maxUnits -= lvl * maxUnitsPerLevel;
            lvl++;
            p.GM?.Stats?.UpgradeBought(p);
        }
        else if (!p.Bot)
        {
            p.GM.ShowText(NotEnoughRock);
        }
    }

    /// <summary>Takes a unit's hit; when the hit points run out the building passes to <paramref name="pl"/> with half of them.</summary>
    public void GetDamage(int dmg, Player pl)
    {
        var old = player!;
        if (visible) old.PlaySound(0, 0);
        if (timerInvul < 0) hp -= dmg;
        if (hp > 0) return;

        hp = maxhp / 2;
        if (CastleHaveUnits) old.maxUnits -= lvl * maxUnitsPerLevel;
        old.countCastles--;
        player = pl;
        SetCastle(pl, lvl, buildType);
        pl.GM?.Stats?.BuildingCaptured(pl, old);
    }

    public void ShowUIUpgrade(bool on) => UIUpgrade?.ShowUpgradeButton(on && lvl != maxlvl);

    protected override void OnBecameVisible() => visible = true;
    protected override void OnBecameInvisible() => visible = false;
}
