using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// Lays out the canvases and routes presses to widgets before behaviours run, so a widget takes a
/// press before the map does. A press goes to the topmost shown raycast target under the finger,
/// skipping widgets whose button or field is not interactable; the finger is then marked taken
/// (<see cref="PressTakenByWidget"/>) until it lifts. Pointer-down handlers run when the press lands;
/// a button clicks when the finger lifts over the same button. All of it runs in the step's input
/// pass, before any behaviour's Start or Update of that step.
/// </summary>
public sealed partial class WidgetSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Widget> _drawList = new();
    private readonly List<(int finger, Selectable control)> _pressed = new();
    private int _nextCanvasOrder;

    internal WidgetSystem(World world)
    {
        _world = world;
        world.Input.Widgets = this;
    }

    /// <summary>Shown widgets in draw order (later on top), as of the last <see cref="Refresh"/>.</summary>
    public IReadOnlyList<Widget> DrawList => _drawList;
    public IReadOnlyList<Canvas> Canvases => _canvases;
    /// <summary>
    /// The player's interface scale on top of each canvas's own scaling (1 = as authored, 2 = twice as big),
    /// for every canvas of the world.
    /// </summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsFinite(value) && value > 0 ? Math.Clamp(value, MinUiScale, MaxUiScale) : 1f;
    }
    public const float MinUiScale = 0.5f, MaxUiScale = 3f;
    private float _uiScale = 1f;

    /// <summary>
    /// True (the default) lays every canvas out at the start of each step, for hosts that draw the widgets or read
    /// their rectangles. A host that draws nothing turns it off: the layout then runs only on steps that have a finger
    /// down, a pressed control or a field being edited, which is all the input pass needs it for.
    /// </summary>
    public bool LayoutEachStep { get; set; } = true;

    /// <summary>The text field being edited, if any (hosts switch the keyboard to text entry while set).</summary>
    public InputField? FocusedField { get; private set; }

    // ---- registry ----

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = _nextCanvasOrder++;
        _canvases.Add(c);
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    internal void OnWidgetDetached(Widget w)
    {
        _drawList.Remove(w);
        if (w == FocusedField) { FocusedField.IsFocused = false; FocusedField = null; }
        for (int i = _pressed.Count - 1; i >= 0; i--)
            if (_pressed[i].control == w) { _pressed[i].control.IsPressed = false; _pressed.RemoveAt(i); }
    }

    // ---- hit testing ----

    /// <summary>The topmost widget that would take a press at that screen point, or null.</summary>
    public Widget? HitTest(Vector2 screenPoint)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var w = _drawList[i];
            if (!w.RaycastTarget || !w.ScreenRect.Contains(screenPoint)) continue;
            if (w.Control != null && !w.Control.CanPress) continue;
            return w;
        }
        return null;
    }

    public bool IsPointerOverWidget(Vector2 screenPoint) => HitTest(screenPoint) != null;

    /// <summary>True when that finger (touch 0 is the mouse) is over a widget that takes presses.</summary>
    public bool IsPointerOverWidget(int fingerId)
    {
        var input = _world.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == fingerId) return IsPointerOverWidget(t.Position);
        }
        return false;
    }

    /// <summary>True when a widget took that finger's press (until it lifts); the map's tap handler skips such touches.</summary>
    public bool PressTakenByWidget(int fingerId) => _world.Input.PressTakenByWidget(fingerId);

    // ---- the step's input pass ----

    internal void ProcessInput()
    {
        var input = _world.Input;
        if (LayoutEachStep || input.TouchCount > 0 || _pressed.Count > 0 || FocusedField != null) Refresh(_world.ScreenSize);

        // Fingers that vanished without an end (scene reset) let go of their controls.
        for (int i = _pressed.Count - 1; i >= 0; i--)
            if (!HasFinger(input, _pressed[i].finger)) { _pressed[i].control.IsPressed = false; _pressed.RemoveAt(i); }

        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var hit = HitTest(t.Position);
                    if (hit != null) input.MarkTaken(t.FingerId);
                    var ctl = hit?.Control;
                    if (FocusedField != null && ctl != FocusedField) EndEditing();
                    if (ctl != null)
                    {
                        _pressed.Add((t.FingerId, ctl));
                        ctl.IsPressed = true;
                        ctl.FirePointerDown();
                    }
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    int p = FindPressed(t.FingerId);
                    if (p >= 0) _pressed[p].control.IsPressed = HitTest(t.Position)?.Control == _pressed[p].control;
                    break;
                }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    int p = FindPressed(t.FingerId);
                    if (p < 0) break;
                    var ctl = _pressed[p].control;
                    _pressed.RemoveAt(p);
                    ctl.IsPressed = false;
                    if (t.Phase == TouchPhase.Ended && ctl.CanPress && HitTest(t.Position)?.Control == ctl) ctl.Click();
                    break;
                }
            }
        }

        var field = FocusedField;
        if (field != null)
        {
            if (!field.CanPress) { EndEditing(); return; }
            if (input.EditText.Length > 0) field.Edit(input.EditText);
            if (FocusedField == field && (input.GetKeyDown("Enter") || input.GetKeyDown("Return") || input.GetKeyDown("KeypadEnter")))
                EndEditing();
        }
    }

    private static bool HasFinger(InputState input, int finger)
    {
        for (int i = 0; i < input.TouchCount; i++) if (input.GetTouch(i).FingerId == finger) return true;
        return false;
    }

    private int FindPressed(int finger)
    {
        for (int i = 0; i < _pressed.Count; i++) if (_pressed[i].finger == finger) return i;
        return -1;
    }

    // ---- focus ----

    /// <summary>Starts editing a field (ends editing of another one first).</summary>
    public void Focus(InputField field)
    {
        if (FocusedField == field) return;
        if (FocusedField != null) EndEditing();
        FocusedField = field;
        field.IsFocused = true;
    }

    /// <summary>Ends editing of the focused field, running its end-edit handlers.</summary>
    public void EndEditing()
    {
        var f = FocusedField;
        if (f == null) return;
        FocusedField = null;
        f.IsFocused = false;
        f.FireEndEdit();
    }
}
