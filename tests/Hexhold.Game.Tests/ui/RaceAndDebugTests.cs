/*
 * Tests two panels that read and write stored progress: the race picker and the debug menu for
 * level and difficulty. Each helper writes the settings first, wires a panel by hand, attaches it
 * and steps the world once, so that the panel starts from those values. The tests then call the
 * panel's methods and compare what is shown with what is stored, since browsing or typing may
 * change one without the other. Debug menu tests also count scene loads to tell a reload from no
 * action.
 */
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Tests.Match;

namespace Hexhold.Game.Tests.UI;

public class SelectRaceTests
{
    /// <summary>
    /// The arrays are filled before the panel is attached, so its start-up code finds them
    /// complete. The index in each row is the race number: Race2, Lock2, Name2 and Icon2 belong
    /// together.
    /// </summary>
    private static (World world, SelectRace panel) Panel(int level, int storedRace = 0)
    {
        var world = new World(2);
        world.Settings.SetInt(StoredKeys.Level, level);
        world.Settings.SetInt(StoredKeys.CurRace, storedRace);
        var root = world.CreateObject("UISelectRace");
        SceneObject[] Row(string kind) => Enumerable.Range(0, 4).Select(i => world.CreateObject(kind + i, root)).ToArray();
        var panel = new SelectRace
        {
            raceObject = Row("Race"), locker = Row("Lock"), nameRace = Row("Name"),
            raceIcon = Row("Icon").Select(o => o.AddComponent<Image>()).ToArray(),
        };
        root.AddComponent(panel);
        world.Step();
        return (world, panel);
    }

    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(29, 3)]
    [InlineData(30, 4)]
    public void Races_unlock_every_ten_levels(int level, int available)
    {
        var (_, panel) = Panel(level);
        // In these cases the number of open races is 1 + level / 10 in whole numbers: level 29
        // gives 3, so races 0, 1 and 2 are open and race 3 is locked.
        for (int r = 0; r < 4; r++) Assert.Equal(r < available, panel.CheckRaceAvailable(r));
    }

    [Fact]
    public void Browsing_onto_a_locked_race_marks_it_and_keeps_the_stored_race()
    {
        var (world, panel) = Panel(10, storedRace: 1);
        // Level 10 opens races 0 and 1 only. The panel starts on stored race 1, so one press lands
        // on the first locked race.
        panel.B_SELECT(); // race 2, locked at level 10
        Assert.Equal(2, panel.curRace);
        Assert.True(panel.locker[2].ActiveSelf);
        Assert.False(panel.nameRace[2].ActiveSelf);
        Assert.Equal(SelectRace.LockedIconTint, panel.raceIcon[2].Color);
        Assert.True(panel.raceObject[2].ActiveSelf);
        Assert.False(panel.raceObject[1].ActiveSelf);
        Assert.Equal(1, world.Settings.GetInt(StoredKeys.CurRace));

        panel.B_SELECT(); // race 3
        panel.B_SELECT(); // wraps to race 0, always available, stored
        Assert.Equal(0, panel.curRace);
        Assert.Equal(0, world.Settings.GetInt(StoredKeys.CurRace));
        Assert.Equal(Color.White, panel.raceIcon[0].Color);
    }

    [Fact]
    public void A_stored_race_locked_at_the_stored_level_shows_locked_and_stays_stored()
    {
        // Level 5 opens race 0 only, so opening the panel on stored race 3 must show the lock
        // without writing a different race.
        var (world, panel) = Panel(5, storedRace: 3);
        Assert.True(panel.locker[3].ActiveSelf);
        Assert.Equal(3, world.Settings.GetInt(StoredKeys.CurRace));
    }
}

public class CheatMenuTests
{
    /// <summary>
    /// Starts from level 3 and difficulty 2, the values the other tests expect to find again when
    /// an entry is refused.
    /// </summary>
    private static (Match.Match m, CheatMenu menu, InputField lvl, InputField diff) Debug()
    {
        var m = new Match.Match(settings: s => { s.SetInt(StoredKeys.Level, 3); s.SetInt(StoredKeys.CurDifficult, 2); });
        var panel = m.World.CreateObject("UIcheatmenu");
        var lvl = m.World.CreateObject("lvl", panel).AddComponent<InputField>();
        var diff = m.World.CreateObject("diff", panel).AddComponent<InputField>();
        var menu = new CheatMenu { lvl = lvl, diff = diff };
        panel.AddComponent(menu);
        m.Step();
        return (m, menu, lvl, diff);
    }

    [Fact]
    public void It_shows_the_stored_level_and_difficulty()
    {
        var (_, _, lvl, diff) = Debug();
        Assert.Equal(("3", "2"), (lvl.Text, diff.Text));
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("25", 25)]
    public void A_level_is_stored_and_its_scene_loaded(string text, int level)
    {
        var (m, menu, lvl, _) = Debug();
        lvl.Text = text;
        menu.SetLevel(lvl);
        m.Step();
        Assert.Equal(level, m.Int(StoredKeys.Level));
        int scene = int.Parse(m.World.Scenes.ActiveSceneName);
        // Below 20 the scene number equals the level. From there on the level is stored as typed,
        // but the scene is one of 8 to 19: 25 stays 25 in Level, while LastLevel holds the scene
        // that was loaded.
        if (level < 20) Assert.Equal(level, scene);
        else Assert.InRange(scene, 8, 19);
        Assert.Equal(scene, m.Int(StoredKeys.LastLevel));
    }

    /// <summary>
    /// Only the upper end is limited: 15 becomes 11, while -4 is stored unchanged, unlike a
    /// negative level, which is refused.
    /// </summary>
    [Theory]
    [InlineData("15", 11)]
    [InlineData("11", 11)]
    [InlineData("-4", -4)]
    public void A_difficulty_is_capped_above_and_the_scene_reloads(string text, int stored)
    {
        var (m, menu, _, diff) = Debug();
        int loads = m.World.Scenes.LoadCount;
        diff.Text = text;
        menu.SetDiff(diff);
        m.Step();
        Assert.Equal(stored, m.Int(StoredKeys.CurDifficult));
        // Exactly one load, and of the scene for level 3: changing the difficulty restarts the
        // current level and does not move to another.
        Assert.Equal(loads + 1, m.World.Scenes.LoadCount);
        Assert.Equal("3", m.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The refused texts cover empty input, words, a number too large for an int, a fraction and
    /// exponent notation. Both settings are checked each time, so an entry in one field cannot
    /// disturb the other.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("abc", true)]
    [InlineData("99999999999", true)]
    [InlineData("2.5", true)]
    [InlineData("-1", true)]   // a negative level is refused like bad text
    [InlineData("", false)]
    [InlineData("hard", false)]
    [InlineData("1e3", false)]
    public void Text_that_is_no_usable_number_changes_nothing(string text, bool levelField)
    {
        var (m, menu, lvl, diff) = Debug();
        int loads = m.World.Scenes.LoadCount;
        var field = levelField ? lvl : diff;
        field.Text = text;
        if (levelField) menu.SetLevel(field); else menu.SetDiff(field);
        m.Step();
        Assert.Equal(3, m.Int(StoredKeys.Level));
        Assert.Equal(2, m.Int(StoredKeys.CurDifficult));
        Assert.Equal(loads, m.World.Scenes.LoadCount);
        Assert.Contains(m.World.Log.Lines, l => l.StartsWith("debug menu:"));
    }
}
