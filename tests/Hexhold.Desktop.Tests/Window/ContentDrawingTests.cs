/*
 * Compares what the shipped JSON content asks for with what the window can draw, and checks the
 * built meshes themselves. Scan reads the content files and Walk gathers model kinds, variants and
 * picture names into a Used; two tests then look these up in ModelLibrary and Sprites. The other
 * tests skip the content and call ModelLibrary.Build with fresh MeshBuilders, measuring positions
 * and colours. No window is opened, since the checks work on names and vertex data.
 */
using System.Numerics;
using System.Text.Json;
using Hexhold.Desktop.Window;
using Hexhold.Engine.Content;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>Everything the shipped content asks to be drawn has a drawing of its own, not the fallback.</summary>
public sealed class ContentDrawingTests
{
    // Fields whose strings name pictures the game swaps in at run time.
    private static readonly string[] PictureLists = { "LevelUpgradeIcons", "Icons", "b_build" };

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The sets drop repeats, so a pair of kind and variant appears once however often it is
    /// placed. Where keeps the first file met for each "model ..." or "picture ..." key, for use in
    /// failure messages.
    /// </summary>
    private sealed class Used
    {
        public readonly SortedSet<(string Kind, int Variant)> Models = new();
        public readonly SortedSet<string> Pictures = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Where = new();
    }

    private static Used Scan()
    {
        var dir = ContentLibrary.FindContentDir(AppContext.BaseDirectory);
        Assert.True(dir != null, "shipped content not found beside the tests");
        var used = new Used();
        foreach (var file in Directory.EnumerateFiles(dir!, "*.json", SearchOption.AllDirectories))
        {
            // JsonElements die with their document, so Walk must copy out strings and numbers and
            // keep no element.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), Lenient);
            Walk(doc.RootElement, used, Path.GetRelativePath(dir!, file));
        }
        return used;
    }

    /// <summary>
    /// Visits the whole tree depth first, since renderers can sit at any depth. Scalars end the
    /// recursion.
    /// </summary>
    private static void Walk(JsonElement e, Used used, string file)
    {
        if (e.ValueKind == JsonValueKind.Array) { foreach (var x in e.EnumerateArray()) Walk(x, used, file); return; }
        if (e.ValueKind != JsonValueKind.Object) return;
        string? type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        // The "or" belongs to the pattern, so the Model check after && applies to both renderer
        // types.
        if (type is "MeshRenderer" or "SkinnedMeshRenderer" && e.TryGetProperty("Model", out var m))
        {
            // A model is either a bare string or an object: "hex" gives ("hex", 0), and {"Kind":
            // "unit", "Variant": 2} gives ("unit", 2). An object without Kind is recorded under
            // the empty name rather than skipped.
            var kind = m.ValueKind == JsonValueKind.String ? m.GetString()! : m.TryGetProperty("Kind", out var k) ? k.GetString()! : "";
            int variant = m.ValueKind == JsonValueKind.Object && m.TryGetProperty("Variant", out var v) ? v.GetInt32() : 0;
            used.Models.Add((kind, variant));
            used.Where.TryAdd("model " + kind, file);
        }
        if (type is "SpriteRenderer" or "Image" && e.TryGetProperty("Sprite", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() is { Length: > 0 } name)
        {
            used.Pictures.Add(name);
            used.Where.TryAdd("picture " + name, file);
        }
        foreach (var p in e.EnumerateObject())
        {
            // Picture lists are recognised by property name alone, whatever the type of the object
            // that holds them. Empty strings are passed over, as they are for Sprite.
            if (Array.IndexOf(PictureLists, p.Name) >= 0 && p.Value.ValueKind == JsonValueKind.Array)
                foreach (var x in p.Value.EnumerateArray())
                    if (x.ValueKind == JsonValueKind.String && x.GetString() is { Length: > 0 } pic) { used.Pictures.Add(pic); used.Where.TryAdd("picture " + pic, file); }
            Walk(p.Value, used, file);
        }
    }

    [Fact]
    public void Every_model_kind_and_picture_the_content_uses_has_a_drawing()
    {
        var used = Scan();
        // The content really uses the kinds this test is about.
        foreach (var kind in new[] { "hex", "water", "castle", "tower", "heavy", "unit", "worker", "forest", "mine", "mill", "marker", "arrow" })
            Assert.Contains(used.Models, m => m.Kind == kind);
        Assert.Contains("bar", used.Pictures);
        Assert.Contains("ring", used.Pictures);

        // Every name in Models and Pictures was given a Where entry by Walk, so these lookups
        // cannot miss. A kind without a drawing is listed once per variant used.
        var missing = used.Models.Where(m => !ModelLibrary.Draws(m.Kind)).Select(m => $"model '{m.Kind}' ({used.Where["model " + m.Kind]})")
            .Concat(used.Pictures.Where(p => !Sprites.Knows(p)).Select(p => $"picture '{p}' ({used.Where["picture " + p]})")).ToList();
        Assert.True(missing.Count == 0, "drawn as the fallback: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_variant_the_content_uses_looks_different_from_the_others()
    {
        var used = Scan();
        foreach (var kind in used.Models.Select(m => m.Kind).Distinct())
        {
            var variants = used.Models.Where(m => m.Kind == kind).Select(m => m.Variant).ToList();
            // Models is a set, so the variants of one kind are already distinct; a single one has
            // nothing to be compared with.
            if (variants.Count < 2) continue;
            var shapes = variants.Select(v => Shape(kind, v)).ToList();
            Assert.True(shapes.Distinct().Count() == variants.Count, $"{kind} variants {string.Join("/", variants)} are not all distinct");
        }
    }

    [Fact]
    public void Undead_are_green_grey_and_heavies_are_bigger()
    {
        static (MeshBuilder body, MeshBuilder tint) Make(int variant)
        {
            var body = new MeshBuilder(); var tint = new MeshBuilder();
            ModelLibrary.Build("unit", 0, 1, variant, body, tint, new MeshBuilder());
            return (body, tint);
        }
        var normal = Make(0); var undead = Make(1); var heavy = Make(2);
        Assert.True(Width(heavy.body) > Width(normal.body));
        Assert.True(Width(heavy.tint) > Width(normal.tint));
        Assert.Equal(normal.body.VertexCount, undead.body.VertexCount);
        Assert.NotEqual(Colours(normal.body), Colours(undead.body));
        // Grey-green means green leads but stays within 60 of blue: (90, 120, 80) passes, while a
        // vivid (60, 160, 50) does not.
        Assert.Contains(Colours(undead.body), c => c.G > c.R && c.G > c.B && c.G - c.B < 60);
    }

    [Theory]
    [InlineData("hex")]
    [InlineData("water")]
    public void Tiles_fill_the_map_grid_with_the_top_where_things_stand(string kind)
    {
        var tint = new MeshBuilder();
        ModelLibrary.Build(kind, 0, 1, 0, new MeshBuilder(), tint, new MeshBuilder());
        var pos = tint.Positions;
        Assert.Equal(0f, pos.Max(p => p.Y), 3);
        Assert.True(pos.Min(p => p.Y) < -0.1f);
        // Exactly the cell: half a unit across x, two thirds along z, so neighbours neither overlap nor gap.
        Assert.Equal(0.5f, pos.Max(p => p.X), 3);
        // Rows lie 1 apart, so a tip at 2/3 reaches a third of a unit into the next row, between
        // the tips of its shifted cells.
        Assert.Equal(2f / 3f, pos.Max(p => p.Z), 3);
    }

    [Fact]
    public void A_border_mask_darkens_only_its_edges()
    {
        // Counts the darkened vertices of the top face; the height test leaves out those further
        // down the sides. For "hex", the variant argument carries the edge mask, one bit per edge.
        static int Dark(int mask)
        {
            var tint = new MeshBuilder();
            ModelLibrary.Build("hex", 0, 1, mask, new MeshBuilder(), tint, new MeshBuilder());
            int n = 0;
            for (int i = 0; i < tint.VertexCount; i++) if (tint.Colors[i].R == ModelLibrary.BorderShade.R && tint.Positions[i].Y > -0.001f) n++;
            return n;
        }
        Assert.Equal(0, Dark(0));
        Assert.True(Dark(1) > 0);
        // 63 sets all six bits. An exact factor of six requires every edge to add the same number
        // of vertices and share none with the next.
        Assert.Equal(6 * Dark(1), Dark(63));
        Assert.Equal(Dark(1), Dark(1 << 4));
    }

    /// <summary>
    /// A cheap fingerprint of vertex counts, colours and positions. Unequal results prove that two
    /// meshes differ; equal ones do not prove them the same. The unequal axis weights tell
    /// directions apart, as (1, 0, 0) adds 3 and (0, 0, 1) adds 11, and rounding hides tiny float
    /// differences.
    /// </summary>
    private static (int, float) Shape(string kind, int variant)
    {
        var body = new MeshBuilder(); var tint = new MeshBuilder();
        ModelLibrary.Build(kind, 0, 1, variant, body, tint, new MeshBuilder());
        float sum = body.Positions.Concat(tint.Positions).Sum(p => p.X * 3 + p.Y * 7 + p.Z * 11);
        long colours = body.Colors.Sum(c => (long)(c.R | c.G << 8 | c.B << 16));
        return ((int)(body.VertexCount * 1000 + tint.VertexCount + colours % 1000003), MathF.Round(sum, 2));
    }

    private static float Width(MeshBuilder b) => b.Positions.Max(p => MathF.Abs(p.X));

    /// <summary>
    /// A set ignores vertex order and repeats, so only the palette is compared.
    /// </summary>
    private static HashSet<Raylib_cs.Color> Colours(MeshBuilder b) => b.Colors.ToHashSet();
}
