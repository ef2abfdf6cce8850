using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The UI font: the faces of a <see cref="FontStack"/> rasterised into one atlas for the codepoints the
/// game uses, drawn with bilinear filtering at any size. Text with right-to-left script is shaped and
/// ordered by <see cref="TextShaper"/>; other text is drawn codepoint by codepoint. Codepoints and shaped
/// glyphs met while drawing that the atlas lacks are added on the next rebuild, so late text (player
/// names, typed input) still gets its glyphs.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const int AtlasSize = 48;
    private readonly FontStack _stack;
    private readonly TextShaper _shaper;
    private readonly SortedSet<int> _codepoints;
    private readonly HashSet<int> _missing = new();
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly CappedCache<string, ShapedText> _layouts = new(512);
    private readonly CappedCache<object, bool> _drawable = new(1024, ReferenceEqualityComparer.Instance);
    private int[] _buffer = new int[256];
    private Font _font;
    private bool _ownsFont;
    private double _lastRebuild = double.NegativeInfinity;

    // Rasterised by Prepare (on any thread), waiting for the window's thread to make it a texture.
    private GlyphAtlas.Packed? _packed;
    private readonly List<string> _warnings;
    private bool _uploaded;

    private UiFont(FontStack stack, SortedSet<int> codepoints, IEnumerable<string> texts, List<string> warnings)
    {
        _stack = stack;
        _codepoints = codepoints;
        _warnings = warnings;
        _shaper = new TextShaper(stack, AtlasSize, ShapedRunAdvance);
        Source = stack.Faces.Count > 0 ? string.Join(" + ", stack.Faces.Select(f => f.Source)) : "default";
        HasCjk = stack.FaceFor(FontDiscovery.ProbeCodepoint) >= 0;
        // Shape the known right-to-left texts now, so their joined forms are in the first atlas.
        if (stack.Faces.Count > 0)
            foreach (var t in texts) if (Bidi.HasRtl(t)) _shaper.Layout(Hexhold.Game.translateLanguages.WithLineBreaks(t));
        _shaper.TakeNew();
        if (stack.Faces.Count > 0) _packed = GlyphAtlas.Rasterise(_stack, _codepoints, _shaper.Shaped, AtlasSize);
    }

    /// <summary>Where the glyphs come from (the stack's files joined by " + ", or "default").</summary>
    public string Source { get; }
    /// <summary>False when no Chinese-capable font was found.</summary>
    public bool HasCjk { get; }
    public FontStack Stack => _stack;
    public Font Font => _font;
    public int GlyphCount => _font.GlyphCount;
    public int RebuildCount { get; private set; }
    /// <summary>Set once a translation was replaced by the game's own text (<see cref="TextFallback"/>), so that is said once.</summary>
    internal bool WarnedFallback { get; set; }

    /// <summary>
    /// Builds the stack (the override file first when given, see <see cref="FontStack.Discover"/>) and the
    /// atlas for every character of <paramref name="texts"/>; with no usable face, the built-in font with
    /// one warning. Needs an open window (the atlas is a GPU texture).
    /// </summary>
    public static UiFont Load(string? overrideFile, IEnumerable<string> texts, Action<string> warn) => Prepare(overrideFile, texts).Upload(warn);

    /// <summary>
    /// Everything of <see cref="Load"/> that needs no window (the texts read, the stack found, the glyphs rasterised and
    /// packed), so it may run on another thread while the window opens; its warnings wait for <see cref="Upload"/>.
    /// </summary>
    public static UiFont Prepare(string? overrideFile, IEnumerable<string> texts)
    {
        // The system's faces are looked up while the texts are read; only the faces for odd symbols wait for them.
        var read = Task.Run(() =>
        {
            var list = texts as IReadOnlyCollection<string> ?? texts.ToList();
            return (Texts: list, Codepoints: GlyphSet.Build(list));
        });
        var warnings = new List<string>();
        var stack = FontStack.Discover(overrideFile, Later(read), warnings.Add);
        return new UiFont(stack, read.Result.Codepoints, read.Result.Texts, warnings);
    }

    private static IEnumerable<int> Later(Task<(IReadOnlyCollection<string> Texts, SortedSet<int> Codepoints)> read)
    {
        foreach (var cp in read.Result.Codepoints) yield return cp;
    }

    /// <summary>Makes the atlas texture on the window's thread (once) and says the warnings of the preparation.</summary>
    public UiFont Upload(Action<string> warn)
    {
        if (_uploaded) return this;
        _uploaded = true;
        foreach (var w in _warnings) warn(w);
        _warnings.Clear();
        Use(_packed);
        _packed = null;
        return this;
    }

    private void Build()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
        Use(_stack.Faces.Count > 0 ? GlyphAtlas.Rasterise(_stack, _codepoints, _shaper.Shaped, AtlasSize) : null);
    }

    private void Use(GlyphAtlas.Packed? packed)
    {
        _glyphIndex.Clear();
        _layouts.Clear();
        _font = packed != null ? GlyphAtlas.Upload(packed) : Raylib.GetFontDefault();
        _ownsFont = packed != null && _font.GlyphCount > 0 && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        for (int i = 0; i < _font.GlyphCount; i++) _glyphIndex.TryAdd(_font.Glyphs[i].Value, i);
    }

    /// <summary>Rebuilds the atlas with codepoints and shaped glyphs seen since the last build (throttled).</summary>
    public void RefreshIfNeeded(double now)
    {
        if ((_missing.Count == 0 && _shaper.NewGlyphs == 0) || _stack.Faces.Count == 0 || now - _lastRebuild < 1.0) return;
        _lastRebuild = now;
        foreach (var cp in _missing) _codepoints.Add(cp);
        _missing.Clear();
        _shaper.TakeNew();
        RebuildCount++;
        Build();
    }

    /// <summary>
    /// Whether some face of the stack has every character of <paramref name="text"/> (asked once per
    /// string instance). With no face at all nothing can do better, so the answer is yes.
    /// </summary>
    public bool CanDraw(string text)
    {
        if (_stack.Faces.Count == 0) return true;
        if (_drawable.TryGet(text, out var ok)) return ok;
        return _drawable.Add(text, _stack.CanDraw(text));
    }

    /// <summary>Text whose first strong letter reads right to left: its lines align to the right of their block.</summary>
    public static bool IsRightToLeft(string text) => Bidi.HasRtl(text) && Bidi.BaseLevel(text) == 1;

    private ShapedText? Shaped(string text)
    {
        if (_stack.Faces.Count == 0 || !Bidi.HasRtl(text)) return null;
        if (_layouts.TryGet(text, out var st)) return st;
        return _layouts.Add(text, _shaper.Layout(text));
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
            if (cp >= 32 && _stack.Faces.Count > 0 && !_glyphIndex.ContainsKey(cp)) NoteMissing(cp);
            _buffer[n++] = cp;
        }
        return n;
    }

    // Left-to-right stretches inside right-to-left text keep the atlas advances and spacing of plain text.
    private float ShapedRunAdvance(int cp)
    {
        if (_font.Glyphs == null) return 0; // shaping before the first atlas only collects glyphs
        if (cp >= 32 && !_glyphIndex.ContainsKey(cp)) NoteMissing(cp);
        return Advance(cp) + Spacing(AtlasSize);
    }

    // Only what some face can draw is worth a rebuild; the rest stays a "?" without rebuilding every second.
    private void NoteMissing(int cp)
    {
        if (!IsPrivateUse(cp) && _stack.FaceFor(cp) >= 0) _missing.Add(cp);
    }

    private static bool IsPrivateUse(int cp) => (cp >= 0xE000 && cp <= 0xF8FF) || cp >= 0xF0000;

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
        if (Shaped(text) is { } shaped) return new Vector2(shaped.Width * size / _font.BaseSize, shaped.Lines.Count * size * LineHeight);
        float maxWidth = 0; int lines = 1;
        int n = Decode(text), lineStart = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && _buffer[i] != '\n') continue;
            maxWidth = Math.Max(maxWidth, LineWidth(lineStart, i, size));
            if (i < n) lines++;
            lineStart = i + 1;
        }
        return new Vector2(maxWidth, lines * size * LineHeight);
    }

    private float LineWidth(int from, int to, float size)
    {
        float scale = size / _font.BaseSize, spacing = Spacing(size), width = 0;
        for (int i = from; i < to; i++) width += Advance(_buffer[i]) * scale + spacing;
        return to > from ? width - spacing : 0;
    }

    public const float LineHeight = 1.2f;

    /// <summary>
    /// Where a caret after the last character stands, in pixels from the left of the text's block as
    /// <see cref="Draw"/> puts it; <paramref name="rightToLeft"/> tells that it stands left of that character.
    /// </summary>
    public float EndCaretX(string text, float size, float lineAlign, out bool rightToLeft)
    {
        rightToLeft = false;
        if (string.IsNullOrEmpty(text)) return 0;
        if (Shaped(text) is not { } shaped) return Measure(text, size).X;
        float scale = size / _font.BaseSize;
        var last = shaped.Lines[^1];
        rightToLeft = shaped.EndsRightToLeft;
        return ((shaped.Width - last.Width) * lineAlign + shaped.EndCaret) * scale;
    }

    /// <summary>
    /// Draws text with its top-left corner at <paramref name="position"/> (no allocation per call once a text
    /// was laid out). Each line sits in the text's block at <paramref name="lineAlign"/>: 0 left, 0.5 centred, 1 right.
    /// </summary>
    public void Draw(string text, Vector2 position, float size, RColor color, float lineAlign = 0)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (Shaped(text) is { } shaped) { DrawShaped(shaped, position, size, color, lineAlign); return; }
        float spacing = Spacing(size);
        float block = lineAlign != 0 ? Measure(text, size).X : 0;
        int n = Decode(text);
        int lineStart = 0;
        float y = position.Y;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && _buffer[i] != '\n') continue;
            if (i > lineStart)
            {
                float x = position.X + (lineAlign != 0 ? (block - LineWidth(lineStart, i, size)) * lineAlign : 0);
                fixed (int* p = &_buffer[lineStart])
                    Raylib.DrawTextCodepoints(_font, p, i - lineStart, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            }
            y += size * LineHeight;
            lineStart = i + 1;
        }
    }

    private void DrawShaped(ShapedText shaped, Vector2 position, float size, RColor color, float lineAlign)
    {
        float scale = size / _font.BaseSize, block = shaped.Width, y = position.Y;
        foreach (var (first, count, width) in shaped.Lines)
        {
            float x = MathF.Round(position.X + (block - width) * scale * lineAlign);
            for (int i = first; i < first + count; i++)
            {
                var g = shaped.Glyphs[i];
                if (g.Codepoint == ' ') continue;
                Raylib.DrawTextCodepoint(_font, g.Codepoint, new Vector2(x + g.X * scale, MathF.Round(y) + g.Y * scale), size, color);
            }
            y += size * LineHeight;
        }
    }

    /// <summary>Frees a prepared font no window took (the host that uploads it owns it from then on).</summary>
    public void DisposeUnlessUploaded()
    {
        if (!_uploaded) Dispose();
    }

    public void Dispose()
    {
        if (_packed != null) { GlyphAtlas.Free(_packed); _packed = null; }
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
        _stack.Dispose();
    }
}
