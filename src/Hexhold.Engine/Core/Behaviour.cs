using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// Game logic attached to a scene object. The world calls, in this fixed order each step:
/// <see cref="Start"/> for behaviours not yet started, <see cref="Update"/>, the physics callbacks,
/// <see cref="LateUpdate"/>; <see cref="Awake"/> runs when the object is created (or first activated).
/// Within each phase behaviours are called in the order they entered the world.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Disabled behaviours get no per-frame calls and no physics callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value && World != null && Object.ActiveInHierarchy && !Started) World.Lifecycle.EnsurePending(this);
        }
    }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Registered { get; set; }
    internal bool PendingStart { get; set; }
    // Where it waits in the start list: its place in that list, kept aside switched off, named for a recheck.
    internal int PendingSeq { get; set; }
    internal bool Parked { get; set; }
    internal bool InRecheck { get; set; }
    private Hooks? _hooks;
    /// <summary>The calls this behaviour's class overrides (looked up once per class).</summary>
    internal Hooks Hooks => _hooks ?? LookUpHooks();
    private Hooks LookUpHooks() => (_hooks = BehaviourHooks.Of(GetType())).Value;
    internal int Order { get; set; }
    /// <summary>The per-frame lists it is in (its hooks, less those a world skipping presentation leaves out).</summary>
    internal Hooks Listed { get; set; }
    private Presentation? _presentation;
    internal Presentation PresentationKind => _presentation ??= PresentationRule.Of(GetType());

    /// <summary>True when this behaviour gets per-frame calls now.</summary>
    public bool IsActiveAndEnabled
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _enabled && !Removed && Object != null && Object.ActiveInHierarchy && !Object.IsRemoved;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>A contact between this object's collider and a solid body began (static objects get it too). Only Begin is called on that step.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    /// <summary>The contact goes on: called on every step of the contact after the first.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }
    /// <summary>A body is inside one of this object's trigger zones (called every physics step).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnRemoved() { }

    internal override void ResetEngineState() { Awoken = false; Started = false; Registered = false; PendingStart = false; Order = 0; Listed = Hooks.None; PendingSeq = 0; Parked = false; InRecheck = false; }

    internal override void Attach(World world) => world.Lifecycle.Register(this);
    internal override void Detach(World world) => world.Lifecycle.Unregister(this);

    // Shorthands the game reads everywhere.
    protected World W => World ?? NotInWorld();
    // Thrown out of line, so the shorthand stays small enough to be inlined where it is read.
    private World NotInWorld() => throw new InvalidOperationException($"{GetType().Name} on '{Object?.Name}' is not in a world");
    protected GameClock Time => W.Clock;
    protected GameRandom Random => W.Random;
    protected InputState Input => W.Input;
    protected PhysicsWorld Physics => W.Physics;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
