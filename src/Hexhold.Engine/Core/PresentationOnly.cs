namespace Hexhold.Engine;

/// <summary>
/// Declares a behaviour class whose per-frame calls (Update, LateUpdate) only change what is seen or heard: nothing
/// the match reads depends on them. A world with <see cref="World.SkipPresentation"/> on leaves those calls out
/// (a host where nothing is drawn); Awake, Start, the physics callbacks and every call from other code still run.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class PresentationOnlyAttribute : Attribute
{
    /// <summary>
    /// The calls move, turn or scale the behaviour's own object: that moves any collider on it or below it, so the
    /// behaviour counts as presentation only while its object carries no collider there (looked at when it starts).
    /// </summary>
    public bool MovesItsObject { get; init; }
}

/// <summary>What a class declares with <see cref="PresentationOnlyAttribute"/>, looked up once per class.</summary>
internal enum Presentation : byte
{
    No = 0,
    Always = 1,
    UnlessColliders = 2,
}

internal static class PresentationRule
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Presentation> Cache = new();

    public static Presentation Of(Type t) => Cache.GetOrAdd(t, static t =>
        t.GetCustomAttributes(typeof(PresentationOnlyAttribute), inherit: true) is [PresentationOnlyAttribute a, ..]
            ? a.MovesItsObject ? Presentation.UnlessColliders : Presentation.Always
            : Presentation.No);

    /// <summary>Whether <paramref name="b"/> is presentation only now.</summary>
    public static bool Holds(Behaviour b) => b.PresentationKind switch
    {
        Presentation.Always => true,
        Presentation.UnlessColliders => !HasCollider(b.Object),
        _ => false,
    };

    // Switched-off children count too: one switched on later would be moved as well. By index, so no enumerator is made.
    private static bool HasCollider(SceneObject o)
    {
        var cs = o.ComponentList;
        for (int i = 0; i < cs.Count; i++) if (cs[i] is Collider) return true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) if (HasCollider(t.GetChild(i).Object)) return true;
        return false;
    }
}
