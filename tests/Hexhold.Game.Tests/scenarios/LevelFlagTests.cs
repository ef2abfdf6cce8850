/*
 * Shows which start option writes the stored level: Level replaces it, Scene does not. Each test
 * keeps its own in-memory store and reads it back after the session has started.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

public class LevelFlagTests
{
    /// <summary>
    /// The stored level lies below, above and at the named one, so neither the higher nor the lower
    /// simply wins.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(7, 5)]
    [InlineData(5, 5)]
    public void A_level_named_at_start_becomes_the_stored_level(int stored, int named)
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(StoredKeys.Level, stored);
        var session = GameSession.Create(new SessionOptions { Level = named, Seed = 1, ContentDir = ShippedMatch.ContentDir, Settings = settings });
        session.Start();
        session.World.Step();
        Assert.Equal(named, settings.GetInt(StoredKeys.Level));
        Assert.Equal(named, session.World.Find("GameManager")!.GetComponent<GameManager>()!.level);
    }

    [Fact]
    public void A_scene_named_at_start_leaves_the_stored_level_alone()
    {
        var settings = SettingsStore.InMemory();
        settings.SetInt(StoredKeys.Level, 9);
        // Scene "4" differs from the stored 9, so an overwrite would show.
        var session = GameSession.Create(new SessionOptions { Scene = "4", Seed = 1, ContentDir = ShippedMatch.ContentDir, Settings = settings });
        session.Start();
        Assert.Equal(9, settings.GetInt(StoredKeys.Level));
    }
}
