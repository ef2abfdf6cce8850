using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// One running game: the scene objects and the services behaviours use (clock, random, input,
/// physics, scenes, settings, log, platform clients). <see cref="Step"/> advances it by one fixed step:
/// <list type="number">
/// <item>clock and input advance; widgets take the presses that land on them;</item>
/// <item>Start for every behaviour that has not had its first frame;</item>
/// <item>Update;</item>
/// <item>physics: bodies move, contacts and trigger zones report;</item>
/// <item>LateUpdate; visibility notices;</item>
/// <item>delayed removals that fell due, then all removals of this frame;</item>
/// <item>a requested scene load.</item>
/// </list>
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _toRemove = new();
    // The generation taken with each delayed removal: an object removed early and handed out again by its pool stays.
    private readonly List<(double dueAt, SceneObject obj, int generation)> _delayedRemovals = new();
    private readonly List<Scheduled> _scheduled = new();
    // The earliest time anything in those two lists falls due: before it a step does not walk them.
    private double _nextDue = double.PositiveInfinity;
    private readonly ObjectPool _pool = new();

    // An action, or the timed removal of a component (no closure to allocate; the reuse count keeps a pooled one safe).
    private readonly record struct Scheduled(double DueAt, Action? Action, Component? Component, int Reuses);

    public World(long seed = 1, SettingsStore? settings = null, Platform? platform = null)
    {
        Random = new GameRandom(seed);
        Settings = settings ?? SettingsStore.InMemory();
        // Read before the log hears the store: a bad stored speed is a start-up warning, like the game's keys.
        Speed = new GameSpeed(Settings);
        // Trouble with the profile while the game runs (a failed save) reaches the host through the log.
        Settings.Warned += Log.Warn;
        Settings.Noted += Log.Info;
        Platform = platform ?? new Platform();
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Widgets = new WidgetSystem(this);
        View = new ViewSystem(this);
    }

    public GameClock Clock { get; } = new();
    public GameRandom Random { get; }
    public InputState Input { get; } = new();
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public WidgetSystem Widgets { get; }
    public ViewSystem View { get; }
    public AudioSystem Audio { get; } = new();
    public SettingsStore Settings { get; }
    /// <summary>The window's play speed (steps per wall second); the simulation never reads it.</summary>
    public GameSpeed Speed { get; }
    public Log Log { get; } = new();
    public Platform Platform { get; }
    /// <summary>The screen in pixels; hosts keep it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Requested frame rate (the desktop host honours it; the simulation step stays fixed).</summary>
    public int TargetFrameRate { get; set; } = 60;
    public bool VSync { get; set; }

    internal Lifecycle Lifecycle { get; } = new();

    /// <summary>
    /// Leaves out the per-frame calls of presentation-only behaviours (<see cref="PresentationOnlyAttribute"/>), for a
    /// host where nothing is drawn or heard; a match plays the same either way. Set it between steps; it holds at once.
    /// </summary>
    public bool SkipPresentation { get => Lifecycle.SkipPresentation; set => Lifecycle.SkipPresentation = value; }

    /// <summary>
    /// Whether <see cref="Spawn(SceneObject, SceneObject)"/> reuses removed clones. Off, every spawn is a plain clone;
    /// a seeded match plays the same either way.
    /// </summary>
    public bool Pooling { get => _pool.Enabled; set => _pool.Enabled = value; }
    /// <summary>The most game time the host plays this world for (seconds); what is filled ahead at the start of play may size itself to it.</summary>
    public double PlayHorizon { get; set; } = double.PositiveInfinity;
    /// <summary>Counts the times the behaviour and collider lists dropped what left them (each step's end, scene changes).</summary>
    internal long Settled { get; private set; }
    /// <summary>Spawns served by a clone from the pool.</summary>
    public long PoolReuses => _pool.Reuses;
    /// <summary>
    /// Counts objects and components entering or leaving the world. Such a step allocates (a new object is new memory);
    /// any other step should not, and tests tell the two apart by this count.
    /// </summary>
    public long StructureChanges { get; internal set; }
    /// <summary>Counts every change that can switch a collider off (activity, removal, a collider's switch): while it
    /// stands still, the physics callbacks need not ask each side again whether it is still live.</summary>
    internal long LiveChanges;
    /// <summary>Counts objects made from new memory (created, cloned, or spawned while the template's pool was empty).</summary>
    public long NewObjects { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public int BehaviourCount => Lifecycle.Count;
    /// <summary>Behaviours whose Update the next step calls (counted by a walk, for tests and diagnostics).</summary>
    public int CountUpdating() => Lifecycle.CountUpdating();

    /// <summary>Raised after each step (hosts draw, recorders note state).</summary>
    public event Action? Stepped;

    // ---- creating objects ----

    /// <summary>Creates an empty object in the world, under <paramref name="parent"/> when given.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        NewObjects++;
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        Add(o);
        return o;
    }

    /// <summary>Adds a detached tree to the world: attaches its components, then wakes its behaviours in tree order.</summary>
    public SceneObject Add(SceneObject root)
    {
        StructureChanges++;
        if (root.World != this)
        {
            if (root.World != null) throw new InvalidOperationException($"'{root.Name}' already belongs to another world");
            AttachTree(root);
            if (root.Parent == null) _roots.Add(root);
        }
        AwakeTree(root);
        return root;
    }

    /// <summary>Adds several trees at once; every component is attached before any Awake, so Awake may find the others.</summary>
    public void AddMany(IReadOnlyList<SceneObject> roots)
    {
        StructureChanges++;
        foreach (var r in roots)
        {
            if (r.World == this) continue;
            if (r.World != null) throw new InvalidOperationException($"'{r.Name}' already belongs to another world");
            AttachTree(r);
            if (r.Parent == null) _roots.Add(r);
        }
        foreach (var r in roots) AwakeTree(r);
    }

    // Tree walks as plain recursion (no delegate per call); children are counted afresh as the walk goes.
    private void AttachTree(SceneObject o)
    {
        o.World = this;
        o.PrepareBehaviours();
        foreach (var c in o.ComponentList) c.Attach(this);
        for (int i = 0; i < o.Transform.ChildCount; i++) AttachTree(o.Transform.GetChild(i).Object);
    }

    private void AwakeTree(SceneObject o)
    {
        if (o.ActiveInHierarchy)
            foreach (var c in o.ComponentList) if (c is Behaviour b) Lifecycle.AwakeNow(b);
        for (int i = 0; i < o.Transform.ChildCount; i++) AwakeTree(o.Transform.GetChild(i).Object);
    }

    /// <summary>Clones a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = Cloner.CloneTree(template);
        NewObjects++;
        if (parent != null) copy.Transform.SetParent(parent.Transform, keepWorld: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Add(copy);
        return copy;
    }

    /// <summary>Clones a template under a parent, keeping the template's local pose.</summary>
    public SceneObject Clone(SceneObject template, SceneObject parent)
    {
        var copy = Cloner.CloneTree(template);
        NewObjects++;
        copy.Transform.SetParent(parent.Transform, keepWorld: false);
        Add(copy);
        return copy;
    }

    /// <summary>Clones a template at its own pose as a root object.</summary>
    public SceneObject Clone(SceneObject template)
    {
        var copy = Cloner.CloneTree(template);
        NewObjects++;
        Add(copy);
        return copy;
    }

    // ---- removal ----

    /// <summary>Removes the object and its children at the end of this frame.</summary>
    public void Remove(SceneObject? obj)
    {
        if (obj == null || obj.IsRemoved || obj.World != this) return;
        if (obj.RemovalQueued) return;
        obj.RemovalQueued = true;
        _toRemove.Add(obj);
    }

    /// <summary>Removes the object after <paramref name="seconds"/> of game-clock time.</summary>
    public void Remove(SceneObject? obj, float seconds)
    {
        if (obj == null) return;
        if (seconds <= 0) { Remove(obj); return; }
        _delayedRemovals.Add((Clock.Time + seconds, obj, obj.Generation));
        NoteDue(Clock.Time + seconds);
    }

    // Math.Min keeps a NaN (a NaN delay): the lists are then walked every step, as they always were.
    private void NoteDue(double at) => _nextDue = Math.Min(_nextDue, at);

    /// <summary>Runs an action after <paramref name="seconds"/> of game-clock time (dropped on scene load).</summary>
    public void Schedule(float seconds, Action action)
    {
        _scheduled.Add(new Scheduled(Clock.Time + seconds, action, null, 0));
        NoteDue(Clock.Time + seconds);
    }

    /// <summary>Removes the component after <paramref name="seconds"/> of game-clock time if it still lives then (dropped on scene load).</summary>
    public void RemoveComponent(Component component, float seconds)
    {
        _scheduled.Add(new Scheduled(Clock.Time + seconds, null, component, component.Reuses));
        NoteDue(Clock.Time + seconds);
    }

    /// <summary>Marks an object to survive scene loads (it must be a root).</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent != null) obj.Transform.SetParent(null);
        obj.KeepAcrossLoads = true;
    }

    // ---- finding ----

    /// <summary>First active object with that name, in tree order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.IsRemoved) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var f = FindIn(o.Transform.GetChild(i).Object, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every active object with that tag, in tree order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) CollectTag(r, tag, list);
        return list;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        if (o.Tag == tag) list.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++) CollectTag(o.Transform.GetChild(i).Object, tag, list);
    }

    /// <summary>First behaviour of that type on an active object, in tree order.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var f = r.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    // ---- the step ----

    public void Step()
    {
        Clock.Advance();
        Input.BeginStep();
        Widgets.ProcessInput();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Physics.Step(Clock.DeltaTime);
        Lifecycle.RunLateUpdates();
        View.AfterStep();
        RunDue();
        FlushRemovals();
        Lifecycle.Compact();
        Physics.Compact();
        Settled++;
        _pool.Release();
        Scenes.ApplyPendingLoad();
        Input.EndStep();
        Stepped?.Invoke();
    }

    private void RunDue()
    {
        if (Clock.Time < _nextDue) return;
        // Worked out again from what stays; what the actions add meanwhile notes itself.
        _nextDue = double.PositiveInfinity;
        double next = double.PositiveInfinity;
        for (int i = 0; i < _delayedRemovals.Count;)
        {
            var (dueAt, obj, generation) = _delayedRemovals[i];
            if (dueAt <= Clock.Time) { if (obj.Generation == generation) Remove(obj); _delayedRemovals.RemoveAt(i); }
            else { next = Math.Min(next, dueAt); i++; }
        }
        for (int i = 0; i < _scheduled.Count;)
        {
            var s = _scheduled[i];
            if (s.DueAt > Clock.Time) { next = Math.Min(next, s.DueAt); i++; continue; }
            _scheduled.RemoveAt(i);
            if (s.Action != null) s.Action();
            else if (s.Component!.Reuses == s.Reuses && s.Component.IsAlive) s.Component.Object.RemoveComponent(s.Component);
        }
        NoteDue(next);
    }

    private void FlushRemovals()
    {
        // Removals requested while removing (OnRemoved handlers) are handled in the same flush.
        for (int i = 0; i < _toRemove.Count; i++) RemoveNow(_toRemove[i]);
        foreach (var o in _toRemove) o.RemovalQueued = false;
        _toRemove.Clear();
    }

    internal void RemoveNow(SceneObject obj)
    {
        if (obj.IsRemoved) return;
        StructureChanges++;
        NotifyRemoved(obj);
        DetachTree(obj);
        if (obj.Parent != null && !obj.Parent.IsRemoved) obj.Parent.Transform.RemoveChildInternal(obj.Transform);
        _roots.Remove(obj);
    }

    private static void NotifyRemoved(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is Behaviour b && b.Awoken && !c.Removed) b.OnRemoved();
        for (int i = 0; i < o.Transform.ChildCount; i++) NotifyRemoved(o.Transform.GetChild(i).Object);
    }

    private void DetachTree(SceneObject o)
    {
        foreach (var c in o.ComponentList) c.Detach(this);
        o.IsRemoved = true;
        if (o.Pool != null) _pool.NoteRemoved(o.Pool);
        for (int i = 0; i < o.Transform.ChildCount; i++) DetachTree(o.Transform.GetChild(i).Object);
    }

    /// <summary>Removes every root that does not survive loads, at once (scene change).</summary>
    internal void ClearScene()
    {
        var keep = new List<SceneObject>();
        foreach (var r in _roots.ToArray())
        {
            if (r.KeepAcrossLoads) keep.Add(r);
            else RemoveNow(r);
        }
        foreach (var o in _toRemove) o.RemovalQueued = false;
        _toRemove.Clear();
        _delayedRemovals.Clear();
        _scheduled.Clear();
        _nextDue = double.PositiveInfinity;
        Lifecycle.Compact(now: true);
        Physics.Compact();
        Settled++;
        _pool.Release();
    }

    internal void OnParentChanged(SceneObject obj)
    {
        if (obj.World == null)
        {
            if (obj.Parent?.World == this) Add(obj);
            return;
        }
        if (obj.Parent == null) { if (!_roots.Contains(obj)) _roots.Add(obj); }
        else _roots.Remove(obj);
    }

    internal void OnActiveChanged(SceneObject obj) => Physics.OnActiveChanged(obj);
}
