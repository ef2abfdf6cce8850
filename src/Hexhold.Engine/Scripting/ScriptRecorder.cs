using System.Globalization;
using System.Text.Json.Nodes;

namespace Hexhold.Engine;

/// <summary>
/// Writes a played run as a script that replays to the same state: the header (scene, seed), the stored
/// settings the run started from, every input event as the host applied it, and the number of steps run.
/// Lines are flushed as they come, so a crash still leaves a usable recording.
/// </summary>
public sealed class ScriptRecorder : IDisposable
{
    public const string EndMarker = "# hexhold-end";

    private readonly TextWriter _out;
    private readonly World _world;
    private long _steps;
    private bool _closed;
    private System.Numerics.Vector2 _screen;

    /// <summary>Starts a recording; call before the world's first step, after its first scene loaded.</summary>
    public ScriptRecorder(TextWriter output, World world, string scene, long seed)
    {
        _out = output;
        _world = world;
        _out.WriteLine(new ScriptHeader(scene, seed) { Screen = world.ScreenSize }.ToHeaderLine());
        _out.WriteLine(ScriptHeader.SettingsMarker + " " + SettingsJson(world.Settings));
        _out.Flush();
        _screen = world.ScreenSize;
        world.Stepped += OnStepped;
        world.Scenes.Loaded += OnLoaded;
    }

    public static ScriptRecorder ToFile(string path, World world, string scene, long seed)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new ScriptRecorder(new StreamWriter(path, append: false), world, scene, seed);
    }

    public long Steps => _steps;

    /// <summary>
    /// One input event, fed to the world between steps: it belongs to the coming step, so it is stamped
    /// with that step's scene time whatever the host wrote (a replay then applies it in the same step).
    /// Scene lines are the recorder's own (it watches the loads), so hosts' scene lines are dropped.
    /// </summary>
    public void Record(ScriptEvent e)
    {
        if (_closed || e.Kind == ScriptEventKind.Scene) return;
        BeforeStep();
        if (e.Kind == ScriptEventKind.Screen) return;   // written by BeforeStep from the world itself
        Write(e with { Time = _world.Clock.SceneTime + GameClock.FixedStep });
    }

    /// <summary>Hosts whose screen can change size call this before every step; a new size becomes a line.</summary>
    public void BeforeStep()
    {
        if (_closed || _world.ScreenSize == _screen) return;
        _screen = _world.ScreenSize;
        Write(new ScriptEvent(0, _world.Clock.SceneTime + GameClock.FixedStep, ScriptEventKind.Screen, _screen.X, _screen.Y));
    }

    private void Write(ScriptEvent e)
    {
        _out.WriteLine(e.ToScriptLine());
        _out.Flush();
    }

    private void OnStepped() => _steps++;

    private void OnLoaded(string scene)
    {
        if (!_closed) Write(new ScriptEvent(0, 0, ScriptEventKind.Scene, Text: scene));
    }

    /// <summary>Ends the recording with the step count, so a replay stops where the run stopped.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _world.Stepped -= OnStepped;
        _world.Scenes.Loaded -= OnLoaded;
        _out.WriteLine($"{EndMarker} steps={_steps.ToString(CultureInfo.InvariantCulture)}");
        _out.Dispose();
    }

    public static string SettingsJson(SettingsStore store)
    {
        var obj = new JsonObject();
        foreach (var (k, v) in store.All.OrderBy(p => p.Key, StringComparer.Ordinal))
            obj[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create(v as string ?? "");
        return obj.ToJsonString();
    }

    /// <summary>An in-memory store holding a recording's settings (a replay never writes the player's profile).</summary>
    public static SettingsStore SettingsFromJson(string? json, string source)
    {
        var store = SettingsStore.InMemory();
        if (string.IsNullOrWhiteSpace(json)) return store;
        JsonNode? node;
        List<KeyValuePair<string, JsonNode?>> entries;
        try
        {
            node = JsonNode.Parse(json);
            if (node is not JsonObject obj) throw new ScriptException(new[] { $"{source}: the recorded settings are not a JSON object" });
            entries = obj.ToList(); // a repeated key is only found here
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            throw new ScriptException(new[] { $"{source}: the recorded settings are not valid JSON ({e.Message})" });
        }
        foreach (var (k, v) in entries)
        {
            if (v is JsonValue jv && jv.TryGetValue<int>(out var i)) store.SetInt(k, i);
            else if (v is JsonValue sv && sv.TryGetValue<string>(out var s)) store.SetString(k, s);
            else throw new ScriptException(new[] { $"{source}: recorded setting \"{k}\" is neither an integer nor a string" });
        }
        return store;
    }
}
