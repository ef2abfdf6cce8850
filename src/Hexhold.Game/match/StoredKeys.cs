namespace Hexhold.Game;

/// <summary>
/// One key of the settings store, with what it reads as before anything wrote it and, for an int,
/// the values play can give it (a stored value outside them is read as the default).
/// </summary>
public sealed record StoredKey(string Name, bool IsString, int Min = int.MinValue, int Max = int.MaxValue)
{
    public object Default => IsString ? "" : 0;
}

/// <summary>
/// Every key the game keeps between runs. Absent ints read 0 and absent strings read "",
/// which is what the store does on its own, so a fresh install needs no seeding to be consistent.
/// </summary>
public static class StoredKeys
{
    public const string Level = "Level";
    public const string CurDifficult = "CurDifficult";
    public const string NotFinished = "NotFinished";
    public const string LastLevel = "LastLevel";
    public const string CurRace = "CurRace";
    public const string Nickname = "Nickname";
    public const string FirstStart = "firstStart";
    public const string Sounds = "Sounds";
    public const string Vibro = "Vibro";
    public const string LvlCount = "lvl_count";
    public const string TechStart = "TechStart";

    /// <summary>Races 0 to 3.</summary>
    public const int RaceCount = 4;

    public static readonly IReadOnlyList<StoredKey> All = new[]
    {
        new StoredKey(Level, false, Min: 0),
        new StoredKey(CurDifficult, false, Min: 0, Max: DifficultyLadder.Max),
        new StoredKey(NotFinished, false, Min: 0, Max: 1),
        new StoredKey(LastLevel, false, Min: 0),
        new StoredKey(CurRace, false, Min: 0, Max: RaceCount - 1),
        new StoredKey(Nickname, true),
        new StoredKey(FirstStart, false, Min: 0, Max: 1),
        new StoredKey(Sounds, false, Min: 0, Max: 1),
        new StoredKey(Vibro, false, Min: 0, Max: 1),
        new StoredKey(LvlCount, false, Min: 0),
        new StoredKey(TeamPalette.Key, false, Min: TeamPalette.Min, Max: TeamPalette.Max),
        // Never written; any value but 1 means a first start.
        new StoredKey(TechStart, false),
    };
}
