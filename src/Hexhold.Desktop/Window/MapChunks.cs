using System.Numerics;
using Hexhold.Engine;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The map's tiles baked into a few meshes: cells are grouped in square chunks of the map grid and each
/// chunk is one mesh with the tiles' colours in its vertices, drawn with one call. A chunk is baked again
/// only when one of its cells changes how it looks (a new owner's colour, a border, a move) or comes or
/// goes. Buildings and forests that have stood still for <see cref="StillFrames"/> frames bake into their
/// chunk too; one that changes leaves it and is drawn on its own until it is still again, so an animated
/// one never costs a bake a frame. This class keeps the books and bakes on the CPU; the renderer uploads
/// what <see cref="Baked"/> lists.
/// </summary>
public sealed class MapChunks
{
    /// <summary>Cells along each side of a chunk.</summary>
    public const int Size = 12;

    /// <summary>How one cell looks: what the bake reads (colours packed, so comparing boxes nothing).</summary>
    public readonly record struct Look(string Kind, int Race, int Level, int Variant, uint Tint, uint BodyTint, Matrix4x4 Rows)
    {
        public Look(string kind, int race, int level, int variant, RColor tint, RColor bodyTint, Matrix4x4 rows)
            : this(kind, race, level, variant, Pack(tint), Pack(bodyTint), rows) { }
        public static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        public static RColor Unpack(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    internal sealed class Cell
    {
        public MeshRenderer Renderer = null!;
        public Chunk? Chunk;
        public Look Look;
        public bool Tile;
        public long Grid;
        public long Seen;
        /// <summary>Frame of the last change of look (still objects only).</summary>
        public long Changed;
        /// <summary>Vertices it may add to its chunk at most (still objects only).</summary>
        public int Cost;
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
        internal int StillVertices;
    }

    /// <summary>Frames a building must keep its look before it bakes into its chunk.</summary>
    public const int StillFrames = 30;
    // Tiles take at most 144 x 126 vertices; still objects fill the rest of the 16-bit indices' reach.
    private const int StillBudget = 40000;

    private readonly Dictionary<MeshRenderer, Cell> _cells = new();
    private readonly Dictionary<(int, int), Chunk> _chunks = new();
    // Cells by their place on the map grid: a side a neighbouring tile hides is left out of the bake.
    private readonly Dictionary<long, Cell> _grid = new();
    private readonly List<Chunk> _all = new();
    private readonly List<Chunk> _baked = new();
    private readonly List<Chunk> _emptied = new();
    private readonly List<Cell> _gone = new();
    // Cells of renderers gone, kept for the next ones: a building put up in play costs no object.
    private readonly Stack<Cell> _free = new();
    private readonly Dictionary<(string, int, int, int), MeshBuilder[]> _shapes = new();
    private readonly Dictionary<string, MeshBuilder[]> _tileEdges = new();
    private long _frame;

    public IReadOnlyList<Chunk> Chunks => _all;
    /// <summary>Chunks baked by the last <see cref="EndFrame"/>: their meshes need uploading.</summary>
    public IReadOnlyList<Chunk> Baked => _baked;
    /// <summary>Chunks left without cells by the last <see cref="EndFrame"/>: their meshes can go.</summary>
    public IReadOnlyList<Chunk> Emptied => _emptied;
    public int CellCount => _cells.Count;
    /// <summary>Kinds whose triangles have been built on the CPU for baking (each built once, when first seen).</summary>
    public int ShapeCount => _shapes.Count + _tileEdges.Count;

    /// <summary>Whether a model kind is a map tile (static ground that bakes).</summary>
    public static bool IsTile(string kind) => kind is "hex" or "water";

    /// <summary>Kinds that stand where they were built: they bake once they keep still.</summary>
    public static bool IsStill(string kind) => kind is "castle" or "tower" or "heavy" or "forest" or "mine" or "mill";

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
        look = new Look(mr.Model.Kind, mr.Model.Race, mr.Model.Level, variant, tint, Space.ToRaylib(TintOf(mr, 1)), rows);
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
        if (_cells.TryGetValue(r, out var c) && !c.Tile)
        {
            // A renderer that was a building is a tile now.
            if (c.Chunk != null) Leave(c);
            c.Look = look;
            c.Seen = _frame;
            Join(c, r.Transform.Position);
            return;
        }
        if (c != null)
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
                c.Chunk!.Dirty = true;
                if (shapeChanged) MarkNeighbours(c.Grid);
            }
            return;
        }
        c = Take(r, look);
        _cells[r] = c;
        Join(c, r.Transform.Position);
    }

    /// <summary>
    /// A building or forest drawn this frame. True: it is in its chunk's mesh, so only its moving parts
    /// (mill sails) are left to draw; false: draw it on its own (new, changing, or its chunk is full).
    /// </summary>
    public bool NoteStill(MeshRenderer r, in Look look)
    {
        if (!_cells.TryGetValue(r, out var c))
        {
            c = Take(r, look);
            c.Changed = _frame;
            _cells[r] = c;
            return false;
        }
        c.Seen = _frame;
        if (c.Look != look || c.Tile)
        {
            if (c.Chunk != null) Leave(c);
            c.Tile = false;
            c.Look = look;
            c.Changed = _frame;
            return false;
        }
        if (c.Chunk != null) return true;
        if (_frame - c.Changed + 1 < StillFrames) return false;
        if (JoinStill(c)) return true;
        c.Changed = _frame; // full: ask again a while later
        return false;
    }

    /// <summary>Drops cells not drawn this frame, then bakes every chunk that changed.</summary>
    public void EndFrame()
    {
        _baked.Clear();
        _emptied.Clear();
        _gone.Clear();
        foreach (var c in _cells.Values) if (c.Seen != _frame) _gone.Add(c);
        foreach (var c in _gone)
        {
            _cells.Remove(c.Renderer);
            if (c.Chunk != null) Leave(c);
            c.Renderer = null!;
            _free.Push(c);
        }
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
        c.Tile = true;
        c.Grid = TerritoryBorders.KeyOf(position);
        _grid[c.Grid] = c;
        MarkNeighbours(c.Grid);
        Add(c, ChunkAt(ChunkOf(position)));
    }

    private bool JoinStill(Cell c)
    {
        var ch = ChunkAt(ChunkOf(c.Renderer.Transform.Position));
        var shapes = Shapes(c.Look.Kind, c.Look.Race, c.Look.Level, c.Look.Variant);
        c.Cost = shapes[0].VertexCount + shapes[1].VertexCount;
        if (ch.StillVertices + c.Cost > StillBudget) return false;
        ch.StillVertices += c.Cost;
        Add(c, ch);
        return true;
    }

    private Chunk ChunkAt((int, int) key)
    {
        if (_chunks.TryGetValue(key, out var ch)) return ch;
        ch = new Chunk { Key = key };
        _chunks[key] = ch;
        _all.Add(ch);
        return ch;
    }

    private static void Add(Cell c, Chunk ch)
    {
        c.Chunk = ch;
        ch.Cells.Add(c);
        ch.Dirty = true;
    }

    private void Leave(Cell c)
    {
        var ch = c.Chunk!;
        RemoveFrom(ch.Cells, c);
        ch.Dirty = true;
        c.Chunk = null;
        if (!c.Tile) { ch.StillVertices -= c.Cost; return; }
        if (_grid.TryGetValue(c.Grid, out var at) && at == c) _grid.Remove(c.Grid);
        MarkNeighbours(c.Grid);
    }

    // By reference and in order: List.Remove would make its type's equality comparer the first time a cell leaves in play.
    private static void RemoveFrom(List<Cell> cells, Cell c)
    {
        for (int i = 0; i < cells.Count; i++)
            if (ReferenceEquals(cells[i], c)) { cells.RemoveAt(i); return; }
    }

    private void MarkNeighbours(long grid)
    {
        int x2 = (int)(grid >> 32), z = (int)(uint)grid;
        foreach (var (dx, dz) in ModelLibrary.HexNeighbours)
            if (_grid.TryGetValue(TerritoryBorders.Key(x2 + dx, z + dz), out var n) && n.Chunk != null) n.Chunk.Dirty = true;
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
            var l = c.Look;
            if (c.Tile) AppendTile(mesh, l.Kind, (l.Variant & 63) | HiddenSides(c), l.Rows, Look.Unpack(l.Tint));
            else
            {
                var shapes = Shapes(l.Kind, l.Race, l.Level, l.Variant);
                mesh.Append(shapes[0], l.Rows, Look.Unpack(l.BodyTint));
                mesh.Append(shapes[1], l.Rows, Look.Unpack(l.Tint));
            }
            var p = c.Renderer.Transform.Position;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            // A building stands up to about one and a half sizes tall.
            reach = MathF.Max(reach, (c.Renderer.Model.Size <= 0 ? 1 : c.Renderer.Model.Size) * (c.Tile ? 1 : 1.6f));
        }
        ch.Center = (min + max) / 2;
        ch.Radius = Vector3.Distance(min, max) / 2 + reach;
        ch.Bakes++;
    }

    private Cell Take(MeshRenderer r, in Look look)
    {
        if (!_free.TryPop(out var c)) return new Cell { Renderer = r, Look = look, Seen = _frame };
        c.Renderer = r; c.Look = look; c.Seen = _frame;
        c.Chunk = null; c.Tile = false; c.Grid = 0; c.Changed = 0; c.Cost = 0;
        return c;
    }

    /// <summary>
    /// Room for <paramref name="spare"/> more cells than there are now, and for each chunk's bake to grow by
    /// half, so buildings put up and borders moved in play bake into buffers already there.
    /// </summary>
    public void Reserve(int spare)
    {
        while (_free.Count < spare) _free.Push(new Cell());
        _cells.EnsureCapacity(_cells.Count + spare);
        _grid.EnsureCapacity(_grid.Count + spare);
        _gone.EnsureCapacity(_cells.Count + spare);
        _baked.EnsureCapacity(_all.Count + 16);
        _emptied.EnsureCapacity(_all.Count + 16);
        foreach (var ch in _all)
        {
            ch.Cells.EnsureCapacity(ch.Cells.Count + Size * Size);
            int v = ch.Mesh.VertexCount;
            ch.Mesh.Reserve(Math.Min(v + v / 2 + 1024, CompactMesh.MaxVertices), Math.Max(ch.Mesh.Indices.Count * 3 / 2, 3072));
        }
    }

    /// <summary>Builds a kind's shapes ahead of the frame that first needs them.</summary>
    public void Prebuild(string kind, int race, int level, int variant)
    {
        if (IsTile(kind)) TileEdges(kind);
        else Shapes(kind, race, level, variant);
    }

    /// <summary>
    /// A tile's triangles, placed and tinted, joined from its six edges as its border (bits 0–5 of
    /// <paramref name="mask"/>) and hidden sides (bits 6–11) fall: the same triangles as the tile built whole.
    /// </summary>
    internal void AppendTile(CompactMesh mesh, string kind, int mask, in Matrix4x4 rows, RColor tint)
    {
        var edges = TileEdges(kind);
        for (int k = 0; k < 6; k++) mesh.Append(edges[k * 4 + ((mask >> k) & 1) + ((mask >> (5 + k)) & 2)], rows, tint);
    }

    /// <summary>A tile kind's 24 edge shapes: edge k at index 4k + (border ? 1 : 0) + (side hidden ? 2 : 0).</summary>
    private MeshBuilder[] TileEdges(string kind)
    {
        if (_tileEdges.TryGetValue(kind, out var edges)) return edges;
        edges = new MeshBuilder[24];
        for (int k = 0; k < 6; k++)
            for (int state = 0; state < 4; state++)
            {
                var b = new MeshBuilder();
                ModelLibrary.Tile(kind, (state & 1) << k | (state >> 1) << (6 + k), k, b);
                edges[k * 4 + state] = b;
            }
        return _tileEdges[kind] = edges;
    }

    /// <summary>A kind's body and tinted triangles (not its moving parts), built once on the CPU.</summary>
    private MeshBuilder[] Shapes(string kind, int race, int level, int variant)
    {
        (race, level) = ModelLibrary.Shared(kind, race, level);
        var key = (kind, race, level, variant);
        if (_shapes.TryGetValue(key, out var s)) return s;
        var body = new MeshBuilder(); var tint = new MeshBuilder();
        ModelLibrary.Build(kind, race, level, variant, body, tint, new MeshBuilder());
        return _shapes[key] = new[] { body, tint };
    }
}
