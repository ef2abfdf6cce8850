using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Hexhold.Engine;

public enum CallArgument { None, Int, Float, String, Bool, Object }

/// <summary>
/// A handler stored as data, so content files can wire controls: calls <see cref="Method"/> on every
/// behaviour of <see cref="Target"/> that has a method of that name with no parameter or one.
/// The one argument is the stored value of kind <see cref="Argument"/>; an <see cref="CallArgument.Object"/>
/// argument converts to the parameter's type (scene object, transform, or a component of that object).
/// With <see cref="CallArgument.None"/> a one-parameter method gets the control's own value
/// (an input field's text), or its type's default.
/// </summary>
public sealed class PersistentCall
{
    public SceneObject? Target;
    public string Method = "";
    public CallArgument Argument;
    public int IntArgument;
    public float FloatArgument;
    public string StringArgument = "";
    public bool BoolArgument;
    public SceneObject? ObjectArgument;

    public PersistentCall() { }

    public PersistentCall(SceneObject target, string method) { Target = target; Method = method; }

    public static PersistentCall WithInt(SceneObject target, string method, int value) =>
        new(target, method) { Argument = CallArgument.Int, IntArgument = value };
    public static PersistentCall WithString(SceneObject target, string method, string value) =>
        new(target, method) { Argument = CallArgument.String, StringArgument = value };
    public static PersistentCall WithBool(SceneObject target, string method, bool value) =>
        new(target, method) { Argument = CallArgument.Bool, BoolArgument = value };
    public static PersistentCall WithObject(SceneObject target, string method, SceneObject value) =>
        new(target, method) { Argument = CallArgument.Object, ObjectArgument = value };

    internal PersistentCall CopyFor(Component sourceOwner, Component cloneOwner)
    {
        var c = (PersistentCall)MemberwiseClone();
        c.Target = ClonePaths.Map(sourceOwner.Object, cloneOwner.Object, Target);
        c.ObjectArgument = ClonePaths.Map(sourceOwner.Object, cloneOwner.Object, ObjectArgument);
        return c;
    }

    /// <summary>Runs the call; content mistakes (no target, no such method, wrong argument) go to the log, naming <paramref name="from"/>.</summary>
    internal void Invoke(SceneObject from, object? dynamicValue)
    {
        var log = from.World?.Log;
        if (Target == null || Target.IsRemoved)
        {
            log?.Warn($"{from.Path}: handler '{Method}' has no target");
            return;
        }
        bool found = false;
        var components = Target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.Removed) continue;
            var m = MessageDispatch.Find(b.GetType(), Method);
            if (m == null) continue;
            found = true;
            var ps = m.GetParameters();
            object?[] args;
            if (ps.Length == 0) args = Array.Empty<object?>();
            else if (!TryArgument(ps[0].ParameterType, dynamicValue, out var arg))
            {
                log?.Error($"{from.Path}: handler {Target.Name}.{Method} takes {ps[0].ParameterType.Name}, the stored argument is {Describe()}");
                continue;
            }
            else args = new[] { arg };
            try { m.Invoke(b, args); }
            catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
        }
        if (!found) log?.Warn($"{from.Path}: no behaviour on '{Target.Path}' has a method '{Method}'");
    }

    private string Describe() => Argument switch
    {
        CallArgument.Int => $"int {IntArgument}",
        CallArgument.Float => $"float {FloatArgument}",
        CallArgument.String => $"string \"{StringArgument}\"",
        CallArgument.Bool => $"bool {BoolArgument}",
        CallArgument.Object => $"object '{ObjectArgument?.Path}'",
        _ => "none",
    };

    private bool TryArgument(Type type, object? dynamicValue, out object? arg)
    {
        arg = null;
        switch (Argument)
        {
            case CallArgument.Int:
                if (type == typeof(int)) { arg = IntArgument; return true; }
                if (type == typeof(float)) { arg = (float)IntArgument; return true; }
                return false;
            case CallArgument.Float:
                if (type == typeof(float)) { arg = FloatArgument; return true; }
                return false;
            case CallArgument.String:
                if (type == typeof(string)) { arg = StringArgument; return true; }
                return false;
            case CallArgument.Bool:
                if (type == typeof(bool)) { arg = BoolArgument; return true; }
                return false;
            case CallArgument.Object:
                if (ObjectArgument == null) return !type.IsValueType;
                if (type == typeof(SceneObject)) { arg = ObjectArgument; return true; }
                if (type == typeof(Transform)) { arg = ObjectArgument.Transform; return true; }
                if (typeof(Component).IsAssignableFrom(type))
                {
                    arg = ObjectArgument.GetComponent(type);
                    return arg != null;
                }
                return false;
            default:
                if (dynamicValue != null && type.IsInstanceOfType(dynamicValue)) { arg = dynamicValue; return true; }
                arg = type.IsValueType ? Activator.CreateInstance(type) : null;
                return true;
        }
    }
}

/// <summary>Maps a reference held by a component onto the matching object of a fresh clone.</summary>
internal static class ClonePaths
{
    /// <summary>
    /// The clone's tree mirrors the source's child by child and is not yet parented when copies are made,
    /// so a target reached by going up k levels and down some child indices from the source is reached the
    /// same way from the clone; a walk that leaves the clone's root means the target lies outside the copy.
    /// </summary>
    public static SceneObject? Map(SceneObject source, SceneObject clone, SceneObject? target)
    {
        if (target == null) return null;
        Span<int> path = stackalloc int[64];
        int depth = 0;
        var t = target;
        while (true)
        {
            int up = 0;
            for (var s = source; s != null; s = s.Parent, up++)
                if (s == t) return Walk(clone, up, path[..depth]) ?? target;
            var parent = t.Parent;
            if (parent == null || depth == path.Length) return target;
            path[depth++] = IndexOf(parent, t);
            t = parent;
        }
    }

    private static SceneObject? Walk(SceneObject clone, int up, ReadOnlySpan<int> reversedDown)
    {
        var c = clone;
        for (int i = 0; i < up; i++)
        {
            c = c.Parent;
            if (c == null) return null;
        }
        for (int i = reversedDown.Length - 1; i >= 0; i--)
        {
            int idx = reversedDown[i];
            if (idx < 0 || idx >= c.Transform.ChildCount) return null;
            c = c.Transform.GetChild(idx).Object;
        }
        return c;
    }

    private static int IndexOf(SceneObject parent, SceneObject child)
    {
        for (int i = 0; i < parent.Transform.ChildCount; i++) if (parent.Transform.GetChild(i).Object == child) return i;
        return -1;
    }
}
