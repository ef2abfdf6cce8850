using Hexhold.Engine;

namespace Hexhold.Game.Tests.Session;

/// <summary>
/// A thread of a series plays match after match from one content library. Nothing a match leaves behind (in shared
/// templates, parsed scenes or anything else reused) may reach the next: a seed played after a different match ends
/// in the same state dump as the same seed played from a freshly read folder.
/// </summary>
public class LibraryReuseTests
{
    [Theory]
    [InlineData(19, 4, 12, 20)]
    [InlineData(8, 30, 19, 5)]
    public void A_match_after_another_on_the_same_library_ends_as_a_fresh_one(int level, long seed, int beforeLevel, long beforeSeed)
    {
        var fresh = DumpOf(level, seed, library: null);

        var library = GameSession.ReadContent(new SessionOptions { ContentDir = ShippedContent.Dir });
        var before = DumpOf(beforeLevel, beforeSeed, library);
        var after = DumpOf(level, seed, library);

        Assert.NotEqual(fresh, before);
        Assert.True(fresh == after, $"level {level}, seed {seed} ended otherwise after level {beforeLevel}, seed {beforeSeed} on the same library");
    }

    private static string DumpOf(int level, long seed, Hexhold.Engine.Content.ContentLibrary? library)
    {
        World? world = null;
        var o = new BotsOnlyOptions { Level = level, Minutes = 1.5, ContentDir = ShippedContent.Dir, Watch = w => world = w };
        BotsOnlyMatch.Play(o, BotsOnlyMatch.StartingSettings(o), 1, seed, library);
        return StateDump.ToJson(world!, seed);
    }
}
