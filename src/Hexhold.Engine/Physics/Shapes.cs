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

internal static partial class Geometry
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

    /// <summary>Unit direction in XZ; coincident centres get a fixed direction so results stay reproducible.</summary>
    /// <summary>
    /// <see cref="Horizontal(Vector2)"/> of d's ground part, given |d|: a level d's length is its ground length to
    /// the bit (its height adds an exact zero to the sum of squares), so the root is not taken twice.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Vector2 Horizontal(Vector3 d, float length)
    {
        if (d.Y != 0) return Horizontal(new Vector2(d.X, d.Z));
        return length > 1e-6f ? new Vector2(d.X, d.Z) / length : Vector2.UnitX;
    }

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
