using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The opponent driver: steers one player through the same operations the human's commands use (build, army
/// order, upgrade, skills). It sits on the player's own scene object, so its position is the player's start point
/// and its children are the cells the player owns. Everything runs on scaled frame time, so it idles while the
/// match clock is stopped.
/// </summary>
public partial class AI : Behaviour
{
    /// <summary>Rock below which no upgrade pass starts, and at which a running pass ends.</summary>
    public const int UpgradeRock = 50;
    public const float OneSkillAfter = 15f, TwoSkillsAfter = 29f, ThreeSkillsAfter = 40f;
    public const string SkillsPanelName = "UISkills";

    public GameManager? GM;
    public Player? player;
    public int difficultLevel;
    public SceneObject? BuildingsParent;
    public SceneObject? UnitsParent;
    public float buildDelay = 3f;
    public float timerBuild;
    public float attackDelay = 10f;
    public float timerAttack;
    public float upgradeDelay = 10f;
    public float timerUpgrade;
    public SceneObject? obj;
    public SceneObject? hex;
    public bool noFreeTrees, noFreeMines, noFreeMills;
    public bool noPlaceForCastle;
    public int needCollectSource;
    public float rndAttackDelay;
    public int rndTypeAttack;
    public float hexDistRandom;
    public bool availaleTowers;
    public bool availaleHeavy;
    public Skills? UISkills;
    public float timerTaranBuild;
    public float timerSkills;
    public int chanceUseSkill;

    /// <summary>Adds a driver to the player's own scene object and starts it, as a bot player does on its first frame.</summary>
    public static AI Attach(Player pl, int difficult)
    {
        var ai = pl.Object.AddComponent<AI>();
        ai.SetStart(pl, pl.BuildingsParent, pl.UnitsParent, difficult);
        return ai;
    }

    public void SetStart(Player pl, SceneObject b, SceneObject u, int difficult)
    {
        GM = W.Find("GameManager")?.GetComponent<GameManager>();
        if (GM == null)
        {
            // A scene fault: without the match controller there are no prices, containers or flags to play by.
            W.Log.Warn($"AI on '{Object.Name}': the scene has no active \"GameManager\"; this bot stays idle");
            Enabled = false;
            return;
        }
        availaleTowers = GM.availaleTowers;
        availaleHeavy = GM.availaleHeavy;
        player = pl;
        BuildingsParent = b;
        UnitsParent = u;
        timerBuild = buildDelay;
        timerAttack = attackDelay;
        needCollectSource = GM.priceCastle;
        SetHardLevel(difficult);
    }

    internal void SetHardLevel(int lvl)
    {
        var t = BotDifficulty.For(lvl);
        var p = player!;
        attackDelay = t.AttackDelay;
        rndTypeAttack = t.RndTypeAttack;
        rndAttackDelay = t.RndAttackDelay;
        timerAttack = t.FirstAttack;
        difficultLevel = lvl;
        buildDelay = t.BuildDelay;
        timerBuild = t.FirstBuild;
        p.growSpeedCoef = t.GrowSpeedCoef;
        p.startGrowSpeedCoef = t.GrowSpeedCoef;
        hexDistRandom = t.HexDistRandom;
        upgradeDelay = t.UpgradeDelay;
        timerUpgrade = t.FirstUpgrade;
        p.tree += t.BonusTree;
        p.rock += t.BonusRock;
        timerTaranBuild = Random.Range(BotDifficulty.FirstHeavyMin, BotDifficulty.FirstHeavyMax) * t.FirstHeavyBase;
        chanceUseSkill = t.ChanceUseSkill;
        p.food += t.BonusFood;
    }

    protected override void Update() => FrameStep(Time.DeltaTime);

    /// <summary>The per-frame step: a few float updates; the searches run only when a timer fires.</summary>
    internal void FrameStep(float dt)
    {
        if (player == null) return; // never started
        timerTaranBuild -= dt;
        timerSkills += dt;

        timerBuild -= dt;
        if (timerBuild < 0) BuildStep();

        timerAttack -= dt;
        if (timerAttack < 0)
        {
            timerAttack = attackDelay + Random.Range(0f, rndAttackDelay);
            TargetAttack();
        }

        timerUpgrade -= dt;
        if (timerUpgrade < 0)
        {
            timerUpgrade = upgradeDelay;
            if (player.rock >= UpgradeRock) TryUpgradeCastles();
        }
    }

    internal void BuildStep()
    {
        if (UISkills == null) UISkills = W.Find(SkillsPanelName)?.GetComponent<Skills>();
        timerBuild = buildDelay;
        var p = player!;
        if (p.tree < needCollectSource) return;

        int kind = FindMinimumFreeResourceOnMap();
        if (kind >= 0)
        {
            obj = FindPriorityObject(true, kind);
            if (obj == null || !ChooseCell()) return;
            p.Build(hex!);
            return;
        }

        // Nothing free anywhere: expand towards the enemy building nearest to the bot.
        obj = FindNearestCastleToObject(Object);
        if (obj == null || !ChooseCell()) return;
        if (timerTaranBuild < 0 && p.buildtype == 0)
        {
            p.buildtype = 2;
            p.tree += BotDifficulty.HeavyGrant;
            p.Build(hex!);
            p.buildtype = 0;
            timerTaranBuild = Random.Range(BotDifficulty.LaterHeavyMin, BotDifficulty.LaterHeavyMax)
                              * BotDifficulty.LaterHeavyBaseFor(difficultLevel);
        }
        else p.Build(hex!);
    }

    /// <summary>Refreshes the buildable cells and picks the one nearest <see cref="obj"/>; false (and the tower latch) when none.</summary>
    private bool ChooseCell()
    {
        var p = player!;
        if (noPlaceForCastle && availaleTowers) p.buildtype = 1;
        p.ShowHexForBuild(true);
        hex = FindHexForBuild(obj!, true);
        if (hex != null) return true;
        noPlaceForCastle = true;
        needCollectSource = GM!.priceTower;
        return false;
    }

    /// <summary>One upgrade pass: buildings in container order, ending as soon as the rock falls below 50.</summary>
    internal void TryUpgradeCastles()
    {
        if (!SceneObject.Alive(BuildingsParent)) return;
        var t = BuildingsParent!.Transform;
        int n = t.ChildCount;
        for (int i = 0; i < n && i < t.ChildCount; i++)
        {
            t.GetChild(i).Object.GetComponent<Castle>()?.TryUpgradeCastle();
            if (player!.rock < UpgradeRock) return;
        }
    }

    /// <summary>Uses the skills the skill clock allows (speed, then shield, then attack power) and restarts the clock.</summary>
    public void UseSkills()
    {
        if (timerSkills <= OneSkillAfter) return;
        var p = player!;
        // Without a skills panel in the scene the bot has no skills; its clock runs on.
        if (UISkills == null) return;
        UISkills.MovementSpeed(p);
        if (timerSkills > TwoSkillsAfter) UISkills.CastleShield(p);
        if (timerSkills > ThreeSkillsAfter) UISkills.AttackPowerUnits(p);
        timerSkills = 0;
        SkillUses++;
    }

    /// <summary>Skill tries that fired this match (each used one to three skills); read by the bots-only tables.</summary>
    public int SkillUses { get; private set; }
}
