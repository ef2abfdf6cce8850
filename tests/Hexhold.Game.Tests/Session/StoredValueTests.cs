/*
 * Starts sessions on profiles written by hand as raw JSON, to check which stored values are
 * refused, what they read as and what is warned. Each test lays its odd values over a plausible
 * profile with Profile, opens it with Session, then looks at the warnings, the settings and
 * sometimes the file on disk. Profile must run before Session, which reads the same folder. The
 * last test takes write access away from the profile and plays on to a win.
 */
using System.Runtime.Versioning;
using System.Text.Json;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Game.Tests.Session;

/// <summary>Stored values that play cannot give: the session reads them as defaults, says so, and starts.</summary>
[UnsupportedOSPlatform("windows")] // unwritable profiles are made with file modes and procfs
public sealed class StoredValueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each case its own
    /// folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-values-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_profile, SettingsStore.FileName);

    public void Dispose() { if (Directory.Exists(_profile)) Directory.Delete(_profile, true); }

    /// <summary>A settled player's profile with some raw JSON values laid over it.</summary>
    private void Profile(params (string Key, string Json)[] over)
    {
        // The values are JSON source, not plain strings, so a text brings its own quotes. That
        // lets a case store the wrong kind, such as Nickname as the number 5. An override with the
        // same key replaces the default entry, so no key is written twice.
        var values = new Dictionary<string, string> { ["firstStart"] = "1", ["Nickname"] = "\"Ann\"", ["Level"] = "2", ["CurDifficult"] = "3" };
        foreach (var (k, v) in over) values[k] = v;
        Directory.CreateDirectory(_profile);
        File.WriteAllText(FilePath, "{" + string.Join(", ", values.Select(p => $"\"{p.Key}\": {p.Value}")) + "}");
    }

    private GameSession Session(string? contentDir = null) =>
        GameSession.Create(new SessionOptions { ContentDir = contentDir ?? ShippedContent.Dir, ProfileDir = _profile, Seed = 3 });

    [Theory]
    [InlineData("Level", "-5", "is -5, outside 0 or more")]
    [InlineData("CurDifficult", "12", "is 12, outside 0 to 11")]
    [InlineData("CurDifficult", "-1", "is -1, outside 0 to 11")]
    [InlineData("CurRace", "4", "is 4, outside 0 to 3")]
    [InlineData("Sounds", "2", "is 2, outside 0 to 1")]
    [InlineData("Vibro", "-1", "is -1, outside 0 to 1")]
    [InlineData("NotFinished", "7", "is 7, outside 0 to 1")]
    [InlineData("Level", "\"ten\"", "holds a text, not a whole number")]
    [InlineData("Nickname", "5", "holds the number 5, not a text")]
    public void A_stored_value_outside_its_range_reads_as_its_default_with_a_warning(string key, string json, string why)
    {
        Profile((key, json));
        var before = File.ReadAllText(FilePath);

        var s = Session();

        Assert.Equal($"setting \"{key}\" {why}; it reads as its default", Assert.Single(s.Warnings));
        Assert.False(s.Settings.HasKey(key));
        // Both getters are asked whatever the kind of the setting, since a refused key must look
        // absent to either: 0 as a number and an empty text.
        Assert.Equal(0, s.Settings.GetInt(key));
        Assert.Equal("", s.Settings.GetString(key));
        Assert.Equal(before, File.ReadAllText(FilePath)); // reading leaves the player's file as it was
    }

    [Fact]
    public void Values_at_the_ends_of_their_ranges_are_kept()
    {
        // The limits themselves must pass: 11 and 3 are the highest allowed, and Vibro sits at its
        // lowest, 0. TechStart keeps 77 without a warning, so it is not held to 0 or 1 like the
        // switches.
        Profile(("CurDifficult", "11"), ("CurRace", "3"), ("Sounds", "1"), ("Vibro", "0"), ("NotFinished", "1"), ("TechStart", "77"));
        var s = Session();
        Assert.Empty(s.Warnings);
        Assert.Equal((11, 3, 1, 1, 77), (s.Settings.GetInt("CurDifficult"), s.Settings.GetInt("CurRace"), s.Settings.GetInt("Sounds"),
            s.Settings.GetInt("NotFinished"), s.Settings.GetInt("TechStart")));
    }

    [Fact]
    public void A_stored_level_of_minus_five_starts_the_first_level_and_never_stores_minus_five_as_the_last_scene()
    {
        Profile(("Level", "-5"));

        var s = Session();
        s.Start();
        for (int i = 0; i < 3; i++) s.World.Step();

        Assert.Equal("0", s.World.Scenes.ActiveSceneName);
        // The file is read back from disk, not through the settings, to prove that LastLevel was
        // stored as 0 and that the untouched Nickname survived the save.
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(0, doc.RootElement.GetProperty("LastLevel").GetInt32());
        Assert.Equal("Ann", doc.RootElement.GetProperty("Nickname").GetString());
    }

    [Theory]
    [InlineData(7, "7")]
    [InlineData(25, "9")]
    public void A_stored_level_whose_scene_is_missing_reads_as_the_first_level(int level, string missing)
    {
        // The build list has only Boot, 0 and 8. Level 7 asks for scene '7', but level 25 asks for
        // scene '9', so the warning has to name the scene looked up and not just repeat the level.
        using var fx = new ContentFixture(new[] { "Boot", "0", "8" }, "Boot", "0", "8");
        Profile(("Level", level.ToString()));

        var s = Session(fx.Content);

        Assert.Equal($"setting \"Level\" is {level}, whose scene '{missing}' is not in the build list; it reads as its default", Assert.Single(s.Warnings));
        Assert.Equal(0, s.Settings.GetInt("Level"));
    }

    [Fact]
    public void A_match_whose_profile_cannot_be_written_plays_to_its_win_with_one_warning()
    {
        Profile(("Level", "1"));
        // Profile has to come first, because it creates the folder that loses its write permission
        // here. Without that permission no new file can be made in it.
        File.SetUnixFileMode(_profile, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Root writes through a chmod; procfs takes no new file from anyone.
        var dir = _profile;
        try { File.WriteAllText(Path.Combine(_profile, "probe"), ""); File.Delete(Path.Combine(_profile, "probe")); dir = "/proc/self"; }
        catch (UnauthorizedAccessException) { }
        // The finally block gives the write permission back even when an assertion fails; without
        // it Dispose could not delete the files in the folder.
        try
        {
            // The level is passed as an option because dir may now be /proc/self, which does not
            // hold the profile written above.
            var s = GameSession.Create(new SessionOptions { ContentDir = ShippedContent.Dir, ProfileDir = dir, Level = 1, Seed = 3 });
            s.Start();
            s.World.Step();
            s.Commands["start"](s.World);
            s.World.Step();
            var gm = s.World.Find("GameManager")!.GetComponent<GameManager>()!;
            gm.GameFinish(true);
            s.World.Step();

            // The win raises the level from 1 to 2 in memory although nothing reaches the disk, so
            // the change stays marked as unsaved and the failure is warned of once.
            Assert.Equal(2, s.Settings.GetInt(StoredKeys.Level));
            Assert.True(s.Settings.HasUnsavedChanges);
            Assert.Single(s.Settings.Warnings, w => w.Contains("could not be saved"));
        }
        finally { File.SetUnixFileMode(_profile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }
}
