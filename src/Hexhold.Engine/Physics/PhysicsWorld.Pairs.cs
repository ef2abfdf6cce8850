using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexhold.Engine;

// Pair search over the grids, the narrow test, contact keys and the push-apart solver.
public sealed partial class PhysicsWorld
{
    private void FindPairs(int k)
    {
        int gi = _dyn[k];
        ref var a = ref _hot[gi];
        float m = ContactOffset;
        float minX = a.MinX - m, minZ = a.MinZ - m, maxX = a.MaxX + m, maxZ = a.MaxZ + m;
        uint collides = _layerMatrix[a.Layer & 31];
        _candCount = 0;
        if (UseGrid)
        {
            if (_fromNeighbours) _neighbours.Query(_dynGrid.Staged, k, minX, minZ, maxX, maxZ, collides, ref _cand, ref _candCount);
            else _dynGrid.Query(gi, minX, minZ, maxX, maxZ, collides, ref _cand, ref _candCount);
            // Built for every body layer of this step (bodies' layers cannot change between the shape pass and here).
            GatherNear(_contactGrids[a.Layer & 31]!, gi, a.Slot, a.Layer, minX, minZ, maxX, maxZ, collides, MinY(a), MaxY(a));
        }
        else
        {
            for (int j = k + 1; j < _dynCount; j++)
                if (BoundsMeet(_dyn[j], minX, minZ, maxX, maxZ, collides)) AddCandidate(_dyn[j]);
            foreach (int gj in _contactStatics)
                if (BoundsMeet(gj, minX, minZ, maxX, maxZ, collides)) AddCandidate(gj);
        }
        var span = _cand.AsSpan(0, _candCount);
        SortIds(span);
        // Each candidate adds at most one event, one key and one pair: room for all of them once, not per hit.
        EnsureRoom(ref _events, _eventCount, span.Length);
        EnsureRoom(ref _pairs, _pairCount, span.Length);
        EnsureRoom(ref _keys, _keyCount, span.Length);
        foreach (int gj in span) Narrow(gi, gj);
    }

    /// <summary>Ascending order; a body has a handful of candidates, which a plain insertion sort puts in order fastest.</summary>
    private static void SortIds(Span<int> ids)
    {
        if (ids.Length > 24) { ids.Sort(); return; }
        for (int i = 1; i < ids.Length; i++)
        {
            int v = ids[i], j = i - 1;
            while (j >= 0 && ids[j] > v) { ids[j + 1] = ids[j]; j--; }
            ids[j + 1] = v;
        }
    }

    private void AddCandidate(int gj)
    {
        if (_candCount == _cand.Length) Array.Resize(ref _cand, _candCount * 2);
        _cand[_candCount++] = gj;
    }

    /// <summary>Room in a candidate buffer for <paramref name="more"/> slots past <paramref name="n"/>, grown by doubling.</summary>
    private static void RoomFor(ref int[] buf, int n, int more)
    {
        if (n + more > buf.Length) Array.Resize(ref buf, Math.Max(n + more, 2 * buf.Length));
    }

    /// <summary>
    /// Candidates from the grid cells a box covers. A pair met in several cells is taken only in the cell holding the
    /// lower corner of the overlap of the query box and the item's box as inserted, so no visited marks are needed;
    /// the items carry their boxes and layer bits inline.
    /// </summary>
    private void Gather(Grid g, int gi, float minX, float minZ, float maxX, float maxZ, uint collides, float minY, float maxY)
    {
        // Static shapes well above or below the body cannot meet it (every shape test rejects a vertical gap beyond
        // the contact offset), so they are dropped here: bodies walking over the map's cells never reach the shape test.
        float yReach = ContactOffset + VerticalSlack;
        var hot = _hot;
        if (!g.Range(minX, minZ, maxX, maxZ, out int x0, out int z0, out int x1, out int z1)) return;
        var items = g.Items;
        var start = g.Start;
        int w = g.W;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int cell = z * w + x;
            for (int s = start[cell], end = start[cell + 1]; s < end; s++)
            {
                ref var it = ref items[s];
                if (!it.TakenBy(minX, minZ, maxX, maxZ, collides, x0, z0, x, z)) continue;
                // Only static colliders sit in these grids, so the body itself is never among them.
                int gj = it.Id;
                ref var h = ref hot[gj];
                if (MinY(h) - maxY > yReach || minY - MaxY(h) > yReach) continue;
                AddCandidate(gj);
            }
        }
    }

    private bool BoundsMeet(int gj, float minX, float minZ, float maxX, float maxZ, uint collides)
    {
        ref var s = ref _shapes[gj];
        return s.MinX <= maxX && s.MaxX >= minX && s.MinZ <= maxZ && s.MaxZ >= minZ
            && (collides & (1u << (_e[gj].Collider.Object.Layer & 31))) != 0;
    }

    // Inlined into the pair search, its one caller, which runs it for every candidate.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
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
        else if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Cylinder)
        {
            // Units against buildings and their zones: the hot sizes suffice, the full shapes stay unread.
            if (!Geometry.SphereCylinder(a.C, a.R, b.C, b.R, b.HalfH, trigger ? 0 : ContactOffset, out n, out depth)) return;
        }
        else if (!Geometry.Overlap(_shapes[gi], a.C, _shapes[gj], b.C, trigger ? 0 : ContactOffset, out n, out depth)) return;
        // Room for this record was made for the body's whole candidate list (see FindPairs).
        if (trigger)
        {
            ref var tev = ref _events[_eventCount++];
            tev.Kind = EventKind.Trigger; tev.Begin = false; tev.A = ta ? gi : gj; tev.B = ta ? gj : gi;
            tev.Point = default; tev.Normal = default;
            return;
        }
        int idA = a.Id, idB = b.Id;
        long key = ((long)idA << 32) | (uint)idB;
        bool begin = !WasTouching(key, idA, idB);
        _keys[_keyCount++] = key;
        float reach = (a.Kind is ShapeKind.Sphere or ShapeKind.Cylinder ? a.R : Geometry.Reach(_shapes[gi], n)) - MathF.Max(depth, 0) * 0.5f;
        float yLo = MathF.Max(MinY(a), MinY(b)), yHi = MathF.Min(MaxY(a), MaxY(b));
        var point = new Vector3(a.C.X - n.X * reach, (yLo + yHi) * 0.5f, a.C.Z - n.Y * reach);
        ref var ev = ref _events[_eventCount++];
        ev.Kind = EventKind.Contact; ev.A = gi; ev.B = gj; ev.Begin = begin;
        ev.Point = point; ev.Normal = new Vector3(n.X, 0, n.Y);
        if (depth <= 0) return;
        bool ma = !a.Kinematic, mb = bBody && !b.Kinematic;
        if (!ma && !mb) return;
        ref var p = ref _pairs[_pairCount++];
        p.A = gi; p.B = gj; p.SlotA = a.Slot; p.SlotB = bBody ? b.Slot : -1;
        p.CA = a.C; p.CB = b.C; p.RA = a.R; p.RB = b.R; p.HalfHB = b.HalfH; p.Spheres = spheres;
        p.SphereCyl = a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Cylinder;
        if (ma && mb)
        {
            float wa = a.Mass > 0 ? a.Mass : 1, wb = b.Mass > 0 ? b.Mass : 1;
            p.WA = wb / (wa + wb); p.WB = wa / (wa + wb);
        }
        else if (ma) { p.WA = 1; p.WB = 0; }
        else { p.WA = 0; p.WB = 1; }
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

    /// <summary>A pair other than two spheres still overlapping at these centres, and by how much.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool OverlapOther(in SolverPair p, Vector3 pa, Vector3 pb, out Vector2 n, out float depth)
    {
        // A sphere at a cylinder: what the general test does for this pair, without reading the full shapes.
        if (p.SphereCyl) return Geometry.SphereCylinder(pa, p.RA, pb, p.RB, p.HalfHB, 0, out n, out depth) && depth > 0;
        return Geometry.Overlap(_shapes[p.A], pa, _shapes[p.B], pb, 0, out n, out depth) && depth > 0;
    }

    private void Solve()
    {
        if (_pairCount == 0) return;
        var pairs = _pairs.AsSpan(0, _pairCount);
        var delta = _delta;
        for (int it = 0; it < Math.Max(1, SolverIterations); it++)
        {
            foreach (ref var p in pairs)
            {
                // Centres built whole from the pair's fields, and the sphere case with locals of its own: values
                // read back from memory after part of them was written, or passed by address, would wait on it.
                Vector3 pa, pb;
                if (p.SlotA >= 0) { var d = delta[p.SlotA]; pa = new Vector3(p.CA.X + d.X, p.CA.Y, p.CA.Z + d.Y); }
                else pa = p.CA;
                if (p.SlotB >= 0) { var d = delta[p.SlotB]; pb = new Vector3(p.CB.X + d.X, p.CB.Y, p.CB.Z + d.Y); }
                else pb = p.CB;
                if (p.Spheres)
                {
                    // The sphere test inlined, with the normal worked out only for pairs still overlapping.
                    var dd = pa - pb;
                    float dist = dd.Length();
                    float sd = p.RA + p.RB - dist;
                    if (!(sd > 0)) continue;
                    var sn = Geometry.Horizontal(dd, dist);
                    if (p.WA > 0) delta[p.SlotA] += sn * (sd * p.WA);
                    if (p.WB > 0) delta[p.SlotB] -= sn * (sd * p.WB);
                    continue;
                }
                // The other shapes in a call of their own, so the crowd's loop keeps its values in registers.
                if (!OverlapOther(in p, pa, pb, out var n, out float depth)) continue;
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

}
