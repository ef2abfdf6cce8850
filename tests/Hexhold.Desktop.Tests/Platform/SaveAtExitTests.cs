/*
 * Runs a short headless session whose settings store is unable to write, then checks what the end
 * of the run does with the change held in memory. A directory at the lock path makes the write
 * fail; it is removed before the run in one case and left in place in the other.
 */
using Hexhold.Desktop.Headless;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Platform;

/// <summary>Settings changes a failed write kept in memory are written when a run ends.</summary>
public sealed class SaveAtExitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexhold-exit-" + Guid.NewGuid().ToString("N"));
    private string LockPath => Path.Combine(_dir, SettingsStore.LockFileName);

    public SaveAtExitTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(LockPath)) Directory.Delete(LockPath);
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_headless_run_writes_the_changes_still_unsaved_as_it_ends(bool writableAtExit)
    {
        var store = SettingsStore.Open(_dir);
        var session = GameSession.Create(new SessionOptions { Level = 0, Seed = 1, ContentDir = Play.ShippedContent.Dir, Settings = store });
        session.Start();
        // A folder where the lock file belongs: every write fails at once, and the change stays in memory.
        Directory.CreateDirectory(LockPath);
        store.SetString(StoredKeys.Nickname, "Ann");
        // Confirms that the write really failed; without this the writable case could pass on an
        // ordinary save made by SetString.
        Assert.True(store.HasUnsavedChanges);
        if (writableAtExit) Directory.Delete(LockPath);

        HeadlessHost.Run(session, 3);

        Assert.Equal(!writableAtExit, store.HasUnsavedChanges);
        // A second store opened on the same directory shows what reached the disk, which the first
        // store's memory cannot prove. The blocked case reads back an empty nickname.
        Assert.Equal(writableAtExit ? "Ann" : "", SettingsStore.Open(_dir).GetString(StoredKeys.Nickname));
        if (!writableAtExit)
            Assert.Contains(store.Warnings, w => w.StartsWith("settings could not be saved at exit; the changes to ", StringComparison.Ordinal)
                && w.Contains("\"Nickname\"", StringComparison.Ordinal) && w.EndsWith(" are lost", StringComparison.Ordinal));
    }
}
