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
/// bodies move by <see cref="Body.Velocity"/> × dt; body shapes are read from their transforms (a body whose transform chain and sizes did not change keeps its shape); a uniform grid over
/// XZ is rebuilt by counting sort (static colliders sit in their own grid; a static shape is worked out again only
/// when its transform chain, its sizes or its layer change, and the grid is rebuilt only when a ground-plane box leaves
/// its grid cells; the pair search uses one grid per body layer in use, holding only the static colliders that layer
/// meets, and skips static shapes beyond vertical reach; each body keeps the statics near it until it walks out of
/// their reach or one of them changes); pairs are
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
public sealed partial class PhysicsWorld
{
    public const int AllLayers = ~0;
    private const float TieDistance = 1e-5f;
    private const float GridPad = 1e-3f;
    private const float CellScale = 1f;
    // Margin on the vertical pre-test of the pair search, far above rounding, so it never drops a pair the shape test keeps.
    private const float VerticalSlack = 1e-3f;

    private struct Entry
    {
        public Collider Collider;
        public Body? Body;
        public int Id;          // stable for the collider's life: contact keys
        public bool Alive;
        public bool Listed;     // among the statics at their last listing (so in their grids)
        public int Version;     // transform version the shape was computed at (-1: never, or the collider's sizes changed since)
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
        public Hooks Hooks;           // bodies: the calls their behaviours override, as read this step (see WantsNow)
        public bool Trigger, Active, Kinematic;
    }

    private struct SolverPair
    {
        public int A, B, SlotA, SlotB;
        public float WA, WB;
        public Vector3 CA, CB;    // centres at the start of the step (shapes do not change while solving)
        public float RA, RB, HalfHB;
        public bool Spheres;      // both spheres: solved without the general overlap test
        public bool SphereCyl;    // a sphere against an upright cylinder (a unit at a building): sizes alone suffice
    }

    private readonly World _world;
    private Entry[] _e = new Entry[64];
    // The colliders' shapes, beside the entries so a walk over the entries reads small records.
    private Shape[] _shapes = new Shape[64];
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
    // Where each entry went in the last compaction (-1: removed).
    private int[] _remap = new int[64];
    private readonly List<int> _staticsScratch = new();
    // static colliders whose shape may have changed (moved, resized, relayered, new) since the last refresh
    private readonly List<Collider> _dirtyStatics = new();
    // the entries of colliders on bodies, in registration order
    private readonly List<int> _bodyEntries = new();
    private bool _bodyEntriesDirty = true;
    private bool _staticListDirty = true, _staticGridDirty = true;
    private readonly Grid _staticGrid = new();
    // the static colliders whose layers can meet a body layer in use, and their own grid (the map's cells usually are not among them)
    private readonly List<int> _contactStatics = new(), _contactScratch = new();
    // A static bodies may meet is new or relayered since the contact grids were built: they are built again.
    private bool _contactFresh;
    // One contact grid per body layer in use, holding the static colliders that layer meets, so a unit's search
    // never visits the cells under it when units and cells do not collide.
    private readonly Grid?[] _contactGrids = new Grid?[32];
    private readonly List<int>[] _contactByLayer = new List<int>[32];
    private bool _contactStaticsDirty = true, _contactGridDirty = true;
    private uint _contactLayers;

    // per step
    private int[] _dyn = new int[64];
    private int _dynCount;
    private readonly BodyGrid _dynGrid = new();
    private Vector2[] _delta = new Vector2[64];
    // The candidates of one body, appended without branching: a slot is written for every item scanned and kept
    // only when it passes (room for a whole cell run is made first).
    private int[] _cand = new int[64];
    private int _candCount;
    // Plain arrays filled in place (a record is written where it will stay, not built and copied in).
    private Event[] _events = new Event[64];
    private SolverPair[] _pairs = new SolverPair[64];
    private int _eventCount, _pairCount;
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
    // The world's structure count when this step's hooks were read (see WantsNow).
    private long _hooksEpoch = -1;
    // The world's live-change count when this step's callbacks began (see LiveNow).
    private long _liveEpoch = -1;

    // queries
    private readonly List<int> _queryScratch = new();

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMatrix, uint.MaxValue);
    }

    public int ColliderCount => _live;
    public int BodyCount => _liveBodies;
    /// <summary>Solid contacts found in the last step.</summary>
    public int ContactCount => _prevKeyCount;
    /// <summary>Contacts of the last step that overlapped and were pushed apart.</summary>
    public int PushCount => _pairCount;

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
        // Every unit sets the battle's layers as it wakes: asking again what is already so rebuilds nothing.
        if (GetLayerCollision(a, b) == collide) return;
        if (collide) { _layerMatrix[a] |= 1u << b; _layerMatrix[b] |= 1u << a; }
        else { _layerMatrix[a] &= ~(1u << b); _layerMatrix[b] &= ~(1u << a); }
        _contactStaticsDirty = true;
        _contactFresh = true; // which grid holds which static may change even when the statics stay the same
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
            Array.Resize(ref _shapes, _count * 2);
            Array.Resize(ref _hot, _count * 2);
            Array.Resize(ref _stamp, _count * 2);
        }
        var body = FindBody(c.Object, null);
        _e[_count] = new Entry { Collider = c, Body = body, Id = _nextId++, Alive = true, Version = -1 };
        _shapes[_count] = default;
        _hot[_count] = new Hot { Obj = c.Object, Id = _e[_count].Id, Slot = -1 };
        c.PhysicsIndex = _count++;
        _live++;
        if (body == null) { _staticListDirty = true; c.Object.StaticColliders++; MarkStaticDirty(c); }
        else { _bodiesChanged = true; _bodyEntriesDirty = true; }
    }

    internal void Unregister(Collider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0 || i >= _count || _e[i].Collider != c || !_e[i].Alive) return;
        _e[i].Alive = false;
        _world.LiveChanges++;
        if (_e[i].Body == null) { _staticListDirty = true; c.Object.StaticColliders--; }
        else _bodyEntriesDirty = true;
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
            if (_e[i].Body == null) c.Object.StaticColliders--;
            _e[i].Body = body;
            _e[i].Version = -1;
            if (body == null) { c.Object.StaticColliders++; MarkStaticDirty(c); }
            _bodyEntriesDirty = true;
            _staticListDirty = true;
            _sidesChanged = true;
        }
        for (int k = 0; k < obj.Transform.ChildCount; k++) RebindColliders(obj.Transform.GetChild(k).Object, removed);
        _bodiesChanged = true;
    }

    /// <summary>A static collider's object moved or changed layer: its colliders are refreshed at the next sync.</summary>
    internal void OnStaticObjectChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is Collider c && !c.StaticDirty && c.PhysicsIndex >= 0) MarkStaticDirty(c);
    }

    internal void OnShapeChanged(Collider c)
    {
        int i = c.PhysicsIndex;
        // A body's shape is worked out again at the next step; a static one at the next sync.
        if (i >= 0 && i < _count && _e[i].Collider == c && _e[i].Alive && _e[i].Body != null) { _e[i].Version = -1; return; }
        if (!c.StaticDirty) MarkStaticDirty(c);
    }

    private void MarkStaticDirty(Collider c)
    {
        int i = c.PhysicsIndex;
        if (i < 0 || i >= _count || _e[i].Collider != c || !_e[i].Alive || _e[i].Body != null) return;
        c.StaticDirty = true;
        _dirtyStatics.Add(c);
    }

    /// <summary>The entries of body colliders, in registration order.</summary>
    private List<int> BodyEntries()
    {
        if (_bodyEntriesDirty)
        {
            _bodyEntriesDirty = false;
            _bodyEntries.Clear();
            for (int gi = 0; gi < _count; gi++)
                if (_e[gi].Alive && _e[gi].Body != null) _bodyEntries.Add(gi);
        }
        return _bodyEntries;
    }

    internal void OnActiveChanged(SceneObject obj) => _bodiesChanged = true; // activity itself is read live

    /// <summary>Drops removed colliders and bodies from the lists (the world calls it after removals).</summary>
    internal void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        // Whether the statics' lists and grids can follow their entries to the new places instead of being rebuilt.
        bool rename = StaticsSettled();
        bool staticMoved = false; // a listed static moved down
        if (_remap.Length < _count) _remap = new int[Math.Max(_count, 2 * _remap.Length)];
        int w = 0, firstGap = -1;
        for (int r = 0; r < _count; r++)
        {
            if (!_e[r].Alive)
            {
                if (firstGap < 0) firstGap = r;
                // A listed static left: its lists and grids are made again. A unit's collider left static for the
                // moment its body went before it was never listed.
                if (_e[r].Listed) rename = false;
                _remap[r] = -1;
                continue;
            }
            if (w != r) { _e[w] = _e[r]; _shapes[w] = _shapes[r]; _hot[w] = _hot[r]; _e[w].Collider.PhysicsIndex = w; staticMoved |= _e[w].Listed; }
            _remap[r] = w;
            w++;
        }
        if (rename && staticMoved) RenameStatics(_remap);
        if (w != _count) _bodyEntriesDirty = true;
        Array.Clear(_e, w, _count - w);
        Array.Clear(_shapes, w, _count - w);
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

}
