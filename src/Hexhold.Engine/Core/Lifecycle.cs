namespace Hexhold.Engine;

/// <summary>
/// Keeps every behaviour of the world in the order it entered and drives the per-step calls.
/// Iteration is by index over stable lists, so a step allocates nothing. Behaviours whose class overrides neither
/// Update nor LateUpdate are kept out of the per-frame lists, which hold the others in the same order.
/// </summary>
internal sealed class Lifecycle
{
    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _pendingStart = new();
    private int _nextOrder;
    private bool _needsCompaction;

    public int Count => _all.Count;

    public void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        b.Order = _nextOrder++;
        _all.Add(b);
        var hooks = b.Hooks;
        if ((hooks & Hooks.Update) != 0) _updaters.Add(b);
        if ((hooks & Hooks.LateUpdate) != 0) _lateUpdaters.Add(b);
        AddPending(b);
    }

    private void AddPending(Behaviour b)
    {
        if (b.PendingStart) return;
        b.PendingStart = true;
        _pendingStart.Add(b);
    }


    public void Unregister(Behaviour b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _needsCompaction = true;
    }

    public void AwakeNow(Behaviour b)
    {
        if (b.Awoken || !b.Registered) return;
        b.Awoken = true;
        b.Awake();
    }

    public void EnsurePending(Behaviour b)
    {
        if (b.Registered && !b.Started) AddPending(b);
    }

    public void OnActivated(SceneObject o)
    {
        if (o.ActiveInHierarchy)
            foreach (var c in o.ComponentList)
                if (c is Behaviour b) { AwakeNow(b); EnsurePending(b); }
        for (int i = 0; i < o.Transform.ChildCount; i++) OnActivated(o.Transform.GetChild(i).Object);
    }

    /// <summary>First frame: every behaviour not yet started gets Start, including ones created by a Start.</summary>
    public void RunStarts()
    {
        // Kept entries slide down to the write index as the walk goes; Start may append more, met in this same walk.
        int w = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.Registered || b.Started) { b.PendingStart = false; continue; }
            if (!b.IsActiveAndEnabled) { _pendingStart[w++] = b; continue; }
            if (!b.Awoken) { b.Awoken = true; b.Awake(); }
            b.Started = true;
            b.PendingStart = false;
            b.Start();
        }
        _pendingStart.RemoveRange(w, _pendingStart.Count - w);
    }

    public void RunUpdates()
    {
        int n = _updaters.Count; // behaviours added during this phase wait for their first frame
        for (int i = 0; i < n; i++)
        {
            var b = _updaters[i];
            if (b.Started && b.Registered && b.IsActiveAndEnabled) b.Update();
        }
    }

    public void RunLateUpdates()
    {
        int n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _lateUpdaters[i];
            if (b.Started && b.Registered && b.IsActiveAndEnabled) b.LateUpdate();
        }
    }

    public void Compact()
    {
        if (!_needsCompaction) return;
        _all.RemoveAll(b => !b.Registered);
        _updaters.RemoveAll(b => !b.Registered);
        _lateUpdaters.RemoveAll(b => !b.Registered);
        _needsCompaction = false;
    }

    public void Clear()
    {
        foreach (var b in _all) b.Registered = false;
        foreach (var b in _pendingStart) b.PendingStart = false;
        _all.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _pendingStart.Clear();
    }
}
