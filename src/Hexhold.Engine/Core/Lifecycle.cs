namespace Hexhold.Engine;

/// <summary>
/// Keeps every behaviour of the world in the order it entered and drives the per-step calls.
/// Iteration is by index over stable arrays, so a step allocates nothing. The per-frame lists hold only behaviours
/// that have started and whose class overrides Update (or LateUpdate), in the order they entered the world: one never
/// started costs the update pass nothing.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EntryList _all = new();
    private readonly EntryList _updaters = new();
    private readonly EntryList _lateUpdaters = new();
    // Waiting for their first frame, in one order: first the ones earlier passes kept because they were switched off
    // ("parked", in the order they were listed), then the ones listed since the last pass. A parked behaviour stays
    // off until something switches it on, which names it for a recheck (a move under another parent rechecks them
    // all), so a pass looks at only those and the new ones.
    private struct Parked
    {
        public Behaviour B;
        public int Seq;
        public readonly bool Live => B.Parked && B.PendingSeq == Seq;
    }

    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Parked> _parked = new();
    private int _parkedDead;
    private readonly List<Behaviour> _recheck = new();
    private readonly List<Behaviour> _scratch = new();
    private readonly List<Behaviour> _recheckLater = new();
    private bool _recheckAll;
    private bool _inRecheckPass, _pendingPassRunning;
    private int _recheckAt; // sequence number of the parked behaviour the pass is looking at
    private int _nextSeq;
    private int _nextOrder;
    private int _live, _dead;

    public int Count => _live;

    /// <summary>Room in the lists for <paramref name="more"/> behaviours beyond those registered, and the dead entries a compaction waits for.</summary>
    public void Reserve(int more)
    {
        int n = _all.Count + more + more / 8 + 64;
        _all.Reserve(n);
        _updaters.Reserve(n);
        _lateUpdaters.Reserve(n);
        // A clone that leaves switched off waits here for a later first frame (a pooled unit's hidden parts), and a
        // skill that dresses a whole army lists every new effect's behaviours for their first frame in one step.
        _parked.EnsureCapacity(n);
        _pendingStart.EnsureCapacity(n);
        // Every parked behaviour may be switched on in one step (a build mode lighting the whole territory).
        _recheck.EnsureCapacity(_parked.Count + n);
        _recheckLater.EnsureCapacity(_parked.Count + n);
    }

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
        b.PendingSeq = _nextSeq++;
        _pendingStart.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _live--;
        _dead++;
        if (b.Started)
        {
            var hooks = b.Listed;
            if ((hooks & Hooks.Update) != 0) _updaters.Clear(b);
            if ((hooks & Hooks.LateUpdate) != 0) _lateUpdaters.Clear(b);
        }
        // A parked behaviour that leaves stops waiting now (a new one leaves the list at the next pass).
        if (b.Parked) Unpark(b);
    }

    private void Unpark(Behaviour b)
    {
        b.Parked = false;
        b.PendingStart = false;
        _parkedDead++;
    }

    /// <summary>Objects became active by a move under another parent: waiting behaviours there may start now.</summary>
    public void ActivityChanged() => _recheckAll = true;

    public void AwakeNow(Behaviour b)
    {
        if (b.Awoken || !b.Registered) return;
        b.Awoken = true;
        b.Awake();
    }

    public void EnsurePending(Behaviour b)
    {
        if (!b.Registered || b.Started) return;
        if (!b.PendingStart) { AddPending(b); return; }
        if (!b.Parked || b.InRecheck) return;
        b.InRecheck = true;
        // During the pass, one parked behind the one being looked at is still met in this pass; one before it waits.
        if (_inRecheckPass && b.PendingSeq > _recheckAt) InsertSorted(_recheck, b);
        else if (_inRecheckPass || _pendingPassRunning) _recheckLater.Add(b);
        else _recheck.Add(b);
    }

    private static void InsertSorted(List<Behaviour> list, Behaviour b)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].PendingSeq > b.PendingSeq) i--;
        list.Insert(i, b);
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
        if (_recheckAll)
        {
            // Every parked behaviour goes back in front of the new ones, in its order, and the pass walks them all.
            _recheckAll = false;
            foreach (var b in _recheck) b.InRecheck = false;
            _recheck.Clear();
            _scratch.Clear();
            foreach (var p in _parked)
                if (p.Live) { p.B.Parked = false; _scratch.Add(p.B); }
            _parked.Clear();
            _parkedDead = 0;
            _pendingStart.InsertRange(0, _scratch);
            _scratch.Clear();
        }
        else if (_recheck.Count > 0)
        {
            // The parked ones named since the last pass, in their order; all of them come before the new ones.
            _recheck.Sort(static (a, b) => a.PendingSeq.CompareTo(b.PendingSeq));
            _inRecheckPass = true;
            for (int i = 0; i < _recheck.Count; i++)
            {
                var b = _recheck[i];
                b.InRecheck = false;
                if (!b.Parked) continue;
                _recheckAt = b.PendingSeq;
                if (!b.Registered || b.Started) { Unpark(b); continue; }
                if (!b.IsActiveAndEnabled) continue;
                b.Parked = false;
                _parkedDead++;
                StartNow(b);
                if (_recheckAll)
                {
                    // That Start moved objects under an active parent: every parked one behind this one is met in
                    // this pass after all, ahead of the new ones; those before it wait for the next pass.
                    for (int j = i + 1; j < _recheck.Count; j++) _recheck[j].InRecheck = false;
                    _scratch.Clear();
                    int w = 0;
                    for (int j = 0; j < _parked.Count; j++)
                    {
                        var p = _parked[j];
                        if (!p.Live) continue;
                        if (p.Seq > _recheckAt) { p.B.Parked = false; _scratch.Add(p.B); }
                        else _parked[w++] = p;
                    }
                    _parked.RemoveRange(w, _parked.Count - w);
                    _parkedDead = 0;
                    _pendingStart.InsertRange(0, _scratch);
                    _scratch.Clear();
                    break;
                }
            }
            _inRecheckPass = false;
            _recheck.Clear();
        }
        // New entries: kept ones are parked in walk order; Start may append more, met in this same walk.
        _pendingPassRunning = true;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.Registered || b.Started) { b.PendingStart = false; continue; }
            if (!b.IsActiveAndEnabled) { b.Parked = true; _parked.Add(new Parked { B = b, Seq = b.PendingSeq }); continue; }
            StartNow(b);
        }
        _pendingPassRunning = false;
        _pendingStart.Clear();
        // Parked ones switched on during this pass wait for the next one, as they sat before what it was looking at.
        foreach (var b in _recheckLater) _recheck.Add(b);
        _recheckLater.Clear();
        if (_parkedDead > 64 && _parkedDead * 4 > _parked.Count)
        {
            // In place rather than RemoveAll: its predicate would be made the first time this runs, mid-match.
            int w = 0;
            for (int i = 0; i < _parked.Count; i++)
                if (_parked[i].Live) _parked[w++] = _parked[i];
            _parked.RemoveRange(w, _parked.Count - w);
            _parkedDead = 0;
        }
    }

    private void StartNow(Behaviour b)
    {
        if (!b.Awoken) { b.Awoken = true; b.Awake(); }
        b.Started = true;
        b.PendingStart = false;
        var hooks = ListedHooks(b);
        b.Listed = hooks;
        if ((hooks & Hooks.Update) != 0) _updaters.Insert(b);
        if ((hooks & Hooks.LateUpdate) != 0) _lateUpdaters.Insert(b);
        b.Start();
    }

    private const Hooks PerFrame = Hooks.Update | Hooks.LateUpdate;

    private Hooks ListedHooks(Behaviour b)
    {
        var hooks = b.Hooks;
        if (_skipPresentation && (hooks & PerFrame) != 0 && PresentationRule.Holds(b)) hooks &= ~PerFrame;
        return hooks;
    }

    private bool _skipPresentation;

    /// <summary>Presentation-only behaviours leave the per-frame lists (or come back), at once: the started ones are listed anew.</summary>
    public bool SkipPresentation
    {
        get => _skipPresentation;
        set
        {
            if (_skipPresentation == value) return;
            _skipPresentation = value;
            // A cleared entry waits for a compaction as a leaver's does; a new one goes in ahead of it.
            for (int i = 0; i < _all.Count; i++)
            {
                ref var e = ref _all.Items[i];
                var b = e.B;
                if (!e.Live || !b!.Started) continue;
                var now = ListedHooks(b);
                var gone = b.Listed & ~now;
                var come = now & ~b.Listed;
                if ((gone & Hooks.Update) != 0) { _updaters.Clear(b); _dead++; }
                if ((gone & Hooks.LateUpdate) != 0) { _lateUpdaters.Clear(b); _dead++; }
                if ((come & Hooks.Update) != 0) _updaters.Insert(b);
                if ((come & Hooks.LateUpdate) != 0) _lateUpdaters.Insert(b);
                b.Listed = now;
            }
        }
    }

    /// <summary>Behaviours the update pass calls now (a walk over the list).</summary>
    public int CountUpdating()
    {
        int n = 0;
        for (int i = 0; i < _updaters.Count; i++)
            if (_updaters.Items[i].Live && _updaters.Items[i].B!.IsActiveAndEnabled) n++;
        return n;
    }

    public void RunUpdates()
    {
        int n = _updaters.Count;
        var items = _updaters.Items;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref items[i];
            var b = e.B;
            if (b != null && b.Registered && b.Order == e.Order && b.IsActiveAndEnabled) b.Update();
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
            if (b != null && b.Registered && b.Order == e.Order && b.IsActiveAndEnabled) b.LateUpdate();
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
        for (int i = 0; i < _all.Count; i++) _all.Items[i].B!.Registered = false;
        foreach (var b in _pendingStart) b.PendingStart = false;
        foreach (var p in _parked) if (p.Live) { p.B.PendingStart = false; p.B.Parked = false; }
        foreach (var b in _recheck) b.InRecheck = false;
        foreach (var b in _recheckLater) b.InRecheck = false;
        _recheck.Clear();
        _recheckLater.Clear();
        _parkedDead = 0;
        _all.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _pendingStart.Clear();
        _parked.Clear();
        _live = _dead = 0;
        _recheckAll = false;
    }
}
