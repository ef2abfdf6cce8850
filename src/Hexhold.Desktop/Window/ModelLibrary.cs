using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>Race palettes and silhouettes: stone keeps, sandstone domes, timber halls, slate spires.</summary>
public readonly record struct RacePalette(RColor Wall, RColor Trim, RColor Roof, RColor Wood, RColor Skin, RColor Cloth);

/// <summary>
/// Builds each model kind once per (kind, race, level) in Raylib's space (footprint centred on the
/// origin, base at y = 0, one unit about a tile's radius) and caches it.
/// </summary>
public sealed partial class ModelLibrary : IDisposable
{
    public const int Races = 4;
    public const int MaxLevel = 5;
    private readonly Dictionary<(string kind, int race, int level, int variant), ModelMeshes> _cache = new();
    private readonly bool _upload;
    private int _nextId = 1;
    private readonly MeshBuilder _body = new(), _tint = new(), _spin = new();

    /// <param name="upload">False builds the shapes without a GPU (tests check them).</param>
    public ModelLibrary(bool upload = true) => _upload = upload;

    public static readonly RacePalette[] Palettes =
    {
        // 0: grey stone, red tile roofs
        new(new RColor(206, 203, 196, 255), new RColor(168, 164, 156, 255), new RColor(186, 78, 62, 255), new RColor(136, 96, 62, 255), new RColor(240, 200, 160, 255), new RColor(90, 110, 170, 255)),
        // 1: sandstone, flat roofs and domes
        new(new RColor(232, 204, 150, 255), new RColor(204, 170, 112, 255), new RColor(236, 232, 220, 255), new RColor(150, 108, 66, 255), new RColor(196, 150, 110, 255), new RColor(230, 190, 90, 255)),
        // 2: timber and thatch
        new(new RColor(160, 118, 78, 255), new RColor(120, 86, 56, 255), new RColor(214, 184, 104, 255), new RColor(110, 78, 50, 255), new RColor(236, 196, 158, 255), new RColor(120, 150, 80, 255)),
        // 3: dark slate, tall teal spires
        new(new RColor(120, 126, 146, 255), new RColor(92, 98, 118, 255), new RColor(70, 160, 156, 255), new RColor(84, 70, 92, 255), new RColor(214, 210, 230, 255), new RColor(150, 90, 170, 255)),
    };

    public static readonly string[] Kinds = new[] { "hex", "water", "castle", "tower", "heavy", "unit", "worker", "forest", "mine", "mill", "marker", "arrow", "effect", "cube", "sphere" }
        .Concat(EffectModels.Kinds).ToArray();

    public int CachedCount => _cache.Count;

    /// <summary>Every model built so far (not for per-frame use).</summary>
    public IEnumerable<ModelMeshes> Cached => _cache.Values;

    /// <summary>Map cells: half a unit across x, two thirds along z (rows one unit apart).</summary>
    public const float CellApothem = 0.5f, CellCornerRadius = 2f / 3f;

    /// <summary>
    /// Neighbour of a cell across edge k of the "hex" model, as (2·Δx, Δz) in engine space: the border
    /// band on edge k of a cell drawn with mask bit k set faces that neighbour.
    /// </summary>
    public static readonly (int X2, int Z)[] HexNeighbours = MakeHexNeighbours();

    private static (int, int)[] MakeHexNeighbours()
    {
        var n = new (int, int)[6];
        for (int k = 0; k < 6; k++)
        {
            // Raylib space mirrors z; the neighbour's centre is twice the edge's midpoint.
            var m = MeshBuilder.HexCorner(k, CellApothem, CellCornerRadius) + MeshBuilder.HexCorner(k + 1, CellApothem, CellCornerRadius);
            n[k] = ((int)MathF.Round(2 * m.X), (int)MathF.Round(-m.Z));
        }
        return n;
    }

    /// <summary>Whether a kind has a drawing of its own (anything else draws as a plain box).</summary>
    public static bool Draws(string kind) => Array.IndexOf(Kinds, kind) >= 0;

    /// <summary>
    /// The meshes of a model. <paramref name="variant"/> picks the kind's variant (unit: 0 normal, 1 undead,
    /// 2 heavy; worker: 0 forest, 1 mine, 2 mill, 3 construction; marker: 0 highlight, 1 locked); for "hex"
    /// it is the border mask (bits 0–5).
    /// </summary>
    public ModelMeshes Get(string kind, int race, int level, int variant = 0)
    {
        (race, level) = Shared(kind, race, level);
        variant = kind == "hex" ? variant & 63 : Math.Clamp(variant, 0, 7);
        var key = (kind, race, level, variant);
        if (_cache.TryGetValue(key, out var m)) return m;
        // Builders that only feed the upload (or the counts, without a GPU) are reused from model to model.
        var body = _body; var tint = _tint; var spin = _spin;
        body.Clear(); tint.Clear(); spin.Clear();
        var hub = Build(kind, race, level, variant, body, tint, spin);
        m = new ModelMeshes { Id = _nextId++, SpinnerHub = hub };
        if (_upload) { m.Body = body.Build(); m.Tinted = tint.Build(); m.Spinner = spin.Build(); }
        else
        {
            m.Body = new Mesh { VertexCount = body.VertexCount };
            m.Tinted = new Mesh { VertexCount = tint.VertexCount };
            m.Spinner = new Mesh { VertexCount = spin.VertexCount };
        }
        _cache[key] = m;
        return m;
    }

    /// <summary>
    /// The race and level a kind's shape is built for: buildings and units change with both, workers, mines
    /// and mills only with the race's palette, and everything else with neither, so equal shapes are one model.
    /// </summary>
    public static (int Race, int Level) Shared(string kind, int race, int level) => kind switch
    {
        "castle" or "tower" or "heavy" or "unit" => (((race % Races) + Races) % Races, Math.Clamp(level, 1, MaxLevel)),
        "worker" or "mine" or "mill" => (((race % Races) + Races) % Races, 1),
        _ => (0, 1),
    };

    /// <summary>
    /// One edge of a map tile (0–5), or all six for -1: the triangles along edge k depend only on bits k
    /// (border) and 6 + k (side hidden) of the variant, so a chunk joins any tile from 24 edge shapes.
    /// </summary>
    public static void Tile(string kind, int variant, int edge, MeshBuilder tint)
    {
        if (kind == "water")
            // A thin tile with a wide soft bevel: the sea reads as gentle waves of hexes.
            tint.HexCell(CellApothem, CellCornerRadius, 0.12f, 0.12f, variant & ~63, RColor.White, RColor.White, new RColor(150, 176, 200, 255), onlyEdge: edge);
        else
            tint.HexCell(CellApothem, CellCornerRadius, 0.32f, 0.07f, variant, RColor.White, BorderShade, new RColor(176, 168, 156, 255), onlyEdge: edge);
    }

    public static Vector3 Build(string kind, int race, int level, MeshBuilder body, MeshBuilder tint, MeshBuilder spin) =>
        Build(kind, race, level, 0, body, tint, spin);

    /// <summary>Fills the builders for a kind; returns the spinner's hub. Unknown kinds draw as a plain marker box.</summary>
    public static Vector3 Build(string kind, int race, int level, int variant, MeshBuilder body, MeshBuilder tint, MeshBuilder spin)
    {
        var p = Palettes[((race % Races) + Races) % Races];
        level = Math.Clamp(level, 1, MaxLevel);
        switch (kind)
        {
            case "hex" or "water": Tile(kind, variant, -1, tint); break;
            case "castle": Castle(body, tint, p, race, level); break;
            case "tower": Tower(body, tint, p, race, level); break;
            case "heavy": Heavy(body, tint, p, race, level); break;
            case "unit": Unit(body, tint, p, race, level, variant); break;
            case "worker": Worker(body, p, variant); break;
            case "forest": Forest(body); break;
            case "mine": Mine(body, tint, p); break;
            case "mill": return Mill(body, tint, spin, p);
            case "marker": Marker(tint, variant); break;
            case "arrow": Arrow(tint); break;
            case "effect": Effect(tint); break;
            case "sphere": tint.Frustum(new Vector3(0, -0.5f, 0), 0.001f, 0.5f, 0.5f, 8, RColor.White); tint.Frustum(Vector3.Zero, 0.5f, 0.001f, 0.5f, 8, RColor.White, bottomCap: false); break;
            default:
                if (!EffectModels.Build(kind, variant, body, tint)) tint.Box(new Vector3(0, 0.5f, 0), Vector3.One, RColor.White);
                break;
        }
        return Vector3.Zero;
    }

    /// <summary>Vertex shade of a territory border: the owner's colour, darker.</summary>
    public static readonly RColor BorderShade = new(100, 100, 100, 255);

    private static readonly RColor Stone = new(150, 146, 140, 255);
    private static readonly RColor Leaf = new(84, 158, 74, 255);
    private static readonly RColor LeafDark = new(58, 126, 62, 255);
    private static readonly RColor Bark = new(122, 86, 56, 255);
    private static readonly RColor Dark = new(48, 40, 36, 255);

    public void Dispose()
    {
        if (!_upload) return;
        foreach (var m in _cache.Values)
        {
            if (m.HasBody) Raylib.UnloadMesh(m.Body);
            if (m.HasTinted) Raylib.UnloadMesh(m.Tinted);
            if (m.HasSpinner) Raylib.UnloadMesh(m.Spinner);
        }
        _cache.Clear();
    }
}
