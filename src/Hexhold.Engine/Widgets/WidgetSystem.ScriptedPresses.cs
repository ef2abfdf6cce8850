using System.Numerics;

namespace Hexhold.Engine;

// Presses from scripts and tests: press a control by object or name, or find where a finger would tap it.
public sealed partial class WidgetSystem
{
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
