using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Hexhold.Engine;

// The uniform grids of the broadphase.
public sealed partial class PhysicsWorld
{
    // ---------------- uniform grid ----------------

    /// <summary>A uniform grid over XZ filled by counting sort into flat arrays that are reused from step to step.</summary>
    private struct GridItem
    {
        public int Id;
        public uint LayerBit;
        public float MinX, MinZ, MaxX, MaxZ; // the shape's box (inserted padded by the grid's pad)
        public int CellX0, CellZ0;           // the first grid cell the padded box covers (static grids)

        /// <summary>
        /// Whether a query over cells from (<paramref name="x0"/>, <paramref name="z0"/>) takes this item in cell
        /// (<paramref name="x"/>, <paramref name="z"/>): its box meets the query's on a colliding layer, and the cell
        /// holds the overlap's lower corner, the later of the query's and the item's first cells, so an item spread
        /// over many cells is taken once. Worked out without branching: in a crowd each test goes either way.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public readonly bool TakenBy(float minX, float minZ, float maxX, float maxZ, uint collides, int x0, int z0, int x, int z) =>
            (MinX <= maxX) & (MaxX >= minX) & (MinZ <= maxZ) & (MaxZ >= minZ)
            & ((collides & LayerBit) != 0) & (Math.Max(CellX0, x0) == x) & (Math.Max(CellZ0, z0) == z);
    }

    /// <summary>A body in the bodies' grid: its box as (MinX, MinZ, -MaxX, -MaxZ), so one vector compare tests all four sides.</summary>
    private struct BodyItem
    {
        public Vector128<float> Box;
        public int Id;
        public uint LayerBit;
    }

    private sealed class Grid
    {
        public float OX, OZ, Cell = 1, Inv = 1, Pad;
        public int W, H;
        // Moves on with every build, so what was read from the grid can tell it is stale (a box rewritten in place
        // tells the readers itself: see ForgetNear).
        public int Version = 1;
        public int[] Start = new int[1];
        public GridItem[] Items = new GridItem[16];
        private int[] _cursor = new int[16];

        /// <summary>Room for <paramref name="n"/> entries: the most cells a build makes for them, and a few cells per entry.</summary>
        public void Reserve(int n)
        {
            int cells = Math.Max(64, 2 * n);
            if (Start.Length < cells + 1) Start = new int[cells + 1];
            if (_cursor.Length < cells) _cursor = new int[cells];
            if (Items.Length < 4 * n) Items = new GridItem[4 * n];
        }

        public void Build(Hot[] e, ReadOnlySpan<int> ids, int n, float pad, float cellHint)
        {
            W = H = 0;
            Pad = pad;
            Version++;
            if (n == 0) return;
            float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
            for (int i = 0; i < n; i++)
            {
                ref var s = ref e[ids[i]];
                minX = MathF.Min(minX, s.MinX); minZ = MathF.Min(minZ, s.MinZ);
                maxX = MathF.Max(maxX, s.MaxX); maxZ = MathF.Max(maxZ, s.MaxZ);
            }
            if (!float.IsFinite(minX + minZ + maxX + maxZ)) { minX = minZ = -1; maxX = maxZ = 1; }
            minX -= pad; minZ -= pad; maxX += pad; maxZ += pad;
            // Cell size: the hint, widened until the grid holds at most a few cells per entry.
            // A body at NaN makes the hint NaN, and a NaN cell never shrinks the grid: start from one unit instead.
            float cell = float.IsFinite(cellHint) ? MathF.Max(cellHint, 1e-3f) : 1f;
            long maxCells = Math.Max(64, 2L * n);
            while (true)
            {
                double w = Math.Floor((maxX - minX) / cell) + 1, h = Math.Floor((maxZ - minZ) / cell) + 1;
                if (w * h <= maxCells) { W = (int)w; H = (int)h; break; }
                cell *= 1.5f;
            }
            OX = minX; OZ = minZ; Cell = cell; Inv = 1f / cell;
            int cells = W * H;
            // Twice the room needed when it grows: buildings raised later in a match fit without another array.
            if (Start.Length < cells + 1) Start = new int[Math.Max(2 * (cells + 1), Start.Length * 2)];
            Array.Clear(Start, 0, cells + 1);
            for (int i = 0; i < n; i++)
            {
                ref var s = ref e[ids[i]];
                Range(s.MinX - pad, s.MinZ - pad, s.MaxX + pad, s.MaxZ + pad, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) Start[z * W + x + 1]++;
            }
            for (int c = 1; c <= cells; c++) Start[c] += Start[c - 1];
            int total = Start[cells];
            if (Items.Length < total) Items = new GridItem[Math.Max(2 * total, Items.Length * 2)];
            if (_cursor.Length < cells) _cursor = new int[Math.Max(2 * cells, _cursor.Length * 2)];
            Array.Copy(Start, _cursor, cells);
            for (int i = 0; i < n; i++)
            {
                int id = ids[i];
                ref var s = ref e[id];
                Range(s.MinX - pad, s.MinZ - pad, s.MaxX + pad, s.MaxZ + pad, out int x0, out int z0, out int x1, out int z1);
                var item = new GridItem { Id = id, LayerBit = 1u << (s.Layer & 31), MinX = s.MinX, MinZ = s.MinZ, MaxX = s.MaxX, MaxZ = s.MaxZ, CellX0 = x0, CellZ0 = z0 };
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) Items[_cursor[z * W + x]++] = item;
            }
        }

        public enum Update { Done, Absent, Failed }

        /// <summary>
        /// Rewrites the box of an item whose padded box covers the same cells before and after; Absent when the item
        /// is not in the grid, Failed when the cells differ (the grid must be rebuilt).
        /// </summary>
        public Update TryUpdate(int id, float oldMinX, float oldMinZ, float oldMaxX, float oldMaxZ, in Shape now)
        {
            if (W == 0) return Update.Failed;
            if (!Range(oldMinX - Pad, oldMinZ - Pad, oldMaxX + Pad, oldMaxZ + Pad, out int x0, out int z0, out int x1, out int z1)
                || !Range(now.MinX - Pad, now.MinZ - Pad, now.MaxX + Pad, now.MaxZ + Pad, out int nx0, out int nz0, out int nx1, out int nz1)
                || x0 != nx0 || z0 != nz0 || x1 != nx1 || z1 != nz1)
                return Update.Failed;
            // Find every copy first, so a grid that does not hold the item as expected is left untouched.
            int found = 0, cellsCovered = (x1 - x0 + 1) * (z1 - z0 + 1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * W + x;
                for (int s = Start[cell], end = Start[cell + 1]; s < end; s++)
                    if (Items[s].Id == id) { found++; break; }
            }
            if (found == 0) return Update.Absent;
            if (found != cellsCovered) return Update.Failed;
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * W + x;
                for (int s = Start[cell], end = Start[cell + 1]; s < end; s++)
                    if (Items[s].Id == id) { ref var it = ref Items[s]; it.MinX = now.MinX; it.MinZ = now.MinZ; it.MaxX = now.MaxX; it.MaxZ = now.MaxZ; break; }
            }
            return Update.Done;
        }

        /// <summary>Every item's id through <paramref name="map"/> (entries moved, the boxes did not).</summary>
        public void Rename(int[] map)
        {
            if (W == 0) return;
            var items = Items.AsSpan(0, Start[W * H]);
            foreach (ref var it in items) it.Id = map[it.Id];
        }

        public int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - OX) * Inv), 0, W - 1);
        public int CellZ(float z) => (int)Math.Clamp(MathF.Floor((z - OZ) * Inv), 0, H - 1);

        /// <summary>Cells covered by a rectangle, clamped to the grid; false when it lies wholly outside.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Range(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = z0 = x1 = z1 = 0;
            if (W == 0) return false;
            float fx0 = (minX - OX) * Inv, fz0 = (minZ - OZ) * Inv, fx1 = (maxX - OX) * Inv, fz1 = (maxZ - OZ) * Inv;
            if (fx1 < 0 || fz1 < 0 || fx0 >= W || fz0 >= H || !(fx0 <= fx1) || !(fz0 <= fz1)) return false;
            x0 = (int)MathF.Max(0, MathF.Floor(fx0)); z0 = (int)MathF.Max(0, MathF.Floor(fz0));
            x1 = (int)MathF.Min(W - 1, MathF.Floor(fx1)); z1 = (int)MathF.Min(H - 1, MathF.Floor(fz1));
            return true;
        }
    }

    /// <summary>
    /// The bodies' grid, rebuilt every step: each body sits in the one cell holding the lower corner of its padded
    /// box, so a query scans the cells from its own box widened down by the widest body, one contiguous run per row,
    /// and meets each pair once without visited marks. Bodies much wider than a cell are kept aside in a short list
    /// that every query scans, so one large body does not widen every query.
    /// </summary>
    private sealed class BodyGrid
    {
        private float _ox, _oz, _inv, _reachX, _reachZ;
        private int _w, _h;
        private int[] _start = new int[1];
        private BodyItem[] _items = new BodyItem[16];
        private int[] _cellOf = new int[16];
        private BodyItem[] _staged = new BodyItem[16];
        private GridItem[] _big = new GridItem[4];
        private int _bigCount;

        /// <summary>The staged bodies by pass slot (what the kept neighbour lists test against).</summary>
        public BodyItem[] Staged => _staged;

        public void Reserve(int n)
        {
            if (_start.Length < 16 * n + 1) _start = new int[16 * n + 1];
            if (_cellOf.Length < n) _cellOf = new int[n];
            if (_items.Length < n) _items = new BodyItem[n];
            ReserveStaged(n);
        }

        /// <summary>Room to stage <paramref name="n"/> bodies, grown by doubling.</summary>
        public void ReserveStaged(int n)
        {
            if (_staged.Length < n) _staged = new BodyItem[Math.Max(n, 2 * _staged.Length)];
        }

        /// <summary>The body of pass slot <paramref name="k"/> (room made by <see cref="Reserve"/>).</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Stage(int k, int id, int layer, float minX, float minZ, float maxX, float maxZ)
        {
            ref var it = ref _staged[k];
            it.Id = id; it.LayerBit = 1u << (layer & 31); it.Box = Vector128.Create(minX, minZ, -maxX, -maxZ);
        }

        /// <summary>Fills the grid from the first <paramref name="n"/> staged bodies.</summary>
        public void Build(int n, float pad, float cell)
        {
            _w = _h = 0;
            _bigCount = 0;
            _reachX = _reachZ = 0;
            if (n == 0) return;
            float bigSize = 2 * cell;
            float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
            var staged = _staged;
            for (int i = 0; i < n; i++)
            {
                var b = staged[i].Box;
                float sMinX = b.GetElement(0), sMinZ = b.GetElement(1);
                float wx = -b.GetElement(2) - sMinX + 2 * pad, wz = -b.GetElement(3) - sMinZ + 2 * pad;
                if (wx > bigSize || wz > bigSize) continue;
                if (float.IsFinite(wx + wz)) { _reachX = MathF.Max(_reachX, wx); _reachZ = MathF.Max(_reachZ, wz); }
                minX = MathF.Min(minX, sMinX - pad); minZ = MathF.Min(minZ, sMinZ - pad);
                maxX = MathF.Max(maxX, sMinX - pad); maxZ = MathF.Max(maxZ, sMinZ - pad);
            }
            if (!float.IsFinite(minX + minZ + maxX + maxZ)) { minX = minZ = -1; maxX = maxZ = 1; }
            cell = float.IsFinite(cell) ? MathF.Max(cell, 1e-3f) : 1f;
            long maxCells = Math.Max(64, 16L * n); // room for empty cells: a crowd gathered inside a wide spread keeps small cells
            while (true)
            {
                double w = Math.Floor((maxX - minX) / cell) + 1, h = Math.Floor((maxZ - minZ) / cell) + 1;
                if (w * h <= maxCells) { _w = (int)w; _h = (int)h; break; }
                cell *= 1.5f;
            }
            _ox = minX; _oz = minZ; _inv = 1f / cell;
            int cells = _w * _h;
            if (_start.Length < cells + 1) _start = new int[Math.Max(cells + 1, _start.Length * 2)];
            if (_cellOf.Length < n) _cellOf = new int[Math.Max(n, _cellOf.Length * 2)];
            if (_items.Length < n) _items = new BodyItem[Math.Max(n, _items.Length * 2)];
            Array.Clear(_start, 0, cells + 1);
            for (int i = 0; i < n; i++)
            {
                ref var it = ref staged[i];
                var b = it.Box;
                float sMinX = b.GetElement(0), sMinZ = b.GetElement(1), sMaxX = -b.GetElement(2), sMaxZ = -b.GetElement(3);
                float wx = sMaxX - sMinX + 2 * pad, wz = sMaxZ - sMinZ + 2 * pad;
                if (wx > bigSize || wz > bigSize || !(wx >= 0) || !(wz >= 0))
                {
                    _cellOf[i] = -1;
                    // NaN boxes meet nothing; keeping them aside keeps them out of the cells
                    if (_bigCount == _big.Length) Array.Resize(ref _big, _bigCount * 2);
                    _big[_bigCount++] = new GridItem { Id = it.Id, LayerBit = it.LayerBit, MinX = sMinX, MinZ = sMinZ, MaxX = sMaxX, MaxZ = sMaxZ };
                    continue;
                }
                int c = CellZ(sMinZ - pad) * _w + CellX(sMinX - pad);
                _cellOf[i] = c;
                _start[c]++;
            }
            // Each cell's count becomes the end of its run; the bodies then go in from the back, last one first, so
            // each cell is filled in id order (a counting sort is stable) and its cursor ends at the run's start.
            _start[cells] = PrefixSums(_start.AsSpan(0, cells));
            for (int i = n - 1; i >= 0; i--)
            {
                int c = _cellOf[i];
                if (c < 0) continue;
                _items[--_start[c]] = staged[i];
            }
        }

        /// <summary>
        /// Running totals in place (each count becomes the sum up to and including it); returns the whole sum. Most
        /// cells of a spread army are empty: eight of them at a time are seen to hold nothing and take the total as is.
        /// </summary>
        private static int PrefixSums(Span<int> counts)
        {
            int run = 0, c = 0;
            ref int first = ref MemoryMarshal.GetReference(counts);
            if (Vector256.IsHardwareAccelerated)
            {
                for (; c + 8 <= counts.Length; c += 8)
                {
                    var v = Vector256.LoadUnsafe(ref first, (nuint)c);
                    if (v == Vector256<int>.Zero) { Vector256.Create(run).StoreUnsafe(ref first, (nuint)c); continue; }
                    for (int k = c; k < c + 8; k++) { run += counts[k]; counts[k] = run; }
                }
            }
            for (; c < counts.Length; c++) { run += counts[c]; counts[c] = run; }
            return run;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - _ox) * _inv), 0, _w - 1);
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        private int CellZ(float z) => (int)Math.Clamp(MathF.Floor((z - _oz) * _inv), 0, _h - 1);

        /// <summary>Adds the bodies registered after <paramref name="gi"/> whose boxes meet the query box on colliding layers.</summary>
        public void Query(int gi, float minX, float minZ, float maxX, float maxZ, uint collides, ref int[] cand, ref int n)
        {
            if (_w > 0 && minX <= maxX && minZ <= maxZ)
            {
                // A body meeting the box has its padded lower corner within the widest body below the box.
                int x0 = CellX(minX - _reachX), x1 = CellX(maxX), z0 = CellZ(minZ - _reachZ), z1 = CellZ(maxZ);
                var items = _items;
                var start = _start;
                // Negating is exact, so -MaxX <= -minX says just what MaxX >= minX does (NaN fails both).
                var q = Vector128.Create(maxX, maxZ, -minX, -minZ);
                // Counted in a local, not through the reference: a count kept in memory makes each item wait on the last.
                int count = n;
                for (int z = z0; z <= z1; z++)
                {
                    int row = z * _w;
                    int s = start[row + x0], end = start[row + x1 + 1];
                    RoomFor(ref cand, count, end - s);
                    var buf = cand;
                    // Branch-free: each item's slot is written and kept only when it passes (which items pass is close to random).
                    for (; s < end; s++)
                    {
                        ref var it = ref items[s];
                        buf[count] = it.Id;
                        bool keep = (it.Id > gi) & Vector128.LessThanOrEqualAll(it.Box, q) & ((collides & it.LayerBit) != 0);
                        count += keep ? 1 : 0;
                    }
                }
                n = count;
            }
            if (_bigCount == 0) return;
            RoomFor(ref cand, n, _bigCount);
            for (int s = 0; s < _bigCount; s++)
            {
                ref var it = ref _big[s];
                if (it.Id > gi && it.MinX <= maxX && it.MaxX >= minX && it.MinZ <= maxZ && it.MaxZ >= minZ && (collides & it.LayerBit) != 0)
                    cand[n++] = it.Id;
            }
        }
    }
}
