using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// Plays a script into a world. Call <see cref="BeforeStep"/> before every <see cref="World.Step"/>:
/// events whose time falls at or before the coming step's scene time are applied, in file order, so each
/// lands in the first step at or after its time. Two-step events (tap, key) finish on the next step.
/// </summary>
public sealed class ScriptPlayer
{
    // Recorded times are written with six decimals; this keeps them inside their own step.
    private const double Tolerance = 1e-4;

    private readonly World _world;
    private readonly Script _script;
    private readonly List<Action> _followUps = new();
    private readonly List<Action> _running = new();
    private readonly List<string> _failures = new();
    private int _cursor;
    private int _loadsSeen;

    public ScriptPlayer(World world, Script script)
    {
        _world = world;
        _script = script;
        _loadsSeen = world.Scenes.LoadCount;
    }

    /// <summary>
    /// Named game hooks a script may call (<c>start</c> is registered by the game session). A hook that
    /// cannot run throws <see cref="InvalidOperationException"/>; the player reports it with the line.
    /// </summary>
    public Dictionary<string, Action<World>> Commands { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Every event as it is fed to the world, taps and tap-world points already turned into a press and a
    /// release: what a recorder writes so that a scripted run can itself be replayed.
    /// </summary>
    public event Action<ScriptEvent>? Applied;

    public Script Script => _script;
    /// <summary>Events applied so far.</summary>
    public int EventsDone => _cursor;
    /// <summary>True once every event has been applied and finished.</summary>
    public bool Done => _cursor >= _script.Events.Count && _followUps.Count == 0;
    /// <summary>Events that could not be applied, as <c>FILE:LINE: message</c> (also written to the world's log).</summary>
    public IReadOnlyList<string> Failures => _failures;

    public void BeforeStep()
    {
        // Second halves first: a tap's release belongs to the step after its press.
        if (_followUps.Count > 0)
        {
            _running.AddRange(_followUps);
            _followUps.Clear();
            foreach (var a in _running) a();
            _running.Clear();
        }

        double next = _world.Clock.SceneTime + GameClock.FixedStep;
        while (_cursor < _script.Events.Count)
        {
            var e = _script.Events[_cursor];
            if (e.Kind == ScriptEventKind.Scene)
            {
                if (_world.Scenes.LoadCount <= _loadsSeen) return;
                _loadsSeen = _world.Scenes.LoadCount;
                if (_world.Scenes.ActiveSceneName != e.Text)
                    Fail(e, $"expected scene '{e.Text}' to be loaded, but '{_world.Scenes.ActiveSceneName}' was");
                _cursor++;
                continue;
            }
            if (e.Time > next + Tolerance) return;
            _cursor++;
            Apply(e);
        }
    }

    private void Apply(ScriptEvent e)
    {
        var input = _world.Input;
        switch (e.Kind)
        {
            case ScriptEventKind.Press: Press(new Vector2(e.X, e.Y)); break;
            case ScriptEventKind.Move: input.PointerMove(new Vector2(e.X, e.Y)); Applied?.Invoke(e); break;
            case ScriptEventKind.Release: Release(new Vector2(e.X, e.Y)); break;
            case ScriptEventKind.Tap: Tap(new Vector2(e.X, e.Y)); break;
            case ScriptEventKind.TapWorld:
            {
                var p = ProjectToScreen(new Vector3(e.X, 0, e.Y));
                if (p == null) { Fail(e, "tap-world needs a main camera, and the scene has none"); break; }
                Tap(p.Value);
                break;
            }
            case ScriptEventKind.Wheel: input.Wheel(e.X); Applied?.Invoke(e); break;
            case ScriptEventKind.Screen: _world.ScreenSize = new Vector2(e.X, e.Y); Applied?.Invoke(e); break;
            // Only how fast the window plays; a recorder hears the change from the speed itself.
            case ScriptEventKind.Speed: _world.Speed.Follow((int)e.X); break;
            case ScriptEventKind.Key:
            {
                var key = e.Text;
                input.KeyDown(key);
                Applied?.Invoke(e);
                _followUps.Add(() => input.KeyUp(key));
                break;
            }
            case ScriptEventKind.Type: input.TypeText(e.Text); Applied?.Invoke(e); break;
            case ScriptEventKind.Widget:
                // A tap at the control's centre, so the HUD sees a whole touch as it would from a finger.
                if (_world.Widgets.TryGetPressPoint(e.Text, out var at, out var reason)) Tap(at);
                else Fail(e, $"cannot press widget '{e.Text}': {reason}");
                break;
            case ScriptEventKind.Command:
                if (!Commands.TryGetValue(e.Text, out var command)) { Fail(e, $"command '{e.Text}' is not available here"); break; }
                // A command refuses with InvalidOperationException; the script goes on, as with a missing widget.
                try { command(_world); Applied?.Invoke(e); }
                catch (InvalidOperationException ex) { Fail(e, $"{e.Text}: {ex.Message}"); }
                break;
        }
    }

    private Vector2? ProjectToScreen(Vector3 point)
    {
        var cam = _world.View.MainCamera;
        if (cam == null) return null;
        var p = cam.WorldToScreenPoint(point, _world.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    private void Press(Vector2 at)
    {
        _world.Input.PointerDown(at);
        Applied?.Invoke(new ScriptEvent(0, _world.Clock.SceneTime + GameClock.FixedStep, ScriptEventKind.Press, at.X, at.Y));
    }

    private void Release(Vector2 at)
    {
        _world.Input.PointerUp(at);
        Applied?.Invoke(new ScriptEvent(0, _world.Clock.SceneTime + GameClock.FixedStep, ScriptEventKind.Release, at.X, at.Y));
    }

    private void Tap(Vector2 at)
    {
        Press(at);
        _followUps.Add(() => Release(at));
    }

    private void Fail(ScriptEvent e, string message)
    {
        var line = $"{_script.Source}:{e.Line}: {message}";
        _failures.Add(line);
        _world.Log.Warn(line);
    }
}
