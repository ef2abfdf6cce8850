/*
 * Opens SettingsStore on damaged, blocked or shared profiles and checks what survives in memory,
 * on disk and in the warnings. Most tests follow one path: prepare a temporary folder, open a
 * store, change keys, then open a second store on the same folder to see what reached the file.
 * Plant puts an unusable settings file in place, UnwritableFolder finds a folder that refuses
 * writes, and a folder at the lock path makes saving fail for a while. Two tests pin formats
 * instead: the error for recorded settings, and the exact JSON text.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Settings;

/// <summary>Profiles a careless user or a hostile file leaves behind: the store must start, warn once and lose nothing it can keep.</summary>
[UnsupportedOSPlatform("windows")] // file modes, pipes and procfs
public sealed class HostileProfileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexhold-hostile-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    public HostileProfileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        var lockPath = Path.Combine(_dir, SettingsStore.LockFileName);
        if (Directory.Exists(lockPath)) Directory.Delete(lockPath);
        // UnwritableFolder takes the write permission away, and entries cannot be deleted from a
        // folder without it, so the owner's rights are put back before the recursive delete.
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Returns 0 on success, which Plant asserts, so a pipe that could not be made fails the test
    /// at once.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>Puts something other than a good settings file where the file belongs.</summary>
    private void Plant(string what)
    {
        switch (what)
        {
            // The inner folder makes the planted one non-empty, so a plain delete of an empty
            // folder would not clear it out of the way.
            case "folder": Directory.CreateDirectory(Path.Combine(FilePath, "inner")); break;
            // C# has no octal literals, so the mode is parsed in base 8: "600" is 384, read and
            // write for the owner only.
            case "named pipe": Assert.Equal(0, MkFifo(FilePath, Convert.ToUInt32("600", 8))); break;
            case "link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            // The nickname alone fills the limit, and the JSON around it pushes the file over.
            case "oversize": File.WriteAllText(FilePath, "{\"Nickname\":\"" + new string('x', SettingsStore.MaxFileBytes) + "\"}"); break;
            case "duplicate key": File.WriteAllText(FilePath, "{\"Level\": 4, \"Nickname\": \"Ann\", \"Level\": 9}"); break;
            case "fraction": File.WriteAllText(FilePath, "{\"Level\": 4.5}"); break;
            case "trailing text": File.WriteAllText(FilePath, "{\"Level\": 4} {\"Level\": 5}"); break;
            case "empty": File.WriteAllText(FilePath, ""); break;
            // Catches a case name in the test data that has no branch here, which would otherwise
            // test an empty folder.
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("folder", "a folder, not a regular file")]
    [InlineData("named pipe", "a named pipe, not a regular file")]
    [InlineData("link to /dev/zero", "a device, not a regular file")]
    [InlineData("oversize", "more than the 1048576 a settings file may hold")]
    [InlineData("duplicate key", "key \"Level\" appears more than once")]
    [InlineData("fraction", "key \"Level\" holds a number that is not a whole number")]
    [InlineData("trailing text", "more text after the JSON object")]
    [InlineData("empty", "it is empty")]
    public async Task An_unusable_settings_file_is_set_aside_and_the_store_starts_from_defaults(string what, string reason)
    {
        Plant(what);

        // A pipe opened for reading would wait for a writer forever; the guard turns that into a failure.
        var open = Task.Run(() => SettingsStore.Open(_dir));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(30))) == open, "opening the store blocked on the planted " + what);
        var store = await open;

        // Level falls back to 0 even for files that held a usable-looking value, such as 4 in
        // "duplicate key": nothing is salvaged from a refused file.
        Assert.Equal(0, store.GetInt("Level"));
        var warning = Assert.Single(store.Warnings);
        Assert.Contains(FilePath, warning);
        Assert.Contains(reason, warning);
        // The bad file is renamed, not deleted, and the one warning must name both the old path
        // and the new one so the user can find it.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, SettingsStore.FileName + ".corrupt-*"));
        Assert.Contains(aside, warning);

        // With the bad file moved away its path is free again, so a normal write must work and the
        // next start must be quiet.
        store.SetInt("Level", 3);
        var again = SettingsStore.Open(_dir);
        Assert.Equal(3, again.GetInt("Level"));
        Assert.Empty(again.Warnings);
    }

    /// <summary>A folder where no file can be made, for every user (root writes through a chmod).</summary>
    private string UnwritableFolder()
    {
        File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The mode bits do not bind root, so only a trial write shows whether the folder really
        // refuses files. If the trial succeeds, the probe is removed and another folder is used.
        try { File.WriteAllText(Path.Combine(_dir, "probe"), ""); File.Delete(Path.Combine(_dir, "probe")); }
        catch (UnauthorizedAccessException) { return _dir; }
        return "/proc/self"; // running as root: procfs takes no new files from anyone
    }

    [Fact]
    public void Writes_to_a_read_only_folder_stay_in_memory_with_one_warning()
    {
        var dir = UnwritableFolder();
        var store = SettingsStore.Open(dir);
        var warned = new List<string>();
        store.Warned += warned.Add;

        store.SetInt("Level", 4);
        // With the writes around it, this makes three failed saves, yet the list of warnings must
        // hold one entry.
        store.Update(b => { b.SetInt("CurDifficult", 2); b.SetInt("NotFinished", 0); });
        store.SetString("Nickname", "Ann");

        Assert.Equal((4, 2, "Ann"), (store.GetInt("Level"), store.GetInt("CurDifficult"), store.GetString("Nickname")));
        Assert.True(store.HasUnsavedChanges);
        Assert.Contains("could not be saved", Assert.Single(warned));
    }

    [Fact]
    public void A_failed_write_is_kept_and_goes_out_with_the_next_write_that_can_be_made()
    {
        var store = SettingsStore.Open(_dir);
        var lockPath = Path.Combine(_dir, SettingsStore.LockFileName);
        // A folder stands where the lock file belongs. Unlike a read-only folder, this can be
        // undone halfway through the test by deleting it.
        Directory.CreateDirectory(lockPath); // the lock cannot be taken, so nothing can be written
        store.SetInt("Level", 6);
        store.SetString("Nickname", "Ann");
        Assert.False(File.Exists(FilePath));
        Assert.Single(store.Warnings);

        Directory.Delete(lockPath);
        var noted = new List<string>();
        store.Noted += noted.Add;
        // This write touches only Sounds, but it must also carry out Level and Nickname, which are
        // still waiting from the failed saves.
        store.SetInt("Sounds", 1);

        Assert.False(store.HasUnsavedChanges);
        var again = SettingsStore.Open(_dir);
        Assert.Equal((6, "Ann", 1), (again.GetInt("Level"), again.GetString("Nickname"), again.GetInt("Sounds")));
        // The recovery is announced once, through Noted rather than as a further warning.
        Assert.Single(noted);
    }

    [Fact]
    public void A_value_too_big_for_the_file_is_kept_for_the_run_only_and_the_other_keys_are_saved()
    {
        var store = SettingsStore.Open(_dir);
        store.SetString("Nickname", "Ann");
        var huge = new string('y', 2 * SettingsStore.MaxFileBytes);

        store.SetString("Nickname", huge);
        store.SetInt("Level", 5);
        // A second, different oversized value shows that the warning is not repeated for the key
        // and that memory follows the latest value, one character longer than the first.
        store.SetString("Nickname", huge + "z");

        Assert.Equal(huge.Length + 1, store.GetString("Nickname").Length);
        Assert.Contains("\"Nickname\"", Assert.Single(store.Warnings));
        Assert.InRange(new FileInfo(FilePath).Length, 1, SettingsStore.MaxFileBytes);
        var again = SettingsStore.Open(_dir);
        // The file keeps the last nickname that fitted, so a restart gives "Ann", while Level, set
        // between the two oversized values, is saved as usual.
        Assert.Equal(("Ann", 5), (again.GetString("Nickname"), again.GetInt("Level")));
    }

    [Fact]
    public void An_update_writes_all_of_its_keys_or_none()
    {
        var store = SettingsStore.Open(_dir);
        store.Update(b =>
        {
            b.SetInt("firstStart", 1);
            b.SetString("Nickname", "Player12345");
            // Inside the callback, reads already see the values set earlier in the same update.
            Assert.Equal("Player12345", b.GetString("Nickname"));
            b.SetInt("Level", 0);
        });
        // The callback throws after setting Level to 7. The exception must reach the caller, and
        // the 7 must be dropped from memory as well as from the file, leaving the 0 of the first
        // update.
        Assert.Throws<InvalidOperationException>(() => store.Update(b =>
        {
            b.SetInt("Level", 7);
            throw new InvalidOperationException("cut short");
        }));

        Assert.Equal(0, store.GetInt("Level"));
        var again = SettingsStore.Open(_dir);
        Assert.Equal((1, "Player12345", 0), (again.GetInt("firstStart"), again.GetString("Nickname"), again.GetInt("Level")));
        // GetInt gives 0 for an absent key too, so HasKey is needed to show that the 0 was really
        // written.
        Assert.True(again.HasKey("Level"));
    }

    [Fact]
    public void Two_stores_on_one_profile_keep_each_others_keys()
    {
        // Both stores open before either writes, so each starts with an empty view. A store that
        // wrote only its own view would erase the other's keys.
        var a = SettingsStore.Open(_dir);
        var b = SettingsStore.Open(_dir);
        a.SetInt("Level", 3);
        b.SetString("Nickname", "Bo");
        a.SetInt("Sounds", 1);   // a never saw "Nickname"; its write must not drop it
        b.SetInt("Level", 4);    // the last writer of a key wins

        var again = SettingsStore.Open(_dir);
        Assert.Equal((4, "Bo", 1), (again.GetInt("Level"), again.GetString("Nickname"), again.GetInt("Sounds")));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_writer_is_cleared_by_the_next_write()
    {
        var left = Path.Combine(_dir, SettingsStore.FileName + ".4242-0badf00d.tmp");
        // The text breaks off in the middle of the object, as a writer stopped halfway would leave
        // it.
        File.WriteAllText(left, "{\"Level\":");
        var store = SettingsStore.Open(_dir);
        store.SetInt("Level", 1);
        Assert.False(File.Exists(left));
        // Besides the leftover, the store's own temporary file must be gone, so only the settings
        // and lock files may remain. Ordinal sorting keeps the comparison independent of the file
        // system's listing order and of the culture.
        Assert.Equal(new[] { SettingsStore.FileName, SettingsStore.LockFileName },
            Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("{\"Level\": 1, \"Level\": 2}", "key \"Level\" appears more than once")]
    [InlineData("{\"Level\": [1]}", "key \"Level\" holds neither an integer nor a string")]
    [InlineData("[1]", "the top level is not a JSON object")]
    public void A_recorded_settings_line_that_cannot_be_used_is_a_clear_error(string json, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRecorder.SettingsFromJson(json, "run.replay"));
        Assert.Equal($"run.replay: the recorded settings cannot be used ({reason})", Assert.Single(e.Errors));
    }

    [Fact]
    public void The_file_format_is_one_json_object_that_older_profiles_share()
    {
        File.WriteAllText(FilePath, "{\n  \"CurDifficult\": 2,\n  \"Level\": 7,\n  \"Nickname\": \"\\u73A9\\u5BB6 Ann\"\n}");
        var store = SettingsStore.Open(_dir);
        Assert.Equal((2, 7, "玩家 Ann"), (store.GetInt("CurDifficult"), store.GetInt("Level"), store.GetString("Nickname")));
        store.SetInt("Level", 8);
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(FilePath));
        Assert.Equal("{\n  \"CurDifficult\": 2,\n  \"Level\": 8,\n  \"Nickname\": \"\\u73A9\\u5BB6 Ann\"\n}", text.ReplaceLineEndings("\n"));
    }
}
