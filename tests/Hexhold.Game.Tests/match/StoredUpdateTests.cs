/*
 * Listens to SettingsStore.Updated and checks which keys arrive together in one update. Record
 * collects the key list of each update, and UpdateHolding picks the single one containing a given
 * key. Recording has to start before the action under test, but after any seeding writes, or those
 * would be counted too.
 */
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Game.Tests.Match;

/// <summary>Keys that only make sense together reach the store in one update, so a kill between them cannot split them.</summary>
public class StoredUpdateTests
{
    /// <summary>
    /// Fails when the key appears in no update or in more than one. The result is sorted, so the
    /// order of writes inside an update does not matter.
    /// </summary>
    private static string[] UpdateHolding(List<string[]> updates, string key) =>
        Assert.Single(updates, u => u.Contains(key)).Order(StringComparer.Ordinal).ToArray();

    private static void Record(SettingsStore s, List<string[]> updates) => s.Updated += keys => updates.Add(keys.ToArray());

    [Fact]
    public void The_first_start_stores_its_flag_nickname_and_level_as_one()
    {
        var updates = new List<string[]>();
        var world = new World(3);
        Record(world.Settings, updates);
        var scenes = new CodeScenes();
        scenes.Build = name =>
        {
            // The menu scene needs both components, while any other scene gets a bare manager in
            // menu mode.
            var gm = new SceneObject("GameManager");
            gm.AddComponent<GameManager>().Menu = true;
            if (name == "Menu") gm.AddComponent<StartSettings>();
            return new[] { gm };
        };
        world.Scenes.Source = scenes;
        world.Scenes.LoadNow("Menu");
        world.Step();

        Assert.Equal(new[] { StoredKeys.Level, StoredKeys.Nickname, StoredKeys.FirstStart }.Order(StringComparer.Ordinal),
            UpdateHolding(updates, StoredKeys.FirstStart));
    }

    [Theory]
    [InlineData(8, new[] { StoredKeys.CurDifficult, StoredKeys.Level, StoredKeys.NotFinished })]
    [InlineData(7, new[] { StoredKeys.Level })]
    public void A_win_stores_difficulty_open_match_flag_and_level_as_one(int level, string[] together)
    {
        var updates = new List<string[]>();
        // Record is attached last, so the two seeding writes stay out of the list. Level 8 must
        // then store three keys at once, level 7 only the level.
        var m = new Match(settings: s => { s.SetInt(StoredKeys.Level, level); s.SetInt(StoredKeys.CurDifficult, 4); Record(s, updates); });
        m.Play();
        m.GM.GameFinish(true);

        Assert.Equal(together.Order(StringComparer.Ordinal), UpdateHolding(updates, StoredKeys.Level));
        Assert.Equal(level + 1, m.Int(StoredKeys.Level));
    }

    [Fact]
    public void Closing_out_an_abandoned_match_stores_difficulty_and_flag_as_one()
    {
        var updates = new List<string[]>();
        var m = new Match(settings: s =>
        {
            // Seeds a match left open at difficulty 5. Loading the scene in the constructor is
            // enough to close it out, so there is no Step or Play: difficulty drops to 2 and the
            // flag to 0.
            s.Update(b => { b.SetInt(StoredKeys.NotFinished, 1); b.SetInt(StoredKeys.CurDifficult, 5); b.SetInt(StoredKeys.Level, 4); });
            Record(s, updates);
        });

        // The expected pair is written in ordinal order by hand, because UpdateHolding returns its
        // keys sorted.
        Assert.Equal(new[] { StoredKeys.CurDifficult, StoredKeys.NotFinished }, UpdateHolding(updates, StoredKeys.NotFinished));
        Assert.Equal((2, 0), (m.Int(StoredKeys.CurDifficult), m.Int(StoredKeys.NotFinished)));
    }
}
