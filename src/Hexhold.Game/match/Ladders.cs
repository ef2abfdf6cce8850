namespace Hexhold.Game;

/// <summary>What the stored level unlocks. Every threshold the game applies to "Level" lives here.</summary>
public static class LevelLadder
{
    /// <summary>Scenes replayed at random once the numbered scenes run out.</summary>
    public const int RandomSceneFirst = 8;
    public const int RandomSceneLast = 19;

    public static bool HeavyAvailable(int level) => level >= 3;
    public static bool BotsDrawRace(int level) => level >= 8;
    public static bool WinRaisesDifficulty(int level) => level >= 8;
    public static bool BotsDifficultyFromStore(int level) => level >= 11;
    public static bool HasAfterGame(int level) => level < 12;
    public static bool RandomScene(int level) => level >= 20;

    /// <summary>
    /// The scene number a level plays: its own below 20, else one of scenes 8..19 at random, drawn once more when the
    /// first draw repeats <paramref name="lastScene"/>.
    /// </summary>
    public static int SceneOf(int level, int lastScene, Hexhold.Engine.GameRandom random)
    {
        if (!RandomScene(level)) return level;
        int n = random.Range(RandomSceneFirst, RandomSceneLast + 1);
        if (n == lastScene) n = random.Range(RandomSceneFirst, RandomSceneLast + 1);
        return n;
    }

    /// <summary>Highest race number selectable at a level: level div 10, capped at 7.</summary>
    public static int HighestRaceUnlocked(int level) => level < 10 ? 0 : Math.Min(level / 10, 7);
}

/// <summary>How "CurDifficult" moves; each rule maps the stored value to the value to store.</summary>
public static class DifficultyLadder
{
    public const int Max = 11;
    /// <summary>Points a loss or an abandoned match costs.</summary>
    public const int Penalty = 3;
    /// <summary>Game seconds after which a match left unfinished counts as abandoned.</summary>
    public const float AbandonSeconds = 52f;

    /// <summary>A win; <paramref name="storedLevel"/> is the level before it is raised.</summary>
    public static int AfterWin(int storedLevel, int difficulty) =>
        LevelLadder.WinRaisesDifficulty(storedLevel) ? Math.Min(difficulty + 1, Max) : difficulty;

    public static int AfterLoss(int difficulty) => Math.Max(difficulty - Penalty, 0);

    /// <summary>A match scene created while the last match was left running.</summary>
    public static int AfterAbandon(int difficulty) => Math.Max(difficulty - Penalty, 0);

    /// <summary>Each start of the app eases a high difficulty by two.</summary>
    public static int AtBoot(int difficulty) => difficulty > 5 ? difficulty - 2 : difficulty;

    /// <summary>What a player who has won every level before <paramref name="level"/> in one sitting has stored: one a win from level 8 on.</summary>
    public static int AfterWinningEveryLevelBefore(int level) => Math.Clamp(level - 8, 0, Max);

    /// <summary>A number typed into the debug menu: capped above, not below.</summary>
    public static int FromDebugMenu(int typed) => Math.Min(typed, Max);
}
