using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexhold.Engine;

/// <summary>
/// Ray casts, contacts and trigger zones over the world's colliders.
/// <para><b>Bodies and static colliders.</b> A collider whose object (or nearest ancestor) carries a <see cref="Body"/>
/// belongs to that moving body; every other collider is static (buildings, cells, obstacles). Which body a collider
/// belongs to is settled when the collider or a body is added or removed, not when objects are re-parented.
/// Shapes are exact in 3D for overlap (a unit standing just above a cell prism does not touch it); push-apart works
/// in the ground plane (XZ) only, so physics never lifts or sinks a body, and a body sunk into a static prism is
/// pushed sideways out of it: keep units above the cells or switch their layers apart with
/// <see cref="SetLayerCollision"/> (all layers collide by default). Tilted boxes meet other shapes through their world bounding box; ray casts against
/// them stay exact.</para>
/// <para><b>Each step</b> (<see cref="World.Step"/> calls it between Update and LateUpdate):
/// bodies move by <see cref="Body.Velocity"/> × dt; body shapes are read from their transforms; a uniform grid over
/// XZ is rebuilt by counting sort (static colliders sit in their own grid, rebuilt only when one changes; those on
/// layers no body collides with are left out of the pair search); pairs are
/// tested; overlapping solid bodies are pushed apart (split by mass, kinematic bodies never move, static colliders
/// push a body out fully); then the callbacks run.</para>
/// <para><b>Callbacks.</b> Contacts: a body collider and any other solid collider (body or static) whose shapes
/// overlap or lie within <see cref="ContactOffset"/> of each other, on layers that collide
/// (<see cref="SetLayerCollision"/>). On the first step of a contact every enabled behaviour on each side's object
/// (its collider's object, and the body's object when the collider sits on a child of it)
/// gets <see cref="Behaviour.OnContactBegin"/> (only Begin on that step); on every later step while it lasts,
/// <see cref="Behaviour.OnContactStay"/>. So every step of a contact gets exactly one call per behaviour, the first
/// one being Begin. Behaviours get these calls once awake, even before their first Start. A contact ends on the first step the shapes are apart (no call); touching again begins anew.
/// Trigger zones: every step, for each solid body collider overlapping a trigger collider (static or on a body),
/// the zone's behaviours get <see cref="Behaviour.OnTriggerStay"/>(body collider), then the body's behaviours get
/// OnTriggerStay(zone collider). Zones report bodies only, never static colliders or other triggers.</para>
/// <para><b>Order</b> (reproducible, no hash order involved): pairs are taken body collider by body collider in
/// registration order; for each one its partners in registration order (static colliders, and body colliders
/// registered after it, so a pair of two bodies belongs to the earlier one). Per contact the first collider's side
/// is called first, then the other; per zone report the zone side first. All callbacks of a step run after the
/// push-apart. Callbacks may add, remove, disable or deactivate anything: list changes wait for
/// <see cref="Compact"/>, and a collider that stops being active gets no further calls in this step.</para>
/// <para><b>Ray casts</b> ignore inactive objects, disabled colliders and (unless asked) trigger colliders; a ray
/// that starts inside a shape does not hit that shape. The nearest hit wins; hits within 1e-5 units of each other
/// go to the collider registered first, so a cast on an edge shared by two cells always picks the same cell.</para>
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;
    private const float TieDistance = 1e-5f;
    private const float GridPad = 1e-3f;
    private const float CellScale = 1f;

    private struct Entry
    {
        public Collider Collider;
        public Body? Body;
        public int Id;          // stable for the collider's life: contact keys
        public bool Alive;
        public Shape Shape;
        public int Version;     // transform version a static shape was computed at (-1: never)
        public Vector3 RawCenter, RawDims;
    }

    private enum EventKind : byte { Contact, Trigger }

    private struct Event
    {
        public EventKind Kind;
        public bool Begin;
        public int A, B;        // contact: the two colliders; trigger: zone, body collider
        public Vector3 Point, Normal;
    }

    /// <summary>
    /// What the pair search and push-apart read of a collider, packed in one array beside the entries so the inner
    /// loops touch one small record instead of the entry, its collider and its object. Bodies refresh theirs every
    /// step; static ones when their shape or layer changes (trigger and active flags every step for the few that can
    /// meet a body).
    /// </summary>
    private struct Hot
    {
        public SceneObject Obj;
        public Body? Body;
        public Vector3 C;
        public float R, HalfH, Mass;
        public float MinX, MinZ, MaxX, MaxZ;
        public int Id, Layer, Slot;   // Id: the entry's; Slot: the body's index (-1 for static colliders)
        public ShapeKind Kind;
        public bool Trigger, Active, Kinematic;
    }

    private struct SolverPair
    {
        public int A, B, SlotA, SlotB;
        public float WA, WB;
        public Vector3 CA, CB;    // centres at the start of the step (shapes do not change while solving)
        public float RA, RB;
        public bool Spheres;      // both spheres: solved without the general overlap test
    }

    private readonly World _world;
    private Entry[] _e = new Entry[64];
    private Hot[] _hot = new Hot[64];
    private int[] _stamp = new int[64];
    private int _stampGen;
    private int _count, _live, _nextId;
    private readonly List<Body> _bodies = new();
    private int _liveBodies;
    private bool _needsCompaction;
    private readonly uint[] _layerMatrix = new uint[32];

    // static colliders
    private readonly List<int> _statics = new();
    private readonly List<int> _staticsScratch = new();
    private bool _staticListDirty = true, _staticGridDirty = true;
    private readonly Grid _staticGrid = new();
    // the static colliders whose layers can meet a body layer in use, and their own grid (the map's cells usually are not among them)
    private readonly List<int> _contactStatics = new();
    private readonly Grid _contactGrid = new();
    private bool _contactStaticsDirty = true, _contactGridDirty = true;
    private uint _contactLayers;

    // per step
    private int[] _dyn = new int[64];
    private int _dynCount;
    private readonly BodyGrid _dynGrid = new();
    private Vector2[] _delta = new Vector2[64];
    private readonly List<int> _cand = new();
    private readonly List<Event> _events = new();
    private readonly List<SolverPair> _pairs = new();
    // Contacts as (first collider id << 32 | second id), in the order found; pairs are found in registration order
    // and ids grow with it, so each list comes out sorted and last step's list is merged against, not hashed.
    private long[] _keys = new long[64], _prevKeys = new long[64];
    private int _keyCount, _prevKeyCount, _prevCursor;
    private long _lastKey;
    private bool _keysSorted;
    // A collider changed sides (static <-> body) since the last step: a pair may now be found the other way round.
    private bool _sidesChanged, _checkFlipped;
    private uint _bodyLayers;
    private bool _bodiesChanged = true;

    // queries
    private readonly List<int> _queryScratch = new();

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMatrix, uint.MaxValue);
    }

    public int ColliderCount => _live;
    public int BodyCount => _liveBodies;

    /// <summary>Solid shapes closer than this count as touching (so bodies pushed flush keep their contact).</summary>
    public float ContactOffset { get; set; } = 0.01f;
    /// <summary>Push-apart passes per step; more passes settle dense crowds faster.</summary>
    public int SolverIterations { get; set; } = 3;
    /// <summary>Grid broadphase (default). False tests all pairs: same results, quadratic cost (benchmark baseline).</summary>
    public bool UseGrid { get; set; } = true;

    // ---------------- layers ----------------

    /// <summary>Whether colliders on layers a and b touch and trigger each other (default: all layers collide). Ray casts use masks instead.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        if (collide) { _layerMatrix[a] |= 1u << b; _layerMatrix[b] |= 1u << a; }
        else { _layerMatrix[a] &= ~(1u << b); _layerMatrix[b] &= ~(1u << a); }
        _contactStaticsDirty = true;
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_layerMatrix[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int l)
    {
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "physics layers are 0 to 31");
    }

    private bool LayersCollide(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (_layerMatrix[a] & (1u << b)) != 0;
    private static bool InMask(int layer, int mask) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;

    // ---------------- registration ----------------

    internal void Register(Collider c)
    {
        if (c.PhysicsIndex >= 0 && c.PhysicsIndex < _count && _e[c.PhysicsIndex].Collider == c && _e[c.PhysicsIndex].Alive) return;
        if (_count == _e.Length)
        {
            Array.Resize(ref _e, _count * 2);
            Array.Resize(ref _hot, _count * 2);
            Array.Resize(ref _stamp, _count * 2);
        }
        var body = FindBody(c.Object, null);
        _e[_count] = new Entry { Collider = c, Body = body, Id = _nextId++, Alive = true, Version = -1 };
        _hot[_count] = new Hot { Obj = c.Object, Id = _e[_count].Id, Slot = -1 };
        c.PhysicsIndex = _count++;
        _live++;
        if (body == null) _staticListDirty = true;
        else _bodiesChanged = true;
    }

    internal void Unregister(Collider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0 || i >= _count || _e[i].Collider != c || !_e[i].Alive) return;
        _e[i].Alive = false;
        if (_e[i].Body == null) _staticListDirty = true;
        _live--;
        _needsCompaction = true;
    }

    internal void RegisterBody(Body b)
    {
        if (b.PhysicsIndex >= 0 && b.PhysicsIndex < _bodies.Count && _bodies[b.PhysicsIndex] == b) return;
        b.PhysicsIndex = _bodies.Count;
        _bodies.Add(b);
        _liveBodies++;
        RebindColliders(b.Object);
    }

    internal void UnregisterBody(Body b)
    {
        int i = b.PhysicsIndex;
        if (i < 0 || i >= _bodies.Count || _bodies[i] != b) return;
        b.PhysicsIndex = -1;
        _liveBodies--;
        _needsCompaction = true;
        RebindColliders(b.Object, removed: b);
    }

    /// <summary>The body a collider on this object belongs to: a Body on the object itself or on the nearest ancestor.</summary>
    private static Body? FindBody(SceneObject obj, Body? excluding)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Body b && b != excluding && !b.Removed) return b;
        }
        return null;
    }

    private void RebindColliders(SceneObject obj, Body? removed = null)
    {
        var comps = obj.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not Collider c) continue;
            int i = c.PhysicsIndex;
            if (i < 0 || i >= _count || _e[i].Collider != c || !_e[i].Alive) continue;
            var body = FindBody(obj, removed);
            if (_e[i].Body == body) continue;
            _e[i].Body = body;
            _e[i].Version = -1;
            _staticListDirty = true;
            _sidesChanged = true;
        }
        for (int k = 0; k < obj.Transform.ChildCount; k++) RebindColliders(obj.Transform.GetChild(k).Object, removed);
        _bodiesChanged = true;
    }

    internal void OnActiveChanged(SceneObject obj) => _bodiesChanged = true; // activity itself is read live

    /// <summary>Drops removed colliders and bodies from the lists (the world calls it after removals).</summary>
    internal void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        int w = 0, firstGap = -1;
        for (int r = 0; r < _count; r++)
        {
            if (!_e[r].Alive) { if (firstGap < 0) firstGap = r; continue; }
            if (w != r) { _e[w] = _e[r]; _hot[w] = _hot[r]; _e[w].Collider.PhysicsIndex = w; }
            w++;
        }
        Array.Clear(_e, w, _count - w);
        Array.Clear(_hot, w, _count - w);
        _count = w;
        if (firstGap >= 0 && _statics.Count > 0 && _statics[^1] > firstGap) _staticListDirty = true;

        int bw = 0;
        for (int r = 0; r < _bodies.Count; r++)
        {
            var b = _bodies[r];
            if (b.PhysicsIndex < 0) continue;
            b.PhysicsIndex = bw;
            _bodies[bw++] = b;
        }
        _bodies.RemoveRange(bw, _bodies.Count - bw);
    }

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
        for (int gi = 0; gi < _count; gi++)
        {
            ref var e = ref _e[gi];
            if (!e.Alive || e.Body == null || e.Body.PhysicsIndex < 0) continue;
            var c = e.Collider;
            var obj = c.Object;
            int layer = obj.Layer;
            layers |= 1u << (layer & 31);
            if (!c.IsActive) continue;
            Geometry.Compute(c, ref e.Shape);
            ref var h = ref _hot[gi];
            SetHot(ref h, e.Shape, layer);
            h.Obj = obj; h.Body = e.Body; h.Slot = e.Body.PhysicsIndex; h.Kinematic = e.Body.Kinematic; h.Mass = e.Body.Mass;
            h.Trigger = c.IsTrigger; h.Active = true;
            if (_dynCount == _dyn.Length) Array.Resize(ref _dyn, _dynCount * 2);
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
            float sum = 0;
            for (int k = 0; k < _dynCount; k++) { ref var h = ref _hot[_dyn[k]]; sum += MathF.Max(h.MaxX - h.MinX, h.MaxZ - h.MinZ); }
            float pad = ContactOffset + GridPad;
            float cell = _dynCount > 0 ? Math.Clamp(CellScale * (sum / _dynCount + 2 * pad), 0.05f, 64f) : 1f;
            _dynGrid.Build(_hot, _dyn, _dynCount, pad, cell);
        }

        // 4. pairs
        _events.Clear();
        _pairs.Clear();
        // A dense crowd holds a few contacts per body: room for them up front, so buffers do not grow as it packs.
        EnsureCapacity(_events, 4 * _dynCount);
        EnsureCapacity(_pairs, 4 * _dynCount);
        if (_keys.Length < 4 * _dynCount) _keys = new long[4 * _dynCount];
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

    private static void EnsureCapacity<T>(List<T> list, int n)
    {
        if (list.Capacity < n) list.Capacity = Math.Max(n, list.Capacity * 2);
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
            _contactLayers = bodyLayers;
            _contactStatics.Clear();
            foreach (int gi in _statics)
                if ((_layerMatrix[_hot[gi].Layer & 31] & bodyLayers) != 0) _contactStatics.Add(gi);
            _contactGridDirty = true;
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
            float sum = 0;
            foreach (int gi in _contactStatics) { ref var h = ref _hot[gi]; sum += MathF.Max(h.MaxX - h.MinX, h.MaxZ - h.MinZ); }
            float cell = _contactStatics.Count > 0 ? Math.Clamp(sum / _contactStatics.Count, 0.5f, 64f) : 1f;
            _contactGrid.Build(_hot, CollectionsMarshal.AsSpan(_contactStatics), _contactStatics.Count, ContactOffset + GridPad, cell);
        }
    }

    private void FindPairs(int k)
    {
        int gi = _dyn[k];
        ref var a = ref _hot[gi];
        float m = ContactOffset;
        float minX = a.MinX - m, minZ = a.MinZ - m, maxX = a.MaxX + m, maxZ = a.MaxZ + m;
        uint collides = _layerMatrix[a.Layer & 31];
        _cand.Clear();
        if (UseGrid)
        {
            _dynGrid.Query(gi, minX, minZ, maxX, maxZ, collides, _cand);
            Gather(_contactGrid, gi, onlyLater: false, minX, minZ, maxX, maxZ, collides);
        }
        else
        {
            for (int j = k + 1; j < _dynCount; j++)
                if (BoundsMeet(_dyn[j], minX, minZ, maxX, maxZ, collides)) _cand.Add(_dyn[j]);
            foreach (int gj in _contactStatics)
                if (BoundsMeet(gj, minX, minZ, maxX, maxZ, collides)) _cand.Add(gj);
        }
        var span = CollectionsMarshal.AsSpan(_cand);
        if (span.Length > 1) span.Sort();
        foreach (int gj in span) Narrow(gi, gj);
    }

    /// <summary>
    /// Candidates from the grid cells a box covers. A pair met in several cells is taken only in the cell holding the
    /// lower corner of the overlap of the query box and the item's box as inserted, so no visited marks are needed;
    /// the items carry their boxes and layer bits inline.
    /// </summary>
    private void Gather(Grid g, int gi, bool onlyLater, float minX, float minZ, float maxX, float maxZ, uint collides)
    {
        if (!g.Range(minX, minZ, maxX, maxZ, out int x0, out int z0, out int x1, out int z1)) return;
        var items = g.Items;
        var start = g.Start;
        float pad = g.Pad;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int cell = z * g.W + x;
            for (int s = start[cell], end = start[cell + 1]; s < end; s++)
            {
                ref var it = ref items[s];
                int gj = it.Id;
                if ((onlyLater && gj <= gi) || gj == gi) continue;
                if (!(it.MinX <= maxX && it.MaxX >= minX && it.MinZ <= maxZ && it.MaxZ >= minZ) || (collides & it.LayerBit) == 0) continue;
                if ((x != x0 && g.CellX(MathF.Max(minX, it.MinX - pad)) != x) || (z != z0 && g.CellZ(MathF.Max(minZ, it.MinZ - pad)) != z)) continue;
                _cand.Add(gj);
            }
        }
    }

    private bool BoundsMeet(int gj, float minX, float minZ, float maxX, float maxZ, uint collides)
    {
        ref var s = ref _e[gj].Shape;
        return s.MinX <= maxX && s.MaxX >= minX && s.MinZ <= maxZ && s.MaxZ >= minZ
            && (collides & (1u << (_e[gj].Collider.Object.Layer & 31))) != 0;
    }

    private void Narrow(int gi, int gj)
    {
        ref var a = ref _hot[gi];
        ref var b = ref _hot[gj];
        if (a.Obj == b.Obj || a.Body == b.Body) return; // parts of one body never meet
        bool ta = a.Trigger, tb = b.Trigger;
        if (ta && tb) return;
        bool bBody = b.Body != null;
        if (ta && !bBody) return; // zones report bodies only
        if (!LayersCollide(a.Layer, b.Layer)) return;
        if (!bBody && !b.Active) return;
        bool trigger = ta || tb;
        bool spheres = a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere;
        Vector2 n; float depth;
        if (spheres)
        {
            if (!Geometry.SphereSphere(a.C, a.R, b.C, b.R, trigger ? 0 : ContactOffset, out n, out depth)) return;
        }
        else if (!Geometry.Overlap(_e[gi].Shape, a.C, _e[gj].Shape, b.C, trigger ? 0 : ContactOffset, out n, out depth)) return;
        if (trigger)
        {
            _events.Add(new Event { Kind = EventKind.Trigger, A = ta ? gi : gj, B = ta ? gj : gi });
            return;
        }
        int idA = a.Id, idB = b.Id;
        long key = ((long)idA << 32) | (uint)idB;
        bool begin = !WasTouching(key, idA, idB);
        if (_keyCount == _keys.Length) Array.Resize(ref _keys, _keyCount * 2);
        _keys[_keyCount++] = key;
        float reach = (a.Kind == ShapeKind.Sphere ? a.R : Geometry.Reach(_e[gi].Shape, n)) - MathF.Max(depth, 0) * 0.5f;
        float yLo = MathF.Max(MinY(a), MinY(b)), yHi = MathF.Min(MaxY(a), MaxY(b));
        var point = new Vector3(a.C.X - n.X * reach, (yLo + yHi) * 0.5f, a.C.Z - n.Y * reach);
        _events.Add(new Event
        {
            Kind = EventKind.Contact, A = gi, B = gj, Begin = begin,
            Point = point, Normal = new Vector3(n.X, 0, n.Y),
        });
        if (depth <= 0) return;
        bool ma = !a.Kinematic, mb = bBody && !b.Kinematic;
        if (!ma && !mb) return;
        var p = new SolverPair
        {
            A = gi, B = gj, SlotA = a.Slot, SlotB = bBody ? b.Slot : -1,
            CA = a.C, CB = b.C, RA = a.R, RB = b.R, Spheres = spheres,
        };
        if (ma && mb)
        {
            float wa = a.Mass > 0 ? a.Mass : 1, wb = b.Mass > 0 ? b.Mass : 1;
            p.WA = wb / (wa + wb); p.WB = wa / (wa + wb);
        }
        else if (ma) p.WA = 1;
        else p.WB = 1;
        _pairs.Add(p);
    }

    private static float MinY(in Hot h) => h.Kind == ShapeKind.Sphere ? h.C.Y - h.R : h.C.Y - h.HalfH;
    private static float MaxY(in Hot h) => h.Kind == ShapeKind.Sphere ? h.C.Y + h.R : h.C.Y + h.HalfH;

    /// <summary>Whether the pair touched last step: a merge walk along last step's sorted keys (after a collider changed sides, a pair seen the other way round is looked up by halving).</summary>
    private bool WasTouching(long key, int idA, int idB)
    {
        var prev = _prevKeys;
        int n = _prevKeyCount;
        if (key < _lastKey)
        {
            _keysSorted = false;
            int lo = Array.BinarySearch(prev, 0, n, key);
            _prevCursor = lo >= 0 ? lo : ~lo;
        }
        else _lastKey = key;
        int i = _prevCursor;
        while (i < n && prev[i] < key) i++;
        _prevCursor = i;
        if (i < n && prev[i] == key) return true;
        return _checkFlipped && n > 0 && Array.BinarySearch(prev, 0, n, ((long)idB << 32) | (uint)idA) >= 0;
    }

    private void Solve()
    {
        if (_pairs.Count == 0) return;
        var pairs = CollectionsMarshal.AsSpan(_pairs);
        var delta = _delta;
        for (int it = 0; it < Math.Max(1, SolverIterations); it++)
        {
            foreach (ref var p in pairs)
            {
                var pa = p.CA;
                var pb = p.CB;
                if (p.SlotA >= 0) { var d = delta[p.SlotA]; pa.X += d.X; pa.Z += d.Y; }
                if (p.SlotB >= 0) { var d = delta[p.SlotB]; pb.X += d.X; pb.Z += d.Y; }
                Vector2 n; float depth;
                if (p.Spheres)
                {
                    // The sphere test inlined, with the normal worked out only for pairs still overlapping.
                    var dd = pa - pb;
                    depth = p.RA + p.RB - dd.Length();
                    if (!(depth > 0)) continue;
                    n = Geometry.Horizontal(new Vector2(dd.X, dd.Z));
                }
                else if (!Geometry.Overlap(_e[p.A].Shape, pa, _e[p.B].Shape, pb, 0, out n, out depth) || depth <= 0) continue;
                if (p.WA > 0) delta[p.SlotA] += n * (depth * p.WA);
                if (p.WB > 0) delta[p.SlotB] -= n * (depth * p.WB);
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var d = delta[i];
            if (d == Vector2.Zero) continue;
            var t = _bodies[i].Transform;
            t.Position += new Vector3(d.X, 0, d.Y);
        }
    }

    private void Dispatch()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            ref readonly var ev = ref CollectionsMarshal.AsSpan(_events)[i]; // callbacks never add events
            if (!Live(ev.A) || !Live(ev.B)) continue;
            var a = _e[ev.A].Collider;
            var b = _e[ev.B].Collider;
            if (ev.Kind == EventKind.Contact)
            {
                SendContact(ev.A, new Contact(a, b, ev.Point, ev.Normal), ev.Begin);
                if (!Live(ev.A) || !Live(ev.B)) continue;
                SendContact(ev.B, new Contact(b, a, ev.Point, -ev.Normal), ev.Begin);
            }
            else
            {
                SendTrigger(ev.A, b);
                if (!Live(ev.A) || !Live(ev.B)) continue;
                SendTrigger(ev.B, a);
            }
        }
    }

    private bool Live(int gi) => gi < _count && _e[gi].Alive && _e[gi].Collider.IsActive;

    // Callbacks go to the collider's object and, for a collider on a child of a body, to the body's object too.
    private void SendContact(int gi, Contact contact, bool begin)
    {
        var obj = _e[gi].Collider.Object;
        var bodyObj = _e[gi].Body?.Object;
        SendContact(obj, contact, begin);
        if (bodyObj != null && bodyObj != obj && Live(gi)) SendContact(bodyObj, contact, begin);
    }

    private static void SendContact(SceneObject obj, Contact contact, bool begin)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Awoken || !b.IsActiveAndEnabled) continue;
            if (begin) b.OnContactBegin(contact);
            else b.OnContactStay(contact);
        }
    }

    private void SendTrigger(int gi, Collider other)
    {
        var obj = _e[gi].Collider.Object;
        var bodyObj = _e[gi].Body?.Object;
        SendTrigger(obj, other);
        if (bodyObj != null && bodyObj != obj && Live(gi)) SendTrigger(bodyObj, other);
    }

    private static void SendTrigger(SceneObject obj, Collider other)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.Awoken && b.IsActiveAndEnabled) b.OnTriggerStay(other);
    }

    // ---------------- static colliders ----------------

    /// <summary>Refreshes static shapes whose transform or size changed, and their grid when needed.</summary>
    private void SyncStatics()
    {
        if (_staticListDirty)
        {
            _staticListDirty = false;
            _staticsScratch.Clear();
            for (int gi = 0; gi < _count; gi++)
                if (_e[gi].Alive && _e[gi].Body == null) _staticsScratch.Add(gi);
            if (!CollectionsMarshal.AsSpan(_staticsScratch).SequenceEqual(CollectionsMarshal.AsSpan(_statics)))
            {
                _statics.Clear();
                _statics.AddRange(_staticsScratch);
                _staticGridDirty = true;
            }
        }
        foreach (int gi in _statics)
        {
            ref var e = ref _e[gi];
            ref var h = ref _hot[gi];
            var c = e.Collider;
            var obj = h.Obj;
            int v = obj.Transform.Version;
            var dims = RawDims(c);
            if (e.Version == v && e.RawCenter == c.Center && e.RawDims == dims)
            {
                // Layers can change without notice; only the contact grid depends on them.
                if (h.Layer != obj.Layer) { h.Layer = obj.Layer; _contactStaticsDirty = true; }
                continue;
            }
            Geometry.Compute(c, ref e.Shape);
            e.Version = v; e.RawCenter = c.Center; e.RawDims = dims;
            SetHot(ref h, e.Shape, obj.Layer);
            h.Obj = obj; h.Body = null; h.Slot = -1;
            _staticGridDirty = true;
        }
        if (_staticGridDirty)
        {
            _staticGridDirty = false;
            _contactStaticsDirty = true;
            float sum = 0;
            foreach (int gi in _statics) { ref var s = ref _e[gi].Shape; sum += MathF.Max(s.MaxX - s.MinX, s.MaxZ - s.MinZ); }
            float cell = _statics.Count > 0 ? Math.Clamp(sum / _statics.Count, 0.5f, 64f) : 1f;
            _staticGrid.Build(_hot, CollectionsMarshal.AsSpan(_statics), _statics.Count, ContactOffset + GridPad, cell);
        }
    }

    private static Vector3 RawDims(Collider c) => c switch
    {
        SphereCollider s => new Vector3(s.Radius, 0, 0),
        CylinderCollider cy => new Vector3(cy.Radius, cy.Height, 0),
        BoxCollider b => b.Size,
        HexCollider h => new Vector3(h.Apothem, h.CornerRadius, h.Height),
        _ => default,
    };

    // ---------------- ray casts ----------------

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/> (float.PositiveInfinity: unlimited) on the layers of the mask; trigger colliders are ignored.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) => Raycast(ray, maxDistance, layerMask, false, out hit);

    /// <summary>As <see cref="Raycast(Ray, float, int, out RaycastHit)"/>, hitting trigger colliders too when <paramref name="hitTriggers"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(ray, maxDistance, out var o, out var d)) return false;
        var best = new Best { T = float.PositiveInfinity, Index = int.MaxValue };
        CastStatics(o, d, maxDistance, layerMask, hitTriggers, ref best, null);
        CastBodies(o, d, maxDistance, layerMask, hitTriggers, ref best, null);
        if (best.Index == int.MaxValue) return false;
        hit = new RaycastHit { Collider = _e[best.Index].Collider, Distance = best.T, Point = o + d * best.T, Normal = best.Normal };
        return true;
    }

    /// <summary>Every hit along the ray (one per collider), nearest first; clears <paramref name="results"/> first and returns the count.</summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results, bool hitTriggers = false)
    {
        results.Clear();
        if (!Prepare(ray, maxDistance, out var o, out var d)) return 0;
        var best = new Best { T = float.PositiveInfinity, Index = int.MaxValue };
        CastStatics(o, d, maxDistance, layerMask, hitTriggers, ref best, results);
        CastBodies(o, d, maxDistance, layerMask, hitTriggers, ref best, results);
        for (int i = 0; i < results.Count; i++)
        {
            var h = results[i];
            h.Point = o + d * h.Distance;
            results[i] = h;
        }
        // Insertion sort: few hits, and List.Sort with a comparer allocates.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && Before(h, results[j])) { results[j + 1] = results[j]; j--; }
            results[j + 1] = h;
        }
        return results.Count;
    }

    private bool Prepare(Ray ray, float maxDistance, out Vector3 o, out Vector3 d)
    {
        o = ray.Origin;
        d = ray.Direction;
        float len = d.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0) || !float.IsFinite(o.X + o.Y + o.Z)) return false;
        d /= len;
        SyncStatics();
        return true;
    }

    private struct Best
    {
        public float T;
        public int Index;
        public Vector3 Normal;
    }

    private static bool Before(in RaycastHit x, in RaycastHit y) =>
        x.Distance < y.Distance || (x.Distance == y.Distance && x.Collider.PhysicsIndex < y.Collider.PhysicsIndex);

    private void Consider(int gi, float t, Vector3 n, ref Best best, List<RaycastHit>? all)
    {
        if (all != null) { all.Add(new RaycastHit { Collider = _e[gi].Collider, Distance = t, Normal = n }); return; }
        if (t < best.T - TieDistance || (t <= best.T + TieDistance && gi < best.Index))
        {
            best.T = t; best.Index = gi; best.Normal = n;
        }
    }

    private bool Castable(int gi, int mask, bool hitTriggers)
    {
        ref var e = ref _e[gi];
        var c = e.Collider;
        return e.Alive && InMask(c.Layer, mask) && (hitTriggers || !c.IsTrigger) && c.IsActive;
    }

    private void CastStatics(Vector3 o, Vector3 d, float maxT, int mask, bool hitTriggers, ref Best best, List<RaycastHit>? all)
    {
        var g = _staticGrid;
        if (g.W == 0) return;
        int q = ++_stampGen;
        float gx0 = g.OX, gz0 = g.OZ, gx1 = g.OX + g.W * g.Cell, gz1 = g.OZ + g.H * g.Cell;
        // Clip the ray to the grid's rectangle.
        float t0 = 0, t1 = maxT;
        if (!Clip(o.X, d.X, gx0, gx1, ref t0, ref t1) || !Clip(o.Z, d.Z, gz0, gz1, ref t0, ref t1)) return;
        bool vertical = MathF.Abs(d.X) < 1e-9f && MathF.Abs(d.Z) < 1e-9f;
        var p = o + d * (float.IsFinite(t0) ? t0 : 0);
        int cx = Math.Clamp((int)MathF.Floor((p.X - g.OX) * g.Inv), 0, g.W - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - g.OZ) * g.Inv), 0, g.H - 1);
        if (vertical)
        {
            CastCell(g, cx, cz, q, o, d, maxT, mask, hitTriggers, ref best, all);
            return;
        }
        int sx = d.X > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        float tMaxX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : ((g.OX + (cx + (sx > 0 ? 1 : 0)) * g.Cell) - o.X) / d.X;
        float tMaxZ = MathF.Abs(d.Z) < 1e-9f ? float.PositiveInfinity : ((g.OZ + (cz + (sz > 0 ? 1 : 0)) * g.Cell) - o.Z) / d.Z;
        float tdX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : g.Cell / MathF.Abs(d.X);
        float tdZ = MathF.Abs(d.Z) < 1e-9f ? float.PositiveInfinity : g.Cell / MathF.Abs(d.Z);
        while (true)
        {
            CastCell(g, cx, cz, q, o, d, maxT, mask, hitTriggers, ref best, all);
            float exit = MathF.Min(tMaxX, tMaxZ);
            if (all == null && best.T + TieDistance < exit) return; // nothing later can be nearer
            if (exit > t1) return;
            if (tMaxX < tMaxZ) { cx += sx; tMaxX += tdX; if (cx < 0 || cx >= g.W) return; }
            else { cz += sz; tMaxZ += tdZ; if (cz < 0 || cz >= g.H) return; }
        }
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void CastCell(Grid g, int cx, int cz, int q, Vector3 o, Vector3 d, float maxT, int mask, bool hitTriggers, ref Best best, List<RaycastHit>? all)
    {
        int cell = cz * g.W + cx;
        for (int s = g.Start[cell], end = g.Start[cell + 1]; s < end; s++)
        {
            int gi = g.Items[s].Id;
            if (_stamp[gi] == q) continue;
            _stamp[gi] = q;
            if (!Castable(gi, mask, hitTriggers)) continue;
            if (Geometry.Ray(_e[gi].Shape, o, d, maxT, out float t, out var n)) Consider(gi, t, n, ref best, all);
        }
    }

    private void CastBodies(Vector3 o, Vector3 d, float maxT, int mask, bool hitTriggers, ref Best best, List<RaycastHit>? all)
    {
        // Bodies move during Update, so they are tested at their current place (a plain scan, skipped when no body sits on the mask's layers).
        if (!_bodiesChanged && (_bodyLayers & (uint)mask) == 0) return;
        var s = new Shape();
        for (int gi = 0; gi < _count; gi++)
        {
            if (_e[gi].Body == null || !Castable(gi, mask, hitTriggers)) continue;
            Geometry.Compute(_e[gi].Collider, ref s);
            if (Geometry.Ray(s, o, d, maxT, out float t, out var n)) Consider(gi, t, n, ref best, all);
        }
    }

    // ---------------- overlap queries ----------------

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the active colliders on the mask's layers that overlap the sphere,
    /// in registration order; trigger colliders only when <paramref name="hitTriggers"/>. Returns the count. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers = false)
    {
        results.Clear();
        if (!(radius >= 0) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        SyncStatics();
        var probe = new Shape { Kind = ShapeKind.Sphere, C = center, R = radius, HalfH = radius };
        _queryScratch.Clear();
        int q = ++_stampGen;
        var g = _staticGrid;
        if (g.W > 0 && g.Range(center.X - radius, center.Z - radius, center.X + radius, center.Z + radius, out int x0, out int z0, out int x1, out int z1))
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * g.W + x;
                for (int s = g.Start[cell], end = g.Start[cell + 1]; s < end; s++)
                {
                    int gi = g.Items[s].Id;
                    if (_stamp[gi] == q) continue;
                    _stamp[gi] = q;
                    if (Castable(gi, layerMask, hitTriggers) && Geometry.Overlap(probe, center, _e[gi].Shape, _e[gi].Shape.C, 0, out _, out _))
                        _queryScratch.Add(gi);
                }
            }
        if (_bodiesChanged || (_bodyLayers & (uint)layerMask) != 0)
        {
            var sh = new Shape();
            for (int gi = 0; gi < _count; gi++)
            {
                if (_e[gi].Body == null || !Castable(gi, layerMask, hitTriggers)) continue;
                Geometry.Compute(_e[gi].Collider, ref sh);
                if (Geometry.Overlap(probe, center, sh, sh.C, 0, out _, out _)) _queryScratch.Add(gi);
            }
        }
        var span = CollectionsMarshal.AsSpan(_queryScratch);
        span.Sort();
        foreach (int gi in span) results.Add(_e[gi].Collider);
        return results.Count;
    }

    // ---------------- uniform grid ----------------

    /// <summary>A uniform grid over XZ filled by counting sort into flat arrays that are reused from step to step.</summary>
    private struct GridItem
    {
        public int Id;
        public uint LayerBit;
        public float MinX, MinZ, MaxX, MaxZ; // the shape's box (inserted padded by the grid's pad)
    }

    private sealed class Grid
    {
        public float OX, OZ, Cell = 1, Inv = 1, Pad;
        public int W, H;
        public int[] Start = new int[1];
        public GridItem[] Items = new GridItem[16];
        private int[] _cursor = new int[16];

        public void Build(Hot[] e, ReadOnlySpan<int> ids, int n, float pad, float cellHint)
        {
            W = H = 0;
            Pad = pad;
            if (n == 0) return;
            float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
            for (int i = 0; i < n; i++)
            {
                ref var s = ref e[ids[i]];
                minX = MathF.Min(minX, s.MinX); minZ = MathF.Min(minZ, s.MinZ);
                maxX = MathF.Max(maxX, s.MaxX); maxZ = MathF.Max(maxZ, s.MaxZ);
            }
            if (!float.IsFinite(minX + minZ + maxX + maxZ)) { minX = minZ = -1; maxX = maxZ = 1; }
            minX -= pad; minZ -= pad; maxX += pad; maxZ += pad;
            // Cell size: the hint, widened until the grid holds at most a few cells per entry.
            float cell = MathF.Max(cellHint, 1e-3f);
            long maxCells = Math.Max(64, 2L * n);
            while (true)
            {
                double w = Math.Floor((maxX - minX) / cell) + 1, h = Math.Floor((maxZ - minZ) / cell) + 1;
                if (w * h <= maxCells) { W = (int)w; H = (int)h; break; }
                cell *= 1.5f;
            }
            OX = minX; OZ = minZ; Cell = cell; Inv = 1f / cell;
            int cells = W * H;
            if (Start.Length < cells + 1) Start = new int[Math.Max(cells + 1, Start.Length * 2)];
            Array.Clear(Start, 0, cells + 1);
            for (int i = 0; i < n; i++)
            {
                ref var s = ref e[ids[i]];
                Range(s.MinX - pad, s.MinZ - pad, s.MaxX + pad, s.MaxZ + pad, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) Start[z * W + x + 1]++;
            }
            for (int c = 1; c <= cells; c++) Start[c] += Start[c - 1];
            int total = Start[cells];
            if (Items.Length < total) Items = new GridItem[Math.Max(total, Items.Length * 2)];
            if (_cursor.Length < cells) _cursor = new int[Math.Max(cells, _cursor.Length * 2)];
            Array.Copy(Start, _cursor, cells);
            for (int i = 0; i < n; i++)
            {
                int id = ids[i];
                ref var s = ref e[id];
                var item = new GridItem { Id = id, LayerBit = 1u << (s.Layer & 31), MinX = s.MinX, MinZ = s.MinZ, MaxX = s.MaxX, MaxZ = s.MaxZ };
                Range(s.MinX - pad, s.MinZ - pad, s.MaxX + pad, s.MaxZ + pad, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) Items[_cursor[z * W + x]++] = item;
            }
        }

        public int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - OX) * Inv), 0, W - 1);
        public int CellZ(float z) => (int)Math.Clamp(MathF.Floor((z - OZ) * Inv), 0, H - 1);

        /// <summary>Cells covered by a rectangle, clamped to the grid; false when it lies wholly outside.</summary>
        public bool Range(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = z0 = x1 = z1 = 0;
            if (W == 0) return false;
            float fx0 = (minX - OX) * Inv, fz0 = (minZ - OZ) * Inv, fx1 = (maxX - OX) * Inv, fz1 = (maxZ - OZ) * Inv;
            if (fx1 < 0 || fz1 < 0 || fx0 >= W || fz0 >= H || !(fx0 <= fx1) || !(fz0 <= fz1)) return false;
            x0 = (int)MathF.Max(0, MathF.Floor(fx0)); z0 = (int)MathF.Max(0, MathF.Floor(fz0));
            x1 = (int)MathF.Min(W - 1, MathF.Floor(fx1)); z1 = (int)MathF.Min(H - 1, MathF.Floor(fz1));
            return true;
        }
    }

    /// <summary>
    /// The bodies' grid, rebuilt every step: each body sits in the one cell holding the lower corner of its padded
    /// box, so a query scans the cells from its own box widened down by the widest body, one contiguous run per row,
    /// and meets each pair once without visited marks. Bodies much wider than a cell are kept aside in a short list
    /// that every query scans, so one large body does not widen every query.
    /// </summary>
    private sealed class BodyGrid
    {
        private float _ox, _oz, _inv, _reachX, _reachZ;
        private int _w, _h;
        private int[] _start = new int[1];
        private GridItem[] _items = new GridItem[16];
        private int[] _cellOf = new int[16];
        private GridItem[] _big = new GridItem[4];
        private int _bigCount;

        public void Build(Hot[] e, ReadOnlySpan<int> ids, int n, float pad, float cell)
        {
            _w = _h = 0;
            _bigCount = 0;
            _reachX = _reachZ = 0;
            if (n == 0) return;
            float bigSize = 2 * cell;
            float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
            for (int i = 0; i < n; i++)
            {
                ref var s = ref e[ids[i]];
                float wx = s.MaxX - s.MinX + 2 * pad, wz = s.MaxZ - s.MinZ + 2 * pad;
                if (wx > bigSize || wz > bigSize) continue;
                _reachX = MathF.Max(_reachX, wx); _reachZ = MathF.Max(_reachZ, wz);
                minX = MathF.Min(minX, s.MinX - pad); minZ = MathF.Min(minZ, s.MinZ - pad);
                maxX = MathF.Max(maxX, s.MinX - pad); maxZ = MathF.Max(maxZ, s.MinZ - pad);
            }
            if (!float.IsFinite(minX + minZ + maxX + maxZ)) { minX = minZ = -1; maxX = maxZ = 1; }
            cell = MathF.Max(cell, 1e-3f);
            long maxCells = Math.Max(64, 16L * n); // room for empty cells: a crowd gathered inside a wide spread keeps small cells
            while (true)
            {
                double w = Math.Floor((maxX - minX) / cell) + 1, h = Math.Floor((maxZ - minZ) / cell) + 1;
                if (w * h <= maxCells) { _w = (int)w; _h = (int)h; break; }
                cell *= 1.5f;
            }
            _ox = minX; _oz = minZ; _inv = 1f / cell;
            int cells = _w * _h;
            if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
            if (_cellOf.Length < n) _cellOf = new int[Math.Max(n, _cellOf.Length * 2)];
            if (_items.Length < n) _items = new GridItem[Math.Max(n, _items.Length * 2)];
            Array.Clear(_start, 0, cells + 1);
            for (int i = 0; i < n; i++)
            {
                int id = ids[i];
                ref var s = ref e[id];
                float wx = s.MaxX - s.MinX + 2 * pad, wz = s.MaxZ - s.MinZ + 2 * pad;
                if (wx > bigSize || wz > bigSize || !(wx >= 0) || !(wz >= 0))
                {
                    _cellOf[i] = -1;
                    // NaN boxes meet nothing; keeping them aside keeps them out of the cells
                    if (_bigCount == _big.Length) Array.Resize(ref _big, _bigCount * 2);
                    _big[_bigCount++] = new GridItem { Id = id, LayerBit = 1u << (s.Layer & 31), MinX = s.MinX, MinZ = s.MinZ, MaxX = s.MaxX, MaxZ = s.MaxZ };
                    continue;
                }
                int c = CellZ(s.MinZ - pad) * _w + CellX(s.MinX - pad);
                _cellOf[i] = c;
                _start[c + 1]++;
            }
            for (int c = 1; c <= cells; c++) _start[c] += _start[c - 1];
            // Fill each cell in id order (a counting sort is stable), using the following cell's start as a cursor.
            for (int i = 0; i < n; i++)
            {
                int c = _cellOf[i];
                if (c < 0) continue;
                int id = ids[i];
                ref var s = ref e[id];
                _items[_start[c]++] = new GridItem { Id = id, LayerBit = 1u << (s.Layer & 31), MinX = s.MinX, MinZ = s.MinZ, MaxX = s.MaxX, MaxZ = s.MaxZ };
            }
            for (int c = cells; c > 0; c--) _start[c] = _start[c - 1];
            _start[0] = 0;
        }

        private int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - _ox) * _inv), 0, _w - 1);
        private int CellZ(float z) => (int)Math.Clamp(MathF.Floor((z - _oz) * _inv), 0, _h - 1);

        /// <summary>Adds the bodies registered after <paramref name="gi"/> whose boxes meet the query box on colliding layers.</summary>
        public void Query(int gi, float minX, float minZ, float maxX, float maxZ, uint collides, List<int> cand)
        {
            if (_w > 0 && minX <= maxX && minZ <= maxZ)
            {
                // A body meeting the box has its padded lower corner within the widest body below the box.
                int x0 = CellX(minX - _reachX), x1 = CellX(maxX), z0 = CellZ(minZ - _reachZ), z1 = CellZ(maxZ);
                var items = _items;
                var start = _start;
                for (int z = z0; z <= z1; z++)
                {
                    int row = z * _w;
                    for (int s = start[row + x0], end = start[row + x1 + 1]; s < end; s++)
                    {
                        ref var it = ref items[s];
                        if (it.Id > gi && it.MinX <= maxX && it.MaxX >= minX && it.MinZ <= maxZ && it.MaxZ >= minZ && (collides & it.LayerBit) != 0)
                            cand.Add(it.Id);
                    }
                }
            }
            for (int s = 0; s < _bigCount; s++)
            {
                ref var it = ref _big[s];
                if (it.Id > gi && it.MinX <= maxX && it.MaxX >= minX && it.MinZ <= maxZ && it.MaxZ >= minZ && (collides & it.LayerBit) != 0)
                    cand.Add(it.Id);
            }
        }
    }
}
