namespace Hexhold.Game;

/// <summary>The race and difficulty a bots-only series forces on the seats, checked once and applied before the first frame.</summary>
internal static class SeatOverrides
{
    public static void Check(BotsOnlyOptions o)
    {
        if (o.Race is int r && (r < 0 || r >= StoredKeys.RaceCount))
            throw new SessionException($"--race must be 0 to {StoredKeys.RaceCount - 1} (got {r})");
        if (o.OpponentRace is int q && (q < 0 || q >= StoredKeys.RaceCount))
            throw new SessionException($"--opponent-race must be 0 to {StoredKeys.RaceCount - 1} (got {q})");
        if (o.OpponentDifficulty is < 0) throw new SessionException($"--opponent-difficulty must be 0 or more (got {o.OpponentDifficulty})");
        if (o.OpponentDifficulty != null && LevelLadder.BotsDifficultyFromStore(o.Level))
            throw new SessionException($"--opponent-difficulty cannot be used on level {o.Level}: from level 11 on the bots draw their difficulty from the stored one (give --stored-difficulty or a --profile instead)");
        if (o.StoredDifficulty is int s && (s < 0 || s > DifficultyLadder.Max))
            throw new SessionException($"--stored-difficulty must be 0 to {DifficultyLadder.Max} (got {s})");
    }

    /// <summary>Runs after the scene's creation step (races are drawn there) and before any first frame (the driver reads the difficulty there).</summary>
    public static void ApplyToBots(BotsOnlyOptions o, IEnumerable<Player> players)
    {
        int k = 0;
        foreach (var p in players)
        {
            if (!p.Bot) continue;
            if (o.OpponentRaces is { } list && k < list.Count) p.SetRace(list[k]);
            else if (o.OpponentRace is int race) p.SetRace(race);
            k++;
            if (o.OpponentDifficulty is int d) p.difficult = d;
        }
    }
}
