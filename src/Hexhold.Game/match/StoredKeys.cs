namespace Hexhold.Game;

/// <summary>One key of the settings store, with what it reads as before anything wrote it.</summary>
public sealed record StoredKey(string Name, bool IsString)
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

    public static readonly IReadOnlyList<StoredKey> All = new[]
    {
        new StoredKey(Level, false),
        new StoredKey(CurDifficult, false),
        new StoredKey(NotFinished, false),
        new StoredKey(LastLevel, false),
        new StoredKey(CurRace, false),
        new StoredKey(Nickname, true),
        new StoredKey(FirstStart, false),
        new StoredKey(Sounds, false),
        new StoredKey(Vibro, false),
        new StoredKey(LvlCount, false),
        new StoredKey(TechStart, false),
    };
}
