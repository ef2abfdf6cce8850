/*
 * Tests how a game session is put together from its options, and how the content folder is found.
 * ContentFixture writes a small content folder to disk, GameSession.Create picks the scene, seed
 * and settings from it, and Start loads the scene. Errors in the options show up in Create, while
 * a missing scene file shows up only in Start. Both kinds arrive as a SessionException whose
 * message the tests check, as it has to tell the player what to change.
 */
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Game.Tests.Session;

/// <summary>A throwaway content folder: a build list and one small scene file per name.</summary>
internal sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// The build list and the scene files are given separately, so a test can list a scene that has
    /// no file. Each scene holds one object, named Marker- and the scene's name, which proves that
    /// this scene and no other was loaded.
    /// </summary>
    public ContentFixture(string[] buildList, params string[] sceneFiles)
    {
        Root = Path.Combine(Path.GetTempPath(), "hexhold-session-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        Directory.CreateDirectory(Path.Combine(Content, "templates"));
        File.WriteAllText(Path.Combine(Content, "scenes", "build.json"),
            "{\"scenes\": [" + string.Join(", ", buildList.Select(n => "\"" + n + "\"")) + "]}");
        foreach (var name in sceneFiles)
            File.WriteAllText(Path.Combine(Content, "scenes", name + ".json"), "{\"objects\": [{\"name\": \"Marker-" + name + "\"}]}");
    }

    public string Root { get; }
    public string Content { get; }
    /// <summary>
    /// Only a path: the constructor does not create this folder, so a test that needs a file in it
    /// must create the folder first.
    /// </summary>
    public string Profile => Path.Combine(Root, "profile");

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so the folder is then
        // left behind in temp.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class GameSessionTests
{
    /// <summary>
    /// A level is looked up as the scene named by its number, so level 1 opens "1". With neither
    /// option given, the first entry of the build list is used.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Boot")]
    [InlineData(1, null, "1")]
    [InlineData(null, "Menu", "Menu")]
    public void First_scene_is_the_level_the_scene_or_the_head_of_the_build_list(int? level, string? scene, string expected)
    {
        using var fx = new ContentFixture(new[] { "Boot", "Menu", "0", "1" }, "Boot", "Menu", "0", "1");
        var s = GameSession.Create(new SessionOptions { Level = level, Scene = scene, Seed = 5, ContentDir = fx.Content, ProfileDir = fx.Profile });
        s.Start();
        Assert.Equal(expected, s.FirstScene);
        Assert.Equal(expected, s.World.Scenes.ActiveSceneName);
        Assert.NotNull(s.World.Find("Marker-" + expected));
    }

    /// <summary>
    /// The messages are compared whole, and they list the known scenes so that the player can
    /// choose one. In the fourth case both level 0 and Boot exist, yet giving the two together is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(7, null, "level 7 has no scene in the build list (Boot, 0)")]
    [InlineData(0, null, "level 0 has no scene in the build list (it is empty)", true)]
    [InlineData(null, "Nowhere", "scene 'Nowhere' is not in the build list (Boot, 0)")]
    [InlineData(0, "Boot", "give --level or --scene, not both")]
    [InlineData(-1, null, "level -1 is negative")]
    public void Unknown_or_conflicting_first_scenes_are_refused(int? level, string? scene, string message, bool emptyList = false)
    {
        using var fx = new ContentFixture(emptyList ? Array.Empty<string>() : new[] { "Boot", "0" }, "Boot", "0");
        // Create itself must throw, before anything is started.
        var e = Assert.Throws<SessionException>(() =>
            GameSession.Create(new SessionOptions { Level = level, Scene = scene, ContentDir = fx.Content, ProfileDir = fx.Profile }));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_listed_scene_without_a_file_fails_on_start_naming_the_file()
    {
        // Scene 3 is in the build list, so Create accepts it; the file is first needed when Start
        // loads the scene.
        using var fx = new ContentFixture(new[] { "Boot", "3" }, "Boot");
        var s = GameSession.Create(new SessionOptions { Level = 3, ContentDir = fx.Content, ProfileDir = fx.Profile });
        var e = Assert.Throws<SessionException>(s.Start);
        Assert.Contains("3.json", e.Message);
    }

    [Fact]
    public void Seed_comes_from_the_options_else_from_the_clock()
    {
        using var fx = new ContentFixture(new[] { "Boot" }, "Boot");
        var given = GameSession.Create(new SessionOptions { Seed = 42, ContentDir = fx.Content, ProfileDir = fx.Profile });
        Assert.Equal((42L, false), (given.Seed, given.SeedFromClock));
        // The world's generator must be seeded with 42 and still unused, because its first number
        // is compared with the first number of a new generator with that seed.
        Assert.Equal(new GameRandom(42).Range(0, 1_000_000), given.World.Random.Range(0, 1_000_000));

        var drawn = GameSession.Create(new SessionOptions { ContentDir = fx.Content, ProfileDir = fx.Profile });
        Assert.True(drawn.SeedFromClock);
        // A drawn seed has at most nine digits and is never negative.
        Assert.InRange(drawn.Seed, 0, 999_999_999);
    }

    [Fact]
    public void Settings_open_in_the_profile_folder_and_a_corrupt_file_becomes_a_warning()
    {
        using var fx = new ContentFixture(new[] { "Boot" }, "Boot");
        Directory.CreateDirectory(fx.Profile);
        // Broken on purpose: the session must still be created, with defaults and a single
        // warning.
        File.WriteAllText(Path.Combine(fx.Profile, SettingsStore.FileName), "{ not json");
        var s = GameSession.Create(new SessionOptions { ContentDir = fx.Content, ProfileDir = fx.Profile });
        Assert.Contains("unreadable", Assert.Single(s.Warnings));
        // Saving must work again after the bad file, which a second store opened on the folder
        // confirms.
        s.Settings.SetInt("Level", 4);
        Assert.Equal(4, SettingsStore.Open(fx.Profile).GetInt("Level"));
    }

    [Fact]
    public void A_given_store_wins_over_the_profile_folder()
    {
        using var fx = new ContentFixture(new[] { "Boot" }, "Boot");
        var store = SettingsStore.InMemory();
        store.SetInt("Level", 9);
        var s = GameSession.Create(new SessionOptions { ContentDir = fx.Content, ProfileDir = fx.Profile, Settings = store });
        Assert.Same(store, s.Settings);
        // With a store passed in, the session must not write a settings file to the profile
        // folder, even though one is named in the options.
        Assert.False(File.Exists(Path.Combine(fx.Profile, SettingsStore.FileName)));
    }

    [Fact]
    public void Start_command_is_offered_to_scripts_and_reports_a_scene_without_a_match_controller()
    {
        using var fx = new ContentFixture(new[] { "Boot" }, "Boot");
        var s = GameSession.Create(new SessionOptions { ContentDir = fx.Content, ProfileDir = fx.Profile });
        // Both sides are sorted, so only the set of names counts: a command must be both announced
        // in CommandNames and given a handler, or scripts would accept a name that nothing runs.
        Assert.Equal(GameSession.CommandNames.Order(), s.Commands.Keys.Order());
        s.Start();
        var player = s.CreateScriptPlayer(Script.Parse("at 0 start", "s", GameSession.CommandNames));
        // Runs the commands that are due, here the one at time 0, without stepping the world. In
        // the message "s" is the name given to Parse and 1 is the line in the script.
        player.BeforeStep();
        // The fixture scene has no match controller: the script says so by line and keeps going.
        Assert.Equal("s:1: start: the scene has no active 'GameManager' object with a GameManager", Assert.Single(player.Failures));
        // A failed command counts as carried out, so the script can still reach its end.
        Assert.True(player.Done);
    }

    /// <summary>
    /// LC_ALL wins over LANG. The part after a dot or an @ is cut off and the underscore becomes a
    /// hyphen, so de_DE@euro gives de-DE. The plain C locale and an unset one both mean English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", null, "zh-CN")]
    [InlineData("en_US.UTF-8", "de_DE@euro", "de-DE")]
    [InlineData("C", null, "en")]
    [InlineData(null, null, "en")]
    public void System_language_comes_from_the_locale(string? lang, string? lcAll, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll };
        Assert.Equal(expected, GameSession.SystemLanguage(k => env.GetValueOrDefault(k)));
    }
}

public class ContentLocatorTests
{
    [Fact]
    public void Named_folder_must_exist_and_hold_a_build_list()
    {
        // No scene files are written: to be accepted, a folder needs only its build list.
        using var fx = new ContentFixture(new[] { "Boot" });
        Assert.Equal(Path.GetFullPath(fx.Content), ContentLocator.Find(fx.Content));
        var missing = Path.Combine(fx.Root, "nope");
        Assert.Equal($"content folder '{missing}' does not exist", Assert.Throws<SessionException>(() => ContentLocator.Find(missing)).Message);
        // The root does contain a content folder, but a folder named outright is taken as it is
        // and not searched.
        Assert.Contains("has no scenes/build.json", Assert.Throws<SessionException>(() => ContentLocator.Find(fx.Root)).Message);
    }

    [Fact]
    public void Without_a_flag_the_copy_beside_the_executable_wins_then_the_walk_up()
    {
        using var fx = new ContentFixture(new[] { "Boot" });
        // Three levels below the root, so the search has to climb from b through a and src before
        // it finds the content folder.
        var deep = Path.Combine(fx.Root, "src", "a", "b");
        Directory.CreateDirectory(deep);
        var elsewhere = Path.Combine(Path.GetTempPath(), "hexhold-nowhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(elsewhere);
        try
        {
            // In each call one of the two starting folders is the empty one, so only the other can
            // lead to the content: first by climbing from the working folder, then by climbing
            // from the executable's, then directly beside the executable. With both empty the
            // search must fail with a message and not return null.
            Assert.Equal(fx.Content, ContentLocator.Find(null, workingDir: deep, exeDir: elsewhere));
            Assert.Equal(fx.Content, ContentLocator.Find(null, workingDir: elsewhere, exeDir: deep));
            Assert.Equal(fx.Content, ContentLocator.Find(null, workingDir: elsewhere, exeDir: fx.Root));
            Assert.Contains("no content folder found", Assert.Throws<SessionException>(() => ContentLocator.Find(null, elsewhere, elsewhere)).Message);
        }
        finally { Directory.Delete(elsewhere, true); }
    }
}
