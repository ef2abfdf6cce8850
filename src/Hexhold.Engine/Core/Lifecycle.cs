namespace Hexhold.Engine;

/// <summary>
/// Keeps every behaviour of the world in the order it entered and drives the per-step calls.
/// Iteration is by index over stable lists, so a step allocates nothing.
/// </summary>
internal sealed class Lifecycle
{
    private readonly List<Behaviour> _all = new();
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
        if (b.Registered && !b.Started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
    }

    public void OnActivated(SceneObject root)
    {
        root.ForEachInTree(o =>
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components)
                if (c is Behaviour b) { AwakeNow(b); EnsurePending(b); }
        });
    }

    /// <summary>First frame: every behaviour not yet started gets Start, including ones created by a Start.</summary>
    public void RunStarts()
    {
        int i = 0;
        while (i < _pendingStart.Count)
        {
            var b = _pendingStart[i];
            if (!b.Registered || b.Started) { _pendingStart.RemoveAt(i); continue; }
            if (!b.IsActiveAndEnabled) { i++; continue; }
            if (!b.Awoken) { b.Awoken = true; b.Awake(); }
            b.Started = true;
            _pendingStart.RemoveAt(i);
            b.Start();
        }
    }

    public void RunUpdates()
    {
        int n = _all.Count; // behaviours added during this phase wait for their first frame
        for (int i = 0; i < n; i++)
        {
            var b = _all[i];
            if (b.Started && b.Registered && b.IsActiveAndEnabled) b.Update();
        }
    }

    public void RunLateUpdates()
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _all[i];
            if (b.Started && b.Registered && b.IsActiveAndEnabled) b.LateUpdate();
        }
    }

    public void Compact()
    {
        if (!_needsCompaction) return;
        _all.RemoveAll(b => !b.Registered);
        _needsCompaction = false;
    }

    public void Clear()
    {
        foreach (var b in _all) b.Registered = false;
        _all.Clear();
        _pendingStart.Clear();
    }
}
