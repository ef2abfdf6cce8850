/*
 * Tests the main menu and the list of display names. The menu tests run a small world whose scenes
 * come from an in-memory source; they type into the nickname field, call the menu's methods, and
 * read the result from the stored settings, the active scene or the log. Scene changes are checked
 * only after a further world step. The name tests need no world: they check the fixed list, then
 * draw many generated names from a seeded random source.
 */
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Game.Tests.UI;

/// <summary>Scenes by name, each built by a function (empty unless given).</summary>
internal sealed class NamedScenes : ISceneSource
{
    private readonly Dictionary<string, Func<IReadOnlyList<SceneObject>>> _scenes = new();
    private readonly List<string> _order = new();
    public IReadOnlyList<string> BuildList => _order;
    /// <summary>
    /// Adding a name twice lists it twice in BuildList, while the later function replaces the
    /// earlier one.
    /// </summary>
    public NamedScenes Add(string name, Func<IReadOnlyList<SceneObject>>? build = null)
    {
        _order.Add(name);
        _scenes[name] = build ?? (() => Array.Empty<SceneObject>());
        return this;
    }
    /// <summary>
    /// The function runs on each call, so every load gets newly made objects. A name that was not
    /// added throws KeyNotFoundException.
    /// </summary>
    public IReadOnlyList<SceneObject> CreateScene(string name) => _scenes[name]();
}

public class MenuTests
{
    /// <summary>
    /// Builds a menu ready for use. The nickname is stored before the scene loads, so the menu
    /// finds it when it starts, and the step lets the components run before a test touches them.
    /// With withHidden false, the hidden scene is missing from BuildList.
    /// </summary>
    private static (World world, InputField field, MenuManager menu) Menu(string stored = "Ann", bool withHidden = true)
    {
        var world = new World(4);
        world.Settings.SetString(StoredKeys.Nickname, stored);
        var scenes = new NamedScenes().Add("Menu", () =>
        {
            var mm = new SceneObject("MenuManager");
            mm.AddComponent<MenuManager>();
            var f = new SceneObject(MenuManager.FieldName);
            f.AddComponent<InputField>();
            return new[] { mm, f };
        }).Add("Game");
        if (withHidden) scenes.Add(MenuManager.HiddenScene);
        world.Scenes.Source = scenes;
        world.Scenes.LoadNow("Menu");
        world.Step();
        return (world, world.Find(MenuManager.FieldName)!.GetComponent<InputField>()!, world.Find("MenuManager")!.GetComponent<MenuManager>()!);
    }

    [Fact]
    public void The_field_opens_with_the_stored_nickname()
    {
        var (_, field, _) = Menu("Ann");
        Assert.Equal("Ann", field.Text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void Blank_names_of_up_to_15_spaces_are_refused(int spaces, bool stored)
    {
        var (world, field, menu) = Menu("Ann");
        field.Text = new string(' ', spaces);
        menu.ChangeNickname();
        // With 15 spaces the store keeps "Ann" and the field is put back to "Ann"; with 16 both
        // hold the 16 spaces.
        Assert.Equal(stored ? field.Text : "Ann", world.Settings.GetString(StoredKeys.Nickname));
        Assert.Equal(stored ? new string(' ', spaces) : "Ann", field.Text);
    }

    [Theory]
    [InlineData(" a")]
    [InlineData("Zoë 二")]
    [InlineData("a very long nickname that nobody would ever type")]
    public void Other_names_are_stored_exactly_as_typed(string name)
    {
        var (world, field, menu) = Menu();
        field.Text = name;
        menu.ChangeNickname();
        Assert.Equal(name, world.Settings.GetString(StoredKeys.Nickname));
    }

    [Fact]
    public void The_access_code_opens_the_hidden_scene_and_is_not_stored()
    {
        Assert.Equal("3816vask", BuildSettings.HiddenSceneCode);
        var (world, field, menu) = Menu("Ann");
        field.Text = BuildSettings.HiddenSceneCode!;
        menu.ChangeNickname();
        world.Step();
        Assert.Equal(MenuManager.HiddenScene, world.Scenes.ActiveSceneName);
        Assert.Equal("Ann", world.Settings.GetString(StoredKeys.Nickname));
    }

    [Fact]
    public void Without_the_hidden_scene_the_code_is_refused_with_a_warning()
    {
        var (world, field, menu) = Menu("Ann", withHidden: false);
        field.Text = BuildSettings.HiddenSceneCode!;
        menu.ChangeNickname();
        world.Step();
        Assert.Equal("Menu", world.Scenes.ActiveSceneName);
        // The warning is recognised by one word, so the text around it may change.
        Assert.Contains(world.Log.Lines, l => l.Contains("Orrim"));
    }

    [Fact]
    public void Play_opens_the_game_scene()
    {
        var (world, _, menu) = Menu();
        menu.B_PLAY();
        world.Step();
        Assert.Equal(MenuManager.GameScene, world.Scenes.ActiveSceneName);
    }
}

public class DisplayNameTests
{
    [Fact]
    public void The_list_holds_238_distinct_names_25_of_them_numbered_players()
    {
        var names = DisplayNames.All();
        Assert.Equal(238, names.Length);
        Assert.Equal(238, names.Distinct().Count());
        Assert.Equal(25, names.Count(n => System.Text.RegularExpressions.Regex.IsMatch(n, @"^Player\d{4,5}$")));
        // Assert.Subset takes the larger set first: these ten names must all be in the list, which
        // may hold others.
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "Golem", "Wendigo", "Hydra", "Behemoth", "Manticore", "Basilisk", "Minotaur", "Leviathan", "Cerberus", "Cyclops" });
        Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }

    [Fact]
    public void Generated_names_come_from_the_list_or_a_number_in_range()
    {
        var random = new GameRandom(11);
        var list = DisplayNames.All().ToHashSet();
        int numbered = 0;
        for (int i = 0; i < 5000; i++)
        {
            var name = DisplayNames.Generate(random);
            if (list.Contains(name) && !name.StartsWith("Player")) continue;
            // Listed names of the "Player" kind are skipped as well, so only names made outside
            // the list are counted and checked for range.
            if (list.Contains(name)) continue;
            numbered++;
            // An unlisted name must be six characters followed by a whole number, as in
            // "Player1131", which gives 1131; any other shape makes the slice or the parse throw.
            int n = int.Parse(name["Player".Length..]);
            Assert.InRange(n, 1131, 98339);
        }
        // One in five of 5000 draws is 1000. The margin of 200 is about seven standard deviations,
        // wide enough for another seed.
        Assert.InRange(numbered, 800, 1200); // about one in five
    }
}
