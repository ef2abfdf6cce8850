namespace Hexhold.Engine;

/// <summary>
/// Keeps every behaviour of the world in the order it entered and drives the per-step calls.
/// Iteration is by index over stable arrays, so a step allocates nothing. The per-frame lists hold only behaviours
/// that have started and whose class overrides Update (or LateUpdate), in the order they entered the world: one never
/// started costs the update pass nothing.
/// </summary>
internal sealed class Lifecycle
{
    // An entry stays valid while its behaviour is registered under the order it was listed with; a behaviour that
    // leaves (or leaves and comes back under a new order) leaves a dead entry, dropped at the next compaction.
    private struct Entry
    {
        public Behaviour B;
        public int Order;
        public readonly bool Live => B.Registered && B.Order == Order;
    }

    private sealed class EntryList
    {
        public Entry[] Items = new Entry[64];
        public int Count;

        public void Add(Behaviour b)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = new Entry { B = b, Order = b.Order };
        }

        /// <summary>Inserts where its order belongs (the list is sorted by order).</summary>
        public void Insert(Behaviour b)
        {
            int order = b.Order;
            if (Count == 0 || Items[Count - 1].Order < order) { Add(b); return; }
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (Items[mid].Order < order) lo = mid + 1; else hi = mid;
            }
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Array.Copy(Items, lo, Items, lo + 1, Count - lo);
            Items[lo] = new Entry { B = b, Order = order };
            Count++;
        }

        public void DropDead()
        {
            int w = 0;
            for (int i = 0; i < Count; i++)
                if (Items[i].Live) { if (w != i) Items[w] = Items[i]; w++; }
            Array.Clear(Items, w, Count - w);
            Count = w;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    private readonly EntryList _all = new();
    private readonly EntryList _updaters = new();
    private readonly EntryList _lateUpdaters = new();
    // Waiting for their first frame: the ones listed since the last start pass, and before them (in list order) the
    // ones that pass kept because they were switched off. Those stay off until something switches them on, so a
    // pass walks them again only after such a change.
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _parked = new();
    private bool _recheckParked;
    private int _nextOrder;
    private int _live, _dead;

    public int Count => _live;

    public void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        b.Order = _nextOrder++;
        _all.Add(b);
        _live++;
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
        _live--;
        _dead++;
        // Its waiting entry goes at the next pass, as it always did.
        if (b.PendingStart) _recheckParked = true;
    }

    /// <summary>Objects became active by a move under another parent: waiting behaviours there may start now.</summary>
    public void ActivityChanged() => _recheckParked = true;

    public void AwakeNow(Behaviour b)
    {
        if (b.Awoken || !b.Registered) return;
        b.Awoken = true;
        b.Awake();
    }

    public void EnsurePending(Behaviour b)
    {
        if (!b.Registered || b.Started) return;
        if (b.PendingStart) _recheckParked = true; // perhaps kept switched off by an earlier pass
        else AddPending(b);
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
        if (_recheckParked)
        {
            _recheckParked = false;
            _pendingStart.InsertRange(0, _parked);
            _parked.Clear();
        }
        // Kept entries are parked in walk order; Start may append more, met in this same walk.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.Registered || b.Started) { b.PendingStart = false; continue; }
            if (!b.IsActiveAndEnabled) { _parked.Add(b); continue; }
            if (!b.Awoken) { b.Awoken = true; b.Awake(); }
            b.Started = true;
            b.PendingStart = false;
            var hooks = b.Hooks;
            if ((hooks & Hooks.Update) != 0) _updaters.Insert(b);
            if ((hooks & Hooks.LateUpdate) != 0) _lateUpdaters.Insert(b);
            b.Start();
        }
        _pendingStart.Clear();
    }

    public void RunUpdates()
    {
        int n = _updaters.Count;
        var items = _updaters.Items;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref items[i];
            var b = e.B;
            if (b.Registered && b.Order == e.Order && b.IsActiveAndEnabled) b.Update();
        }
    }

    public void RunLateUpdates()
    {
        int n = _lateUpdaters.Count;
        var items = _lateUpdaters.Items;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref items[i];
            var b = e.B;
            if (b.Registered && b.Order == e.Order && b.IsActiveAndEnabled) b.LateUpdate();
        }
    }

    /// <summary>
    /// Drops the entries of behaviours that left, once they are a good share of the lists (the passes skip them
    /// meanwhile), so a step where one unit dies does not rewrite every list; <paramref name="now"/> drops them at once.
    /// </summary>
    public void Compact(bool now = false)
    {
        if (_dead == 0) return;
        if (!now && (_dead < 64 || _dead * 8 < _live)) return;
        _all.DropDead();
        _updaters.DropDead();
        _lateUpdaters.DropDead();
        _dead = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _all.Count; i++) _all.Items[i].B.Registered = false;
        foreach (var b in _pendingStart) b.PendingStart = false;
        foreach (var b in _parked) b.PendingStart = false;
        _all.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _pendingStart.Clear();
        _parked.Clear();
        _live = _dead = 0;
        _recheckParked = false;
    }
}
