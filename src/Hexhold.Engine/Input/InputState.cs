using System.Numerics;
using System.Text;

namespace Hexhold.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in the current step. <see cref="DeltaPosition"/> is the movement since the last step (zero when it began).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Touches, the primary pointer, the wheel, keys and typed text for the current step.
/// Hosts and scripts feed raw events at any time; they queue and are applied in order at the start
/// of the next step. Screen coordinates are pixels, origin top-left, y down.
/// <para>
/// The mouse is touch 0 while no real touch exists: press = Began, move = Moved, still = Stationary,
/// release = Ended, and the touch is gone the step after. An event that would undo something that
/// already happened in the same step (a release after a press, a press after a release, a move right
/// after a press, a key up after its key down) waits for the next step together with everything queued
/// after it, so a press and release within one host frame give Began in one step and Ended in the next.
/// </para>
/// <para>
/// Zoom: <see cref="PinchDelta"/> is the change of distance between exactly two real fingers this step,
/// in pixels (spreading is positive); with fewer or more than two fingers it is the wheel steps times
/// <see cref="WheelPinchPixels"/>, so wheel-up zooms in like a spread. A pinch step written as
/// <c>Zoom(previousDistance - currentDistance)</c> takes <c>-PinchDelta</c>.
/// </para>
/// </summary>
public sealed class InputState
{
    private enum Kind : byte { PointerDown, PointerMove, PointerUp, PointerCancel, Wheel, KeyDown, KeyUp, Text, TouchDown, TouchMove, TouchUp, TouchCancel }

    private readonly struct RawEvent
    {
        public RawEvent(Kind kind, Vector2 pos = default, float value = 0, int id = 0, string? text = null)
        { Kind = kind; Pos = pos; Value = value; Id = id; Text = text; }
        public readonly Kind Kind;
        public readonly Vector2 Pos;
        public readonly float Value;
        public readonly int Id;
        public readonly string? Text;
    }

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 StepStart;
        public TouchPhase Phase;
        public bool TakenByWidget;
        public bool Live => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    }

    /// <summary>Pixels of pinch per wheel step.</summary>
    public const float WheelPinchPixels = 40f;

    private readonly List<RawEvent> _queue = new();
    private readonly Finger _mouse = new() { Id = 0 };
    private bool _mouseExists;
    private readonly List<Finger> _real = new();
    private readonly Stack<Finger> _fingerPool = new();
    private readonly List<Finger> _visible = new();
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _down = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _up = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _downOrder = new();
    private readonly StringBuilder _typed = new();
    private readonly StringBuilder _edits = new();
    private string _typedText = "";
    private string _editText = "";
    private Vector2 _hover;

    // ---- raw feed (hosts, scripts, tests) ----

    public void PointerDown(Vector2 screen) => Enqueue(new RawEvent(Kind.PointerDown, screen));
    public void PointerMove(Vector2 screen) => Enqueue(new RawEvent(Kind.PointerMove, screen));
    public void PointerUp(Vector2 screen) => Enqueue(new RawEvent(Kind.PointerUp, screen));
    /// <summary>The host lost the pointer (window lost focus while pressed): touch 0 ends as Canceled.</summary>
    public void PointerCancel() => Enqueue(new RawEvent(Kind.PointerCancel));
    /// <summary>Wheel steps; positive is away from the user (zoom in).</summary>
    public void Wheel(float steps) => Enqueue(new RawEvent(Kind.Wheel, value: steps));
    /// <summary>Key names as hosts report them: "Escape", "F11", "W", "Up", "Plus", "Minus", "Backspace", "Enter".
    /// A key down for a key already held is a repeat: it is not a new press, but a repeated Backspace still edits text.</summary>
    public void KeyDown(string key) => Enqueue(new RawEvent(Kind.KeyDown, text: key ?? throw new ArgumentNullException(nameof(key))));
    public void KeyUp(string key) => Enqueue(new RawEvent(Kind.KeyUp, text: key ?? throw new ArgumentNullException(nameof(key))));
    /// <summary>Characters typed (already translated by the host's keyboard layout).</summary>
    public void TypeText(string text) { if (!string.IsNullOrEmpty(text)) Enqueue(new RawEvent(Kind.Text, text: text)); }
    public void TouchDown(int id, Vector2 screen) => Enqueue(new RawEvent(Kind.TouchDown, screen, id: id));
    public void TouchMove(int id, Vector2 screen) => Enqueue(new RawEvent(Kind.TouchMove, screen, id: id));
    public void TouchUp(int id, Vector2 screen) => Enqueue(new RawEvent(Kind.TouchUp, screen, id: id));
    public void TouchCancel(int id) => Enqueue(new RawEvent(Kind.TouchCancel, id: id));

    /// <summary>Events waiting for a later step.</summary>
    public int PendingEvents => _queue.Count;

    private void Enqueue(in RawEvent e) => _queue.Add(e);

    // ---- per-step reading ----

    public int TouchCount => _visible.Count;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_visible.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {_visible.Count}");
        var f = _visible[index];
        var delta = f.Phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.StepStart;
        return new Touch(f.Id, f.Position, delta, f.Phase);
    }

    /// <summary>True when there are real (non-mouse) touches this step.</summary>
    public bool HasRealTouches => _real.Count > 0;

    /// <summary>The primary pointer: touch 0 while something touches, else where the mouse hovers.</summary>
    public Vector2 MousePosition => _visible.Count > 0 ? _visible[0].Position : _hover;

    /// <summary>Primary pointer held (button 0 only; other buttons are not modelled).</summary>
    public bool GetMouseButton(int button) => button == 0 && _visible.Count > 0 && _visible[0].Live;
    public bool GetMouseButtonDown(int button) => button == 0 && _visible.Count > 0 && _visible[0].Phase == TouchPhase.Began;
    public bool GetMouseButtonUp(int button) => button == 0 && _visible.Count > 0 && _visible[0].Phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>Wheel steps this step.</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Zoom gesture this step in pixels, spreading positive (see the class notes).</summary>
    public float PinchDelta { get; private set; }

    /// <summary>Which keys do which of the game's actions.</summary>
    public KeyMap Keys { get; } = new();

    /// <summary>True while any key of the action is held.</summary>
    public bool GetAction(string action)
    {
        if (!Keys.Active) return false;
        var keys = Keys.KeysOf(action);
        for (int i = 0; i < keys.Count; i++) if (_held.Contains(keys[i])) return true;
        return false;
    }

    /// <summary>True in the step a key of the action went down.</summary>
    public bool GetActionDown(string action)
    {
        if (!Keys.Active) return false;
        var keys = Keys.KeysOf(action);
        for (int i = 0; i < keys.Count; i++) if (_down.Contains(keys[i])) return true;
        return false;
    }

    /// <summary>The keys that went down this step, in the order they came.</summary>
    public IReadOnlyList<string> KeysDown => _downOrder;

    public bool GetKey(string key) => _held.Contains(key);
    public bool GetKeyDown(string key) => _down.Contains(key);
    public bool GetKeyUp(string key) => _up.Contains(key);
    public bool AnyKeyDown => _down.Count > 0;

    /// <summary>Characters typed this step ("" when none).</summary>
    public string TypedText => _typedText;

    /// <summary>Typed characters and '\b' for each Backspace press or repeat, in the order they came (text fields read this).</summary>
    internal string EditText => _editText;

    /// <summary>True when a widget took the press of this finger (it stays taken until the finger lifts).</summary>
    public bool PressTakenByWidget(int fingerId)
    {
        for (int i = 0; i < _visible.Count; i++) if (_visible[i].Id == fingerId) return _visible[i].TakenByWidget;
        return false;
    }

    internal WidgetSystem? Widgets { get; set; }

    /// <summary>True when the finger is over a widget that takes presses.</summary>
    public bool IsPointerOverWidget(int fingerId) => Widgets != null && Widgets.IsPointerOverWidget(fingerId);

    internal void MarkTaken(int fingerId)
    {
        for (int i = 0; i < _visible.Count; i++) if (_visible[i].Id == fingerId) _visible[i].TakenByWidget = true;
    }

    // ---- step hooks ----

    internal void BeginStep()
    {
        // What ended last step is gone now; what stayed is still until an event moves it.
        if (_mouseExists && !_mouse.Live) _mouseExists = false;
        for (int i = _real.Count - 1; i >= 0; i--)
            if (!_real[i].Live) { _fingerPool.Push(_real[i]); _real.RemoveAt(i); }
        if (_mouseExists) Settle(_mouse);
        foreach (var f in _real) Settle(f);
        Keys.NextStep();
        _down.Clear();
        _downOrder.Clear();
        _up.Clear();
        _typed.Clear();
        _edits.Clear();
        WheelDelta = 0;

        int n = 0;
        while (n < _queue.Count && Apply(_queue[n])) n++;
        if (n > 0) _queue.RemoveRange(0, n);

        _typedText = _typed.Length == 0 ? "" : _typed.ToString();
        _editText = _edits.Length == 0 ? "" : _edits.ToString();

        _visible.Clear();
        if (_real.Count > 0) _visible.AddRange(_real);
        else if (_mouseExists) _visible.Add(_mouse);

        UpdatePinch();
    }

    internal void EndStep() { }

    /// <summary>Forgets every finger, key and queued event (scene loads start clean).</summary>
    internal void Reset()
    {
        _queue.Clear();
        _mouseExists = false;
        foreach (var f in _real) _fingerPool.Push(f);
        _real.Clear();
        _visible.Clear();
        _held.Clear(); _down.Clear(); _up.Clear(); _downOrder.Clear();
        Keys.Suspended = false;
        _typed.Clear(); _edits.Clear();
        _typedText = ""; _editText = "";
        WheelDelta = 0; PinchDelta = 0;
    }

    private static void Settle(Finger f)
    {
        f.Phase = TouchPhase.Stationary;
        f.StepStart = f.Position;
    }

    private void UpdatePinch()
    {
        if (_real.Count == 2 && _real[0].Live && _real[1].Live)
        {
            var a = _real[0]; var b = _real[1];
            float now = Vector2.Distance(a.Position, b.Position);
            // A finger that just landed has no previous distance: the pinch starts at zero.
            float before = a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began ? now : Vector2.Distance(a.StepStart, b.StepStart);
            PinchDelta = now - before;
        }
        else
        {
            PinchDelta = WheelDelta * WheelPinchPixels;
        }
    }

    /// <summary>Applies one event; false when it must wait for the next step.</summary>
    private bool Apply(in RawEvent e)
    {
        switch (e.Kind)
        {
            case Kind.PointerDown:
                _hover = e.Pos;
                if (_mouseExists)
                {
                    if (!_mouse.Live) return false;           // released this step: press again next step
                    Move(_mouse, e.Pos);
                    return true;
                }
                Begin(_mouse, 0, e.Pos);
                _mouseExists = true;
                return true;
            case Kind.PointerMove:
                if (_mouseExists && _mouse.Phase == TouchPhase.Began && e.Pos != _mouse.Position) return false;
                _hover = e.Pos;
                if (_mouseExists && _mouse.Live) Move(_mouse, e.Pos);
                return true;
            case Kind.PointerUp:
            case Kind.PointerCancel:
                if (!_mouseExists || !_mouse.Live)
                {
                    if (e.Kind == Kind.PointerUp) _hover = e.Pos;
                    return true;
                }
                if (_mouse.Phase == TouchPhase.Began) return false;
                if (e.Kind == Kind.PointerUp) { _hover = e.Pos; _mouse.Position = e.Pos; }
                _mouse.Phase = e.Kind == Kind.PointerUp ? TouchPhase.Ended : TouchPhase.Canceled;
                return true;
            case Kind.TouchDown:
            {
                var f = FindReal(e.Id);
                if (f != null)
                {
                    if (!f.Live) return false;
                    Move(f, e.Pos);
                    return true;
                }
                f = _fingerPool.Count > 0 ? _fingerPool.Pop() : new Finger();
                Begin(f, e.Id, e.Pos);
                _real.Add(f);
                return true;
            }
            case Kind.TouchMove:
            {
                var f = FindReal(e.Id);
                if (f == null || !f.Live) return true;
                if (f.Phase == TouchPhase.Began && e.Pos != f.Position) return false;
                Move(f, e.Pos);
                return true;
            }
            case Kind.TouchUp:
            case Kind.TouchCancel:
            {
                var f = FindReal(e.Id);
                if (f == null || !f.Live) return true;
                if (f.Phase == TouchPhase.Began) return false;
                if (e.Kind == Kind.TouchUp) f.Position = e.Pos;
                f.Phase = e.Kind == Kind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled;
                return true;
            }
            case Kind.Wheel:
                WheelDelta += e.Value;
                return true;
            case Kind.KeyDown:
                if (_up.Contains(e.Text!)) return false;
                if (IsBackspace(e.Text!)) _edits.Append('\b');
                if (_held.Add(e.Text!)) { _down.Add(e.Text!); _downOrder.Add(e.Text!); }
                return true;
            case Kind.KeyUp:
                if (_down.Contains(e.Text!)) return false;
                if (_held.Remove(e.Text!)) _up.Add(e.Text!);
                return true;
            case Kind.Text:
                _typed.Append(e.Text);
                _edits.Append(e.Text);
                return true;
        }
        return true;
    }

    private static bool IsBackspace(string key) => string.Equals(key, "Backspace", StringComparison.OrdinalIgnoreCase);

    private Finger? FindReal(int id)
    {
        for (int i = 0; i < _real.Count; i++) if (_real[i].Id == id) return _real[i];
        return null;
    }

    private static void Begin(Finger f, int id, Vector2 pos)
    {
        f.Id = id;
        f.Position = pos;
        f.StepStart = pos;
        f.Phase = TouchPhase.Began;
        f.TakenByWidget = false;
    }

    private static void Move(Finger f, Vector2 pos)
    {
        if (pos == f.Position) return;
        f.Position = pos;
        if (f.Phase != TouchPhase.Began) f.Phase = TouchPhase.Moved;
    }
}
