using System.Globalization;
using System.Text.Json.Nodes;

namespace Hexhold.Engine;

/// <summary>
/// Writes a played run as a script that replays to the same state: the header (scene, seed), the stored
/// settings the run started from, every input event as the host applied it, the play speed's changes
/// (for watching; they do not steer the match), and the number of steps run.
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
        world.Speed.Changed += OnSpeed;
        if (world.Speed.Value != GameSpeed.Min) OnSpeed(world.Speed.Value);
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

    /// <summary>Speed changes happen inside a step (the HUD's keys and button), so they carry that step's time.</summary>
    private void OnSpeed(int speed)
    {
        if (!_closed) Write(new ScriptEvent(0, _world.Clock.SceneTime, ScriptEventKind.Speed, speed));
    }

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
        _world.Speed.Changed -= OnSpeed;
        _out.WriteLine($"{EndMarker} steps={_steps.ToString(CultureInfo.InvariantCulture)}");
        _out.Dispose();
    }

    public static string SettingsJson(SettingsStore store) =>
        System.Text.Encoding.UTF8.GetString(Hexhold.Engine.SettingsJson.Serialize(store.All, indented: false));

    /// <summary>An in-memory store holding a recording's settings (a replay never writes the player's profile).</summary>
    public static SettingsStore SettingsFromJson(string? json, string source)
    {
        var store = SettingsStore.InMemory();
        if (string.IsNullOrWhiteSpace(json)) return store;
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!Hexhold.Engine.SettingsJson.TryParse(System.Text.Encoding.UTF8.GetBytes(json), values, out var problem))
            throw new ScriptException(new[] { $"{source}: the recorded settings cannot be used ({problem})" });
        store.Update(b =>
        {
            foreach (var (k, v) in values)
                if (v is int i) b.SetInt(k, i);
                else b.SetString(k, (string)v);
        });
        return store;
    }
}
