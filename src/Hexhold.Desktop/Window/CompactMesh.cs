using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Indexed triangles on the CPU: distinct vertices and 16-bit indices, ready to upload. Several
/// builders can be appended (each placed and tinted), which is how map chunks are baked.
/// </summary>
public sealed class CompactMesh
{
    public const int MaxVertices = 65536;

    private readonly record struct Key(Vector3 P, Vector3 N, uint C);
    private readonly Dictionary<Key, ushort> _seen = new();

    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<RColor> Colors { get; } = new();
    public List<ushort> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public void Clear()
    {
        _seen.Clear(); Positions.Clear(); Normals.Clear(); Colors.Clear(); Indices.Clear();
    }

    /// <summary>Room for this many vertices and indices, so bakes up to that size allocate nothing.</summary>
    public void Reserve(int vertices, int indices)
    {
        _seen.EnsureCapacity(vertices);
        Positions.EnsureCapacity(vertices); Normals.EnsureCapacity(vertices); Colors.EnsureCapacity(vertices);
        Indices.EnsureCapacity(indices);
    }

    /// <summary>Whether a builder's triangles still fit (worst case: none of its corners shared).</summary>
    public bool Fits(MeshBuilder b) => Positions.Count + b.VertexCount <= MaxVertices;

    /// <summary>
    /// Adds a builder's triangles moved by <paramref name="place"/> (row vectors, rigid plus uniform scale)
    /// and, when <paramref name="tint"/> is given, with their colours multiplied by it.
    /// </summary>
    public void Append(MeshBuilder b, in Matrix4x4 place, RColor? tint)
    {
        var pos = b.Positions; var nrm = b.Normals; var col = b.Colors;
        bool moved = !place.IsIdentity;
        for (int i = 0; i < pos.Count; i++)
        {
            var p = moved ? Vector3.Transform(pos[i], place) : pos[i];
            var n = moved ? Vector3.Normalize(Vector3.TransformNormal(nrm[i], place)) : nrm[i];
            var c = tint is { } t ? Multiply(col[i], t) : col[i];
            var key = new Key(p, n, (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
            if (!_seen.TryGetValue(key, out var index))
            {
                if (Positions.Count >= MaxVertices) throw new InvalidOperationException($"a mesh past {MaxVertices} vertices");
                index = (ushort)Positions.Count;
                _seen[key] = index;
                Positions.Add(p); Normals.Add(n); Colors.Add(c);
            }
            Indices.Add(index);
        }
    }

    /// <summary>What the lighting shader does with a vertex colour and a material colour.</summary>
    public static RColor Multiply(RColor a, RColor b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));
}
