using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles in Raylib's space (right-handed, counter-clockwise
/// front faces) and uploads them as one mesh. Low-poly solids: boxes, prisms, frustums, hexes.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<RColor> _col = new();
    private Matrix4x4 _matrix = Matrix4x4.Identity;

    public int VertexCount => _pos.Count;
    public bool IsEmpty => _pos.Count == 0;

    /// <summary>Places the following parts (row-vector transform, applied to every vertex added).</summary>
    public Matrix4x4 Matrix { get => _matrix; set => _matrix = value; }

    public MeshBuilder At(Vector3 offset, float yawDegrees = 0, float pitchDegrees = 0, float rollDegrees = 0)
    {
        _matrix = Matrix4x4.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, rollDegrees * MathF.PI / 180f)
                  * Matrix4x4.CreateTranslation(offset);
        return this;
    }

    public MeshBuilder Reset() { _matrix = Matrix4x4.Identity; return this; }

    /// <summary>Empty again and unplaced, keeping its room (builders only passed on to an upload are reused).</summary>
    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _col.Clear();
        _matrix = Matrix4x4.Identity;
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, RColor color)
    {
        a = Vector3.Transform(a, _matrix); b = Vector3.Transform(b, _matrix); c = Vector3.Transform(c, _matrix);
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        _pos.Add(a); _pos.Add(b); _pos.Add(c);
        _nrm.Add(n); _nrm.Add(n); _nrm.Add(n);
        _col.Add(color); _col.Add(color); _col.Add(color);
    }

    /// <summary>A triangle with a colour per corner (fades along trails).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, RColor ca, RColor cb, RColor cc)
    {
        int at = _col.Count;
        Triangle(a, b, c, ca);
        if (_col.Count == at) return;
        _col[at + 1] = cb; _col[at + 2] = cc;
    }

    /// <summary>A quad a-b-c-d counter-clockwise as seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    public void Box(Vector3 center, Vector3 size, RColor color)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);       // top
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);   // bottom
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);       // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);   // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);       // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);   // -x
    }

    /// <summary>
    /// A frustum standing on <paramref name="baseCenter"/>: <paramref name="sides"/> faces, bottom and
    /// top radii (top 0 makes a cone or pyramid); <paramref name="phaseDegrees"/> turns the corners.
    /// </summary>
    public void Frustum(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int sides, RColor color,
                        RColor? capColor = null, float phaseDegrees = 0, bool bottomCap = true)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = (phaseDegrees + 360f * i / sides) * MathF.PI / 180f;
            float a1 = (phaseDegrees + 360f * (i + 1) / sides) * MathF.PI / 180f;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * bottomRadius; var b1 = baseCenter + d1 * bottomRadius;
            if (topRadius <= 1e-5f) Triangle(b0, top, b1, color);
            else
            {
                var t0 = top + d0 * topRadius; var t1 = top + d1 * topRadius;
                Quad(b1, b0, t0, t1, color);
                Triangle(top, t1, t0, capColor ?? color);
            }
            if (bottomCap && bottomRadius > 1e-5f) Triangle(baseCenter, b0, b1, color);
        }
    }

    public void Prism(Vector3 baseCenter, float radius, float height, int sides, RColor color, RColor? capColor = null, float phaseDegrees = 0) =>
        Frustum(baseCenter, radius, radius, height, sides, color, capColor, phaseDegrees);

    /// <summary>A flat ring (annulus) of some thickness lying on y = <paramref name="y"/>.</summary>
    public void Ring(Vector3 center, float inner, float outer, float thickness, int sides, RColor color)
    {
        var up = new Vector3(0, thickness, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = 2 * MathF.PI * i / sides, a1 = 2 * MathF.PI * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 i0 = center + d0 * inner, i1 = center + d1 * inner, o0 = center + d0 * outer, o1 = center + d1 * outer;
            Quad(i0 + up, i1 + up, o1 + up, o0 + up, color);
            Quad(o1, o0, o0 + up, o1 + up, color);
            Quad(i0, i1, i1 + up, i0 + up, color);
        }
    }

    /// <summary>A hexagonal tile: flat top at <paramref name="height"/>, a bevel of <paramref name="bevel"/> around it, sides to y = 0.</summary>
    public void HexTile(float radius, float height, float bevel, RColor top, RColor side, float phaseDegrees = 30)
    {
        float inner = Math.Max(0.01f, radius - bevel);
        float bevelDrop = Math.Min(bevel * 0.6f, height * 0.5f);
        var topY = new Vector3(0, height, 0);
        var shoulderY = new Vector3(0, height - bevelDrop, 0);
        var bevelColor = Lerp(top, side, 0.35f);
        for (int i = 0; i < 6; i++)
        {
            float a0 = (phaseDegrees + 60f * i) * MathF.PI / 180f, a1 = (phaseDegrees + 60f * (i + 1)) * MathF.PI / 180f;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Triangle(topY, topY + d1 * inner, topY + d0 * inner, top);
            if (bevel > 0)
                Quad(topY + d0 * inner, topY + d1 * inner, shoulderY + d1 * radius, shoulderY + d0 * radius, bevelColor);
            var s = bevel > 0 ? shoulderY : topY;
            Quad(d0 * radius, s + d0 * radius, s + d1 * radius, d1 * radius, side);
        }
    }

    /// <summary>
    /// Corner k of the map's cell hex (pointy along z): <paramref name="apothem"/> across x, <paramref name="cornerRadius"/>
    /// along z, so rows one unit apart with odd rows shifted half a cell tile without gaps.
    /// </summary>
    public static Vector3 HexCorner(int k, float apothem, float cornerRadius)
    {
        float a = (30f + 60f * (k % 6)) * MathF.PI / 180f;
        return new Vector3(apothem * MathF.Cos(a) / MathF.Cos(MathF.PI / 6), 0, cornerRadius * MathF.Sin(a));
    }

    /// <summary>
    /// A map cell: flat top at y = 0 (where things stand), a bevel, sides down to −<paramref name="depth"/>.
    /// Edge k (between corners k and k+1) is drawn as a border band in <paramref name="border"/> when bit k of
    /// <paramref name="borderMask"/> is set; bit 6 + k leaves out the side below edge k (a neighbour's side hides it).
    /// <paramref name="onlyEdge"/> 0–5 builds just what lies along that edge (the centre wedge to its corners included).
    /// </summary>
    public void HexCell(float apothem, float cornerRadius, float depth, float bevel, int borderMask, RColor top, RColor border, RColor side, float band = 0.16f, int onlyEdge = -1)
    {
        // Neighbours meet edge to edge: a gap would show the sky under the map.
        const float gap = 1f;
        float flat = gap - bevel;
        float drop = Math.Min(bevel * 0.45f, depth * 0.3f);
        var shoulder = new Vector3(0, -drop, 0);
        var floor = new Vector3(0, -depth, 0);
        var bevelTop = Lerp(top, side, 0.3f);
        var bevelBorder = Lerp(border, side, 0.3f);
        var sideBorder = Lerp(side, border, 0.5f);
        for (int k = onlyEdge < 0 ? 0 : onlyEdge; k < (onlyEdge < 0 ? 6 : onlyEdge + 1); k++)
        {
            var c0 = HexCorner(k, apothem, cornerRadius); var c1 = HexCorner(k + 1, apothem, cornerRadius);
            bool edge = (borderMask & (1 << k)) != 0;
            float inner = flat - band;
            Triangle(Vector3.Zero, c1 * inner, c0 * inner, top);
            Quad(c0 * inner, c1 * inner, c1 * flat, c0 * flat, edge ? border : top);
            Quad(c0 * flat, c1 * flat, c1 * gap + shoulder, c0 * gap + shoulder, edge ? bevelBorder : bevelTop);
            if ((borderMask & (1 << (6 + k))) == 0)
                Quad(c0 * gap + floor, c0 * gap + shoulder, c1 * gap + shoulder, c1 * gap + floor, edge ? sideBorder : side);
        }
    }

    public static RColor Lerp(RColor a, RColor b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    public static RColor Shade(RColor c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>Uploads the triangles as an indexed GPU mesh (empty builders give an empty mesh).</summary>
    public Mesh Build()
    {
        // The upload copies the compacted triangles out, so one scratch mesh serves every model a thread builds.
        var scratch = _scratch ??= new CompactMesh();
        scratch.Clear();
        scratch.Append(this, Matrix4x4.Identity, null);
        return Upload(scratch);
    }

    [ThreadStatic] private static CompactMesh? _scratch;

    /// <summary>
    /// The triangles with shared corners merged (same place, normal and colour): a flat-shaded quad keeps
    /// four vertices instead of six, so the vertex stage runs a third less.
    /// </summary>
    public CompactMesh Compact()
    {
        var m = new CompactMesh();
        m.Append(this, Matrix4x4.Identity, null);
        return m;
    }

    /// <summary>Uploads compacted triangles (at most 65,536 distinct vertices: raylib's indices are 16-bit).</summary>
    public static unsafe Mesh Upload(CompactMesh c)
    {
        int n = c.Positions.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = c.Indices.Count / 3 };
        if (n == 0) return mesh;
        if (n > CompactMesh.MaxVertices) throw new InvalidOperationException($"a mesh of {n} vertices is past the {CompactMesh.MaxVertices} 16-bit indices reach");
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(c.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = c.Positions[i]; var q = c.Normals[i]; var k = c.Colors[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            mesh.Colors[i * 4] = k.R; mesh.Colors[i * 4 + 1] = k.G; mesh.Colors[i * 4 + 2] = k.B; mesh.Colors[i * 4 + 3] = k.A;
        }
        for (int i = 0; i < c.Indices.Count; i++) mesh.Indices[i] = c.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The collected positions (tests check shapes without a GPU).</summary>
    public IReadOnlyList<Vector3> Positions => _pos;
    public IReadOnlyList<Vector3> Normals => _nrm;
    public IReadOnlyList<RColor> Colors => _col;
}
