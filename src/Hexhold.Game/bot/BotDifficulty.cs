namespace Hexhold.Game;

/// <summary>
/// The bots' difficulty table: what a difficulty value gives the opponent driver. Pure data and functions, so the
/// driver applies exactly what the table says and tests can check each row.
/// </summary>
public static class BotDifficulty
{
    /// <summary>Difficulties above this act as this one, except for the later heavy-building interval.</summary>
    public const int Cap = 10;
    public const float AttackDelay = 7f;
    /// <summary>The first upgrade step comes at this time at every difficulty.</summary>
    public const float FirstUpgrade = 15f;
    public const int FirstHeavyBase = 1500, LaterHeavyBase = 1700;
    public const float FirstHeavyMin = 0.85f, FirstHeavyMax = 1.51f;
    public const float LaterHeavyMin = 0.91f, LaterHeavyMax = 1.41f;
    /// <summary>Wood a bot is handed with every heavy building, before the build charges its price.</summary>
    public const int HeavyGrant = 300;
    /// <summary>The lowest value of the direct-attack roll (a random integer in [this, rndTypeAttack)).</summary>
    public const int DirectAttackRollMin = -2;

    /// <summary>The difficulty the table reads: capped above at 10, not below.</summary>
    public static int Capped(int lvl) => Math.Min(lvl, Cap);

    /// <summary>Every value a difficulty sets, as the driver applies it.</summary>
    public static BotLevel For(int lvl)
    {
        int m = Capped(lvl);
        int h = m / 2;
        return new BotLevel(
            Difficulty: lvl,
            AttackDelay: AttackDelay,
            RndTypeAttack: 11 - m,
            RndAttackDelay: h + 7,
            FirstAttack: m + 17,
            BuildDelay: 35 - 3 * m,
            FirstBuild: (11 - m) * 0.5f,
            GrowSpeedCoef: m / 12f + 0.5f,
            HexDistRandom: 2.3f - m / 5f,
            UpgradeDelay: 17 - m,
            FirstUpgrade: FirstUpgrade,
            BonusTree: 3 * m,
            BonusRock: 2 * m,
            BonusFood: lvl >= 10 ? 1 : 0,
            FirstHeavyBase: FirstHeavyBase / (m + 1),
            LaterHeavyBase: LaterHeavyBaseFor(lvl),
            ChanceUseSkill: 9 - h);
    }

    /// <summary>Base of the heavy-building re-arm: uses the uncapped difficulty, so it keeps falling above 10.</summary>
    public static int LaterHeavyBaseFor(int difficultLevel) => LaterHeavyBase / Math.Max(1, difficultLevel + 1);
}

/// <summary>One row of the difficulty table; times in seconds of game time.</summary>
public readonly record struct BotLevel(
    int Difficulty,
    float AttackDelay,
    int RndTypeAttack,
    float RndAttackDelay,
    float FirstAttack,
    float BuildDelay,
    float FirstBuild,
    float GrowSpeedCoef,
    float HexDistRandom,
    float UpgradeDelay,
    float FirstUpgrade,
    int BonusTree,
    int BonusRock,
    int BonusFood,
    int FirstHeavyBase,
    int LaterHeavyBase,
    int ChanceUseSkill)
{
    public float AttackIntervalMin => AttackDelay;
    public float AttackIntervalMax => AttackDelay + RndAttackDelay;
    public (float min, float max) FirstHeavy => (BotDifficulty.FirstHeavyMin * FirstHeavyBase, BotDifficulty.FirstHeavyMax * FirstHeavyBase);
    public (float min, float max) LaterHeavy => (BotDifficulty.LaterHeavyMin * LaterHeavyBase, BotDifficulty.LaterHeavyMax * LaterHeavyBase);

    /// <summary>Rolls in [−2, rndTypeAttack) that send an attack straight at a building (those above 0)...</summary>
    public int DirectAttackHits => Math.Max(0, RndTypeAttack - 1);
    /// <summary>...out of this many possible rolls.</summary>
    public int DirectAttackRolls => Math.Max(0, RndTypeAttack - BotDifficulty.DirectAttackRollMin);
}
