using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Builds one Raylib font (one atlas texture) from several faces. Each face rasterises its own glyphs
/// with Raylib's <c>LoadFontData</c>, at the pixel size that gives every face the same em, moved onto
/// the first face's baseline; <c>GenImageFontAtlas</c> then packs the combined list, with its mipmaps, on any
/// thread; <see cref="Upload"/> makes the texture on the window's. Codepoint glyphs
/// keep their codepoint; shaped glyphs (joined Arabic forms) are rasterised from a copy of their face
/// whose character map sends a private-use codepoint to the glyph id, and keep that codepoint.
/// </summary>
public static unsafe class GlyphAtlas
{
    private const int Padding = 4;
    private const int GlyphsPerRun = 128;

    /// <summary>Pixel size for face <paramref name="i"/>'s rasteriser, so its em matches face 0's at <paramref name="baseSize"/>.</summary>
    public static int PixelSize(FontStack stack, int i, int baseSize)
    {
        var f0 = stack.Faces[0];
        var f = stack.Faces[i];
        if (i == 0) return baseSize;
        double ppem = (double)baseSize * f0.UnitsPerEm / (f0.Ascent - f0.Descent);
        return Math.Max(1, (int)Math.Round(ppem * (f.Ascent - f.Descent) / f.UnitsPerEm));
    }

    /// <summary>Atlas pixels per font unit of face <paramref name="i"/> (the rasteriser's own scale).</summary>
    public static float Scale(FontStack stack, int i, int baseSize) =>
        (float)PixelSize(stack, i, baseSize) / (stack.Faces[i].Ascent - stack.Faces[i].Descent);

    /// <summary>How far face <paramref name="i"/>'s glyphs move down to sit on face 0's baseline, in atlas pixels.</summary>
    public static int BaselineShift(FontStack stack, int i, int baseSize) =>
        (int)(stack.Faces[0].Ascent * Scale(stack, 0, baseSize)) - (int)(stack.Faces[i].Ascent * Scale(stack, i, baseSize));

    /// <summary>
    /// The glyphs of an atlas rasterised and packed into one image with its mipmaps, not yet a texture: made on any
    /// thread, <see cref="Upload"/> makes the font on the window's.
    /// </summary>
    public sealed class Packed
    {
        internal Image Atlas;
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal int Count, BaseSize;
    }

    /// <summary>
    /// The glyphs for <paramref name="codepoints"/> (each from the first face that has it; the rest are left out) and
    /// the shaped glyphs (face, glyph id) → private-use codepoint, packed; no window needed. Null when no face has any.
    /// </summary>
    public static Packed? Rasterise(FontStack stack, IEnumerable<int> codepoints, IReadOnlyDictionary<(int Face, uint Glyph), int> shaped, int baseSize)
    {
        var parts = new List<(byte[] data, int[] cps, int face)>();
        var byFace = new List<int>[stack.Faces.Count];
        for (int i = 0; i < byFace.Length; i++) byFace[i] = new List<int>();
        foreach (var cp in codepoints)
        {
            int f = stack.FaceFor(cp);
            if (f >= 0) byFace[f].Add(cp);
        }
        for (int i = 0; i < byFace.Length; i++)
            if (byFace[i].Count > 0) parts.Add((stack.Faces[i].Data, byFace[i].ToArray(), i));
        foreach (var group in shaped.GroupBy(s => s.Key.Face))
        {
            var map = group.Select(s => (s.Value, s.Key.Glyph)).ToList();
            parts.Add((SfntFaces.WithGlyphMap(stack.Faces[group.Key].Data, map), map.Select(m => m.Value).ToArray(), group.Key));
        }

        int total = parts.Sum(p => p.cps.Length);
        if (total == 0) return null;
        // Each glyph is rasterised on its own, so runs of them are made on a few threads at once and joined in order.
        var runs = new List<(byte[] data, int[] cps, int face)>();
        foreach (var (data, cps, face) in parts)
            for (int i = 0; i < cps.Length; i += GlyphsPerRun) runs.Add((data, cps[i..Math.Min(cps.Length, i + GlyphsPerRun)], face));
        var made = new IntPtr[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 4) }, k =>
        {
            var (data, cps, face) = runs[k];
            fixed (byte* d = data)
            fixed (int* c = cps)
                made[k] = (IntPtr)Raylib.LoadFontData(d, data.Length, PixelSize(stack, face, baseSize), c, cps.Length, FontType.Default);
        });
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int n = 0;
        for (int k = 0; k < runs.Count; k++)
        {
            var (_, cps, face) = runs[k];
            var part = (GlyphInfo*)made[k];
            if (part == null) continue;
            int shift = BaselineShift(stack, face, baseSize);
            for (int i = 0; i < cps.Length; i++)
            {
                var g = part[i];
                g.OffsetY += shift;
                glyphs[n++] = g;
            }
            Raylib.MemFree(part); // the glyph images now belong to the combined list
        }
        if (n == 0) { Raylib.MemFree(glyphs); return null; }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, baseSize, Padding, 0);
        // Mipmaps keep small labels from shimmering when the large atlas is minified; made here on the CPU, so the
        // window's thread only uploads them (a software renderer takes tens of milliseconds to make them itself).
        Raylib.ImageMipmaps(&atlas);
        return new Packed { Atlas = atlas, Glyphs = glyphs, Recs = recs, Count = n, BaseSize = baseSize };
    }

    /// <summary>The font of a packed atlas, its texture filtered across its mipmaps. Needs an open window; the atlas image is freed.</summary>
    public static Font Upload(Packed packed)
    {
        var font = new Font
        {
            BaseSize = packed.BaseSize,
            GlyphCount = packed.Count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(packed.Atlas),
            Recs = packed.Recs,
            Glyphs = packed.Glyphs,
        };
        Raylib.UnloadImage(packed.Atlas);
        packed.Atlas = default;
        if (font.Texture.Id != 0) Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Frees a packed atlas that was never uploaded.</summary>
    public static void Free(Packed packed)
    {
        if (packed.Atlas.Data != null) Raylib.UnloadImage(packed.Atlas);
        packed.Atlas = default;
        var font = new Font { GlyphCount = packed.Count, Glyphs = packed.Glyphs, Recs = packed.Recs };
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }
}
