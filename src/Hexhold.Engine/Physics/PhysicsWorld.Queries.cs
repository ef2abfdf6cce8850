/*
 * Finds colliders along a ray or overlapping a sphere, without waiting for a step. A query first
 * checks its input and calls SyncStatics, because static colliders are looked up in _staticGrid
 * and read from _shapes, which must match their transforms. Colliders on bodies are scanned one by
 * one, with shapes computed on the spot. Both ray casts share one path: with a null list Consider
 * keeps the nearest hit in Best, with a list it gathers them. Grid walks mark visited colliders in
 * the shared _stamp array, so each walk takes a new _stampGen value.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexhold.Engine;

// Ray casts and overlap queries.
public sealed partial class PhysicsWorld
{
    // ---------------- ray casts ----------------

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/> (float.PositiveInfinity: unlimited) on the layers of the mask; trigger colliders are ignored.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) => Raycast(ray, maxDistance, layerMask, false, out hit);

    /// <summary>As <see cref="Raycast(Ray, float, int, out RaycastHit)"/>, hitting trigger colliders too when <paramref name="hitTriggers"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(ray, maxDistance, out var o, out var d)) return false;
        // An Index of int.MaxValue means no hit yet; the infinite T lets the first finite hit in.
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
        // Consider stores only collider, distance and normal for gathered hits, so the points are
        // worked out here.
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

    /// <summary>
    /// Gives a unit direction and up-to-date statics; on false the caller must report no hits.
    /// </summary>
    private bool Prepare(Ray ray, float maxDistance, out Vector3 o, out Vector3 d)
    {
        o = ray.Origin;
        d = ray.Direction;
        float len = d.Length();
        // The negated comparisons also turn away NaN, which fails every ordered comparison. A
        // maxDistance of zero or infinity passes.
        if (!(len > 1e-12f) || !(maxDistance >= 0) || !float.IsFinite(o.X + o.Y + o.Z)) return false;
        // With a unit direction, t is a distance in world units: for direction (0, 0, 4), a hit 6
        // units away reports 6, not 1.5.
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

    /// <summary>
    /// Compares distances exactly, unlike Consider: a tolerance would not give a consistent sort
    /// order. Equal distances fall back to PhysicsIndex, which follows registration order because
    /// Compact keeps entries in sequence.
    /// </summary>
    private static bool Before(in RaycastHit x, in RaycastHit y) =>
        x.Distance < y.Distance || (x.Distance == y.Distance && x.Collider.PhysicsIndex < y.Collider.PhysicsIndex);

    /// <summary>
    /// Gathers the hit, or weighs it against the best so far. With index 7 held at 5.0, a hit at
    /// 5.000005 with index 3 replaces it, while one at 4.999995 with index 9 does not: both are
    /// ties within TieDistance, and the lower index wins.
    /// </summary>
    private void Consider(int gi, float t, Vector3 n, ref Best best, List<RaycastHit>? all)
    {
        if (all != null) { all.Add(new RaycastHit { Collider = _e[gi].Collider, Distance = t, Normal = n }); return; }
        if (t < best.T - TieDistance || (t <= best.T + TieDistance && gi < best.Index))
        {
            best.T = t; best.Index = gi; best.Normal = n;
        }
    }

    /// <summary>
    /// Inactive and trigger colliders are listed in the grid and the body entries like others, so
    /// each candidate is filtered here, by its state at the time of the query.
    /// </summary>
    private bool Castable(int gi, int mask, bool hitTriggers)
    {
        ref var e = ref _e[gi];
        var c = e.Collider;
        return e.Alive && InMask(c.Layer, mask) && (hitTriggers || !c.IsTrigger) && c.IsActive;
    }

    /// <summary>
    /// Visits the grid cells in the order the ray crosses them on the XZ plane; height is left to
    /// the shape test.
    /// </summary>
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
        // Rounding, or a point right on the far border, can give an index just outside the grid,
        // hence the clamp.
        int cx = Math.Clamp((int)MathF.Floor((p.X - g.OX) * g.Inv), 0, g.W - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - g.OZ) * g.Inv), 0, g.H - 1);
        if (vertical)
        {
            CastCell(g, cx, cz, q, o, d, maxT, mask, hitTriggers, ref best, all);
            return;
        }
        int sx = d.X > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        // tMaxX is the distance from the ray's origin to the next X border, tdX the distance
        // between borders. With OX 0, Cell 2, o.X 1 and d.X 0.5, the first border is reached at 2
        // and the next at 6. An axis the ray barely moves along gets infinity, so it is never
        // stepped.
        float tMaxX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : ((g.OX + (cx + (sx > 0 ? 1 : 0)) * g.Cell) - o.X) / d.X;
        float tMaxZ = MathF.Abs(d.Z) < 1e-9f ? float.PositiveInfinity : ((g.OZ + (cz + (sz > 0 ? 1 : 0)) * g.Cell) - o.Z) / d.Z;
        float tdX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : g.Cell / MathF.Abs(d.X);
        float tdZ = MathF.Abs(d.Z) < 1e-9f ? float.PositiveInfinity : g.Cell / MathF.Abs(d.Z);
        while (true)
        {
            CastCell(g, cx, cz, q, o, d, maxT, mask, hitTriggers, ref best, all);
            float exit = MathF.Min(tMaxX, tMaxZ);
            // A shape may span several cells, so a hit found here can lie beyond this cell; the
            // walk goes on until the cell's exit passes it. The TieDistance margin keeps a tied
            // collider with a lower index in the next cell in play.
            if (all == null && best.T + TieDistance < exit) return; // nothing later can be nearer
            if (exit > t1) return;
            if (tMaxX < tMaxZ) { cx += sx; tMaxX += tdX; if (cx < 0 || cx >= g.W) return; }
            else { cz += sz; tMaxZ += tdZ; if (cz < 0 || cz >= g.H) return; }
        }
    }

    /// <summary>
    /// Narrows t0..t1 to the part of the ray between lo and hi on one axis, false if nothing is
    /// left. For o 0, d 0.5, lo 2, hi 4 that is 4 to 8; a negative d gives the ends reversed, hence
    /// the swap. A parallel ray is either between them throughout or not at all.
    /// </summary>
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
            // A collider is listed in every cell its box covers; without the mark RaycastAll would
            // report it once per cell.
            if (_stamp[gi] == q) continue;
            _stamp[gi] = q;
            if (!Castable(gi, mask, hitTriggers)) continue;
            if (Geometry.Ray(_shapes[gi], o, d, maxT, out float t, out var n)) Consider(gi, t, n, ref best, all);
        }
    }

    /// <summary>
    /// _bodyLayers dates from the last step, so _bodiesChanged forces the scan when bodies or
    /// activity changed since.
    /// </summary>
    private void CastBodies(Vector3 o, Vector3 d, float maxT, int mask, bool hitTriggers, ref Best best, List<RaycastHit>? all)
    {
        // Bodies move during Update, so they are tested at their current place (a plain scan, skipped when no body sits on the mask's layers).
        if (!_bodiesChanged && (_bodyLayers & (uint)mask) == 0) return;
        var s = new Shape();
        var bodyEntries = BodyEntries();
        for (int bi = 0; bi < bodyEntries.Count; bi++)
        {
            int gi = bodyEntries[bi];
            if (_e[gi].Body == null || !Castable(gi, mask, hitTriggers)) continue;
            // Computed into a local shape, leaving alone the entry's _shapes and Version, which
            // Step keeps in line with _hot.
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
        // Holds entry indices rather than colliders, so that they can be sorted before results is
        // filled.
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
                    // The cell range covers the sphere's bounding square only, so the exact shapes
                    // decide.
                    if (Castable(gi, layerMask, hitTriggers) && Geometry.Overlap(probe, center, _shapes[gi], _shapes[gi].C, 0, out _, out _))
                        _queryScratch.Add(gi);
                }
            }
        if (_bodiesChanged || (_bodyLayers & (uint)layerMask) != 0)
        {
            var sh = new Shape();
            var bodyEntries = BodyEntries();
            for (int bi = 0; bi < bodyEntries.Count; bi++)
            {
                int gi = bodyEntries[bi];
                if (_e[gi].Body == null || !Castable(gi, layerMask, hitTriggers)) continue;
                Geometry.Compute(_e[gi].Collider, ref sh);
                if (Geometry.Overlap(probe, center, sh, sh.C, 0, out _, out _)) _queryScratch.Add(gi);
            }
        }
        // Cells and bodies yield indices out of order: statics 8 and 3, then body 5, become 3, 5,
        // 8, which is registration order. The span views the list's own storage, so nothing may be
        // added to _queryScratch while it is in use.
        var span = CollectionsMarshal.AsSpan(_queryScratch);
        span.Sort();
        foreach (int gi in span) results.Add(_e[gi].Collider);
        return results.Count;
    }

}
