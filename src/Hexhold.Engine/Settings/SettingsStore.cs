using System.Globalization;

namespace Hexhold.Engine;

/// <summary>
/// Persistent map from a key to an int or a string. Absent ints read 0, absent strings "".
/// A write goes to disk at once, under a lock shared with other copies of the game, as a fresh file
/// with a name of its own renamed over the old one: a reader sees the old or the new file, never a
/// part. Under the lock the file is read again and only the keys this process changed are laid over
/// it, so two copies on one profile keep each other's keys. A write that fails (read-only folder, full
/// disk) never throws: the change stays in memory, one warning is raised, and the next write tries again.
/// An unusable file (malformed, a key twice, too big, not a regular file) is set aside and defaults are used.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string LockFileName = "settings.lock";
    /// <summary>Largest settings file read; anything bigger is not ours.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>Largest single string kept on disk; a bigger one lives for this run only.</summary>
    public const int MaxValueBytes = 64 << 10;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<string> _tooBigWarned = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly string? _lockPath;
    private bool _failing;

    private SettingsStore(string? path)
    {
        _path = path;
        if (path != null) _lockPath = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, LockFileName);
    }

    /// <summary>Warnings raised so far (a file set aside, a failed write); hosts print those of the start.</summary>
    public List<string> Warnings { get; } = new();
    /// <summary>Each warning as it is raised, for warnings that come while the game runs.</summary>
    public event Action<string>? Warned;
    /// <summary>Each note that a trouble is over (writes go through again).</summary>
    public event Action<string>? Noted;
    /// <summary>The keys of each update, once it is applied: keys changed together arrive together.</summary>
    public event Action<IReadOnlyCollection<string>>? Updated;
    public string? FilePath => _path;
    /// <summary>How long a write waits for another copy of the game to finish its own.</summary>
    public TimeSpan LockWait { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>True while changes wait in memory for a write that could not be made.</summary>
    public bool HasUnsavedChanges => _unsaved.Count > 0;

    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store in a profile folder, creating the folder if needed. Never throws: trouble becomes a warning.</summary>
    public static SettingsStore Open(string profileDir)
    {
        var store = new SettingsStore(System.IO.Path.Combine(profileDir, FileName));
        try { Directory.CreateDirectory(profileDir); }
        catch (Exception e) when (IsIoTrouble(e))
        {
            store.Warn($"the profile folder '{profileDir}' cannot be made ({e.Message}); settings are kept for this run only");
            store._failing = true; // said once here, not again at the first write
            return store;
        }
        store.ReadFile(store._values, atOpen: true);
        return store;
    }

    /// <summary>The profile folder: <c>--profile</c> wins, then HEXHOLD_PROFILE, then XDG_CONFIG_HOME/hexhold, then ~/.config/hexhold.</summary>
    public static string DefaultProfileDir(string? flag, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(flag)) return flag;
        var p = env("HEXHOLD_PROFILE");
        if (!string.IsNullOrEmpty(p)) return p;
        var xdg = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg)) return System.IO.Path.Combine(xdg, "hexhold");
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".config", "hexhold");
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";
    public bool HasKey(string key) => _values.ContainsKey(key);
    public IReadOnlyDictionary<string, object> All => _values;

    public void SetInt(string key, int value)
    {
        // A store with no file and no listener only keeps the value: a match sets its flags without making garbage.
        if (_path == null && Updated == null && (uint)value < (uint)Boxed.Length) { _values[key] = Boxed[value]; return; }
        UpdateInt(key, value);
    }

    // Apart, as the closure of the lambda is made on entry to the method that holds it.
    private void UpdateInt(string key, int value) => Update(b => b.SetInt(key, value));

    private static readonly object[] Boxed = MakeBoxed(256);

    private static object[] MakeBoxed(int n)
    {
        var a = new object[n];
        for (int i = 0; i < n; i++) a[i] = i;
        return a;
    }
    public void SetString(string key, string value) => Update(b => b.SetString(key, value));

    /// <summary>
    /// Changes several keys as one: the file holds all of them or none. If <paramref name="edit"/>
    /// throws, nothing is changed.
    /// </summary>
    public void Update(Action<SettingsBatch> edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        var batch = new SettingsBatch(this);
        edit(batch);
        if (batch.Changes.Count == 0) return;
        foreach (var (k, v) in batch.Changes)
        {
            _values[k] = v;
            if (TooBig(v))
            {
                // Kept for this run; the file keeps the key's last saved value.
                _unsaved.Remove(k);
                if (_path != null && _tooBigWarned.Add(k))
                    Warn($"setting \"{k}\" is {System.Text.Encoding.UTF8.GetByteCount((string)v)} bytes long, more than the {MaxValueBytes} a saved value may hold; it is kept for this run only");
            }
            else _unsaved[k] = v;
        }
        Save();
        Updated?.Invoke(batch.Changes.Keys);
    }

    /// <summary>
    /// Makes a value read as its default, with a warning saying why (a value out of its range, say).
    /// The file is left as it is until the key is written.
    /// </summary>
    public void Reject(string key, string why)
    {
        if (!_values.Remove(key)) return;
        _unsaved.Remove(key);
        Warn($"setting \"{key}\" {why}; it reads as its default");
    }

    /// <summary>Writes the changes still in memory; false when they could not be written (warned once per run of failures).</summary>
    public bool Save()
    {
        if (_path == null) { _unsaved.Clear(); return true; }
        if (_unsaved.Count == 0) return true;
        string? tmp = null;
        try
        {
            using (FileLock.Acquire(_lockPath!, LockWait))
            {
                var merged = new Dictionary<string, object>(StringComparer.Ordinal);
                // With no usable file on disk (removed, or set aside just now) the whole of this run's view is saved.
                if (!ReadFile(merged, atOpen: false))
                    foreach (var (k, v) in _values)
                        if (!TooBig(v)) merged[k] = v;
                foreach (var (k, v) in _unsaved) merged[k] = v;
                var bytes = SettingsJson.Serialize(merged);
                if (bytes.Length > MaxFileBytes)
                    throw new IOException($"the settings would take {bytes.Length} bytes, more than the {MaxFileBytes} a settings file may hold");
                RemoveLeftoverTemps();
                tmp = TempName();
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, _path, overwrite: true);
                tmp = null;
            }
            _unsaved.Clear();
            if (_failing)
            {
                _failing = false;
                Noted?.Invoke($"settings are saved to {_path} again");
            }
            return true;
        }
        catch (Exception e) when (IsIoTrouble(e))
        {
            if (tmp != null) TryDelete(tmp);
            if (!_failing) Warn($"settings could not be saved to {_path} ({e.Message}); the changes are kept in memory and saved with the next change that can be written");
            _failing = true;
            return false;
        }
    }

    /// <summary>
    /// The last chance at exit for changes a failed write kept in memory; false, with a warning that names
    /// the keys whose changes are lost, when this write fails too.
    /// </summary>
    public bool SaveAtExit()
    {
        if (!HasUnsavedChanges) return true;
        var keys = string.Join(", ", _unsaved.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => $"\"{k}\""));
        if (Save()) return true;
        Warn($"settings could not be saved at exit; the changes to {keys} are lost");
        return false;
    }

    // A writer holds the lock while its temporary file exists, so under the lock any left is from a killed copy.
    private void RemoveLeftoverTemps()
    {
        var dir = System.IO.Path.GetDirectoryName(_path)!;
        foreach (var f in Directory.EnumerateFiles(dir, FileName + ".*.tmp")) TryDelete(f);
        TryDelete(_path + ".tmp"); // the older fixed name
    }

    private string TempName() =>
        $"{_path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Random.Shared.Next():x8}.tmp";

    private static bool TooBig(object v) =>
        v is string s && s.Length > MaxValueBytes / 4 && System.Text.Encoding.UTF8.GetByteCount(s) > MaxValueBytes;

    /// <summary>
    /// Reads the file into <paramref name="into"/>; false when there is none or it is unusable, in which
    /// case it is set aside with a warning and <paramref name="into"/> stays empty.
    /// </summary>
    private bool ReadFile(Dictionary<string, object> into, bool atOpen)
    {
        into.Clear();
        var (kind, size) = FileKind.Of(_path!);
        if (kind == EntryKind.Missing) return false;
        string? problem = null;
        if (kind != EntryKind.Regular) problem = $"it is {FileKind.Describe(kind)}, not a regular file";
        else if (size > MaxFileBytes) problem = $"it is {size} bytes long, more than the {MaxFileBytes} a settings file may hold";
        // Not opened: where pipes and devices cannot be told from files they show as empty files.
        else if (size == 0) problem = "it is empty";
        else
        {
            try
            {
                var bytes = ReadAtMost(_path!, MaxFileBytes + 1);
                if (bytes.Length > MaxFileBytes) problem = $"it grew past {MaxFileBytes} bytes while being read";
                else if (!SettingsJson.TryParse(bytes, into, out var why)) problem = why;
            }
            catch (Exception e) when (IsIoTrouble(e)) { problem = e.Message; }
        }
        if (problem == null) return true;
        into.Clear();
        var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (kind == EntryKind.Directory && Directory.Exists(_path)) Directory.Move(_path!, aside);
            else File.Move(_path!, aside, overwrite: false);
        }
        catch (Exception e) when (IsIoTrouble(e)) { aside = $"(it could not be moved aside: {e.Message})"; }
        Warn($"settings file {_path} is unreadable ({problem}); kept it as {aside} and " + (atOpen ? "started from defaults" : "saved this run's settings in its place"));
        return false;
    }

    private static byte[] ReadAtMost(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buf = new byte[Math.Min(limit, 64 << 10)];
        int n = 0;
        while (true)
        {
            if (n == buf.Length)
            {
                if (buf.Length >= limit) break;
                Array.Resize(ref buf, Math.Min(limit, buf.Length * 2));
            }
            int got = fs.Read(buf, n, buf.Length - n);
            if (got == 0) break;
            n += got;
        }
        return buf[..n];
    }

    private void Warn(string message)
    {
        Warnings.Add(message);
        Warned?.Invoke(message);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (IsIoTrouble(e)) { }
    }

    private static bool IsIoTrouble(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;
}

/// <summary>The changes of one <see cref="SettingsStore.Update"/>; reads see the changes made so far.</summary>
public sealed class SettingsBatch
{
    private readonly SettingsStore _store;
    internal readonly Dictionary<string, object> Changes = new(StringComparer.Ordinal);

    internal SettingsBatch(SettingsStore store) => _store = store;

    public void SetInt(string key, int value) => Changes[key] = value;
    public void SetString(string key, string value) => Changes[key] = value ?? "";

    public int GetInt(string key) => Changes.TryGetValue(key, out var v) ? v is int i ? i : 0 : _store.GetInt(key);
    public string GetString(string key) => Changes.TryGetValue(key, out var v) ? v as string ?? "" : _store.GetString(key);
}
