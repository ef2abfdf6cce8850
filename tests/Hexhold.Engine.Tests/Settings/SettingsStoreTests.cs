/*
 * Checks SettingsStore against real files: a value set through one store must be read back by a
 * second store opened on the same folder, and a file that cannot be read must be set aside, not
 * lost. The test runner builds a new instance for each case, so each case gets its own temp folder
 * name, which Dispose cleans up. The last test opens no store and feeds the folder choice a
 * made-up environment.
 */
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexhold-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may not exist, since the profile folder cases open no store.
    /// </summary>
    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    [Fact]
    public void Absent_keys_read_zero_and_empty()
    {
        var s = SettingsStore.Open(_dir);
        Assert.Equal(0, s.GetInt("Level"));
        Assert.Equal("", s.GetString("Nickname"));
        Assert.False(s.HasKey("Level"));
    }

    [Fact]
    public void Values_survive_a_reopen()
    {
        var s = SettingsStore.Open(_dir);
        s.SetInt("Level", 7);
        s.SetString("Nickname", "玩家 Ann");
        var again = SettingsStore.Open(_dir);
        Assert.Equal(7, again.GetInt("Level"));
        Assert.Equal("玩家 Ann", again.GetString("Nickname"));
        Assert.Empty(again.Warnings);
        Assert.False(File.Exists(Path.Combine(_dir, SettingsStore.FileName + ".tmp")));
    }

    /// <summary>
    /// In turn: JSON cut off midway, a root that is not an object, a value that is neither a number
    /// nor text, and no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"Level\": 3, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"Level\": [1] }")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_kept_aside_with_a_warning_and_the_store_starts_from_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(file, content);

        var s = SettingsStore.Open(_dir);

        Assert.Equal(0, s.GetInt("Level"));
        var warning = Assert.Single(s.Warnings);
        Assert.Contains(file, warning);
        var aside = Directory.GetFiles(_dir, SettingsStore.FileName + ".corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        s.SetInt("Level", 1);
        Assert.Equal(1, SettingsStore.Open(_dir).GetInt("Level"));
    }

    [Fact]
    public void A_key_read_as_the_other_type_reads_its_default()
    {
        var s = SettingsStore.Open(_dir);
        s.SetString("Level", "x");
        Assert.Equal(0, s.GetInt("Level"));
    }

    /// <summary>
    /// A null stands for an unset variable. The flag and HEXHOLD_PROFILE are used as given, while
    /// /xdg gains /hexhold and /home gains /.config/hexhold.
    /// </summary>
    [Theory]
    [InlineData("/flag", "/env", "/xdg", "/home", "/flag")]
    [InlineData(null, "/env", "/xdg", "/home", "/env")]
    [InlineData(null, null, "/xdg", "/home", "/xdg/hexhold")]
    [InlineData(null, null, null, "/home", "/home/.config/hexhold")]
    public void The_profile_folder_follows_flag_then_environment(string? flag, string? env, string? xdg, string home, string expected)
    {
        var vars = new Dictionary<string, string?> { ["HEXHOLD_PROFILE"] = env, ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, SettingsStore.DefaultProfileDir(flag, k => vars.GetValueOrDefault(k)));
    }
}
