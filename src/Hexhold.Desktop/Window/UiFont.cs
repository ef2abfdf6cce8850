using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The UI font: a CJK-capable face rasterised for the codepoints the game uses, drawn with bilinear
/// filtering at any size. Codepoints met while drawing that the atlas lacks are added on the next
/// rebuild, so late text (player names, typed input) still gets its glyphs.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const int AtlasSize = 48;
    private readonly byte[]? _faceData;
    private readonly string _fileType;
    private readonly SortedSet<int> _codepoints;
    private readonly HashSet<int> _missing = new();
    private readonly Dictionary<int, int> _glyphIndex = new();
    private int[] _buffer = new int[256];
    private Font _font;
    private bool _ownsFont;
    private double _lastRebuild = double.NegativeInfinity;

    private UiFont(byte[]? faceData, SortedSet<int> codepoints, string source, bool isCjk)
    {
        _faceData = faceData;
        _codepoints = codepoints;
        _fileType = faceData != null && faceData.Length > 4 && faceData[0] == 'O' && faceData[1] == 'T' && faceData[2] == 'T' && faceData[3] == 'O' ? ".otf" : ".ttf";
        Source = source;
        HasCjk = isCjk;
        Build();
    }

    /// <summary>Where the glyphs come from (a file path, or "default").</summary>
    public string Source { get; }
    /// <summary>False when no Chinese-capable font was found and the built-in font is used.</summary>
    public bool HasCjk { get; }
    public Font Font => _font;
    public int GlyphCount => _font.GlyphCount;
    public int RebuildCount { get; private set; }

    /// <summary>
    /// Loads the override file when given, else the best system CJK font; falls back to the built-in
    /// font with one warning. Needs an open window (the atlas is a GPU texture).
    /// </summary>
    public static UiFont Load(string? overrideFile, IEnumerable<string> texts, Action<string> warn)
    {
        var codepoints = GlyphSet.Build(texts);
        if (!string.IsNullOrEmpty(overrideFile))
        {
            if (!File.Exists(overrideFile)) warn($"font file '{overrideFile}' does not exist; looking for a system font instead");
            else
            {
                try
                {
                    var data = File.ReadAllBytes(overrideFile);
                    var face = SfntFaces.ExtractFace(data, 0);
                    bool cjk = SfntFaces.HasGlyph(face, FontDiscovery.ProbeCodepoint);
                    if (!cjk) warn($"font file '{overrideFile}' has no Chinese glyphs; Chinese text will show boxes");
                    return new UiFont(face, codepoints, overrideFile, cjk);
                }
                catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentOutOfRangeException or UnauthorizedAccessException)
                {
                    warn($"font file '{overrideFile}' is not a usable TrueType/OpenType font ({e.Message}); looking for a system font instead");
                }
            }
        }
        var problems = new List<string>();
        foreach (var candidate in FontDiscovery.SystemCandidates())
        {
            var face = FontDiscovery.LoadCjkFace(candidate, out var problem);
            if (face != null) return new UiFont(face, codepoints, candidate.File, true);
            if (problem != null) problems.Add(problem);
        }
        warn("no font with Chinese glyphs found (install fonts-noto-cjk or pass --font FILE); Chinese text will show boxes"
             + (problems.Count > 0 ? " [" + string.Join("; ", problems.Take(3)) + "]" : ""));
        return new UiFont(null, codepoints, "default", false);
    }

    private void Build()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _glyphIndex.Clear();
        if (_faceData != null)
        {
            var cps = _codepoints.ToArray();
            _font = Raylib.LoadFontFromMemory(_fileType, _faceData, AtlasSize, cps, cps.Length);
            _ownsFont = _font.GlyphCount > 0 && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (_ownsFont)
            {
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                // Mipmaps keep small labels from shimmering when the large atlas is minified.
                var tex = _font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                _font.Texture = tex;
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            }
        }
        else
        {
            _font = Raylib.GetFontDefault();
            _ownsFont = false;
        }
        for (int i = 0; i < _font.GlyphCount; i++) _glyphIndex.TryAdd(_font.Glyphs[i].Value, i);
    }

    /// <summary>Rebuilds the atlas with codepoints seen since the last build (throttled).</summary>
    public void RefreshIfNeeded(double now)
    {
        if (_missing.Count == 0 || _faceData == null || now - _lastRebuild < 1.0) return;
        _lastRebuild = now;
        foreach (var cp in _missing) _codepoints.Add(cp);
        _missing.Clear();
        RebuildCount++;
        Build();
    }

    public bool Has(int codepoint) => _glyphIndex.ContainsKey(codepoint);

    private int Decode(string text)
    {
        if (_buffer.Length < text.Length) _buffer = new int[Math.Max(text.Length, _buffer.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp >= 32 && _faceData != null && !_glyphIndex.ContainsKey(cp) && !IsPrivateUse(cp)) _missing.Add(cp);
            _buffer[n++] = cp;
        }
        return n;
    }

    private static bool IsPrivateUse(int cp) => cp >= 0xE000 && cp <= 0xF8FF;

    private float Advance(int cp)
    {
        if (!_glyphIndex.TryGetValue(cp, out var i) && !_glyphIndex.TryGetValue('?', out i)) i = 0;
        var g = _font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
    }

    public static float Spacing(float size) => size / 24f;

    /// <summary>Width and height of one line (or several, split on '\n') at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        float scale = size / _font.BaseSize, spacing = Spacing(size);
        float lineWidth = 0, maxWidth = 0; int lines = 1, glyphsInLine = 0;
        int n = Decode(text);
        for (int i = 0; i < n; i++)
        {
            int cp = _buffer[i];
            if (cp == '\n') { maxWidth = Math.Max(maxWidth, lineWidth - (glyphsInLine > 0 ? spacing : 0)); lineWidth = 0; glyphsInLine = 0; lines++; continue; }
            lineWidth += Advance(cp) * scale + spacing;
            glyphsInLine++;
        }
        maxWidth = Math.Max(maxWidth, lineWidth - (glyphsInLine > 0 ? spacing : 0));
        return new Vector2(maxWidth, lines * size * LineHeight);
    }

    public const float LineHeight = 1.2f;

    /// <summary>Draws text with its top-left corner at <paramref name="position"/> (no allocation per call).</summary>
    public void Draw(string text, Vector2 position, float size, RColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        int n = Decode(text);
        float spacing = Spacing(size);
        int lineStart = 0;
        float y = position.Y;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && _buffer[i] != '\n') continue;
            if (i > lineStart)
                fixed (int* p = &_buffer[lineStart])
                    Raylib.DrawTextCodepoints(_font, p, i - lineStart, new Vector2(MathF.Round(position.X), MathF.Round(y)), size, spacing, color);
            y += size * LineHeight;
            lineStart = i + 1;
        }
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
    }
}
