using Hexhold.Engine;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Which edges of each map cell face a neighbour of another colour, so cells draw a darker band where
/// territories meet. Cells sit on the map grid (centres one unit apart along x, rows one unit apart
/// along z, odd rows shifted half a cell); a cell's mask is kept until its own colour or a neighbour's
/// changes, or a neighbour comes or goes.
/// </summary>
public sealed class TerritoryBorders
{
    private sealed class Cell
    {
        public MeshRenderer Renderer = null!;
        public long Key;
        public Color Color;
        public int Mask;
        public bool Dirty;
    }

    private readonly Dictionary<MeshRenderer, Cell> _byRenderer = new();
    private readonly Dictionary<long, Cell> _byKey = new();
    private readonly List<Cell> _cells = new();
    private readonly List<Cell> _dirty = new();

    public int Count => _cells.Count;

    public static long KeyOf(System.Numerics.Vector3 position) => Key((int)MathF.Round(position.X * 2), (int)MathF.Round(position.Z));

    public static long Key(int x2, int z) => ((long)x2 << 32) ^ (uint)z;

    private static Color ColorOf(MeshRenderer r) => r.Materials.Length > 0 && r.Materials[0] != null ? r.Materials[0].Color : Color.White;

    /// <summary>Once a frame before drawing: notices colour changes and removed cells, and recomputes the masks that changed.</summary>
    public void Refresh()
    {
        for (int i = _cells.Count - 1; i >= 0; i--)
        {
            var c = _cells[i];
            if (!c.Renderer.IsAlive)
            {
                _cells[i] = _cells[^1];
                _cells.RemoveAt(_cells.Count - 1);
                _byRenderer.Remove(c.Renderer);
                if (_byKey.TryGetValue(c.Key, out var k) && k == c) _byKey.Remove(c.Key);
                MarkAround(c.Key, self: null);
                continue;
            }
            var color = ColorOf(c.Renderer);
            if (color != c.Color)
            {
                c.Color = color;
                MarkAround(c.Key, c);
            }
        }
        foreach (var c in _dirty)
        {
            c.Dirty = false;
            if (c.Renderer.IsAlive) c.Mask = Compute(c);
        }
        _dirty.Clear();
    }

    /// <summary>The border mask of a cell (bit k: edge k of the "hex" model); a cell seen for the first time joins the grid.</summary>
    public int MaskOf(MeshRenderer r)
    {
        if (_byRenderer.TryGetValue(r, out var c)) return c.Mask;
        c = new Cell { Renderer = r, Key = KeyOf(r.Transform.Position), Color = ColorOf(r) };
        _byRenderer[r] = c;
        _byKey[c.Key] = c;
        _cells.Add(c);
        c.Mask = Compute(c);
        // Neighbours drawn already this frame catch up on the next.
        MarkAround(c.Key, self: null);
        return c.Mask;
    }

    private void MarkAround(long key, Cell? self)
    {
        if (self != null) Mark(self);
        int x2 = (int)(key >> 32), z = (int)(uint)key;
        foreach (var (dx, dz) in ModelLibrary.HexNeighbours)
            if (_byKey.TryGetValue(Key(x2 + dx, z + dz), out var n)) Mark(n);
    }

    private void Mark(Cell c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirty.Add(c);
    }

    private int Compute(Cell c)
    {
        int x2 = (int)(c.Key >> 32), z = (int)(uint)c.Key, mask = 0;
        var n = ModelLibrary.HexNeighbours;
        for (int k = 0; k < n.Length; k++)
            if (_byKey.TryGetValue(Key(x2 + n[k].X2, z + n[k].Z), out var other) && other.Color != c.Color) mask |= 1 << k;
        return mask;
    }
}
