using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, transform and components.
/// An object with no <see cref="World"/> is a template (or not yet added): it gets no calls.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    // Cached ActiveInHierarchy. A valid cache implies valid caches all the way up, so clearing a subtree can stop
    // at the first object already cleared. Removed objects never cache (their parent no longer lists them).
    private bool _activeValid, _activeCached;
    private Behaviour[] _behaviours = Array.Empty<Behaviour>();
    private int[] _behaviourSlots = Array.Empty<int>();
    private Hooks _hooks;
    private bool _behavioursValid = true;
    // The lists before the last rebuild: a component that comes and goes again (a pooled clone's pop-in) swaps back to them.
    private Behaviour[] _spareBehaviours = Array.Empty<Behaviour>();
    private int[] _spareSlots = Array.Empty<int>();
    // Lists of further layouts, made at load for objects where a pop-in may start while another still runs (three
    // layouts and more): a layout met again takes its lists back instead of new ones.
    private BehaviourLists? _kept;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    private int _layer;
    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            if (StaticColliders > 0) World?.Physics.OnStaticObjectChanged(this);
        }
    }
    /// <summary>Colliders of this object the physics world holds as static; moving the object refreshes them.</summary>
    // Kept on the transform, which checks it on every move without reaching back to this object.
    internal int StaticColliders { get => Transform.StaticColliders; set => Transform.StaticColliders = value; }
    public Transform Transform { get; }
    public World? World { get; internal set; }
    public bool IsRemoved
    {
        get => _isRemoved;
        internal set { _isRemoved = value; if (value) { InvalidateActive(); Transform.ForgetPose(); } }
    }
    private bool _isRemoved;
    /// <summary>Queued for removal at the end of this frame.</summary>
    internal bool RemovalQueued;
    /// <summary>Set by <see cref="World.KeepAcrossLoads"/>: the object survives scene loads.</summary>
    public bool KeepAcrossLoads { get; internal set; }
    /// <summary>Moves on each time a pool hands this object out again; <see cref="SceneRef"/> compares it.</summary>
    public int Generation { get; private set; }
    /// <summary>The pooled clone this object belongs to, if any.</summary>
    internal PoolRecord? Pool;
    /// <summary>Id of the template this object was cloned from, if any (used by content and dumps).</summary>
    public string? TemplateId { get; set; }

    public IReadOnlyList<Component> Components => _components;
    /// <summary>The list itself, for engine walks that should not box an enumerator.</summary>
    internal List<Component> ComponentList => _components;
    public SceneObject? Parent => Transform.Parent?.Object;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        // The cached answer inline (every per-frame call asks), the walk up out of line.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => _activeValid ? _activeCached : WorkOutActive();
    }

    private bool WorkOutActive()
    {
        var parent = Transform.Parent;
        bool v = _activeSelf && (parent == null || parent.Object.ActiveInHierarchy);
        if (!_isRemoved) { _activeCached = v; _activeValid = true; }
        return v;
    }

    /// <summary>Drops the cached hierarchy flag here and below (on SetActive, re-parenting and removal).</summary>
    internal void InvalidateActive()
    {
        if (World != null) World.LiveChanges++;
        if (!_activeValid && !_isRemoved) return;
        _activeValid = false;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Object.InvalidateActive();
    }

    /// <summary>Bumped whenever a component is added or removed.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>The behaviours among the components, in component order, and where each sits in the component list (cached until the components change).</summary>
    internal Behaviour[] Behaviours
    {
        get
        {
            if (!_behavioursValid) RebuildBehaviours();
            return _behaviours;
        }
    }

    /// <summary>Every call some behaviour of this object overrides.</summary>
    internal Hooks BehaviourHooks
    {
        get
        {
            if (!_behavioursValid) RebuildBehaviours();
            return _hooks;
        }
    }

    internal int[] BehaviourSlots
    {
        get
        {
            if (!_behavioursValid) RebuildBehaviours();
            return _behaviourSlots;
        }
    }

    /// <summary>Builds the behaviour list as the object enters the world, not at its first contact some steps later.</summary>
    internal void PrepareBehaviours()
    {
        if (!_behavioursValid) RebuildBehaviours();
    }

    private void RebuildBehaviours()
    {
        int n = 0;
        foreach (var c in _components) if (c is Behaviour) n++;
        // The list replaced may still be walked in this step (a contact callback that added or removed a component).
        _kept?.Left(_behaviours, World?.Settled ?? long.MinValue);
        if (Matches(_spareBehaviours, _spareSlots, n))
        {
            (_behaviours, _spareBehaviours) = (_spareBehaviours, _behaviours);
            (_behaviourSlots, _spareSlots) = (_spareSlots, _behaviourSlots);
            _hooks = HooksOf(_behaviours);
            _behavioursValid = true;
            return;
        }
        if (_kept != null && _kept.TakeMatching(this, n, out var keptBehaviours, out var keptSlots))
        {
            _kept.Keep(_spareBehaviours, _spareSlots);
            _spareBehaviours = _behaviours;
            _spareSlots = _behaviourSlots;
            _behaviours = keptBehaviours;
            _behaviourSlots = keptSlots;
            _hooks = HooksOf(_behaviours);
            _behavioursValid = true;
            return;
        }
        Behaviour[] a;
        int[] slots;
        if (n == 0) { a = Array.Empty<Behaviour>(); slots = Array.Empty<int>(); }
        else if (_kept == null || World == null || !_kept.TakeOwn(n, _behaviours, _spareBehaviours, World.Settled, out a, out slots))
        {
            a = new Behaviour[n];
            slots = new int[n];
        }
        n = 0;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) { slots[n] = i; a[n++] = b; }
        _hooks = HooksOf(a);
        _kept?.Keep(_spareBehaviours, _spareSlots);
        _spareBehaviours = _behaviours;
        _spareSlots = _behaviourSlots;
        _behaviours = a;
        _behaviourSlots = slots;
        _behavioursValid = true;
    }

    private static Hooks HooksOf(Behaviour[] a)
    {
        var hooks = Hooks.None;
        foreach (var b in a) hooks |= b.Hooks;
        return hooks;
    }

    // The arrays are never written once built, so lists walked at the moment stay as they were.
    internal bool Matches(Behaviour[] behaviours, int[] slots, int n)
    {
        if (behaviours.Length != n) return false;
        int k = 0;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b)
            {
                if (!ReferenceEquals(behaviours[k], b) || slots[k] != i) return false;
                k++;
            }
        return true;
    }

    /// <summary>Back to the template's state for the pool: fields, the clone's own components and behaviour lists, no world.</summary>
    internal void ResetForReuse(SceneObject template, Component[] components, int first, int count, Behaviour[] behaviours, int[] slots, Hooks hooks, Transform? parent)
    {
        Name = template.Name;
        Tag = template.Tag;
        _layer = template.Layer;
        TemplateId = template.TemplateId;
        _activeSelf = template.ActiveSelf;
        _activeValid = false;
        // Still removed while it waits in the pool: a stale reference sees it gone until it is handed out.
        World = null;
        RemovalQueued = false;
        KeepAcrossLoads = false;
        StaticColliders = 0;
        _components.Clear();
        for (int i = first; i < first + count; i++) _components.Add(components[i]);
        if (!ReferenceEquals(_behaviours, behaviours))
        {
            _kept?.Keep(_spareBehaviours, _spareSlots);
            _spareBehaviours = _behaviours;
            _spareSlots = _behaviourSlots;
        }
        _behaviours = behaviours;
        _behaviourSlots = slots;
        _hooks = hooks;
        _behavioursValid = true;
        ComponentsVersion++;
        Generation++;
        Transform.ResetForReuse(template.Transform, parent);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        InvalidateActive();
        if (active && World != null && ActiveInHierarchy) World.Lifecycle.OnActivated(this);
        World?.OnActiveChanged(this);
    }

    /// <summary>Adds a new component; on a pooled clone a spare of the class from an earlier life serves, reset as new.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (TakeSpare(typeof(T)) is { } spare) return (T)AddComponent(spare);
        // Room for it to wait in once removed, made now with it rather than in the step it goes.
        if (World != null && Reuse.CanRecycle(typeof(T))) _spareComponents ??= new List<Component>(2);
        return (T)AddComponent(new T());
    }

    public Component AddComponent(Component component)
    {
        if (component.Object != null && component.Object != this)
            throw new InvalidOperationException($"component {component.GetType().Name} already belongs to '{component.Object.Name}'");
        component.Object = this;
        _components.Add(component);
        _behavioursValid = false;
        ComponentsVersion++;
        if (World != null)
        {
            World.StructureChanges++;
            RebuildBehaviours();
            component.Attach(World);
            World.View.OnComponentsChanged(this);
            if (component is Behaviour b && ActiveInHierarchy) World.Lifecycle.AwakeNow(b);
        }
        return component;
    }

    /// <summary>Removes a component at once (its callbacks stop from this moment).</summary>
    public void RemoveComponent(Component component)
    {
        if (!_components.Remove(component)) return;
        _behavioursValid = false;
        ComponentsVersion++;
        if (World != null) { component.Detach(World); World.StructureChanges++; RebuildBehaviours(); }
        component.Removed = true;
        World?.View.OnComponentsChanged(this);
        // A pooled clone's own component comes back with the reset; any other may serve a later AddComponent.
        if (Pool == null || !Pool.Owns(component)) KeepSpare(component, settled: false);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++) if (_components[i] is T t && !_components[i].Removed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>Depth-first search of this object and its descendants (inactive ones included when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t) list.Add(t);
        foreach (var child in Transform.Children) child.Object.CollectInChildren(list, includeInactive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Flag").</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = current.Transform.Find(part);
            if (next == null) return null;
            current = next.Object;
        }
        return current;
    }

    /// <summary>Path from the root, for error messages and dumps.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Calls the method of that name on every behaviour of this object that has one.</summary>
    public void SendMessage(string method, object? argument = null) => MessageDispatch.Send(this, method, argument);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    internal void OnParentChanged()
    {
        if (World != null) World.OnParentChanged(this);
        else Parent?.World?.OnParentChanged(this); // joining a live parent brings the object into its world
    }

    internal void ForEachInTree(Action<SceneObject> action)
    {
        action(this);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.ForEachInTree(action);
    }

    /// <summary>A pooled clone handed out again.</summary>
    internal void Revive() => _isRemoved = false;

    /// <summary>True when the reference is set and its object has not been removed.</summary>
    public static bool Alive(SceneObject? o) => o != null && !o.IsRemoved;

    public override string ToString() => Name;
}
