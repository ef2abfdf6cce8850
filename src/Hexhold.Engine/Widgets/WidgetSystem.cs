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
public sealed class WidgetSystem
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

    /// <summary>Screen pixels per canvas unit of a root canvas, the interface scale included.</summary>
    public float PixelsPerUnit(Canvas c, Vector2 screen) => Fit(c, c.ScaleFactor(screen) * _uiScale, _uiScale, screen);

    /// <summary><paramref name="k"/> lowered for a canvas that keeps a size on screen, not below its size at 100 %.</summary>
    private static float Fit(Canvas c, float k, float uiScale, Vector2 screen)
    {
        var need = c.KeepOnScreen;
        if (need.X <= 0 || need.Y <= 0 || uiScale <= 1f) return k;
        float fitted = MathF.Min(k, MathF.Min(screen.X / need.X, screen.Y / need.Y));
        return MathF.Max(fitted, k / uiScale);
    }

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

    // ---- layout ----

    private struct Affine
    {
        public Vector2 S, T;
        public static readonly Affine Identity = new() { S = Vector2.One };
        public readonly Vector2 Apply(Vector2 p) => p * S + T;
        public readonly Rect Apply(Rect r) => Rect.FromMinMax(Apply(r.Min), Apply(r.Max));
        /// <summary>This transform after scaling by <paramref name="s"/> about <paramref name="c"/>.</summary>
        public readonly Affine ThenScaleAbout(Vector2 c, Vector2 s) => new() { S = S * s, T = (c * (Vector2.One - s)) * S + T };
    }

    /// <summary>Lays out every canvas for a screen of that size and rebuilds <see cref="DrawList"/>.</summary>
    public void Refresh(Vector2 screen)
    {
        _drawList.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.Enabled || !c.IsAlive || !c.Object.ActiveInHierarchy) continue;
            if (HasCanvasAbove(c.Object))
            {
                // A nested canvas that sorts on its own is laid out where it sits in the outer one.
                if (!c.OverrideSorting || !Frame(c.Object.Parent!, screen, out var pr, out var pa, out var pk)) continue;
                pk = Fit(c, pk, _uiScale, screen);
                _layoutRoot = c.Object;
                LayoutNode(c.Object, pr, pa, pk, null, root: false);
                _layoutRoot = null;
                continue;
            }
            var full = new Rect(0, 0, screen.X, screen.Y);
            LayoutNode(c.Object, full, Affine.Identity, PixelsPerUnit(c, screen), null, root: true);
        }
    }

    // The nested sorting canvas being laid out on its own pass; the outer pass skips it.
    private SceneObject? _layoutRoot;

    private bool SortsOnItsOwn(SceneObject o, bool root)
    {
        if (root || o == _layoutRoot) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas { OverrideSorting: true, Removed: false }) return true;
        return false;
    }

    private static bool HasCanvasAbove(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) if (p.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private void SortCanvases()
    {
        // Insertion sort: few canvases, nearly always already sorted, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.RegistrationOrder < b.RegistrationOrder;

    private void LayoutNode(SceneObject o, Rect parentRect, Affine parentA, float k, Selectable? control, bool root)
    {
        if (!o.ActiveSelf || o.IsRemoved || SortsOnItsOwn(o, root)) return;
        NodeFrame(o, parentRect, parentA, k, root, out var r, out var a);
        var screenRect = a.Apply(r);
        float drawScale = k * MathF.Abs(a.S.Y);

        var comps = o.Components;
        Selectable? own = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].Removed) continue;
            if (comps[i] is RectTransform rt) rt.ScreenRect = screenRect;
            else if (own == null && comps[i] is Selectable s) own = s;
        }
        var ctl = own ?? control;
        var tint = own?.StateTint ?? Color.White;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || w.Removed) continue;
            w.ScreenRect = screenRect;
            w.DrawScale = drawScale;
            w.Control = ctl;
            w.IsShown = w.Enabled;
            var col = w.Color;
            w.DrawColor = new Color(col.R * tint.R, col.G * tint.G, col.B * tint.B, col.A * tint.A * w.Alpha);
            if (w.IsShown) _drawList.Add(w);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
            LayoutNode(o.Transform.GetChild(i).Object, r, a, k, ctl, root: false);
    }

    private static void NodeFrame(SceneObject o, Rect parentRect, Affine parentA, float k, bool root, out Rect r, out Affine a)
    {
        if (root) { r = parentRect; a = parentA; return; }
        var rt = o.GetComponent<RectTransform>();
        r = rt != null ? rt.Layout(parentRect, k) : parentRect;
        var pivot = rt != null ? rt.PivotPoint(r) : r.Center;
        var s = o.Transform.LocalScale;
        a = parentA.ThenScaleAbout(pivot, new Vector2(s.X, s.Y));
    }

    /// <summary>Screen rectangle of one object under a canvas, computed on its own (no pass needed).</summary>
    public static Rect ComputeRect(SceneObject o, Vector2 screen)
    {
        if (!Frame(o, screen, out var r, out var a, out _))
            throw new InvalidOperationException($"'{o.Path}' is not under a canvas");
        return a.Apply(r);
    }

    private static bool Frame(SceneObject o, Vector2 screen, out Rect r, out Affine a, out float k)
    {
        if (o.Parent != null && Frame(o.Parent, screen, out var pr, out var pa, out k))
        {
            NodeFrame(o, pr, pa, k, root: false, out r, out a);
            if (o.GetComponent<Canvas>() is { OverrideSorting: true } nested) k = Fit(nested, k, o.World?.Widgets.UiScale ?? 1f, screen);
            return true;
        }
        var canvas = o.GetComponent<Canvas>();
        r = new Rect(0, 0, screen.X, screen.Y);
        a = Affine.Identity;
        float ui = o.World?.Widgets.UiScale ?? 1f;
        k = canvas == null ? 1f : Fit(canvas, canvas.ScaleFactor(screen) * ui, ui, screen);
        return canvas != null;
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

    // ---- presses from scripts and tests ----

    /// <summary>
    /// Presses a button (pointer-down handlers, then click) or focuses a text field at once, as a finger
    /// would. False with the reason when the object is missing, inactive or has no pressable control.
    /// </summary>
    public bool Press(SceneObject? obj, out string reason)
    {
        if (obj == null) { reason = "no object given"; return false; }
        if (obj.IsRemoved || obj.World != _world) { reason = $"'{obj.Path}' is not in the world"; return false; }
        if (!obj.ActiveInHierarchy) { reason = $"'{obj.Path}' is inactive"; return false; }
        if (!Pressable(obj, out var ctl, out reason)) return false;
        if (FocusedField != null && FocusedField != ctl) EndEditing();
        ctl.FirePointerDown();
        if (ctl.CanPress) ctl.Click();
        return true;
    }

    public bool Press(SceneObject? obj) => Press(obj, out _);

    /// <summary>Presses the control on the first active object of that name (see <see cref="Press(SceneObject?, out string)"/>).</summary>
    public bool PressByName(string name, out string reason) =>
        FindActive(name, out var obj, out reason) && Press(obj, out reason);

    public bool PressByName(string name) => PressByName(name, out _);

    /// <summary>
    /// Where a finger would press the control on the first active object of that name: the centre of its
    /// rect, if the control is shown and nothing covers it there. Scripts tap there, so a press takes
    /// the same road through input and handlers as a real one.
    /// </summary>
    public bool TryGetPressPoint(string name, out Vector2 point, out string reason)
    {
        point = default;
        if (!FindActive(name, out var obj, out reason) || !Pressable(obj, out var ctl, out reason)) return false;
        Refresh(_world.ScreenSize);
        var target = obj.GetComponent<Widget>();
        var rect = target?.ScreenRect ?? WidgetSystem.ComputeRect(obj, _world.ScreenSize);
        if (target != null && !target.IsShown || rect.Width <= 0 || rect.Height <= 0) { reason = $"'{obj.Path}' is not shown"; return false; }
        point = rect.Center;
        var top = HitTest(point);
        if (top == null || top.Control != ctl)
        {
            reason = top == null ? $"'{obj.Path}' takes no press at its centre" : $"'{obj.Path}' is covered by '{top.Object.Path}'";
            return false;
        }
        return true;
    }

    /// <summary>The first active object of that name; the reason tells an inactive one from a missing one.</summary>
    private bool FindActive(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneObject? obj, out string reason)
    {
        obj = _world.Find(name);
        if (obj != null) { reason = ""; return true; }
        var hidden = FindAny(name);
        reason = hidden != null ? $"'{hidden.Path}' is inactive" : $"no object named '{name}'";
        return false;
    }

    /// <summary>The object's button or input field, if it can take a press now.</summary>
    private static bool Pressable(SceneObject obj, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Selectable? ctl, out string reason)
    {
        ctl = obj.GetComponent<Selectable>();
        reason = "";
        if (ctl == null) reason = $"'{obj.Path}' has no button or input field";
        else if (!ctl.Enabled) reason = $"the {Kind(ctl)} on '{obj.Path}' is disabled";
        else if (!ctl.Interactable) reason = $"the {Kind(ctl)} on '{obj.Path}' is not interactable";
        return reason.Length == 0;
    }

    private SceneObject? FindAny(string name)
    {
        foreach (var r in _world.Roots)
        {
            var f = FindAnyIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindAnyIn(SceneObject o, string name)
    {
        if (o.IsRemoved) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var f = FindAnyIn(o.Transform.GetChild(i).Object, name);
            if (f != null) return f;
        }
        return null;
    }

    private static string Kind(Selectable s) => s is InputField ? "input field" : "button";
}
