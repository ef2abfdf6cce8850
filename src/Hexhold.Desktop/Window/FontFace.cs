using System.Buffers.Binary;
using System.Runtime.InteropServices;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Hexhold.Desktop.Window;

/// <summary>One shaped glyph: the face's glyph id, the source index it came from, and its placement in font units.</summary>
public readonly record struct ShapedGlyph(uint GlyphId, int Cluster, int XAdvance, int XOffset, int YOffset);

/// <summary>
/// One standalone font face of the stack: its bytes (for the rasteriser), its vertical metrics (for
/// lining up faces on one baseline) and a HarfBuzz font (for coverage and for shaping).
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly GCHandle _pin;
    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _font;
    private readonly HbBuffer _buffer = new();

    public FontFace(string source, byte[] data)
    {
        Source = source;
        Data = data;
        (Ascent, Descent) = ReadHhea(data);
        if (Ascent - Descent <= 0) throw new InvalidDataException("the face's ascent and descent leave no line height");
        _pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        _blob = new Blob(_pin.AddrOfPinnedObject(), data.Length, MemoryMode.ReadOnly);
        _face = new Face(_blob, 0);
        UnitsPerEm = _face.UnitsPerEm;
        if (UnitsPerEm <= 0) throw new InvalidDataException("the face has no units-per-em");
        _font = new HbFont(_face);
        _font.SetScale(UnitsPerEm, UnitsPerEm);
    }

    /// <summary>The file it was read from (and the face index, for collections).</summary>
    public string Source { get; }
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    /// <summary>The hhea ascent and descent in font units; the rasteriser scales ascent − descent to its pixel size.</summary>
    public int Ascent { get; }
    public int Descent { get; }

    public bool Has(int codepoint) => _font.TryGetNominalGlyph(codepoint, out var g) && g != 0;

    public uint GlyphOf(int codepoint) => _font.TryGetNominalGlyph(codepoint, out var g) ? g : 0;

    /// <summary>
    /// Shapes <paramref name="length"/> chars of <paramref name="text"/> from <paramref name="start"/> as one run;
    /// the rest of the text is context for joining. The result is in visual order (left to right on screen).
    /// </summary>
    public void Shape(string text, int start, int length, bool rightToLeft, List<ShapedGlyph> output)
    {
        output.Clear();
        _buffer.ClearContents();
        _buffer.AddUtf16(text.AsSpan(), start, length);
        _buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        _buffer.GuessSegmentProperties();
        _font.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var pos = _buffer.GetGlyphPositionSpan();
        for (int i = 0; i < infos.Length; i++)
            output.Add(new ShapedGlyph(infos[i].Codepoint, (int)infos[i].Cluster, pos[i].XAdvance, pos[i].XOffset, pos[i].YOffset));
    }

    /// <summary>Reads ascender and descender from the hhea table (what the rasteriser uses for its scale).</summary>
    internal static (int ascent, int descent) ReadHhea(ReadOnlySpan<byte> face)
    {
        if (face.Length < 12) throw new InvalidDataException("the face is too short to be a font");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(face.Slice(4));
        for (int i = 0; i < numTables; i++)
        {
            if (12 + 16 * i + 16 > face.Length) break;
            var rec = face.Slice(12 + 16 * i);
            if (rec[0] != 'h' || rec[1] != 'h' || rec[2] != 'e' || rec[3] != 'a') continue;
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            if (off < 0 || off + 8 > face.Length) break;
            return (BinaryPrimitives.ReadInt16BigEndian(face.Slice(off + 4)), BinaryPrimitives.ReadInt16BigEndian(face.Slice(off + 6)));
        }
        throw new InvalidDataException("the face has no hhea table");
    }

    public override string ToString() => Source;

    public void Dispose()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
        if (_pin.IsAllocated) _pin.Free();
    }
}
