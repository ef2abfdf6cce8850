using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hexhold.Engine;

/// <summary>
/// Persistent map from a key to an int or a string. Absent ints read 0, absent strings "".
/// Every write reaches disk at once through a temporary file renamed over the old one, so a crash
/// mid-write never leaves a half-written file. A corrupt file is set aside and the game starts from defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    private SettingsStore(string? path) => _path = path;

    /// <summary>Warnings raised while opening (a corrupt file set aside, say); hosts print them.</summary>
    public List<string> Warnings { get; } = new();
    public string? FilePath => _path;

    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens the store in a profile folder, creating the folder if needed.</summary>
    public static SettingsStore Open(string profileDir)
    {
        Directory.CreateDirectory(profileDir);
        var store = new SettingsStore(System.IO.Path.Combine(profileDir, FileName));
        store.Read();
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

    public void SetInt(string key, int value) { _values[key] = value; Write(); }
    public void SetString(string key, string value) { _values[key] = value ?? ""; Write(); }

    private void Read()
    {
        if (_path == null || !File.Exists(_path)) return;
        string? problem = null;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path));
            if (node is not JsonObject obj) problem = "the top level is not a JSON object";
            else
                foreach (var (key, value) in obj)
                {
                    if (value is JsonValue jv && jv.TryGetValue<int>(out var i)) _values[key] = i;
                    else if (value is JsonValue sv && sv.TryGetValue<string>(out var s)) _values[key] = s;
                    else { problem = $"key \"{key}\" holds neither an integer nor a string"; break; }
                }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            problem = e.Message;
        }
        if (problem == null) return;
        _values.Clear();
        var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        try { File.Move(_path, aside, overwrite: true); }
        catch (IOException) { aside = "(could not move it aside)"; }
        Warnings.Add($"settings file {_path} is unreadable ({problem}); kept it as {aside} and started from defaults");
    }

    private void Write()
    {
        if (_path == null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            obj[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        var tmp = _path + ".tmp";
        File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, _path, overwrite: true);
    }
}
