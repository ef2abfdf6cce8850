using System.Numerics;

namespace Hexhold.Engine;

internal enum ShapeKind : byte { Sphere, Cylinder, Box, Hex }

/// <summary>
/// A collider's shape in world units, cached once per step (bodies) or per change (static colliders).
/// Everything but the sphere is also seen as an upright prism: a vertical extent over a convex footprint
/// in the XZ plane (circle, rectangle, hexagon), which is what overlap tests and push-apart work on.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 C;          // world centre
    public float R;            // sphere / cylinder radius
    public float HalfH;        // half of the vertical extent (cylinder, hex, box footprint prism)
    public float A, Cr;        // hex apothem (X) and corner radius (Z)
    public Quaternion Rot;     // box rotation (exact ray casts)
    public Vector3 Half;       // box half size in its own axes, scale applied
    public Vector2 U, V;       // box footprint axes in XZ (unit)
    public float HU, HV;       // box footprint half sizes along U and V
    public float MinX, MinZ, MaxX, MaxZ;

    public readonly float MinY => Kind == ShapeKind.Sphere ? C.Y - R : C.Y - HalfH;
    public readonly float MaxY => Kind == ShapeKind.Sphere ? C.Y + R : C.Y + HalfH;
}

internal static class Geometry
{
    /// <summary>Widens hex and box faces a little in ray casts, so a cast on a shared edge hits both cells (the tie is then broken by order).</summary>
    public const float EdgeSlack = 1e-5f;

    public static void Compute(Collider c, ref Shape s)
    {
        var t = c.Transform;
        var sc = t.LossyScale;
        sc = new Vector3(MathF.Abs(sc.X), MathF.Abs(sc.Y), MathF.Abs(sc.Z));
        s.C = t.TransformPoint(c.Center);
        switch (c)
        {
            case SphereCollider sp:
                s.Kind = ShapeKind.Sphere;
                s.R = sp.Radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
                s.HalfH = s.R;
                SetBounds(ref s, s.R, s.R);
                break;
            case CylinderCollider cy:
                s.Kind = ShapeKind.Cylinder;
                s.R = cy.Radius * MathF.Max(sc.X, sc.Z);
                s.HalfH = cy.Height * sc.Y * 0.5f;
                SetBounds(ref s, s.R, s.R);
                break;
            case HexCollider hx:
                s.Kind = ShapeKind.Hex;
                s.A = hx.Apothem * sc.X;
                s.Cr = hx.CornerRadius * sc.Z;
                s.HalfH = hx.Height * sc.Y * 0.5f;
                SetBounds(ref s, s.A, s.Cr);
                break;
            case BoxCollider bx:
            {
                s.Kind = ShapeKind.Box;
                s.Rot = t.Rotation;
                s.Half = bx.Size * sc * 0.5f;
                var ux = Vector3.Transform(Vector3.UnitX, s.Rot);
                var uy = Vector3.Transform(Vector3.UnitY, s.Rot);
                var uz = Vector3.Transform(Vector3.UnitZ, s.Rot);
                var ext = Abs(ux) * s.Half.X + Abs(uy) * s.Half.Y + Abs(uz) * s.Half.Z;
                if (MathF.Abs(uy.Y) > 0.9999f)
                {
                    // Upright (turned about Y only): the footprint is the turned rectangle.
                    s.U = Vector2.Normalize(new Vector2(ux.X, ux.Z));
                    s.V = Vector2.Normalize(new Vector2(uz.X, uz.Z));
                    s.HU = s.Half.X; s.HV = s.Half.Z; s.HalfH = s.Half.Y;
                }
                else
                {
                    // Tilted boxes meet other shapes through their world bounding box (ray casts stay exact).
                    s.U = Vector2.UnitX; s.V = Vector2.UnitY;
                    s.HU = ext.X; s.HV = ext.Z; s.HalfH = ext.Y;
                }
                SetBounds(ref s, ext.X, ext.Z);
                break;
            }
            default:
                throw new NotSupportedException($"collider type {c.GetType().Name} on '{c.Object.Path}'");
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static void SetBounds(ref Shape s, float hx, float hz)
    {
        s.MinX = s.C.X - hx; s.MaxX = s.C.X + hx;
        s.MinZ = s.C.Z - hz; s.MaxZ = s.C.Z + hz;
    }

    // ---------------- ray casts (exact) ----------------

    /// <summary>Nearest entry of the ray into the shape within [0, maxT]; a ray that starts inside a shape does not hit it.</summary>
    public static bool Ray(in Shape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(s.C, s.R, o, d, maxT, out t, out n);
            case ShapeKind.Cylinder: return RayCylinder(s, o, d, maxT, out t, out n);
            case ShapeKind.Box: return RayBox(s, o, d, maxT, out t, out n);
            default: return RayHex(s, o, d, maxT, out t, out n);
        }
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxT) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    private static bool RayCylinder(in Shape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        float y0 = s.C.Y - s.HalfH, y1 = s.C.Y + s.HalfH;
        float mx = o.X - s.C.X, mz = o.Z - s.C.Z;
        float r2 = s.R * s.R;
        bool insideRadial = mx * mx + mz * mz <= r2;
        if (insideRadial && o.Y >= y0 && o.Y <= y1) return false;

        float tIn = float.NegativeInfinity, tOut = float.PositiveInfinity;
        Vector3 nIn = default;
        // Vertical slab.
        if (MathF.Abs(d.Y) < 1e-12f) { if (o.Y < y0 || o.Y > y1) return false; }
        else
        {
            float ta = (y0 - o.Y) / d.Y, tb = (y1 - o.Y) / d.Y;
            Vector3 na = -Vector3.UnitY, nb = Vector3.UnitY;
            if (ta > tb) { (ta, tb) = (tb, ta); (na, nb) = (nb, na); }
            tIn = ta; nIn = na; tOut = tb;
        }
        // Infinite upright cylinder.
        float a = d.X * d.X + d.Z * d.Z;
        if (a < 1e-12f) { if (!insideRadial) return false; }
        else
        {
            float b = mx * d.X + mz * d.Z;
            float c = mx * mx + mz * mz - r2;
            float disc = b * b - a * c;
            if (disc < 0) return false;
            float sq = MathF.Sqrt(disc);
            float ta = (-b - sq) / a, tb = (-b + sq) / a;
            if (ta > tIn)
            {
                tIn = ta;
                var p = o + d * ta;
                nIn = Vector3.Normalize(new Vector3(p.X - s.C.X, 0, p.Z - s.C.Z));
            }
            if (tb < tOut) tOut = tb;
        }
        if (tIn > tOut || tIn < 0 || tIn > maxT) return false;
        t = tIn; n = nIn;
        return true;
    }

    private static bool RayBox(in Shape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0; n = default;
        var inv = Quaternion.Conjugate(s.Rot);
        var lo = Vector3.Transform(o - s.C, inv);
        var ld = Vector3.Transform(d, inv);
        float tIn = float.NegativeInfinity, tOut = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(lo, i), di = Comp(ld, i), h = Comp(s.Half, i) + EdgeSlack;
            if (MathF.Abs(di) < 1e-12f) { if (oi < -h || oi > h) return false; continue; }
            float ta = (-h - oi) / di, tb = (h - oi) / di;
            float sg = -1;
            if (ta > tb) { (ta, tb) = (tb, ta); sg = 1; }
            if (ta > tIn) { tIn = ta; axis = i; sign = sg; }
            if (tb < tOut) tOut = tb;
            if (tIn > tOut) return false;
        }
        if (axis < 0 || tIn < 0 || tIn > maxT) return false;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        t = tIn; n = Vector3.Transform(ln, s.Rot);
        return true;
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static bool RayHex(in Shape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        // Convex prism as eight half-spaces: caps, the two sides along ±X, the four slanted sides.
        t = 0; n = default;
        float tIn = float.NegativeInfinity, tOut = float.PositiveInfinity;
        Vector3 nIn = default;
        var lo = o - s.C;
        float len = MathF.Sqrt(s.Cr * s.Cr * 0.25f + s.A * s.A);
        float sx = s.Cr * 0.5f / len, sz = s.A / len, sd = s.A * s.Cr / len + EdgeSlack;
        for (int i = 0; i < 8; i++)
        {
            Vector3 pn; float pd;
            switch (i)
            {
                case 0: pn = Vector3.UnitY; pd = s.HalfH; break;
                case 1: pn = -Vector3.UnitY; pd = s.HalfH; break;
                case 2: pn = Vector3.UnitX; pd = s.A + EdgeSlack; break;
                case 3: pn = -Vector3.UnitX; pd = s.A + EdgeSlack; break;
                case 4: pn = new Vector3(sx, 0, sz); pd = sd; break;
                case 5: pn = new Vector3(-sx, 0, sz); pd = sd; break;
                case 6: pn = new Vector3(sx, 0, -sz); pd = sd; break;
                default: pn = new Vector3(-sx, 0, -sz); pd = sd; break;
            }
            float denom = Vector3.Dot(pn, d);
            float dist = Vector3.Dot(pn, lo) - pd;
            if (MathF.Abs(denom) < 1e-12f) { if (dist > 0) return false; continue; }
            float ti = -dist / denom;
            if (denom < 0) { if (ti > tIn) { tIn = ti; nIn = pn; } }
            else if (ti < tOut) tOut = ti;
            if (tIn > tOut) return false;
        }
        if (tIn < 0 || tIn > maxT) return false;
        t = tIn; n = nIn;
        return true;
    }

    // ---------------- overlap (3D test, push-apart in XZ) ----------------

    /// <summary>
    /// Tests shape a (centre ca) against shape b (centre cb). Returns true when they overlap or lie within
    /// <paramref name="margin"/> of each other. <paramref name="normal"/> is the unit XZ direction that moves a
    /// out of b; <paramref name="depth"/> how far (negative when only within the margin).
    /// </summary>
    public static bool Overlap(in Shape a, Vector3 ca, in Shape b, Vector3 cb, float margin, out Vector2 normal, out float depth)
    {
        bool sa = a.Kind == ShapeKind.Sphere, sb = b.Kind == ShapeKind.Sphere;
        if (sa && sb) return SphereSphere(ca, a.R, cb, b.R, margin, out normal, out depth);
        if (sa) return SpherePrism(ca, a.R, b, cb, margin, out normal, out depth);
        if (sb)
        {
            bool hit = SpherePrism(cb, b.R, a, ca, margin, out normal, out depth);
            normal = -normal;
            return hit;
        }
        // Prism against prism: vertical extents, then footprints.
        normal = default; depth = 0;
        float gapY = MathF.Max(cb.Y - b.HalfH - (ca.Y + a.HalfH), ca.Y - a.HalfH - (cb.Y + b.HalfH));
        if (gapY > margin) return false;
        return Footprints(a, ca, b, cb, margin, out normal, out depth);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, float margin, out Vector2 normal, out float depth)
    {
        var d = ca - cb;
        float dist = d.Length();
        depth = ra + rb - dist;
        normal = Horizontal(new Vector2(d.X, d.Z));
        return depth >= -margin;
    }

    private static bool SpherePrism(Vector3 cs, float r, in Shape p, Vector3 cp, float margin, out Vector2 normal, out float depth)
    {
        normal = default; depth = 0;
        float dy = MathF.Max(0, MathF.Max(cp.Y - p.HalfH - cs.Y, cs.Y - (cp.Y + p.HalfH)));
        float rm = r + margin;
        if (dy > rm) return false;
        // The sphere's slice at the height nearest the prism acts as a circle on the footprint.
        float rEff = dy < r ? MathF.Sqrt(r * r - dy * dy) : 0;
        float rEffM = MathF.Sqrt(rm * rm - dy * dy);
        var circle = new Shape { Kind = ShapeKind.Cylinder, R = rEff };
        return Footprints(circle, cs, p, cp, rEffM - rEff, out normal, out depth);
    }

    /// <summary>Separating-axis test of two convex footprints (circle, rectangle, hexagon).</summary>
    private static bool Footprints(in Shape a, Vector3 ca3, in Shape b, Vector3 cb3, float margin, out Vector2 normal, out float depth)
    {
        var ca = new Vector2(ca3.X, ca3.Z);
        var cb = new Vector2(cb3.X, cb3.Z);
        bool circA = a.Kind != ShapeKind.Box && a.Kind != ShapeKind.Hex;
        bool circB = b.Kind != ShapeKind.Box && b.Kind != ShapeKind.Hex;
        if (circA && circB)
        {
            var d = ca - cb;
            depth = a.R + b.R - d.Length();
            normal = Horizontal(d);
            return depth >= -margin;
        }
        Span<Vector2> va = stackalloc Vector2[6];
        Span<Vector2> vb = stackalloc Vector2[6];
        int na = circA ? 0 : Verts(a, ca, va);
        int nb = circB ? 0 : Verts(b, cb, vb);

        float best = float.PositiveInfinity;
        Vector2 bestAxis = default;
        // Edge normals of both polygons.
        for (int side = 0; side < 2; side++)
        {
            var v = side == 0 ? va : vb;
            int n = side == 0 ? na : nb;
            for (int i = 0; i < n; i++)
            {
                var e = v[(i + 1) % n] - v[i];
                var axis = Vector2.Normalize(new Vector2(-e.Y, e.X));
                if (!Axis(axis, a, ca, va, na, b, cb, vb, nb, ref best, ref bestAxis, margin)) { normal = default; depth = best; return false; }
            }
        }
        // A circle also needs the axis towards the polygon's nearest corner.
        if (circA || circB)
        {
            var cc = circA ? ca : cb;
            var v = circA ? vb : va;
            int n = circA ? nb : na;
            float nearest = float.PositiveInfinity; Vector2 corner = default;
            for (int i = 0; i < n; i++)
            {
                float dd = Vector2.DistanceSquared(v[i], cc);
                if (dd < nearest) { nearest = dd; corner = v[i]; }
            }
            var dv = corner - cc;
            if (dv.LengthSquared() > 1e-12f)
            {
                var axis = Vector2.Normalize(dv);
                if (!Axis(axis, a, ca, va, na, b, cb, vb, nb, ref best, ref bestAxis, margin)) { normal = default; depth = best; return false; }
            }
        }
        // Orient the axis so it moves a away from b.
        if (Vector2.Dot(ca - cb, bestAxis) < 0) bestAxis = -bestAxis;
        normal = bestAxis; depth = best;
        return true;
    }

    private static bool Axis(Vector2 axis, in Shape a, Vector2 ca, Span<Vector2> va, int na, in Shape b, Vector2 cb, Span<Vector2> vb, int nb,
        ref float best, ref Vector2 bestAxis, float margin)
    {
        Project(axis, a, ca, va, na, out float minA, out float maxA);
        Project(axis, b, cb, vb, nb, out float minB, out float maxB);
        float overlap = MathF.Min(maxA - minB, maxB - minA);
        if (overlap < best) { best = overlap; bestAxis = axis; }
        return overlap >= -margin;
    }

    private static void Project(Vector2 axis, in Shape s, Vector2 c, Span<Vector2> v, int n, out float min, out float max)
    {
        if (n == 0)
        {
            float p = Vector2.Dot(axis, c);
            min = p - s.R; max = p + s.R;
            return;
        }
        min = float.PositiveInfinity; max = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            float p = Vector2.Dot(axis, v[i]);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }

    private static int Verts(in Shape s, Vector2 c, Span<Vector2> v)
    {
        if (s.Kind == ShapeKind.Hex)
        {
            float a = s.A, h = s.Cr, h2 = s.Cr * 0.5f;
            v[0] = c + new Vector2(0, h);
            v[1] = c + new Vector2(a, h2);
            v[2] = c + new Vector2(a, -h2);
            v[3] = c + new Vector2(0, -h);
            v[4] = c + new Vector2(-a, -h2);
            v[5] = c + new Vector2(-a, h2);
            return 6;
        }
        var u = s.U * s.HU;
        var w = s.V * s.HV;
        v[0] = c + u + w;
        v[1] = c + u - w;
        v[2] = c - u - w;
        v[3] = c - u + w;
        return 4;
    }

    /// <summary>Unit direction in XZ; coincident centres get a fixed direction so results stay reproducible.</summary>
    public static Vector2 Horizontal(Vector2 d)
    {
        float l = d.Length();
        return l > 1e-6f ? d / l : Vector2.UnitX;
    }

    /// <summary>How far the shape reaches from its centre along an XZ direction (for contact points).</summary>
    public static float Reach(in Shape s, Vector2 dir)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Cylinder: return s.R;
            case ShapeKind.Box: return MathF.Abs(Vector2.Dot(dir, s.U)) * s.HU + MathF.Abs(Vector2.Dot(dir, s.V)) * s.HV;
            default:
                float ax = MathF.Abs(dir.X), az = MathF.Abs(dir.Y);
                return MathF.Max(ax * s.A + az * s.Cr * 0.5f, az * s.Cr);
        }
    }
}
