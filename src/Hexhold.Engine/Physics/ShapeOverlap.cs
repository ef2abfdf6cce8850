using System.Numerics;

namespace Hexhold.Engine;

// Overlap tests: 3D test, push-apart in XZ.
internal static partial class Geometry
{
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
        // Callers read the normal only on a hit.
        if (!(depth >= -margin)) { normal = default; return false; }
        normal = Horizontal(d, dist);
        return true;
    }

    private static bool SpherePrism(Vector3 cs, float r, in Shape p, Vector3 cp, float margin, out Vector2 normal, out float depth)
    {
        if (p.Kind == ShapeKind.Cylinder) return SphereCylinder(cs, r, cp, p.R, p.HalfH, margin, out normal, out depth);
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

    /// <summary>
    /// A sphere against an upright cylinder from centres and sizes alone, so the pair search needs no full shape:
    /// the same arithmetic as the sphere's slice met on the footprint as circle on circle.
    /// </summary>
    // Inlined: the solver and the pair search call it with a constant margin, which folds away.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool SphereCylinder(Vector3 cs, float r, Vector3 cp, float pr, float halfH, float margin, out Vector2 normal, out float depth)
    {
        normal = default; depth = 0;
        float dy = MathF.Max(0, MathF.Max(cp.Y - halfH - cs.Y, cs.Y - (cp.Y + halfH)));
        float rm = r + margin;
        if (dy > rm) return false;
        var d = new Vector2(cs.X - cp.X, cs.Z - cp.Z);
        // Well beyond both radii and the margin (the slice is never wider than the sphere): no roots needed. The
        // tenth of a percent keeps rounding on the far side, so what passes is decided as before.
        float reach = (pr + rm) * 1.001f;
        if (d.LengthSquared() > reach * reach) return false;
        float rEff = dy < r ? MathF.Sqrt(r * r - dy * dy) : 0;
        // With no margin (zones) the widened slice is the slice itself: the same root, so it is taken once.
        float rEffM = margin == 0 ? rEff : MathF.Sqrt(rm * rm - dy * dy);
        float len = d.Length();
        depth = rEff + pr - len;
        if (!(depth >= -(rEffM - rEff))) return false;
        // Callers read the normal only on a hit; it is what Horizontal gives for d.
        normal = len > 1e-6f ? d / len : Vector2.UnitX;
        return true;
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
}
