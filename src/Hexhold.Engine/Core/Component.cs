namespace Hexhold.Engine;

/// <summary>
/// Anything attached to a scene object: behaviours, colliders, renderers, widgets.
/// Public fields are template values and are copied when a template is cloned; fields that
/// refer to scene objects or components inside the cloned tree are remapped into the clone.
/// </summary>
public abstract class Component
{
    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public World? World => Object.World;

    /// <summary>A component is alive while attached to an object that has not been removed.</summary>
    public bool IsAlive => Object != null && !Object.IsRemoved && !Removed;
    internal bool Removed
    {
        get => _removed;
        set { _removed = value; if (Object?.World is { } w) w.LiveChanges++; }
    }
    private bool _removed;

    /// <summary>Called once the component sits in a world (at creation of its object, or when added).</summary>
    internal virtual void Attach(World world) { }
    /// <summary>Called when its object leaves the world or the component is removed.</summary>
    internal virtual void Detach(World world) { }

    /// <summary>Hook for deep copies a plain field copy cannot express (per-renderer materials, lists).</summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component ShallowCopyForClone()
    {
        var copy = (Component)MemberwiseClone();
        copy.Object = null!;
        copy.Removed = false;
        copy.ResetEngineState();
        return copy;
    }

    internal virtual void ResetEngineState() { }

    /// <summary>Times a pool handed this component out again.</summary>
    internal int Reuses;
    /// <summary>As a spare: the <see cref="World.Settled"/> count from which it may serve again.</summary>
    internal long SpareFrom;

    /// <summary>Inner objects a pooled clone keeps for its next lives (its own materials, states), taken once.</summary>
    internal virtual object? CaptureForReuse() => null;
    /// <summary>Before the fields are reset from the template: hand what the last life made to <paramref name="kept"/>.</summary>
    internal virtual void BeforeReuse(object? kept) { }
    /// <summary>In-place counterpart of <see cref="OnCloned"/> for a pooled clone; false when it cannot (the clone-time copy then runs).</summary>
    internal virtual bool OnReused(Component source, object? kept) => true;

    /// <summary>True when the reference is set and still lives in a world (removed objects count as missing).</summary>
    public static bool Alive(Component? c) => c != null && c.IsAlive;
}
