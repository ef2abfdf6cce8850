using System.Numerics;
using Hexhold.Engine;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The map's tiles baked into a few meshes: cells are grouped in square chunks of the map grid and each
/// chunk is one mesh with the tiles' colours in its vertices, drawn with one call. A chunk is baked again
/// only when one of its cells changes how it looks (a new owner's colour, a border, a move) or comes or
/// goes. This class keeps the books and bakes on the CPU; the renderer uploads what <see cref="Baked"/> lists.
/// </summary>
public sealed class MapChunks
{
    /// <summary>Cells along each side of a chunk.</summary>
    public const int Size = 12;

    /// <summary>How one cell looks: what the bake reads (colours packed, so comparing boxes nothing).</summary>
    public readonly record struct Look(string Kind, int Variant, uint Tint, uint BodyTint, Matrix4x4 Rows)
    {
        public Look(string kind, int variant, RColor tint, RColor bodyTint, Matrix4x4 rows) : this(kind, variant, Pack(tint), Pack(bodyTint), rows) { }
        public static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        public static RColor Unpack(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    internal sealed class Cell
    {
        public MeshRenderer Renderer = null!;
        public Chunk Chunk = null!;
        public Look Look;
        public long Grid;
        public long Seen;
    }

    public sealed class Chunk
    {
        internal readonly List<Cell> Cells = new();
        public (int X, int Z) Key { get; internal init; }
        public bool Dirty { get; internal set; }
        /// <summary>Times this chunk was baked.</summary>
        public int Bakes { get; internal set; }
        public CompactMesh Mesh { get; } = new();
        /// <summary>Engine-space bounds of its cells, for culling.</summary>
        public Vector3 Center { get; internal set; }
        public float Radius { get; internal set; }
        public int CellCount => Cells.Count;
    }

    private readonly Dictionary<MeshRenderer, Cell> _cells = new();
    private readonly Dictionary<(int, int), Chunk> _chunks = new();
    // Cells by their place on the map grid: a side a neighbouring tile hides is left out of the bake.
    private readonly Dictionary<long, Cell> _grid = new();
    private readonly List<Chunk> _all = new();
    private readonly List<Chunk> _baked = new();
    private readonly List<Chunk> _emptied = new();
    private readonly List<Cell> _gone = new();
    private readonly Dictionary<(string, int), MeshBuilder[]> _shapes = new();
    private long _frame;

    public IReadOnlyList<Chunk> Chunks => _all;
    /// <summary>Chunks baked by the last <see cref="EndFrame"/>: their meshes need uploading.</summary>
    public IReadOnlyList<Chunk> Baked => _baked;
    /// <summary>Chunks left without cells by the last <see cref="EndFrame"/>: their meshes can go.</summary>
    public IReadOnlyList<Chunk> Emptied => _emptied;
    public int CellCount => _cells.Count;

    /// <summary>Whether a model kind is a map tile (static ground that bakes).</summary>
    public static bool IsTile(string kind) => kind is "hex" or "water";

    public static (int X, int Z) ChunkOf(Vector3 enginePosition) =>
        ((int)MathF.Floor(enginePosition.X / Size), (int)MathF.Floor(enginePosition.Z / Size));

    /// <summary>
    /// How a tile renderer looks now, with its border mask (or variant); false for a see-through one,
    /// which is left to the instanced batches.
    /// </summary>
    public static bool TryLook(MeshRenderer mr, int variant, out Look look)
    {
        var tint = Space.ToRaylib(TintOf(mr, 0));
        look = default;
        if (tint.A < 250) return false;
        float size = mr.Model.Size <= 0 ? 1f : mr.Model.Size;
        var rows = Space.ToRaylibRows(Matrix4x4.CreateScale(size) * mr.Transform.LocalToWorld);
        look = new Look(mr.Model.Kind, variant, tint, Space.ToRaylib(TintOf(mr, 1)), rows);
        return true;
    }

    private static Color TintOf(MeshRenderer mr, int slot)
    {
        var c = mr.Materials.Length > slot && mr.Materials[slot] != null ? mr.Materials[slot].Color : Color.White;
        return c with { A = c.A * Math.Clamp(mr.Alpha, 0, 1) };
    }

    public void BeginFrame() => _frame++;

    /// <summary>A tile drawn this frame, with how it looks now.</summary>
    public void Note(MeshRenderer r, in Look look)
    {
        if (_cells.TryGetValue(r, out var c))
        {
            c.Seen = _frame;
            if (c.Look == look) return;
            bool kindChanged = c.Look.Kind != look.Kind;
            // A new height or size changes which of its neighbours' sides it hides.
            bool shapeChanged = c.Look.Rows.M42 != look.Rows.M42 || c.Look.Rows.M22 != look.Rows.M22;
            c.Look = look;
            // A cell that moved leaves its old place (and maybe chunk); a new kind changes what its neighbours hide.
            var pos = r.Transform.Position;
            if (TerritoryBorders.KeyOf(pos) != c.Grid || kindChanged) { Leave(c); Join(c, pos); }
            else
            {
                c.Chunk.Dirty = true;
                if (shapeChanged) MarkNeighbours(c.Grid);
            }
            return;
        }
        c = new Cell { Renderer = r, Look = look, Seen = _frame };
        _cells[r] = c;
        Join(c, r.Transform.Position);
    }

    /// <summary>Drops cells not drawn this frame, then bakes every chunk that changed.</summary>
    public void EndFrame()
    {
        _baked.Clear();
        _emptied.Clear();
        _gone.Clear();
        foreach (var c in _cells.Values) if (c.Seen != _frame) _gone.Add(c);
        foreach (var c in _gone) { _cells.Remove(c.Renderer); Leave(c); }
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var ch = _all[i];
            if (!ch.Dirty) continue;
            ch.Dirty = false;
            if (ch.Cells.Count == 0)
            {
                _all.RemoveAt(i);
                _chunks.Remove(ch.Key);
                _emptied.Add(ch);
                continue;
            }
            Bake(ch);
            _baked.Add(ch);
        }
    }

    private void Join(Cell c, Vector3 position)
    {
        var key = ChunkOf(position);
        c.Grid = TerritoryBorders.KeyOf(position);
        _grid[c.Grid] = c;
        MarkNeighbours(c.Grid);
        if (!_chunks.TryGetValue(key, out var ch))
        {
            ch = new Chunk { Key = key };
            _chunks[key] = ch;
            _all.Add(ch);
        }
        c.Chunk = ch;
        ch.Cells.Add(c);
        ch.Dirty = true;
    }

    private void Leave(Cell c)
    {
        c.Chunk.Cells.Remove(c);
        c.Chunk.Dirty = true;
        if (_grid.TryGetValue(c.Grid, out var at) && at == c) _grid.Remove(c.Grid);
        MarkNeighbours(c.Grid);
    }

    private void MarkNeighbours(long grid)
    {
        int x2 = (int)(grid >> 32), z = (int)(uint)grid;
        foreach (var (dx, dz) in ModelLibrary.HexNeighbours)
            if (_grid.TryGetValue(TerritoryBorders.Key(x2 + dx, z + dz), out var n)) n.Chunk.Dirty = true;
    }

    /// <summary>A neighbour hides a side only if its own side covers it: same kind, height and size.</summary>
    private static bool Hides(in Look other, in Look c) =>
        other.Kind == c.Kind && MathF.Abs(other.Rows.M42 - c.Rows.M42) < 1e-3f && MathF.Abs(other.Rows.M22 - c.Rows.M22) < 1e-3f;

    /// <summary>Bits 6–11: the sides of a cell that a tile of the same kind next to it hides.</summary>
    private int HiddenSides(Cell c)
    {
        int x2 = (int)(c.Grid >> 32), z = (int)(uint)c.Grid, bits = 0;
        var n = ModelLibrary.HexNeighbours;
        for (int k = 0; k < n.Length; k++)
            if (_grid.TryGetValue(TerritoryBorders.Key(x2 + n[k].X2, z + n[k].Z), out var other) && Hides(other.Look, c.Look))
                bits |= 1 << (6 + k);
        return bits;
    }

    private void Bake(Chunk ch)
    {
        var mesh = ch.Mesh;
        mesh.Clear();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float reach = 0;
        foreach (var c in ch.Cells)
        {
            var shapes = Shapes(c.Look.Kind, (c.Look.Variant & 63) | HiddenSides(c));
            mesh.Append(shapes[0], c.Look.Rows, Look.Unpack(c.Look.BodyTint));
            mesh.Append(shapes[1], c.Look.Rows, Look.Unpack(c.Look.Tint));
            var p = c.Renderer.Transform.Position;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            reach = MathF.Max(reach, c.Renderer.Model.Size <= 0 ? 1 : c.Renderer.Model.Size);
        }
        ch.Center = (min + max) / 2;
        ch.Radius = Vector3.Distance(min, max) / 2 + reach;
        ch.Bakes++;
    }

    /// <summary>A tile kind's body and tinted triangles, built once on the CPU.</summary>
    private MeshBuilder[] Shapes(string kind, int variant)
    {
        if (_shapes.TryGetValue((kind, variant), out var s)) return s;
        var body = new MeshBuilder(); var tint = new MeshBuilder();
        ModelLibrary.Build(kind, 0, 1, variant, body, tint, new MeshBuilder());
        return _shapes[(kind, variant)] = new[] { body, tint };
    }
}
