namespace Hexhold.Desktop.Window;

/// <summary>One glyph placed on a line: the atlas codepoint and its origin, in atlas pixels from the line's top-left.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y);

/// <summary>A laid-out text: per line, its width and its glyphs in screen order (atlas pixels).</summary>
public sealed class ShapedText
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<(int First, int Count, float Width)> Lines = new();
    /// <summary>The widest line.</summary>
    public float Width { get; internal set; }
    /// <summary>
    /// Where a caret after the last character stands on the last line (atlas pixels from the line's left):
    /// the left edge of that character's run when the run reads right to left, else its right edge.
    /// </summary>
    public float EndCaret { get; internal set; }
    /// <summary>Whether the last character's run reads right to left (the caret then sits left of it).</summary>
    public bool EndsRightToLeft { get; internal set; }
}

/// <summary>
/// Lays out text that holds right-to-left script: each line is cut into direction runs (<see cref="Bidi"/>),
/// right-to-left runs are shaped by HarfBuzz in the face that has their letters (joined forms, marks,
/// ligatures), left-to-right runs keep the atlas's per-codepoint advances. Shaped glyphs get private-use
/// codepoints for the atlas; new ones wait for the next atlas build.
/// </summary>
public sealed class TextShaper
{
    public const int FirstPrivateCodepoint = 0xF0000;
    private readonly FontStack _stack;
    private readonly int _baseSize;
    private readonly Func<int, float> _advance;
    private readonly Dictionary<(int Face, uint Glyph), int> _shaped = new();
    private readonly List<BidiRun> _runs = new();
    private readonly List<ShapedGlyph> _glyphs = new();

    /// <param name="advance">Atlas advance of a codepoint glyph, spacing included.</param>
    public TextShaper(FontStack stack, int baseSize, Func<int, float> advance)
    {
        _stack = stack;
        _baseSize = baseSize;
        _advance = advance;
    }

    /// <summary>Shaped glyphs seen so far, by face and glyph id, with their atlas codepoints.</summary>
    public IReadOnlyDictionary<(int Face, uint Glyph), int> Shaped => _shaped;
    /// <summary>Shaped glyphs registered since the last <see cref="TakeNew"/>.</summary>
    public int NewGlyphs { get; private set; }
    public int TakeNew() { int n = NewGlyphs; NewGlyphs = 0; return n; }

    /// <summary>The face that shapes a right-to-left run: the first face with its first right-to-left letter.</summary>
    public int FaceForRun(string text, int start, int length)
    {
        for (int i = start; i < start + length; i++)
            if (Bidi.IsRtl(text[i]) && char.IsLetter(text[i])) return _stack.FaceFor(text[i]);
        for (int i = start; i < start + length; i++)
            if (text[i] > ' ' && _stack.FaceFor(text[i]) >= 0) return _stack.FaceFor(text[i]);
        return _stack.Faces.Count > 0 ? 0 : -1;
    }

    public ShapedText Layout(string text)
    {
        var result = new ShapedText();
        int baseLevel = Bidi.BaseLevel(text);
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            LayoutLine(text, lineStart, i - lineStart, baseLevel, result);
            lineStart = i + 1;
        }
        return result;
    }

    private void LayoutLine(string text, int start, int length, int baseLevel, ShapedText into)
    {
        int first = into.Glyphs.Count;
        float pen = 0;
        Bidi.VisualRuns(text, start, length, baseLevel, _runs);
        // The caret of an empty line stands where the line starts reading.
        int lastStart = -1;
        into.EndsRightToLeft = baseLevel == 1;
        into.EndCaret = 0;
        foreach (var run in _runs)
        {
            float runLeft = pen;
            if (run.Start > lastStart) { lastStart = run.Start; into.EndsRightToLeft = run.RightToLeft; }
            int face = run.RightToLeft ? FaceForRun(text, run.Start, run.Length) : -1;
            if (face < 0)
            {
                for (int i = run.Start; i < run.Start + run.Length; i++)
                {
                    int cp = text[i];
                    if (char.IsHighSurrogate(text[i]) && i + 1 < run.Start + run.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
                    into.Glyphs.Add(new PlacedGlyph(cp, pen, 0));
                    pen += _advance(cp);
                }
                if (run.Start == lastStart) into.EndCaret = run.RightToLeft ? runLeft : pen;
                continue;
            }
            _stack.Faces[face].Shape(text, run.Start, run.Length, true, _glyphs);
            float scale = GlyphAtlas.Scale(_stack, face, _baseSize);
            foreach (var g in _glyphs)
            {
                into.Glyphs.Add(new PlacedGlyph(CodepointFor(face, g.GlyphId), pen + g.XOffset * scale, -g.YOffset * scale));
                pen += g.XAdvance * scale;
            }
            if (run.Start == lastStart) into.EndCaret = run.RightToLeft ? runLeft : pen;
        }
        into.Lines.Add((first, into.Glyphs.Count - first, pen));
        into.Width = Math.Max(into.Width, pen);
    }

    private int CodepointFor(int face, uint glyph)
    {
        if (_shaped.TryGetValue((face, glyph), out var cp)) return cp;
        cp = FirstPrivateCodepoint + _shaped.Count;
        _shaped[(face, glyph)] = cp;
        NewGlyphs++;
        return cp;
    }
}
