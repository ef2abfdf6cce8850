using System.Diagnostics;

namespace Hexhold.Desktop.Window;

/// <summary>A font file and the face inside it to use.</summary>
public readonly record struct FontChoice(string File, int FaceIndex);

/// <summary>Finds a font that can draw Chinese: an explicit file, else fontconfig's choice.</summary>
public static class FontDiscovery
{
    /// <summary>'关' — present in every font that covers simplified Chinese.</summary>
    public const int ProbeCodepoint = 0x5173;

    /// <summary>Fontconfig's candidates for Chinese text, best first (empty when fontconfig is missing).</summary>
    public static List<FontChoice> SystemCandidates()
    {
        var list = new List<FontChoice>();
        foreach (var line in RunFc("fc-match", "-f", "%{file}:%{index}\\n", "sans:lang=zh-cn")) AddParsed(list, line);
        foreach (var line in RunFc("fc-list", "-f", "%{file}:%{index}\\n", ":lang=zh")) AddParsed(list, line);
        // Sans faces before serif ones, regular before bold, keeping fontconfig's order otherwise.
        return list.Select((c, i) => (c, i))
            .OrderBy(t => Rank(t.c.File)).ThenBy(t => t.i).Select(t => t.c).ToList();
    }

    private static int Rank(string file)
    {
        var name = Path.GetFileName(file).ToLowerInvariant();
        int r = 0;
        if (name.Contains("serif")) r += 2;
        if (name.Contains("bold") || name.Contains("black") || name.Contains("light") || name.Contains("thin")) r += 1;
        if (name.Contains("mono")) r += 1;
        return r;
    }

    internal static void AddParsed(List<FontChoice> list, string line)
    {
        line = line.Trim();
        if (line.Length == 0) return;
        int colon = line.LastIndexOf(':');
        int index = 0;
        string file = line;
        if (colon > 0 && int.TryParse(line.AsSpan(colon + 1), out var parsed)) { file = line[..colon]; index = parsed; }
        else if (colon > 0 && colon == line.Length - 1) file = line[..colon];
        if (!IsFontFile(file)) return;
        var choice = new FontChoice(file, index);
        if (!list.Contains(choice)) list.Add(choice);
    }

    public static bool IsFontFile(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf" or ".ttc" or ".otc";
    }

    /// <summary>
    /// Reads a candidate and returns a standalone face that covers Chinese, or null with the reason.
    /// </summary>
    public static byte[]? LoadCjkFace(FontChoice choice, out string? problem) => LoadFace(choice, ProbeCodepoint, "Chinese", out problem);

    /// <summary>Reads a candidate and returns a standalone face that maps <paramref name="probe"/>, or null with the reason.</summary>
    public static byte[]? LoadFace(FontChoice choice, int probe, string what, out string? problem)
    {
        problem = null;
        byte[] data;
        try { data = File.ReadAllBytes(choice.File); }
        catch (Exception e) { problem = $"cannot read font '{choice.File}': {e.Message}"; return null; }
        try
        {
            var face = SfntFaces.ExtractFace(data, SfntFaces.IsCollection(data) ? choice.FaceIndex : 0);
            if (!SfntFaces.HasGlyph(face, probe)) { problem = $"font '{choice.File}' has no {what} glyphs"; return null; }
            return face;
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            problem = $"font '{choice.File}' is not a readable TrueType/OpenType font: {e.Message}";
            return null;
        }
    }

    /// <summary>Fontconfig's best faces for a pattern ("sans:lang=ar", "sans:charset=25b6"), best first.</summary>
    public static List<FontChoice> Matches(string pattern, int limit = 6)
    {
        var list = new List<FontChoice>();
        foreach (var line in RunFc("fc-match", "-s", "-f", "%{file}:%{index}\\n", pattern))
        {
            AddParsed(list, line);
            if (list.Count >= limit) break;
        }
        return list;
    }

    private static IEnumerable<string> RunFc(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        string output;
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return Array.Empty<string>();
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
        }
        catch (Exception) { return Array.Empty<string>(); } // no fontconfig on this machine
        return output.Replace("\\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
