/*
 * Casts a ray at one shape and reports the nearest entry distance and the outward surface normal
 * there. Ray picks the routine by shape kind; the sphere is solved as a quadratic, the others by
 * clipping. Clipping keeps an interval: tIn is the latest entry into a slab, side or half-space,
 * tOut the earliest exit, and the ray misses once tIn passes tOut. Distances are in multiples of
 * the direction's length. Use t and n only when the result is true, since a miss can leave t set.
 */
using System.Numerics;

namespace Hexhold.Engine;

// Exact ray casts against each shape kind.
internal static partial class Geometry
{
    /// <summary>Nearest entry of the ray into the shape within [0, maxT]; a ray that starts inside a shape does not hit it.</summary>
    public static bool Ray(in Shape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        switch (s.Kind)
        {
            // The sphere routine needs a unit direction; the other three divide by its components
            // and accept other lengths.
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
        // With d of unit length, t solves t² + 2bt + cc = 0. From (0,0,-5) along +Z at a unit
        // sphere on the origin, b = -5, cc = 24, disc = 1 and t = 4.
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        // The origin is outside here, so a centre lying behind it means the ray only moves away.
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
        // Rejects starts on the surface too, which would otherwise pass the final test with tIn at
        // 0.
        if (insideRadial && o.Y >= y0 && o.Y <= y1) return false;

        float tIn = float.NegativeInfinity, tOut = float.PositiveInfinity;
        Vector3 nIn = default;
        // Vertical slab.
        if (MathF.Abs(d.Y) < 1e-12f) { if (o.Y < y0 || o.Y > y1) return false; }
        else
        {
            float ta = (y0 - o.Y) / d.Y, tb = (y1 - o.Y) / d.Y;
            Vector3 na = -Vector3.UnitY, nb = Vector3.UnitY;
            // A downward ray meets the top plane first, so the normals swap along with the
            // distances.
            if (ta > tb) { (ta, tb) = (tb, ta); (na, nb) = (nb, na); }
            tIn = ta; nIn = na; tOut = tb;
        }
        // Infinite upright cylinder.
        float a = d.X * d.X + d.Z * d.Z;
        // A vertical ray keeps its distance from the axis, so the start decides, and dividing by a
        // is avoided.
        if (a < 1e-12f) { if (!insideRadial) return false; }
        else
        {
            float b = mx * d.X + mz * d.Z;
            float c = mx * mx + mz * mz - r2;
            float disc = b * b - a * c;
            if (disc < 0) return false;
            float sq = MathF.Sqrt(disc);
            float ta = (-b - sq) / a, tb = (-b + sq) / a;
            // The side supplies the normal only if it is entered after the cap plane; on a tie the
            // cap's normal stays.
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
        // The conjugate inverts a unit rotation. Turning the ray into the box's frame preserves
        // lengths, so t needs no conversion back; only the normal does.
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
            // Moving towards positive, the ray enters by the face at -h, hence sign -1; the swap
            // below marks the opposite case.
            float sg = -1;
            if (ta > tb) { (ta, tb) = (tb, ta); sg = 1; }
            if (ta > tIn) { tIn = ta; axis = i; sign = sg; }
            if (tb < tOut) tOut = tb;
            if (tIn > tOut) return false;
        }
        // The axis stays -1 when no slab set an entry, as with a zero direction.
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
        // Unit normal and distance of a slanted side, taken from corners (0, Cr) and (A, Cr/2) in
        // XZ. With A = 3 and Cr = 8, len is 5, the normal (0.8, 0.6) and the distance 4.8 before
        // EdgeSlack; both corners project to 4.8. The prism is not rotated, so the normals are in
        // world axes.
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
            // Parallel to this plane: outside it is a miss, otherwise it sets no limit.
            if (MathF.Abs(denom) < 1e-12f) { if (dist > 0) return false; continue; }
            float ti = -dist / denom;
            // A direction against the outward normal enters the half-space; one along it leaves.
            if (denom < 0) { if (ti > tIn) { tIn = ti; nIn = pn; } }
            else if (ti < tOut) tOut = ti;
            if (tIn > tOut) return false;
        }
        if (tIn < 0 || tIn > maxT) return false;
        t = tIn; n = nIn;
        return true;
    }
}
