using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexhold.Engine;

// The step: bodies move, shapes are read, pairs are found, bodies are pushed apart, callbacks run.
public sealed partial class PhysicsWorld
{
    // ---------------- the step ----------------

    /// <summary>One physics step; the world calls it each frame with the frame time (0 while the clock stands still: nothing moves, but contacts and zones still report).</summary>
    public void Step(float dt)
    {
        // 1. velocities
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.PhysicsIndex < 0 || dt == 0 || b.Velocity == Vector3.Zero) continue;
            if (b.Object.IsRemoved || !b.Object.ActiveInHierarchy) continue;
            b.Transform.Position += b.Velocity * dt;
        }

        SyncStatics();

        // 2. body shapes
        _dynCount = 0;
        uint layers = 0;
        float widths = 0;
        _hooksEpoch = _world.StructureChanges;
        var bodyEntries = BodyEntries();
        _dynGrid.ReserveStaged(bodyEntries.Count);
        for (int bi = 0; bi < bodyEntries.Count; bi++)
        {
            int gi = bodyEntries[bi];
            ref var e = ref _e[gi];
            if (!e.Alive || e.Body == null || e.Body.PhysicsIndex < 0) continue;
            var c = e.Collider;
            var obj = c.Object;
            int layer = obj.Layer;
            layers |= 1u << (layer & 31);
            if (!c.IsActive) continue;
            // A shape follows from the transform chain (its version moves with any change here or above) and the
            // collider's sizes (a change resets the entry's version): a body standing still keeps last step's.
            int version = obj.Transform.Version;
            ref var h = ref _hot[gi];
            // A body's hot record is written by this pass alone, so an unchanged shape left it as it was.
            if (e.Version != version || version < 0)
            {
                Geometry.Compute(c, ref _shapes[gi]);
                e.Version = version;
                SetHot(ref h, _shapes[gi], layer);
            }
            else h.Layer = layer;
            // References are written only when they change: each write into the array pays the collector's barrier.
            if (!ReferenceEquals(h.Obj, obj)) h.Obj = obj;
            if (!ReferenceEquals(h.Body, e.Body)) h.Body = e.Body;
            h.Slot = e.Body.PhysicsIndex; h.Kinematic = e.Body.Kinematic; h.Mass = e.Body.Mass;
            h.Trigger = c.IsTrigger; h.Active = true;
            h.Hooks = HooksOf(gi);
            if (_dynCount == _dyn.Length) Array.Resize(ref _dyn, _dynCount * 2);
            // What the bodies' grid reads, staged in pass order so its build walks a small array, not the records.
            widths += MathF.Max(h.MaxX - h.MinX, h.MaxZ - h.MinZ);
            _dynGrid.Stage(_dynCount, gi, h.Layer, h.MinX, h.MinZ, h.MaxX, h.MaxZ);
            _dyn[_dynCount++] = gi;
        }
        _bodyLayers = layers;
        _bodiesChanged = false;
        if (_delta.Length < _bodies.Count) _delta = new Vector2[Math.Max(_bodies.Count, _delta.Length * 2)];
        Array.Clear(_delta, 0, _bodies.Count);
        PrepareContactStatics(layers);

        // 3. broadphase
        if (UseGrid)
        {
            // Cells about a typical body across: a query then spans about three cells a side.
            float pad = ContactOffset + GridPad;
            float cell = _dynCount > 0 ? Math.Clamp(CellScale * (widths / _dynCount + 2 * pad), 0.05f, 64f) : 1f;
            _fromNeighbours = KeepNeighbours && PrepareNeighbours(pad, cell);
            if (!_fromNeighbours) _dynGrid.Build(_dynCount, pad, cell);
        }
        else _fromNeighbours = false;

        // 4. pairs
        _eventCount = 0;
        _pairCount = 0;
        // A dense crowd holds a few contacts per body: room for them up front, so buffers do not grow as it packs.
        EnsureRoom(ref _events, 0, 4 * _dynCount);
        EnsureRoom(ref _pairs, 0, 4 * _dynCount);
        if (_keys.Length < 4 * _dynCount) _keys = new long[Math.Max(4 * _dynCount, 2 * _keys.Length)]; // doubling: a growing army reallocates rarely
        _keyCount = 0;
        _checkFlipped = _sidesChanged;
        _sidesChanged = false;
        _prevCursor = 0;
        _lastKey = long.MinValue;
        _keysSorted = true;
        for (int k = 0; k < _dynCount; k++) FindPairs(k);
        // Never expected (pairs come in key order), but the merge against the next step needs the list sorted.
        if (!_keysSorted) Array.Sort(_keys, 0, _keyCount);

        // 5. push apart
        Solve();

        (_prevKeys, _keys) = (_keys, _prevKeys);
        _prevKeyCount = _keyCount;

        // 6. callbacks
        Dispatch();
    }

    /// <summary>
    /// Room for <paramref name="colliders"/> colliders, <paramref name="bodies"/> of them on bodies, made at load so
    /// an army growing to that size never reallocates the per-step buffers mid-match; each of <paramref name="bodyLayers"/>
    /// (the layers bodies may sit on) gets its grid of the static colliders it can touch, with room for all of them.
    /// </summary>
    public void Reserve(int colliders, int bodies, uint bodyLayers = 0)
    {
        if (_e.Length < colliders) { Array.Resize(ref _e, colliders); Array.Resize(ref _shapes, colliders); Array.Resize(ref _hot, colliders); Array.Resize(ref _stamp, colliders); }
        // A compaction renames through this: sized here, the first unit death in play allocates nothing.
        if (_remap.Length < colliders) _remap = new int[colliders];
        if (_dyn.Length < bodies) Array.Resize(ref _dyn, bodies);
        if (_delta.Length < bodies) Array.Resize(ref _delta, bodies);
        if (_bodies.Capacity < bodies) _bodies.Capacity = bodies;
        if (_bodyEntries.Capacity < bodies) _bodyEntries.Capacity = bodies;
        EnsureRoom(ref _events, 0, 4 * bodies);
        EnsureRoom(ref _pairs, 0, 4 * bodies);
        if (_keys.Length < 4 * bodies) { Array.Resize(ref _keys, 4 * bodies); Array.Resize(ref _prevKeys, 4 * bodies); }
        if (_cand.Length < bodies) Array.Resize(ref _cand, bodies);
        if (_near.Length < bodies) { Array.Resize(ref _near, bodies); Array.Resize(ref _nearItems, bodies * NearRoom); }
        _dynGrid.Reserve(bodies);
        _neighbours.Reserve(bodies);
        // Every collider without a body is a static one (cells, buildings raised later).
        int statics = Math.Max(0, colliders - bodies);
        _statics.EnsureCapacity(statics);
        _staticsScratch.EnsureCapacity(statics);
        _contactStatics.EnsureCapacity(statics);
        _contactScratch.EnsureCapacity(statics);
        for (int layer = 0; layer < 32; layer++)
        {
            if ((bodyLayers & (1u << layer)) == 0) continue;
            var list = _contactByLayer[layer] ??= new List<int>();
            if (list.Capacity < 2 * statics) list.Capacity = 2 * statics;
            (_contactGrids[layer] ??= new Grid()).Reserve(statics);
        }
    }

    private static void EnsureCapacity<T>(List<T> list, int n)
    {
        if (list.Capacity < n) list.Capacity = Math.Max(n, list.Capacity * 2);
    }

    /// <summary>Room for <paramref name="more"/> records past <paramref name="used"/>, grown by doubling.</summary>
    private static void EnsureRoom<T>(ref T[] a, int used, int more)
    {
        if (used + more > a.Length) Array.Resize(ref a, Math.Max(used + more, a.Length * 2));
    }

    private static void SetHot(ref Hot h, in Shape s, int layer)
    {
        h.C = s.C; h.R = s.R; h.HalfH = s.HalfH; h.Kind = s.Kind;
        h.MinX = s.MinX; h.MinZ = s.MinZ; h.MaxX = s.MaxX; h.MaxZ = s.MaxZ;
        h.Layer = layer;
    }

    /// <summary>
    /// Picks the static colliders a body can touch (their layer meets a body layer in use) and refreshes their flags.
    /// Nothing runs between the start of the step and the pair search, so flags read here are what the search would read.
    /// </summary>
    private void PrepareContactStatics(uint bodyLayers)
    {
        if (_contactStaticsDirty || bodyLayers != _contactLayers)
        {
            _contactStaticsDirty = false;
            bool layersChanged = bodyLayers != _contactLayers;
            _contactLayers = bodyLayers;
            _contactScratch.Clear();
            foreach (int gi in _statics)
                if ((_layerMatrix[_hot[gi].Layer & 31] & bodyLayers) != 0) _contactScratch.Add(gi);
            // The same statics, none of them new and none relayered: the grids already hold just them (a marker
            // appearing on a layer no body meets leaves them standing).
            if (layersChanged || _contactFresh || !CollectionsMarshal.AsSpan(_contactScratch).SequenceEqual(CollectionsMarshal.AsSpan(_contactStatics)))
            {
                _contactStatics.Clear();
                _contactStatics.AddRange(_contactScratch);
                _contactGridDirty = true;
            }
            _contactFresh = false;
        }
        foreach (int gi in _contactStatics)
        {
            var c = _e[gi].Collider;
            ref var h = ref _hot[gi];
            h.Trigger = c.IsTrigger;
            h.Active = c.IsActive;
        }
        if (UseGrid && _contactGridDirty)
        {
            _contactGridDirty = false;
            for (int layer = 0; layer < 32; layer++)
            {
                if ((bodyLayers & (1u << layer)) == 0) continue;
                var list = _contactByLayer[layer] ??= new List<int>();
                list.Clear();
                if (list.Capacity < _contactStatics.Count) list.Capacity = 2 * _contactStatics.Count;
                uint bit = 1u << layer;
                float sum = 0;
                foreach (int gi in _contactStatics)
                {
                    ref var h = ref _hot[gi];
                    if ((_layerMatrix[h.Layer & 31] & bit) == 0) continue;
                    list.Add(gi);
                    sum += MathF.Max(h.MaxX - h.MinX, h.MaxZ - h.MinZ);
                }
                float cell = list.Count > 0 ? Math.Clamp(sum / list.Count, 0.5f, 64f) : 1f;
                (_contactGrids[layer] ??= new Grid()).Build(_hot, CollectionsMarshal.AsSpan(list), list.Count, ContactOffset + GridPad, cell);
            }
        }
    }

}
