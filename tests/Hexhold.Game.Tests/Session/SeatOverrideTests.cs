namespace Hexhold.Game.Tests.Session;

/// <summary>A bots-only match plays the races and bot difficulty it is asked for, not the scene's.</summary>
public class SeatOverrideTests
{
    [Theory]
    [InlineData(2, 3, 2, 4)]
    [InlineData(9, 1, 0, 2)]
    public void The_seats_play_the_asked_races_and_the_bots_the_asked_difficulty(int level, int race, int opponentRace, int difficulty)
    {
        var o = new BotsOnlyOptions
        {
            Level = level, Race = race, OpponentRace = opponentRace, OpponentDifficulty = difficulty, Minutes = 0.2, ContentDir = ShippedContent.Dir,
        };
        var r = BotsOnlyMatch.Play(o, BotsOnlyMatch.StartingSettings(o), 1, seed: 5);
        Assert.Equal(race, r.HumanSeat.Race);
        Assert.All(r.Seats.Where(s => !s.Human), s => Assert.Equal((opponentRace, difficulty), (s.Race, s.Difficulty)));
        // The seat plays as strong as the bots when no difficulty is named for it.
        Assert.Equal(difficulty, r.HumanSeat.Difficulty);
    }

    /// <summary>From level 11 on each bot draws its difficulty from the stored one d, as d − 2 or d − 1; below, the scene's stands.</summary>
    [Theory]
    [InlineData(12, 0, 0, 0)]
    [InlineData(12, 4, 2, 3)]
    [InlineData(19, 11, 9, 10)]
    [InlineData(9, 11, 3, 4)]
    public void A_stored_difficulty_sets_the_bots_of_the_later_levels(int level, int stored, int least, int most)
    {
        var o = new BotsOnlyOptions { Level = level, StoredDifficulty = stored, Minutes = 0.05, ContentDir = ShippedContent.Dir };
        for (long seed = 1; seed <= 3; seed++)
        {
            var r = BotsOnlyMatch.Play(o, BotsOnlyMatch.StartingSettings(o), 1, seed);
            Assert.All(r.Seats.Where(s => !s.Human), s => Assert.InRange(s.Difficulty, least, most));
        }
    }
}
