using System.Globalization;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The faces text is drawn from, in order: the Chinese face (or the --font file), then faces that
/// fontconfig picks for Arabic and Cyrillic, then faces for symbols the others lack. Each codepoint
/// comes from the first face that has it.
/// </summary>
public sealed class FontStack : IDisposable
{
    /// <summary>Scripts the translations use, each with a letter every face for it has.</summary>
    public static readonly (string Lang, int Probe, string Name)[] Scripts =
    {
        ("ar", 0x0628, "Arabic"), ("ru", 0x0416, "Cyrillic"), ("vi", 0x1EA1, "Vietnamese"), ("en", 'A', "Latin"),
    };
    private const int MaxFaces = 8;
    private readonly List<FontFace> _faces;
    private readonly Dictionary<int, int> _faceOf = new();

    public FontStack(List<FontFace> faces) => _faces = faces;

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Index of the first face that has <paramref name="codepoint"/>, or −1.</summary>
    public int FaceFor(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out var f)) return f;
        f = -1;
        for (int i = 0; i < _faces.Count; i++) if (_faces[i].Has(codepoint)) { f = i; break; }
        _faceOf[codepoint] = f;
        return f;
    }

    /// <summary>Characters that need no glyph: controls, spaces, direction and joining marks.</summary>
    public static bool NeedsNoGlyph(int cp) =>
        cp < 32 || cp == 0x7F || cp == 0xA0 || (cp >= 0x200B && cp <= 0x200F) || (cp >= 0x2066 && cp <= 0x2069) ||
        cp == 0xFEFF || CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Control;

    /// <summary>The characters of <paramref name="text"/> no face has (none for a text the stack can draw).</summary>
    public List<int> Missing(string text)
    {
        var missing = new List<int>();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp == ' ' || NeedsNoGlyph(cp) || FaceFor(cp) >= 0) continue;
            if (!missing.Contains(cp)) missing.Add(cp);
        }
        return missing;
    }

    /// <summary>Whether every character of <paramref name="text"/> is in some face (no allocation: asked for texts that change each frame).</summary>
    public bool CanDraw(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp == ' ' || NeedsNoGlyph(cp) || FaceFor(cp) >= 0) continue;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Builds the stack: <paramref name="overrideFile"/> first when given, else the system's Chinese face;
    /// then fontconfig's faces for each script the first faces lack; then faces for any of
    /// <paramref name="wanted"/> still missing. Problems with the given file and a missing Chinese face go
    /// to <paramref name="warn"/>; an empty stack means the built-in font.
    /// </summary>
    public static FontStack Discover(string? overrideFile, IEnumerable<int> wanted, Action<string> warn)
    {
        var faces = new List<FontFace>();
        var used = new HashSet<FontChoice>();
        bool hasCjk = false;
        if (!string.IsNullOrEmpty(overrideFile))
        {
            if (!File.Exists(overrideFile)) warn($"font file '{overrideFile}' does not exist; looking for a system font instead");
            else
            {
                try
                {
                    var data = SfntFaces.ExtractFace(File.ReadAllBytes(overrideFile), 0);
                    faces.Add(new FontFace(overrideFile, data));
                    used.Add(new FontChoice(Path.GetFullPath(overrideFile), 0));
                    hasCjk = faces[0].Has(FontDiscovery.ProbeCodepoint);
                    if (!hasCjk) warn($"font file '{overrideFile}' has no Chinese glyphs; Chinese text comes from the system font");
                }
                catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentOutOfRangeException or UnauthorizedAccessException or OverflowException)
                {
                    warn($"font file '{overrideFile}' is not a usable TrueType/OpenType font ({e.Message}); looking for a system font instead");
                }
            }
        }
        if (!hasCjk)
        {
            var problems = new List<string>();
            if (!TryAdd(faces, used, FontDiscovery.SystemCandidates(), FontDiscovery.ProbeCodepoint, "Chinese", problems))
                warn("no font with Chinese glyphs found (install fonts-noto-cjk or pass --font FILE); Chinese text will show boxes"
                     + (problems.Count > 0 ? " [" + string.Join("; ", problems.Take(3)) + "]" : ""));
        }
        var stack = new FontStack(faces);
        foreach (var (lang, probe, name) in Scripts)
        {
            if (stack.FaceFor(probe) >= 0 || faces.Count >= MaxFaces) continue;
            // A missing script is said when a text in it is shown (see TextFallback), not to every player.
            if (TryAdd(faces, used, FontDiscovery.Matches($"sans:lang={lang}"), probe, name, null)) stack._faceOf.Clear();
        }
        // Symbols and anything else the content uses that the script faces lack.
        var asked = new HashSet<int>();
        foreach (var cp in wanted)
        {
            if (cp <= ' ' || NeedsNoGlyph(cp) || stack.FaceFor(cp) >= 0 || faces.Count >= MaxFaces || !asked.Add(cp) || asked.Count > 32) continue;
            if (TryAdd(faces, used, FontDiscovery.Matches($"sans:charset={cp:x}", 3), cp, $"U+{cp:X4}", null)) stack._faceOf.Clear();
        }
        return stack;
    }

    private static bool TryAdd(List<FontFace> faces, HashSet<FontChoice> used, IEnumerable<FontChoice> candidates, int probe, string what, List<string>? problems)
    {
        foreach (var c in candidates)
        {
            if (used.Contains(c)) continue;
            var data = FontDiscovery.LoadFace(c, probe, what, out var problem);
            if (data == null) { if (problem != null) problems?.Add(problem); continue; }
            try
            {
                faces.Add(new FontFace(c.FaceIndex == 0 ? c.File : $"{c.File}:{c.FaceIndex}", data));
                used.Add(c);
                return true;
            }
            catch (InvalidDataException e) { problems?.Add($"font '{c.File}' cannot be used: {e.Message}"); }
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var f in _faces) f.Dispose();
        _faces.Clear();
    }
}
