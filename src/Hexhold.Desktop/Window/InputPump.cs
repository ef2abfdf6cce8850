using System.Numerics;
using Hexhold.Engine;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Reads Raylib's mouse, wheel, keys, typed characters and touches once per drawn frame and feeds
/// them to the world's input as raw events; the same events go to the recorder as script lines.
/// </summary>
public sealed class InputPump
{
    private readonly World _world;
    private readonly Action<ScriptEvent>? _recorder;
    private readonly PointerFeed _mouse;
    private readonly KeyPresses _keys;
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly HashSet<int> _seenTouches = new();
    private readonly List<int> _endedTouches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private bool _realTouch;

    public InputPump(World world, KeyPresses keys, Action<ScriptEvent>? recorder)
    {
        _world = world;
        _keys = keys;
        _recorder = recorder;
        _mouse = new PointerFeed(world.Input, (kind, p) => Record(kind, p.X, p.Y));
    }

    private double Now => _world.Clock.SceneTime;

    private void Record(ScriptEventKind kind, float x = 0, float y = 0, string text = "") =>
        _recorder?.Invoke(new ScriptEvent(0, Now, kind, x, y, text));

    public void Poll()
    {
        var input = _world.Input;
        int touchCount = Raylib.GetTouchPointCount();
        // GLFW reports the mouse as touch 0 too; a real touch screen shows up as distinct ids.
        if (touchCount > 1 || (touchCount == 1 && Raylib.GetTouchPointId(0) != 0)) _realTouch = true;
        if (_realTouch) PollTouches(input, touchCount);
        else PollMouse(input);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Wheel(wheel);
            Record(ScriptEventKind.Wheel, wheel);
        }

        foreach (var (key, name) in KeyNames.All)
        {
            if (_keys.Pressed(key))
            {
                input.KeyDown(name);
                Record(ScriptEventKind.Key, text: name);
            }
            // The world holds a release that comes with its press until the step after.
            if (Raylib.IsKeyReleased(key) || _keys.TappedWithinFrame(key)) input.KeyUp(name);
        }

        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp != 127) _typed.Append(char.ConvertFromUtf32(cp));
        if (_typed.Length > 0)
        {
            var text = _typed.ToString();
            input.TypeText(text);
            Record(ScriptEventKind.Type, text: text);
        }
    }

    private void PollMouse(InputState input)
    {
        // Raylib reads a press and release within one event poll as no change; GLFW's own edges still show it.
        MouseButtonEdges.Take(out bool pressed, out bool released);
        _mouse.Poll(new PointerSample(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
            pressed || Raylib.IsMouseButtonPressed(MouseButton.Left), released || Raylib.IsMouseButtonReleased(MouseButton.Left)));
    }

    private void PollTouches(InputState input, int count)
    {
        _seenTouches.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            _seenTouches.Add(id);
            if (!_touches.TryGetValue(id, out var old))
            {
                input.TouchDown(id, p);
                if (id == 0 || _touches.Count == 0) Record(ScriptEventKind.Press, p.X, p.Y);
            }
            else if (old != p)
            {
                input.TouchMove(id, p);
                if (_touches.Count == 1) Record(ScriptEventKind.Move, p.X, p.Y);
            }
            _touches[id] = p;
        }
        _endedTouches.Clear();
        foreach (var id in _touches.Keys) if (!_seenTouches.Contains(id)) _endedTouches.Add(id);
        foreach (var id in _endedTouches)
        {
            var p = _touches[id];
            input.TouchUp(id, p);
            if (_touches.Count == 1) Record(ScriptEventKind.Release, p.X, p.Y);
            _touches.Remove(id);
        }
    }
}
