using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// A model kind as GPU meshes: the fixed-colour body, the parts that take the renderer's colour
/// (banners, rings, territory tint), and an optional spinning part (mill sails) with its hub.
/// </summary>
public sealed class ModelMeshes
{
    public Mesh Body;
    public Mesh Tinted;
    public Mesh Spinner;
    public Vector3 SpinnerHub;
    public bool HasBody => Body.VertexCount > 0;
    public bool HasTinted => Tinted.VertexCount > 0;
    public bool HasSpinner => Spinner.VertexCount > 0;
    /// <summary>Keeps ids distinct for batching (mesh VAO ids are unique per upload).</summary>
    public int Id;
}

/// <summary>Race palettes and silhouettes: stone keeps, sandstone domes, timber halls, slate spires.</summary>
public readonly record struct RacePalette(RColor Wall, RColor Trim, RColor Roof, RColor Wood, RColor Skin, RColor Cloth);

/// <summary>
/// Builds each model kind once per (kind, race, level) in Raylib's space (footprint centred on the
/// origin, base at y = 0, one unit about a tile's radius) and caches it.
/// </summary>
public sealed class ModelLibrary : IDisposable
{
    public const int Races = 4;
    public const int MaxLevel = 5;
    private readonly Dictionary<(string kind, int race, int level, int variant), ModelMeshes> _cache = new();
    private readonly bool _upload;
    private int _nextId = 1;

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
        race = ((race % Races) + Races) % Races;
        level = Math.Clamp(level, 1, MaxLevel);
        variant = kind == "hex" ? variant & 63 : Math.Clamp(variant, 0, 7);
        var key = (kind, race, level, variant);
        if (_cache.TryGetValue(key, out var m)) return m;
        var body = new MeshBuilder(); var tint = new MeshBuilder(); var spin = new MeshBuilder();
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

    public static Vector3 Build(string kind, int race, int level, MeshBuilder body, MeshBuilder tint, MeshBuilder spin) =>
        Build(kind, race, level, 0, body, tint, spin);

    /// <summary>Fills the builders for a kind; returns the spinner's hub. Unknown kinds draw as a plain marker box.</summary>
    public static Vector3 Build(string kind, int race, int level, int variant, MeshBuilder body, MeshBuilder tint, MeshBuilder spin)
    {
        var p = Palettes[((race % Races) + Races) % Races];
        level = Math.Clamp(level, 1, MaxLevel);
        switch (kind)
        {
            case "hex": tint.HexCell(CellApothem, CellCornerRadius, 0.32f, 0.07f, variant, RColor.White, BorderShade, new RColor(176, 168, 156, 255)); break;
            case "water": Water(tint, variant); break;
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

    /// <param name="hiddenSides">Bits 6–11: sides a neighbouring tile hides (map chunks leave them out).</param>
    private static void Water(MeshBuilder tint, int hiddenSides)
    {
        // A thin tile with a wide soft bevel: the sea reads as gentle waves of hexes.
        tint.HexCell(CellApothem, CellCornerRadius, 0.12f, 0.12f, hiddenSides & ~63, RColor.White, RColor.White, new RColor(150, 176, 200, 255));
    }

    private static void Marker(MeshBuilder tint, int variant)
    {
        if (variant == 1)
        {
            // locked: a no-entry sign lying on the cell, a ring with a bar across
            tint.Ring(Vector3.Zero, 0.3f, 0.4f, 0.03f, 16, RColor.White);
            tint.At(Vector3.Zero, 45);
            tint.Box(new Vector3(0, 0.015f, 0), new Vector3(0.62f, 0.03f, 0.11f), RColor.White);
            tint.Reset();
            return;
        }
        // highlight: a raised hex outline just inside the cell's edge
        var up = new Vector3(0, 0.035f, 0);
        for (int k = 0; k < 6; k++)
        {
            var o0 = MeshBuilder.HexCorner(k, CellApothem, CellCornerRadius) * 0.86f; var o1 = MeshBuilder.HexCorner(k + 1, CellApothem, CellCornerRadius) * 0.86f;
            var i0 = o0 * 0.8f; var i1 = o1 * 0.8f;
            tint.Quad(i0 + up, i1 + up, o1 + up, o0 + up, RColor.White);
            tint.Quad(o0, o0 + up, o1 + up, o1, RColor.White);
            tint.Quad(i1, i1 + up, i0 + up, i0, RColor.White);
        }
    }

    private static void Banner(MeshBuilder body, MeshBuilder tint, Vector3 foot, float pole, float size)
    {
        body.Prism(foot, 0.018f + size * 0.01f, pole, 5, new RColor(90, 70, 50, 255));
        var top = foot + new Vector3(0, pole - size * 0.05f, 0);
        // A swallow-tailed flag facing the default camera.
        var a = top; var b = top + new Vector3(size * 0.55f, 0, 0); var c = top + new Vector3(size * 0.42f, -size * 0.2f, 0);
        var d = top + new Vector3(size * 0.55f, -size * 0.4f, 0); var e = top + new Vector3(0, -size * 0.4f, 0);
        tint.Quad(e, c, b, a, RColor.White);
        tint.Triangle(e, d, c, RColor.White);
        tint.Quad(a, b, c, e, RColor.White);
        tint.Triangle(c, d, e, RColor.White);
    }

    private static void Roof(MeshBuilder b, RacePalette p, int race, Vector3 at, float radius, float height, int sides, float phase = 45)
    {
        switch (race)
        {
            case 1: // flat terrace with a dome
                b.Prism(at, radius * 1.05f, 0.04f, sides, p.Trim, phaseDegrees: phase);
                b.Frustum(at + new Vector3(0, 0.04f, 0), radius * 0.7f, radius * 0.45f, height * 0.3f, 8, p.Roof);
                b.Frustum(at + new Vector3(0, 0.04f + height * 0.3f, 0), radius * 0.45f, 0.001f, height * 0.28f, 8, p.Roof, bottomCap: false);
                break;
            case 2: // steep thatch, overhanging
                b.Frustum(at, radius * 1.25f, 0.001f, height * 0.9f, 4, p.Roof, phaseDegrees: phase);
                break;
            case 3: // tall needle spire
                b.Frustum(at, radius * 1.02f, 0.001f, height * 1.8f, sides, p.Roof, phaseDegrees: phase);
                break;
            default: // cone of red tiles over a small eave
                b.Frustum(at, radius * 1.15f, 0.001f, height, sides, p.Roof, phaseDegrees: phase);
                break;
        }
    }

    private static void Battlements(MeshBuilder b, RColor c, Vector3 center, float radius, float y, int count, float size)
    {
        for (int i = 0; i < count; i++)
        {
            float a = 2 * MathF.PI * i / count;
            b.Box(center + new Vector3(MathF.Cos(a) * radius, y + size / 2, MathF.Sin(a) * radius), new Vector3(size, size, size), c);
        }
    }

    private static void Castle(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level)
    {
        float g = 0.85f + 0.15f * level; // everything grows with the level
        int towerSides = race == 2 ? 6 : race == 1 ? 4 : 8;
        // base platform
        body.Prism(Vector3.Zero, 0.78f, 0.06f, 6, p.Trim, phaseDegrees: 30);
        // keep
        float keepW = 0.42f * g, keepH = (race == 3 ? 0.75f : 0.55f) * g;
        if (race == 2) body.Prism(new Vector3(0, 0.06f, 0), keepW * 0.75f, keepH, 6, p.Wall, phaseDegrees: 0);
        else body.Box(new Vector3(0, 0.06f + keepH / 2, 0), new Vector3(keepW, keepH, keepW), p.Wall);
        float keepTop = 0.06f + keepH;
        if (race == 0) Battlements(body, p.Trim, Vector3.Zero, keepW * 0.55f, keepTop, 8, 0.06f);
        Roof(body, p, race, new Vector3(0, keepTop, 0), keepW * 0.62f, 0.32f * g, 4);
        // door
        body.Box(new Vector3(0, 0.06f + 0.09f, keepW / 2 + 0.005f), new Vector3(0.1f, 0.18f, 0.02f), Dark);
        // walls with corner towers from level 2; more towers as it grows
        if (level >= 2)
        {
            int towers = level >= 4 ? 6 : 4;
            float r = 0.62f, wallH = 0.2f + 0.04f * level;
            for (int i = 0; i < towers; i++)
            {
                float a0 = 2 * MathF.PI * (i + 0.5f) / towers, a1 = 2 * MathF.PI * (i + 1.5f) / towers;
                var c0 = new Vector3(MathF.Cos(a0) * r, 0.06f, MathF.Sin(a0) * r);
                var c1 = new Vector3(MathF.Cos(a1) * r, 0.06f, MathF.Sin(a1) * r);
                var mid = (c0 + c1) / 2; var len = Vector3.Distance(c0, c1);
                float yaw = MathF.Atan2(c1.Z - c0.Z, c1.X - c0.X) * 180f / MathF.PI;
                body.At(mid, -yaw);
                body.Box(new Vector3(0, wallH / 2, 0), new Vector3(len, wallH, 0.07f), p.Wall);
                body.Reset();
                float tr = 0.1f + 0.01f * level, th = wallH + 0.14f + 0.03f * level;
                body.Prism(c0, tr, th, towerSides, p.Wall, p.Trim);
                Roof(body, p, race, c0 + new Vector3(0, th, 0), tr, 0.2f, towerSides, 0);
            }
        }
        else
        {
            // a low palisade ring at level 1
            body.Ring(new Vector3(0, 0.06f, 0), 0.56f, 0.62f, 0.12f, 12, p.Wood);
        }
        float flagPole = 0.36f + 0.07f * level;
        float roofTop = keepTop + (race == 3 ? 0.55f : 0.3f) * g;
        Banner(body, tint, new Vector3(0, roofTop - 0.05f, 0), flagPole, 0.26f + 0.03f * level);
        // owner's colour also on a band around the base, readable from afar
        tint.Prism(new Vector3(0, 0.06f, 0), 0.8f, 0.035f, 6, RColor.White, phaseDegrees: 30);
    }

    private static void Tower(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level)
    {
        float h = 0.55f + 0.16f * level;
        float r = 0.2f + 0.015f * level;
        int sides = race == 1 ? 4 : race == 2 ? 6 : 8;
        body.Prism(Vector3.Zero, r + 0.12f, 0.06f, 6, p.Trim, phaseDegrees: 30);
        body.Frustum(new Vector3(0, 0.06f, 0), r * 1.15f, r, h, sides, p.Wall, p.Trim);
        if (race == 2)
        {
            // timber lookout: an open platform on stilts
            body.Prism(new Vector3(0, 0.06f + h, 0), r * 1.5f, 0.05f, sides, p.Wood);
        }
        else Battlements(body, p.Trim, new Vector3(0, 0, 0), r * 0.95f, 0.06f + h, sides, 0.06f);
        Roof(body, p, race, new Vector3(0, 0.06f + h + 0.05f, 0), r * (race == 2 ? 1.3f : 0.9f), 0.32f, sides, 0);
        // windows
        for (int i = 0; i < level; i++)
            body.Box(new Vector3(0, 0.2f + i * 0.15f, r * 1.05f), new Vector3(0.05f, 0.08f, 0.02f), Dark);
        Banner(body, tint, new Vector3(0, 0.06f + h + (race == 3 ? 0.5f : 0.3f), 0), 0.28f, 0.2f + 0.02f * level);
        tint.Prism(new Vector3(0, 0.06f, 0), r + 0.14f, 0.03f, 6, RColor.White, phaseDegrees: 30);
    }

    private static void Heavy(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level)
    {
        float len = 0.6f + 0.07f * level, w = 0.4f, h = 0.26f + 0.03f * level;
        body.Box(new Vector3(0, 0.03f, 0), new Vector3(len + 0.2f, 0.06f, w + 0.2f), p.Trim);
        body.Box(new Vector3(0, 0.06f + h / 2, 0), new Vector3(len, h, w), p.Wall);
        float top = 0.06f + h;
        if (race == 1)
        {
            body.Box(new Vector3(0, top + 0.02f, 0), new Vector3(len + 0.04f, 0.04f, w + 0.04f), p.Trim);
            body.Frustum(new Vector3(0, top + 0.04f, 0), w * 0.38f, 0.001f, 0.24f, 8, p.Roof);
        }
        else
        {
            // gabled roof: two slopes and two gable ends
            float rh = race == 3 ? 0.38f : race == 2 ? 0.3f : 0.22f, o = 0.05f;
            var a = new Vector3(-len / 2 - o, top, -w / 2 - o); var b = new Vector3(len / 2 + o, top, -w / 2 - o);
            var c = new Vector3(len / 2 + o, top, w / 2 + o); var d = new Vector3(-len / 2 - o, top, w / 2 + o);
            var r0 = new Vector3(-len / 2 - o, top + rh, 0); var r1 = new Vector3(len / 2 + o, top + rh, 0);
            body.Quad(a, r0, r1, b, p.Roof);
            body.Quad(c, r1, r0, d, p.Roof);
            body.Triangle(a, d, r0, MeshBuilder.Shade(p.Wall, 0.92f));
            body.Triangle(b, r1, c, MeshBuilder.Shade(p.Wall, 0.92f));
        }
        // big doors and a chimney/forge stack
        body.Box(new Vector3(0, 0.06f + 0.1f, w / 2 + 0.005f), new Vector3(0.18f, 0.2f, 0.02f), Dark);
        body.Box(new Vector3(len * 0.32f, top + 0.15f, w * 0.15f), new Vector3(0.08f, 0.3f, 0.08f), Stone);
        // an annex per level past the first
        for (int i = 1; i < level; i++)
        {
            float x = -len / 2 - 0.1f - 0.13f * (i - 1) * 0.6f;
            body.Box(new Vector3(x, 0.06f + 0.08f, w * 0.2f), new Vector3(0.16f, 0.16f, 0.22f), p.Wall);
            body.Frustum(new Vector3(x, 0.22f, w * 0.2f), 0.15f, 0.001f, 0.1f, 4, p.Roof, phaseDegrees: 45);
        }
        Banner(body, tint, new Vector3(len / 2 - 0.06f, top, -w / 2 + 0.04f), 0.34f, 0.2f + 0.02f * level);
        tint.Box(new Vector3(0, 0.075f, 0), new Vector3(len + 0.24f, 0.03f, w + 0.24f), RColor.White);
    }

    private static readonly RColor UndeadSkin = new(150, 170, 136, 255);
    private static readonly RColor UndeadCloth = new(92, 100, 90, 255);
    private static readonly RColor Steel = new(184, 188, 198, 255);

    /// <summary>A figure's body: robe, head; returns the head's base.</summary>
    private static Vector3 Figure(MeshBuilder body, RColor cloth, RColor skin, float s, float bulk = 1f)
    {
        body.Frustum(new Vector3(0, 0.02f, 0), 0.12f * s * bulk, 0.075f * s * bulk, 0.26f * s, 6, cloth);
        var headBase = new Vector3(0, 0.02f + 0.26f * s, 0);
        body.Frustum(headBase, 0.045f * s, 0.075f * s, 0.05f * s, 6, skin);
        body.Frustum(headBase + new Vector3(0, 0.05f * s, 0), 0.075f * s, 0.03f * s, 0.06f * s, 6, skin);
        return headBase;
    }

    /// <summary>Added to a unit's variant: the few-sided figure drawn when it is small on screen.</summary>
    public const int FarUnit = 4;

    private static void Unit(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level, int variant)
    {
        if (variant >= FarUnit) { FarFigure(body, tint, p, race, level, variant - FarUnit); return; }
        bool undead = variant == 1, heavy = variant == 2;
        var skin = undead ? UndeadSkin : p.Skin;
        var cloth = undead ? UndeadCloth : p.Cloth;
        var head = Figure(body, cloth, skin, 1f, heavy ? 1.25f : 1f);
        // tabard in the owner's colour (the renderer tints it from the unit's ring)
        tint.Frustum(new Vector3(0, 0.1f, 0), heavy ? 0.14f : 0.11f, heavy ? 0.1f : 0.08f, 0.12f, 6, undead ? MeshBuilder.Shade(RColor.White, 0.75f) : RColor.White, bottomCap: false);
        switch (race)
        {
            case 1: body.Frustum(head + new Vector3(0, 0.09f, 0), 0.07f, 0.001f, 0.07f, 8, new RColor(240, 236, 220, 255)); break; // turban
            case 2: body.Box(head + new Vector3(0, 0.1f, 0), new Vector3(0.14f, 0.03f, 0.03f), new RColor(230, 220, 200, 255)); break; // horns
            case 3: body.Frustum(head + new Vector3(0, 0.09f, 0), 0.05f, 0.001f, 0.14f, 6, undead ? UndeadCloth : p.Roof); break; // pointed hood
            default: body.Frustum(head + new Vector3(0, 0.09f, 0), 0.08f, 0.05f, 0.04f, 8, Steel); break; // kettle helm
        }
        // veterans: a plume from level 2, shoulder plates from level 3, a gold crest at 4
        if (level >= 2) body.Frustum(head + new Vector3(0, 0.12f, 0), 0.02f, 0.001f, 0.06f + 0.02f * level, 4, MeshBuilder.Shade(p.Roof, 1.1f));
        if (level >= 3)
        {
            body.Box(new Vector3(0.09f, 0.25f, 0), new Vector3(0.06f, 0.04f, 0.09f), Steel);
            body.Box(new Vector3(-0.09f, 0.25f, 0), new Vector3(0.06f, 0.04f, 0.09f), Steel);
        }
        if (level >= 4) body.Box(head + new Vector3(0, 0.2f, 0), new Vector3(0.03f, 0.05f, 0.1f), new RColor(236, 196, 70, 255));
        if (heavy)
        {
            // a big two-handed axe and a tower shield
            body.Box(new Vector3(0.16f, 0.25f, 0), new Vector3(0.03f, 0.5f, 0.03f), p.Wood);
            body.Box(new Vector3(0.16f, 0.46f, 0.05f), new Vector3(0.02f, 0.12f, 0.1f), Steel);
            body.Box(new Vector3(-0.15f, 0.16f, 0.02f), new Vector3(0.035f, 0.24f, 0.18f), MeshBuilder.Shade(p.Wood, 0.9f));
            tint.Box(new Vector3(-0.172f, 0.17f, 0.02f), new Vector3(0.01f, 0.12f, 0.1f), RColor.White);
            return;
        }
        body.Box(new Vector3(0.13f, 0.22f, 0), new Vector3(0.025f, 0.44f, 0.025f), new RColor(120, 90, 60, 255));
        body.Frustum(new Vector3(0.13f, 0.44f, 0), 0.03f, 0.001f, 0.08f, 4, undead ? new RColor(150, 150, 130, 255) : new RColor(200, 204, 210, 255));
        body.Box(new Vector3(-0.12f, 0.16f, 0.02f), new Vector3(0.03f, 0.14f, 0.12f), undead ? UndeadCloth : p.Wood);
    }

    /// <summary>
    /// A unit a few pixels tall: the same robe, head, hat, tabard and weapon in their colours, with fewer
    /// sides, no faces that only show from below, and no small trims.
    /// </summary>
    private static void FarFigure(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level, int variant)
    {
        bool undead = variant == 1, heavy = variant == 2;
        float bulk = heavy ? 1.25f : 1f;
        body.Frustum(new Vector3(0, 0.02f, 0), 0.12f * bulk, 0.075f * bulk, 0.26f, 6, undead ? UndeadCloth : p.Cloth, bottomCap: false);
        var head = new Vector3(0, 0.28f, 0);
        body.Frustum(head, 0.065f, 0.045f, 0.11f, 5, undead ? UndeadSkin : p.Skin, bottomCap: false);
        var hat = head + new Vector3(0, 0.09f, 0);
        switch (race)
        {
            case 1: body.Frustum(hat, 0.07f, 0.001f, 0.07f, 5, new RColor(240, 236, 220, 255), bottomCap: false); break;
            case 2: body.Box(hat + new Vector3(0, 0.01f, 0), new Vector3(0.14f, 0.03f, 0.03f), new RColor(230, 220, 200, 255)); break;
            case 3: body.Frustum(hat, 0.05f, 0.001f, 0.14f, 4, undead ? UndeadCloth : p.Roof, bottomCap: false); break;
            default: body.Frustum(hat, 0.08f, 0.05f, 0.04f, 5, Steel, bottomCap: false); break;
        }
        if (level >= 2) body.Frustum(head + new Vector3(0, 0.12f, 0), 0.02f, 0.001f, 0.06f + 0.02f * level, 3, MeshBuilder.Shade(p.Roof, 1.1f), bottomCap: false);
        if (level >= 3) body.Box(new Vector3(0, 0.25f, 0), new Vector3(0.24f, 0.04f, 0.09f), Steel);
        tint.Frustum(new Vector3(0, 0.1f, 0), heavy ? 0.14f : 0.11f, heavy ? 0.1f : 0.08f, 0.12f, 6, undead ? MeshBuilder.Shade(RColor.White, 0.75f) : RColor.White, bottomCap: false);
        if (heavy)
        {
            body.Box(new Vector3(0.16f, 0.25f, 0), new Vector3(0.03f, 0.5f, 0.03f), p.Wood);
            body.Box(new Vector3(-0.15f, 0.16f, 0.02f), new Vector3(0.035f, 0.24f, 0.18f), MeshBuilder.Shade(p.Wood, 0.9f));
            return;
        }
        body.Box(new Vector3(0.13f, 0.24f, 0), new Vector3(0.025f, 0.48f, 0.025f), new RColor(120, 90, 60, 255));
        body.Box(new Vector3(-0.12f, 0.16f, 0.02f), new Vector3(0.03f, 0.14f, 0.12f), undead ? UndeadCloth : p.Wood);
    }

    private static void Worker(MeshBuilder body, RacePalette p, int variant)
    {
        const float s = 0.85f;
        var head = Figure(body, new RColor(150, 120, 90, 255), p.Skin, s);
        // straw hat
        body.Frustum(head + new Vector3(0, 0.08f * s, 0), 0.11f * s, 0.001f, 0.06f * s, 8, new RColor(220, 190, 110, 255));
        switch (variant)
        {
            case 1: // miner: a pick and a lump of ore on the back
                body.Box(new Vector3(0.12f, 0.2f, 0), new Vector3(0.02f, 0.3f, 0.02f), p.Wood);
                body.Box(new Vector3(0.12f, 0.34f, 0), new Vector3(0.02f, 0.03f, 0.16f), Steel);
                body.Frustum(new Vector3(0, 0.14f, -0.1f), 0.08f, 0.03f, 0.1f, 5, new RColor(130, 124, 118, 255));
                break;
            case 2: // miller: a full sack of grain
                body.Box(new Vector3(0, 0.2f, -0.1f), new Vector3(0.14f, 0.16f, 0.1f), new RColor(236, 214, 150, 255));
                body.Box(new Vector3(0, 0.29f, -0.1f), new Vector3(0.06f, 0.03f, 0.05f), new RColor(200, 170, 110, 255));
                break;
            case 3: // builder: a hammer and a plank over the shoulder
                body.Box(new Vector3(0.12f, 0.18f, 0.02f), new Vector3(0.02f, 0.2f, 0.02f), p.Wood);
                body.Box(new Vector3(0.12f, 0.28f, 0.02f), new Vector3(0.05f, 0.04f, 0.08f), new RColor(110, 110, 118, 255));
                body.At(new Vector3(-0.07f, 0.28f, 0), 0, 0, 20);
                body.Box(Vector3.Zero, new Vector3(0.04f, 0.03f, 0.36f), new RColor(214, 176, 120, 255));
                body.Reset();
                break;
            default: // woodcutter: an axe and a log
                body.Box(new Vector3(0.12f, 0.2f, 0), new Vector3(0.02f, 0.3f, 0.02f), p.Wood);
                body.Box(new Vector3(0.12f, 0.33f, 0.04f), new Vector3(0.02f, 0.06f, 0.07f), Steel);
                body.At(new Vector3(0, 0.2f, -0.1f), 90, 0, 90);
                body.Prism(new Vector3(0, -0.13f, 0), 0.045f, 0.26f, 6, Bark);
                body.Reset();
                break;
        }
    }

    private static void Tree(MeshBuilder b, Vector3 at, float size, RColor leaf)
    {
        b.Prism(at, 0.04f * size, 0.14f * size, 5, Bark);
        b.Frustum(at + new Vector3(0, 0.1f * size, 0), 0.22f * size, 0.001f, 0.34f * size, 7, leaf);
        b.Frustum(at + new Vector3(0, 0.28f * size, 0), 0.16f * size, 0.001f, 0.28f * size, 7, MeshBuilder.Shade(leaf, 1.1f));
    }

    private static void Forest(MeshBuilder body)
    {
        // fixed layout: the same forest everywhere, but never a grid
        var spots = new (float x, float z, float s)[] { (0, 0, 1.25f), (0.42f, 0.2f, 0.95f), (-0.38f, 0.28f, 1.05f), (0.1f, -0.45f, 1f), (-0.3f, -0.3f, 0.85f), (0.45f, -0.22f, 0.8f), (-0.05f, 0.5f, 0.9f) };
        for (int i = 0; i < spots.Length; i++)
            Tree(body, new Vector3(spots[i].x, 0, spots[i].z), spots[i].s, i % 2 == 0 ? Leaf : LeafDark);
    }

    private static void Mine(MeshBuilder body, MeshBuilder tint, RacePalette p)
    {
        // a rocky hill with a timbered entrance and a cart of ore
        body.Frustum(Vector3.Zero, 0.62f, 0.2f, 0.38f, 7, new RColor(140, 132, 124, 255), new RColor(160, 152, 142, 255), 10);
        body.Frustum(new Vector3(0.25f, 0, 0.2f), 0.3f, 0.05f, 0.5f, 5, new RColor(124, 118, 112, 255), null, 20);
        body.Frustum(new Vector3(-0.2f, 0.3f, 0.05f), 0.22f, 0.001f, 0.25f, 5, new RColor(150, 142, 132, 255));
        body.Box(new Vector3(0, 0.13f, 0.5f), new Vector3(0.24f, 0.26f, 0.12f), Dark);
        body.Box(new Vector3(-0.13f, 0.14f, 0.56f), new Vector3(0.04f, 0.28f, 0.04f), p.Wood);
        body.Box(new Vector3(0.13f, 0.14f, 0.56f), new Vector3(0.04f, 0.28f, 0.04f), p.Wood);
        body.Box(new Vector3(0, 0.29f, 0.56f), new Vector3(0.32f, 0.04f, 0.05f), p.Wood);
        body.Box(new Vector3(0.36f, 0.06f, 0.55f), new Vector3(0.16f, 0.08f, 0.12f), p.Wood);
        body.Frustum(new Vector3(0.36f, 0.1f, 0.55f), 0.07f, 0.001f, 0.06f, 5, new RColor(230, 196, 80, 255));
        // the owner's flag on the hilltop
        Banner(body, tint, new Vector3(-0.2f, 0.5f, 0.05f), 0.36f, 0.3f);
    }

    private static Vector3 Mill(MeshBuilder body, MeshBuilder tint, MeshBuilder spin, RacePalette p)
    {
        body.Prism(Vector3.Zero, 0.36f, 0.05f, 8, p.Trim);
        body.Frustum(new Vector3(0, 0.05f, 0), 0.26f, 0.18f, 0.6f, 8, new RColor(236, 228, 212, 255));
        body.Frustum(new Vector3(0, 0.65f, 0), 0.22f, 0.001f, 0.24f, 8, p.Roof);
        body.Box(new Vector3(0, 0.14f, 0.25f), new Vector3(0.1f, 0.18f, 0.04f), Dark);
        // a few grain sacks
        body.Box(new Vector3(0.3f, 0.1f, 0.2f), new Vector3(0.1f, 0.1f, 0.08f), new RColor(226, 200, 140, 255));
        // the owner's flag on the roof's point
        Banner(body, tint, new Vector3(0, 0.86f, 0), 0.3f, 0.28f);
        var hub = new Vector3(0, 0.56f, 0.26f);
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 2 * i;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var side = new Vector3(-dir.Y, dir.X, 0);
            var s0 = hub + dir * 0.07f; var s1 = hub + dir * 0.5f;
            spin.Quad(s0, s0 + side * 0.12f, s1 + side * 0.12f, s1, new RColor(244, 240, 230, 255));
            spin.Quad(s1, s1 + side * 0.12f, s0 + side * 0.12f, s0, new RColor(224, 218, 206, 255));
            spin.Box(hub + dir * 0.28f, new Vector3(Math.Abs(dir.X) * 0.5f + 0.02f, Math.Abs(dir.Y) * 0.5f + 0.02f, 0.02f), p.Wood);
        }
        spin.Box(hub, new Vector3(0.06f, 0.06f, 0.06f), p.Wood);
        return hub;
    }

    private static void Arrow(MeshBuilder tint)
    {
        // lies flat and points along the object's forward (engine +Z is Raylib's -Z here)
        tint.Box(new Vector3(0, 0.03f, 0.12f), new Vector3(0.1f, 0.05f, 0.42f), RColor.White);
        Vector3 tip = new(0, 0, -0.36f), l = new(-0.18f, 0, -0.08f), r = new(0.18f, 0, -0.08f), up = new(0, 0.06f, 0);
        tint.Triangle(tip + up, l + up, r + up, RColor.White);
        tint.Triangle(tip, r, l, RColor.White);
        tint.Quad(l, r, r + up, l + up, RColor.White);
        tint.Quad(tip, l, l + up, tip + up, RColor.White);
        tint.Quad(r, tip, tip + up, r + up, RColor.White);
        // a streak behind it that fades out: the shot's trail (stretched while the shot flies)
        var clear = new RColor(255, 255, 255, 0);
        Vector3 t0 = new(0, 0.03f, 0.33f), t1 = new(0, 0.03f, 1.1f), w = new(0.05f, 0, 0), h = new(0, 0.05f, 0);
        tint.Triangle(t0 - w, t0 + w, t1, RColor.White, RColor.White, clear);
        tint.Triangle(t0 + w, t0 - w, t1, RColor.White, RColor.White, clear);
        tint.Triangle(t0 - h, t0 + h, t1, RColor.White, RColor.White, clear);
        tint.Triangle(t0 + h, t0 - h, t1, RColor.White, RColor.White, clear);
    }

    private static void Effect(MeshBuilder tint)
    {
        // a little starburst of shards
        for (int i = 0; i < 6; i++)
        {
            float a = 2 * MathF.PI * i / 6;
            var d = new Vector3(MathF.Cos(a), 0.5f, MathF.Sin(a));
            tint.Frustum(d * 0.18f, 0.06f, 0.001f, 0.14f, 4, RColor.White);
        }
        tint.Frustum(new Vector3(0, -0.1f, 0), 0.12f, 0.001f, 0.3f, 5, RColor.White);
    }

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
