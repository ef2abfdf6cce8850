using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>The baking of map tiles into chunk meshes, without a GPU: which chunks bake again, and what they hold.</summary>
public sealed class MapChunksTests
{
    private static readonly Color Green = new(0.55f, 0.78f, 0.42f), Red = new(0.9f, 0.2f, 0.2f);
    private const int Cols = MapChunks.Size * 3, Rows = MapChunks.Size * 2;

    private sealed class Map
    {
        public readonly World World = new(seed: 1);
        public readonly Dictionary<(int col, int row), MeshRenderer> Cells = new();
        public readonly TerritoryBorders Borders = new();
        public readonly MapChunks Chunks = new();
        /// <summary>Buildings noted each frame, and whether the last frame had them in their chunk.</summary>
        public readonly List<MeshRenderer> Still = new();
        public readonly Dictionary<MeshRenderer, bool> InChunk = new();

        public Map()
        {
            for (int row = 0; row < Rows; row++)
                for (int col = 0; col < Cols; col++)
                {
                    var o = World.CreateObject($"Hex_{col}_{row}");
                    o.Transform.Position = new Vector3(col + ((row & 1) != 0 ? 0.5f : 0), 0, row);
                    var r = o.AddComponent<MeshRenderer>();
                    r.Model = new Model(row == 0 ? "water" : "hex");
                    r.Materials = new[] { new Material(Green) };
                    Cells[(col, row)] = r;
                }
        }

        /// <summary>One frame as the renderer draws it: borders, then every live tile noted, then the bake.</summary>
        public HashSet<(int, int)> Frame()
        {
            Borders.Refresh();
            Chunks.BeginFrame();
            foreach (var r in Cells.Values)
            {
                if (!r.IsAlive) continue;
                int variant = r.Model.Kind == "hex" ? Borders.MaskOf(r) : r.Model.Variant;
                Assert.True(MapChunks.TryLook(r, variant, out var look));
                Chunks.Note(r, look);
            }
            foreach (var r in Still)
                InChunk[r] = MapChunks.TryLook(r, r.Model.Variant, out var look) && Chunks.NoteStill(r, look);
            Chunks.EndFrame();
            return Chunks.Baked.Select(c => c.Key).ToHashSet();
        }

        /// <summary>Frames until nothing bakes (a new border reaches a neighbour one frame later).</summary>
        public HashSet<(int, int)> Settle()
        {
            var all = new HashSet<(int, int)>();
            for (int i = 0; i < 4; i++)
            {
                var baked = Frame();
                if (baked.Count == 0) return all;
                all.UnionWith(baked);
            }
            Assert.Fail("chunks keep baking with nothing changing");
            return all;
        }

        public static (int, int) ChunkOf(int col, int row) => MapChunks.ChunkOf(new Vector3(col + ((row & 1) != 0 ? 0.5f : 0), 0, row));
    }

    /// <summary>
    /// A chunk joins a tile from 24 edge shapes instead of keeping one shape per mask: for every border and hidden
    /// side, placed and tinted, the baked vertices and indices are those of the tile built whole.
    /// </summary>
    [Theory]
    [InlineData("hex")]
    [InlineData("water")]
    public void A_tile_joined_from_its_edges_bakes_as_the_tile_built_whole(string kind)
    {
        var chunks = new MapChunks();
        var rows = Matrix4x4.CreateScale(1.25f) * Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(7.5f, 0.2f, -3f);
        var tint = new Raylib_cs.Color(200, 120, 40, 255);
        for (int mask = 0; mask < 4096; mask++)
        {
            var whole = new MeshBuilder();
            ModelLibrary.Build(kind, 0, 1, mask, new MeshBuilder(), whole, new MeshBuilder());
            var expected = new CompactMesh();
            expected.Append(whole, rows, tint);
            var joined = new CompactMesh();
            chunks.AppendTile(joined, kind, mask, rows, tint);
            Assert.True(expected.Positions.SequenceEqual(joined.Positions) && expected.Normals.SequenceEqual(joined.Normals)
                && expected.Colors.SequenceEqual(joined.Colors) && expected.Indices.SequenceEqual(joined.Indices),
                $"{kind} mask {mask}: {joined.VertexCount} vertices and {joined.TriangleCount} triangles joined, {expected.VertexCount} and {expected.TriangleCount} built whole");
        }
        Assert.Equal(1, chunks.ShapeCount);
    }

    [Fact]
    public void The_first_frame_bakes_every_chunk_once_and_a_still_map_bakes_nothing()
    {
        var map = new Map();
        var first = map.Settle();
        Assert.Equal(6, first.Count);
        Assert.Equal(6, map.Chunks.Chunks.Count);
        Assert.Equal(Cols * Rows, map.Chunks.Chunks.Sum(c => c.CellCount));
        for (int i = 0; i < 5; i++) Assert.Empty(map.Frame());
        Assert.All(map.Chunks.Chunks, c => Assert.InRange(c.Mesh.VertexCount, 1, CompactMesh.MaxVertices));
    }

    [Theory]
    // a cell deep inside the first chunk: only that chunk
    [InlineData(3, 3)]
    // the last column of the first chunk: its neighbour across the edge gets a border too
    [InlineData(MapChunks.Size - 1, 4)]
    // a cell at a chunk's corner
    [InlineData(MapChunks.Size - 1, MapChunks.Size - 1)]
    public void A_new_owner_bakes_only_the_chunks_of_the_cells_whose_look_changed(int col, int row)
    {
        var map = new Map();
        map.Settle();
        var before = map.Chunks.Chunks.ToDictionary(c => c.Key, c => c.Bakes);
        map.Cells[(col, row)].Materials[0].Color = Red;
        var baked = map.Settle();

        // The cell and the neighbours whose border faces it, and nothing else.
        var expected = new HashSet<(int, int)> { Map.ChunkOf(col, row) };
        int x2 = (int)MathF.Round(map.Cells[(col, row)].Transform.Position.X * 2);
        foreach (var (dx2, dz) in ModelLibrary.HexNeighbours)
        {
            var p = new Vector3((x2 + dx2) / 2f, 0, row + dz);
            if (p.Z >= 0 && p.Z < Rows && p.X >= 0 && p.X < Cols) expected.Add(MapChunks.ChunkOf(p));
        }
        Assert.Equal(expected.OrderBy(k => k), baked.OrderBy(k => k));
        foreach (var c in map.Chunks.Chunks)
            Assert.Equal(before[c.Key] + (expected.Contains(c.Key) ? 1 : 0), c.Bakes);
        if (col == 3) Assert.Single(baked);

        // The new colour is in the baked mesh: the red cell's top, lit by nothing yet.
        var red = Space.ToRaylib(Red);
        var mesh = map.Chunks.Chunks.Single(c => c.Key == Map.ChunkOf(col, row)).Mesh;
        Assert.Contains(mesh.Colors, c => c.R == red.R && c.G == red.G && c.B == red.B);
    }

    [Fact]
    public void A_removed_cell_leaves_its_chunk_and_shows_its_neighbours_sides()
    {
        var map = new Map();
        map.Settle();
        var chunk = map.Chunks.Chunks.Single(c => c.Key == Map.ChunkOf(3, 3));
        int vertices = chunk.Mesh.VertexCount, cells = chunk.CellCount;
        map.World.Remove(map.Cells[(3, 3)].Object);
        map.World.Step();
        Assert.False(map.Cells[(3, 3)].IsAlive);
        var baked = map.Settle();
        Assert.Equal(new[] { Map.ChunkOf(3, 3) }, baked.ToArray());
        Assert.Equal(cells - 1, chunk.CellCount);
        // One cell fewer, but six neighbours now show a side into the hole.
        Assert.NotEqual(vertices, chunk.Mesh.VertexCount);
        Assert.Equal(Cols * Rows - 1, map.Chunks.CellCount);
    }

    [Fact]
    public void A_raised_cell_shows_its_sides_and_its_lower_neighbours_show_theirs()
    {
        var map = new Map();
        map.Settle();
        var chunk = map.Chunks.Chunks.Single(c => c.Key == Map.ChunkOf(3, 3));
        int flat = chunk.Mesh.VertexCount;
        map.Cells[(3, 3)].Transform.Position += new Vector3(0, 0.3f, 0);
        Assert.Equal(new[] { Map.ChunkOf(3, 3) }, map.Settle().ToArray());
        // Its six sides and the six its neighbours turn to it are drawn now.
        Assert.True(chunk.Mesh.VertexCount > flat, $"{chunk.Mesh.VertexCount} vertices raised, {flat} flat");
    }

    [Fact]
    public void A_building_bakes_into_its_chunk_once_it_keeps_still_and_stays_out_while_it_moves()
    {
        var map = new Map();
        map.Settle();
        var o = map.World.CreateObject("castle");
        o.Transform.Position = new Vector3(3, 0, 3);
        var castle = o.AddComponent<MeshRenderer>();
        castle.Model = new Engine.Model("castle", 1, 2);
        castle.Materials = new[] { new Material(Red) };
        map.Still.Add(castle);
        var chunk = map.Chunks.Chunks.Single(c => c.Key == Map.ChunkOf(3, 3));
        int bakes = chunk.Bakes, cells = chunk.CellCount;

        // New: drawn on its own until it has kept its look a while, then baked in with one bake.
        for (int i = 1; i < MapChunks.StillFrames; i++) { Assert.Empty(map.Frame()); Assert.False(map.InChunk[castle]); }
        Assert.Equal(new[] { chunk.Key }, map.Frame().ToArray());
        Assert.True(map.InChunk[castle]);
        Assert.Equal((bakes + 1, cells + 1), (chunk.Bakes, chunk.CellCount));

        // Bobbing every frame: out of the chunk with one bake, not a bake a frame.
        for (int i = 0; i < 100; i++)
        {
            o.Transform.Position = new Vector3(3, 0.01f * (1 + i % 7), 3);
            map.Frame();
            Assert.False(map.InChunk[castle]);
        }
        Assert.Equal((bakes + 2, cells), (chunk.Bakes, chunk.CellCount));

        // Still again: back in.
        for (int i = 0; i <= MapChunks.StillFrames; i++) map.Frame();
        Assert.True(map.InChunk[castle]);
        Assert.Equal(bakes + 3, chunk.Bakes);
    }
}
