/*
 * Guards the team symbols and the colour-blind safe palette against the shipped levels. Some tests
 * load a scene straight into a World and inspect its tables, or measure how far apart colours are.
 * Others run whole sessions: Profile writes a settings file, Level10 starts a session from it, and
 * the players' colours show which palette was applied. The restart test runs two sessions on one
 * profile directory, so the choice has to travel through the saved file.
 */
using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game.Tests.Map;

/// <summary>Team symbols beside the colour tables, and the colour-blind safe palette setting over the shipped levels.</summary>
public sealed class TeamPaletteTests : IDisposable
{
    /// <summary>
    /// Built on first use and shared by the tests of this class; each test still loads its scenes
    /// into a world of its own.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Library = new(() => new ContentLibrary(ShippedContent.Dir, new[] { typeof(GameAssembly).Assembly }));
    /// <summary>
    /// Only a path at this point. Profile creates the directory, which is why Dispose first checks
    /// that it exists.
    /// </summary>
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-palette-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { if (Directory.Exists(_profile)) Directory.Delete(_profile, true); }

    public static TheoryData<string> Scenes() => new(Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("Orrim"));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_colour_index_of_a_level_has_its_own_symbol(string scene)
    {
        var world = new World(seed: 3);
        world.Scenes.Source = Library.Value;
        world.Scenes.LoadNow(scene);
        var gm = world.Find("GameManager")!.GetComponent<GameManager>()!;
        Assert.True(gm.PlayerSymbol.Length >= gm.PlayerColorHex.Length, $"{scene}: {gm.PlayerSymbol.Length} symbols for {gm.PlayerColorHex.Length} colours");
        // The symbol table may be longer than the colour table, so only entries that belong to a
        // colour must be set and distinct.
        var used = gm.PlayerSymbol.Take(gm.PlayerColorHex.Length).ToArray();
        Assert.DoesNotContain(TeamSymbol.None, used);
        Assert.Equal(used.Length, used.Distinct().Count());
        // An index just past the end, or below zero, must give None rather than throw.
        Assert.Equal(TeamSymbol.None, TeamSymbols.Of(gm.PlayerSymbol, gm.PlayerSymbol.Length));
        Assert.Equal(TeamSymbol.None, TeamSymbols.Of(gm.PlayerSymbol, -1));
    }

    /// <summary>
    /// Weighted RGB distance: green counts 4, while red and blue count between 2 and 3 depending on
    /// the mean red. Dividing by 3 brings the result to a familiar scale, with black to white at
    /// about 255.
    /// </summary>
    private static double Redmean(Color a, Color b)
    {
        double r = (a.R + b.R) / 2 * 255, dr = (a.R - b.R) * 255, dg = (a.G - b.G) * 255, db = (a.B - b.B) * 255;
        return Math.Sqrt((2 + r / 256) * dr * dr + 4 * dg * dg + (2 + (255 - r) / 256) * db * db) / 3;
    }

    [Fact]
    public void The_safe_palette_covers_the_scene_tables_and_keeps_clear_of_grass_water_and_itself()
    {
        var grass = Library.Value.GetTemplate("cell").GetComponent<MeshRenderer>()!.Material.Color;
        var water = Library.Value.GetTemplate("water").GetComponent<MeshRenderer>()!.Material.Color;
        var world = new World(seed: 3);
        world.Scenes.Source = Library.Value;
        world.Scenes.LoadNow("10");
        var gm = world.Find("GameManager")!.GetComponent<GameManager>()!;
        foreach (var table in new[] { TeamPalette.SafeHex, TeamPalette.SafeFlag })
        {
            Assert.Equal(gm.PlayerColorHex.Length, table.Count);
            for (int i = 0; i < table.Count; i++)
            {
                Assert.True(Redmean(table[i], grass) > 60, $"safe colour {i} looks like the grass ({Redmean(table[i], grass):0})");
                Assert.True(Redmean(table[i], water) > 60, $"safe colour {i} looks like the water ({Redmean(table[i], water):0})");
                // Starting at i + 1 compares each pair once and never a colour with itself, whose
                // distance of 0 would fail.
                for (int j = i + 1; j < table.Count; j++)
                    Assert.True(Redmean(table[i], table[j]) > 45, $"safe colours {i} and {j} look alike");
            }
        }
    }

    /// <summary>
    /// The argument is pasted in as raw JSON, so a caller can store a number or, with its own
    /// quotes, a text.
    /// </summary>
    private void Profile(string paletteJson)
    {
        Directory.CreateDirectory(_profile);
        File.WriteAllText(Path.Combine(_profile, SettingsStore.FileName), $"{{\"firstStart\": 1, \"Level\": 10, \"Palette\": {paletteJson}}}");
    }

    /// <summary>Level 10 started from the profile and run a few frames; its players as they are then.</summary>
    private (GameSession session, List<Player> players) Level10()
    {
        var s = GameSession.Create(new SessionOptions { ContentDir = ShippedContent.Dir, ProfileDir = _profile, Seed = 5 });
        s.Start();
        // The restart test looks for cells claimed by a bot's start castle, so these steps must
        // run before the players are read.
        for (int i = 0; i < 5; i++) s.World.Step();
        var players = s.World.Roots.SelectMany(r => r.GetComponentsInChildren<Player>(includeInactive: true)).ToList();
        Assert.Equal(4, players.Count);
        return (s, players);
    }

    [Fact]
    public void The_chosen_palette_survives_a_restart_and_colours_the_next_match()
    {
        Profile("0");
        var (first, standard) = Level10();
        // Keyed by colorNum so the two sessions can be compared whatever order their players come
        // in; two players sharing a number would make this throw.
        var sceneHex = standard.ToDictionary(p => p.colorNum, p => p.groundColor);
        Assert.Equal(TeamPalette.Standard, TeamPalette.Read(first.Settings));
        TeamPalette.Choose(first.Settings, TeamPalette.ColourBlindSafe);
        // The second session reads the same directory without a new call to Profile, so it sees
        // the choice only if this save succeeds.
        Assert.True(first.Settings.Save());

        var (second, players) = Level10();
        Assert.Empty(second.Warnings);
        Assert.Equal(TeamPalette.ColourBlindSafe, TeamPalette.Read(second.Settings));
        foreach (var p in players)
        {
            Assert.Equal(TeamPalette.SafeHex[p.colorNum], p.groundColor);
            Assert.Equal(TeamPalette.SafeFlag[p.colorNum], p.flagColor);
            // If the scene colour equalled the safe one, the checks above would hold without any
            // palette having been applied.
            Assert.NotEqual(sceneHex[p.colorNum], p.groundColor);
        }
        // The cells a bot's start castle claimed wear the safe colour too.
        var bot = players.First(p => p.Bot);
        var cell = bot.Transform.Object.GetComponentsInChildren<OnHex>().First();
        Assert.Equal(TeamPalette.SafeHex[bot.colorNum], cell.Object.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Throws<ArgumentOutOfRangeException>(() => TeamPalette.Choose(second.Settings, 2));
    }

    [Theory]
    [InlineData("2", "is 2, outside 0 to 1")]
    [InlineData("-1", "is -1, outside 0 to 1")]
    [InlineData("\"safe\"", "holds a text, not a whole number")]
    public void A_bad_stored_palette_falls_back_to_the_scene_colours_with_a_warning(string json, string why)
    {
        Profile(json);
        var (s, players) = Level10();
        // Assert.Single also requires that the bad value is the session's only warning.
        Assert.Equal($"setting \"Palette\" {why}; it reads as its default", Assert.Single(s.Warnings));
        Assert.Equal(TeamPalette.Standard, TeamPalette.Read(s.Settings));
        var gm = s.World.Find("GameManager")!.GetComponent<GameManager>()!;
        foreach (var p in players) Assert.Equal(gm.PlayerColorHex[p.colorNum], p.groundColor);
        // Shows that the loop above can tell the palettes apart, at least at index 0.
        Assert.NotEqual(TeamPalette.SafeHex[0], gm.PlayerColorHex[0]);
    }

    [Fact]
    public void Reading_a_store_that_skipped_the_session_check_also_rejects_a_bad_palette()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(TeamPalette.Key, 9);
        Assert.Equal(TeamPalette.Standard, TeamPalette.Read(store));
        // Reading does more than fall back: it drops the bad value and records a warning, so both
        // checks must come after the Read call.
        Assert.False(store.HasKey(TeamPalette.Key));
        Assert.Contains(store.Warnings, w => w.Contains("\"Palette\" is 9, outside 0 to 1"));
    }
}
