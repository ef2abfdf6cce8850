using System.Numerics;

namespace Hexhold.Engine;

public sealed partial class World
{
    // ---- pooled clones ----
    // For things made and removed all match long (units, workers, effects). Whoever keeps a reference to one across
    // frames holds it as a SceneRef: once removed it may come back as another.

    /// <summary>Like <see cref="Clone(SceneObject, Vector3, Quaternion, SceneObject?)"/>, from the template's pool.</summary>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = _pool.Take(template, out bool fresh);
        if (fresh) NewObjects++;
        if (parent != null) copy.Transform.SetParent(parent.Transform, keepWorld: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Add(copy);
        return copy;
    }

    /// <summary>
    /// Fills the template's pool up to <paramref name="count"/> clones made so far (at load, so play takes them
    /// instead of making new ones); <paramref name="spare"/>: a component class each one's first life adds,
    /// <paramref name="spares"/> of them at once at most, and now and then <paramref name="beyond"/> more.
    /// </summary>
    public void Prewarm(SceneObject template, int count, Type? spare = null, int spares = 1, int beyond = 0)
    {
        int made = _pool.Prewarm(template, count, spare, spares, beyond);
        if (made == 0) return;
        _prewarmedObjects += made;
        var behaviours = template.GetComponentsInChildren<Behaviour>(includeInactive: true);
        // What the view asks of each class as a renderer's object enters, asked now.
        foreach (var b in behaviours) ViewSystem.PrepareListener(b.GetType());
        if (spare != null) ViewSystem.PrepareListener(spare);
        _prewarmedBehaviours += made * (behaviours.Count + (spare != null ? spares + beyond : 0));
        _prewarmedRenderers += made * template.GetComponentsInChildren<Renderer>(includeInactive: true).Count;
    }

    /// <summary>
    /// After the <see cref="Prewarm"/> calls: the behaviour lists get room for every prewarmed clone out at once,
    /// and so do the timed removals, as each clone or one of its components may be waiting on one, and the
    /// removal lists, as a beaten seat's whole army may leave in one step; the view lists for their renderers.
    /// </summary>
    public void ReservePrewarmed()
    {
        Lifecycle.Reserve(_prewarmedBehaviours);
        _delayedRemovals.EnsureCapacity(_delayedRemovals.Count + _prewarmedBehaviours);
        _scheduled.EnsureCapacity(_scheduled.Count + _prewarmedBehaviours);
        _toRemove.EnsureCapacity(_prewarmedObjects);
        // A dying unit leaves its death effect at the root for a while.
        _roots.EnsureCapacity(_roots.Count + _prewarmedObjects);
        View.Reserve(_prewarmedRenderers);
        _pool.ReserveRemovals(_prewarmedObjects);
    }

    private int _prewarmedBehaviours, _prewarmedObjects, _prewarmedRenderers;

    /// <summary>
    /// Gives an object of the scene (not pooled) <paramref name="count"/> spares of a component class it adds while
    /// the match runs, and the behaviour lists of the layouts they make, so those adds make nothing new.
    /// </summary>
    public void PrewarmSpares(SceneObject obj, Type type, int count, int beyond = 0)
    {
        obj.KeepNewSpares(type, count, beyond);
        _prewarmedBehaviours += count + beyond;
    }

    /// <summary>Like <see cref="Clone(SceneObject, SceneObject)"/>, from the template's pool.</summary>
    public SceneObject Spawn(SceneObject template, SceneObject parent)
    {
        var copy = _pool.Take(template, out bool fresh);
        if (fresh) NewObjects++;
        copy.Transform.SetParent(parent.Transform, keepWorld: false);
        Add(copy);
        return copy;
    }
}
