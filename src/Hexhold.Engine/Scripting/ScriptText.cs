using System.Text;

namespace Hexhold.Engine;

/// <summary>Reading a script file and writing its error lines: any line ending, strict UTF-8, short quotes.</summary>
internal static class ScriptText
{
    /// <summary>More errors than this say the file is not a script at all; the rest are counted, not listed.</summary>
    public const int MaxErrors = 20;
    private const int MaxQuote = 40;
    private const int MaxLineQuote = 60;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Read(string path, long limit)
    {
        var bytes = BoundedFile.TryRead(path, limit, out var problem);
        if (bytes == null) throw new ScriptException(new[] { $"{path}: cannot read the script: {problem}" });
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try { return Strict.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException e)
        {
            int at = start + Math.Max(0, e.Index);
            int line = 1;
            for (int i = start; i < at && i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n' || (bytes[i] == (byte)'\r' && (i + 1 >= bytes.Length || bytes[i + 1] != (byte)'\n'))) line++;
            throw new ScriptException(new[] { $"{path}:{line}: the script is not valid UTF-8 text (byte 0x{bytes[Math.Min(at, bytes.Length - 1)]:X2}); save it as UTF-8" });
        }
    }

    /// <summary>Lines split at LF, CRLF or a lone CR, so files from any system read line by line.</summary>
    public static string[] SplitLines(string text) => text.ReplaceLineEndings("\n").Split('\n');

    /// <summary>User text inside a message: at most a few dozen characters, control characters shown as escapes.</summary>
    public static string Short(string s, int max = MaxQuote)
    {
        var sb = new StringBuilder();
        foreach (var c in s)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            if (char.IsControl(c)) sb.Append(c switch { '\t' => "\\t", '\0' => "\\0", _ => $"\\u{(int)c:X4}" });
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary><c>FILE:LINE: message</c>, then the line itself, shortened, so the reader sees what was written.</summary>
    public static string At(string source, int line, string message, string raw)
    {
        var text = raw.Trim();
        return text.Length == 0 ? $"{source}:{line}: {message}" : $"{source}:{line}: {message} (in \"{Short(text, MaxLineQuote)}\")";
    }

    public static IReadOnlyList<string> Capped(List<string> errors)
    {
        if (errors.Count <= MaxErrors) return errors;
        var kept = errors.Take(MaxErrors).ToList();
        kept.Add($"… and {errors.Count - MaxErrors} more errors");
        return kept;
    }
}
