using System.Runtime.Intrinsics;

namespace Hexhold.Engine;

// Bodies keep the later bodies near them from step to step, so most steps neither build the bodies' grid nor query it.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Room each body's box is given around it when the neighbour lists are made: a list stands until some body
    /// leaves its widened box. Units walk a few hundredths a step, so lists last several steps.
    /// </summary>
    private const float NeighbourMargin = 0.5f;

    /// <summary>Kept neighbour lists (default). False searches the bodies' grid afresh each step (the lists' check).</summary>
    internal bool KeepNeighbours { get; set; } = true;

    private readonly NeighbourLists _neighbours = new();
    // This step's pairs among bodies come from the kept lists, not the bodies' grid.
    private bool _fromNeighbours;
    /// <summary>How often the neighbour lists were made (tests see them kept).</summary>
    internal int NeighbourBuilds => _neighbours.Builds;

    /// <summary>Keeps last step's neighbour lists when they still hold, else makes them anew; false when they cannot serve this step.</summary>
    private bool PrepareNeighbours(float pad, float cell)
    {
        var staged = _dynGrid.Staged;
        float offset = ContactOffset;
        if (_neighbours.Hold(staged, _dynCount, offset)) return true;
        if (_dynCount == 0) return false;
        _neighbours.Build(staged, _dynCount, offset, pad, cell + NeighbourMargin);
        // A body at NaN or with a box inside out never sits inside a box: the grid serves such a step.
        return _neighbours.Hold(staged, _dynCount, offset);
    }

    /// <summary>
    /// For each body (by pass slot) the pass slots of the later bodies whose widened boxes met its own, padded by the
    /// contact offset, when the lists were made. A body whose box stays inside its widened box meets, within the
    /// offset, only bodies in these lists, so testing them against the current boxes finds what the grid finds.
    /// </summary>
    private sealed class NeighbourLists
    {
        private readonly BodyGrid _grid = new();
        private Vector128<float>[] _wide = new Vector128<float>[16]; // widened boxes as (MinX, MinZ, -MaxX, -MaxZ)
        private int[] _ids = new int[16];                          // the body of each pass slot when made
        private int[] _start = new int[17];
        private int[] _list = new int[64];
        private int _count = -1;
        private float _offset;
        public int Builds { get; private set; }

        public void Reserve(int bodies)
        {
            _grid.Reserve(bodies);
            if (_wide.Length < bodies) { _wide = new Vector128<float>[bodies]; _ids = new int[bodies]; _start = new int[bodies + 1]; }
            // A packed crowd lists a dozen or so later bodies each: room for them up front, so lists do not grow as it packs.
            if (_list.Length < 16 * bodies) _list = new int[16 * bodies];
        }

        /// <summary>
        /// Whether the lists still hold: the same bodies in the same pass slots, each inside its widened box and its
        /// box padded by <paramref name="offset"/> the right way round (the grid skips its cells for a box that is not).
        /// </summary>
        public bool Hold(BodyItem[] staged, int n, float offset)
        {
            // Made for another contact offset: pairs a wider offset reaches may be missing.
            if (n != _count || !offset.Equals(_offset)) return false;
            var ids = _ids;
            var wide = _wide;
            var pad = Vector128.Create(-offset);
            bool ok = true;
            for (int k = 0; k < n; k++)
            {
                ref var it = ref staged[k];
                var b = it.Box;
                // Both boxes are kept as (MinX, MinZ, -MaxX, -MaxZ): inside means no side past the widened one (NaN fails).
                // The padded box as the pair search works it out: MinX - offset against MaxX + offset, the latter negated exactly.
                var lo = b + pad;                             // (MinX - offset, MinZ - offset, ...)
                float hiX = -b.GetElement(2) + offset, hiZ = -b.GetElement(3) + offset;
                ok &= (it.Id == ids[k]) & Vector128.GreaterThanOrEqualAll(b, wide[k])
                    & (lo.GetElement(0) <= hiX) & (lo.GetElement(1) <= hiZ);
            }
            return ok;
        }

        /// <summary>Makes the lists from the first <paramref name="n"/> staged bodies.</summary>
        public void Build(BodyItem[] staged, int n, float offset, float pad, float cell)
        {
            Builds++;
            if (_wide.Length < n) { _wide = new Vector128<float>[Math.Max(n, 2 * _wide.Length)]; _ids = new int[_wide.Length]; _start = new int[_wide.Length + 1]; }
            _grid.ReserveStaged(n);
            float h = NeighbourMargin * 0.5f;
            for (int k = 0; k < n; k++)
            {
                ref var it = ref staged[k];
                var b = it.Box;
                float minX = b.GetElement(0) - h, minZ = b.GetElement(1) - h, maxX = -b.GetElement(2) + h, maxZ = -b.GetElement(3) + h;
                _wide[k] = Vector128.Create(minX, minZ, -maxX, -maxZ);
                _ids[k] = it.Id;
                // Staged by pass slot: the grid then hands back slots, and its "later body" is the later slot.
                _grid.Stage(k, k, 0, minX, minZ, maxX, maxZ);
                // Pass slots follow the entries' order; were they ever not to, the lists could not say which is later.
                if (k > 0 && !(it.Id > _ids[k - 1])) { _count = -1; return; }
            }
            _grid.Build(n, pad, cell);
            int used = 0;
            var cand = _list;
            for (int k = 0; k < n; k++)
            {
                _start[k] = used;
                var w = _wide[k];
                float minX = w.GetElement(0), minZ = w.GetElement(1), maxX = -w.GetElement(2), maxZ = -w.GetElement(3);
                // Every layer: the current layers are tested as the lists are read, so a relayered body keeps them.
                _grid.Query(k, minX - offset, minZ - offset, maxX + offset, maxZ + offset, uint.MaxValue, ref cand, ref used);
            }
            _list = cand;
            _start[n] = used;
            _count = n;
            _offset = offset;
        }

        /// <summary>
        /// Adds the listed bodies of slot <paramref name="k"/> whose current boxes meet the query box on colliding
        /// layers: the bodies' grid's own test, read from the same staged boxes.
        /// </summary>
        public void Query(BodyItem[] staged, int k, float minX, float minZ, float maxX, float maxZ, uint collides, ref int[] cand, ref int n)
        {
            int s = _start[k], end = _start[k + 1];
            RoomFor(ref cand, n, end - s);
            var buf = cand;
            var list = _list;
            var q = Vector128.Create(maxX, maxZ, -minX, -minZ);
            int count = n;
            for (; s < end; s++)
            {
                ref var it = ref staged[list[s]];
                buf[count] = it.Id;
                bool keep = Vector128.LessThanOrEqualAll(it.Box, q) & ((collides & it.LayerBit) != 0);
                count += keep ? 1 : 0;
            }
            n = count;
        }
    }
}
