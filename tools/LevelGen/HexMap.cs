namespace Hexhold.LevelGen;

/// <summary>
/// A land mask on the game's grid: columns along X one unit apart, rows along Z one unit apart, odd rows
/// shifted half a unit towards +X. Cells are (col, row); water is simply a cell that is not land.
/// </summary>
internal sealed class HexMap
{
    public readonly int Cols, Rows;
    private readonly bool[,] _land;

    public HexMap(int cols, int rows, bool fill = true)
    {
        Cols = cols; Rows = rows;
        _land = new bool[cols, rows];
        if (fill) for (int c = 0; c < cols; c++) for (int r = 0; r < rows; r++) _land[c, r] = true;
    }

    public bool In(int c, int r) => c >= 0 && r >= 0 && c < Cols && r < Rows;
    public bool Land(int c, int r) => In(c, r) && _land[c, r];
    public void Set(int c, int r, bool land) { if (In(c, r)) _land[c, r] = land; }

    public static float X(int c, int r) => c + ((r & 1) != 0 ? 0.5f : 0f);
    public static float Z(int r) => r;

    public IEnumerable<(int c, int r)> All()
    {
        for (int r = 0; r < Rows; r++) for (int c = 0; c < Cols; c++) yield return (c, r);
    }

    public IEnumerable<(int c, int r)> LandCells() => All().Where(p => Land(p.c, p.r));

    /// <summary>The six neighbours in the claim's order: same row, row ahead, row behind.</summary>
    public static IEnumerable<(int c, int r)> Neighbours(int c, int r)
    {
        int o = (r & 1) != 0 ? 1 : 0;
        yield return (c - 1, r); yield return (c + 1, r);
        yield return (c - 1 + o, r + 1); yield return (c + o, r + 1);
        yield return (c - 1 + o, r - 1); yield return (c + o, r - 1);
    }

    public static int Distance((int c, int r) a, (int c, int r) b)
    {
        static (int x, int z) Cube((int c, int r) p) => (p.c - (p.r - (p.r & 1)) / 2, p.r);
        var (ax, az) = Cube(a); var (bx, bz) = Cube(b);
        int dx = ax - bx, dz = az - bz, dy = -dx - dz;
        return Math.Max(Math.Abs(dx), Math.Max(Math.Abs(dy), Math.Abs(dz)));
    }

    /// <summary>Steps over land from a cell to every land cell it reaches (−1 where unreachable).</summary>
    public int[,] Walk((int c, int r) from)
    {
        var d = new int[Cols, Rows];
        for (int c = 0; c < Cols; c++) for (int r = 0; r < Rows; r++) d[c, r] = -1;
        if (!Land(from.c, from.r)) return d;
        var q = new Queue<(int c, int r)>();
        d[from.c, from.r] = 0; q.Enqueue(from);
        while (q.Count > 0)
        {
            var p = q.Dequeue();
            foreach (var n in Neighbours(p.c, p.r))
                if (Land(n.c, n.r) && d[n.c, n.r] < 0) { d[n.c, n.r] = d[p.c, p.r] + 1; q.Enqueue(n); }
        }
        return d;
    }

    /// <summary>Keeps only the largest connected piece of land (stray single cells look like mistakes).</summary>
    public void KeepLargestIsland()
    {
        var seen = new bool[Cols, Rows];
        List<(int, int)> best = new();
        foreach (var p in LandCells())
        {
            if (seen[p.c, p.r]) continue;
            var piece = new List<(int, int)>();
            var q = new Queue<(int c, int r)>(); q.Enqueue(p); seen[p.c, p.r] = true;
            while (q.Count > 0)
            {
                var x = q.Dequeue(); piece.Add(x);
                foreach (var n in Neighbours(x.c, x.r))
                    if (Land(n.c, n.r) && !seen[n.c, n.r]) { seen[n.c, n.r] = true; q.Enqueue(n); }
            }
            if (piece.Count > best.Count) best = piece;
        }
        var keep = new HashSet<(int, int)>(best);
        foreach (var p in All().ToList()) if (!keep.Contains(p)) Set(p.c, p.r, false);
    }

    // --- shapes ---------------------------------------------------------------------------------

    /// <summary>Centre of the map in world units.</summary>
    public (float x, float z) Centre => ((Cols - 0.5f) / 2f, (Rows - 1) / 2f);

    /// <summary>Normalised elliptic radius of a cell from the centre: 1 on the ellipse touching the map's edges.</summary>
    public float Radial(int c, int r, float cx, float cz, float ax, float az)
    {
        float dx = (X(c, r) - cx) / ax, dz = (Z(r) - cz) / az;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public void Carve(Func<float, float, bool> water)
    {
        foreach (var (c, r) in All().ToList()) if (water(X(c, r), Z(r))) Set(c, r, false);
    }

    /// <summary>Ragged coast: cells near the ellipse edge drop out by a smooth noise, so coasts are never straight.</summary>
    public void Coast(Random rng, float edge, float roughness)
    {
        var (cx, cz) = Centre;
        float ax = Cols / 2f + 0.3f, az = Rows / 2f + 0.3f;
        var phase = Enumerable.Range(0, 3).Select(_ => (float)(rng.NextDouble() * Math.PI * 2)).ToArray();
        foreach (var (c, r) in All().ToList())
        {
            float dx = X(c, r) - cx, dz = Z(r) - cz;
            float a = MathF.Atan2(dz / az, dx / ax);
            float wobble = roughness * (0.5f * MathF.Sin(3 * a + phase[0]) + 0.3f * MathF.Sin(5 * a + phase[1]) + 0.2f * MathF.Sin(8 * a + phase[2]));
            // Superellipse: square-ish maps with rounded corners.
            float n = MathF.Pow(MathF.Pow(MathF.Abs(dx / ax), 4) + MathF.Pow(MathF.Abs(dz / az), 4), 0.25f);
            if (n > edge + wobble) Set(c, r, false);
        }
    }

    public void Lake(float x, float z, float rx, float rz) =>
        Carve((px, pz) => ((px - x) / rx) * ((px - x) / rx) + ((pz - z) / rz) * ((pz - z) / rz) < 1f);

    public void Fill(Func<float, float, bool> land)
    {
        foreach (var (c, r) in All().ToList()) if (land(X(c, r), Z(r))) Set(c, r, true);
    }
}
