using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hexhold.Engine.Content;

internal enum JKind { Object, Array, String, Number, True, False, Null }

internal readonly record struct JProp(string Key, int Line, JNode Value);

/// <summary>
/// A parsed JSON value that remembers its line. System.Text.Json's DOM has no positions, and
/// errors that name the line are what make content fixable.
/// </summary>
internal sealed class JNode
{
    public JKind Kind;
    public int Line;
    /// <summary>String value, or the number as written (so "3" and "3.5" can be told apart).</summary>
    public string Text = "";
    public double Number;
    public List<JProp>? Props;
    public List<JNode>? Items;

    public bool IsObject => Kind == JKind.Object;
    public bool IsArray => Kind == JKind.Array;
    public bool IsString => Kind == JKind.String;
    public bool IsNumber => Kind == JKind.Number;
    public bool IsBool => Kind is JKind.True or JKind.False;
    public bool IsNull => Kind == JKind.Null;

    public JNode? Get(string key)
    {
        if (Props == null) return null;
        foreach (var p in Props) if (p.Key == key) return p.Value;
        return null;
    }

    public string KindName => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "an array",
        JKind.String => $"the string \"{Shorten(Text)}\"",
        JKind.Number => $"the number {Text}",
        JKind.True => "true",
        JKind.False => "false",
        _ => "null",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}

internal static class JsonTree
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Parses a whole file. Syntax errors and duplicate keys go to <paramref name="errors"/>; null when unreadable.</summary>
    public static JNode? Parse(byte[] bytes, string file, ErrorList errors)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var span = new ReadOnlySpan<byte>(bytes, start, bytes.Length - start);
        var lines = LineStarts(span);
        // Decode strictly: a stray byte would otherwise surface as an exception from deep in the reader.
        int bad = FirstInvalidUtf8(span);
        if (bad >= 0)
        {
            errors.Add(file, LineOf(lines, bad), "", "", $"the file is not valid UTF-8 (byte 0x{span[bad]:X2} at offset {bad + start}); save it as UTF-8");
            return null;
        }
        if (span.Trim(" \t\r\n"u8).IsEmpty)
        {
            errors.Add(file, 1, "", "", "the file is empty (expected a JSON object)");
            return null;
        }
        var reader = new Utf8JsonReader(span, Options);
        try
        {
            reader.Read();
            var root = ReadValue(ref reader, lines, file, errors);
            if (reader.Read())
            {
                errors.Add(file, LineOf(lines, reader.TokenStartIndex), "", "", "unexpected text after the end of the JSON value");
                return null;
            }
            return root;
        }
        catch (JsonException ex)
        {
            int line = ex.LineNumber is long l ? (int)l + 1 : 0;
            errors.Add(file, line, "", "", "malformed JSON: " + CleanMessage(ex.Message));
            return null;
        }
        catch (InvalidOperationException ex)
        {
            // The reader refuses some values only when they are read (a lone surrogate escape, say).
            errors.Add(file, LineOf(lines, reader.TokenStartIndex), "", "", "malformed JSON: " + ex.Message);
            return null;
        }
    }

    /// <summary>Offset of the first byte that does not start a valid UTF-8 sequence, or -1.</summary>
    private static int FirstInvalidUtf8(ReadOnlySpan<byte> text)
    {
        if (System.Text.Unicode.Utf8.IsValid(text)) return -1;
        int i = 0;
        while (i < text.Length)
        {
            if (Rune.DecodeFromUtf8(text[i..], out _, out int used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return -1;
    }

    public static JNode? Parse(string text, string file, ErrorList errors) => Parse(Encoding.UTF8.GetBytes(text), file, errors);

    // The reader's messages end with its own position suffix; our prefix already names the line.
    private static string CleanMessage(string message)
    {
        int i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).TrimEnd();
    }

    private static JNode ReadValue(ref Utf8JsonReader r, int[] lines, string file, ErrorList errors)
    {
        var node = new JNode { Line = LineOf(lines, r.TokenStartIndex) };
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                node.Kind = JKind.Object;
                node.Props = new List<JProp>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var key = r.GetString()!;
                    int keyLine = LineOf(lines, r.TokenStartIndex);
                    r.Read();
                    var value = ReadValue(ref r, lines, file, errors);
                    if (node.Get(key) != null) errors.Add(file, keyLine, "", key, $"the key \"{key}\" appears twice in one object");
                    else node.Props.Add(new JProp(key, keyLine, value));
                }
                break;
            case JsonTokenType.StartArray:
                node.Kind = JKind.Array;
                node.Items = new List<JNode>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) node.Items.Add(ReadValue(ref r, lines, file, errors));
                break;
            case JsonTokenType.String:
                node.Kind = JKind.String;
                node.Text = r.GetString()!;
                break;
            case JsonTokenType.Number:
                node.Kind = JKind.Number;
                node.Text = Encoding.UTF8.GetString(r.ValueSpan);
                // Numbers past double's range parse as infinity; binding refuses those by field.
                node.Number = double.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
                break;
            case JsonTokenType.True: node.Kind = JKind.True; break;
            case JsonTokenType.False: node.Kind = JKind.False; break;
            default: node.Kind = JKind.Null; break;
        }
        return node;
    }

    private static int[] LineStarts(ReadOnlySpan<byte> text)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < text.Length; i++) if (text[i] == (byte)'\n') starts.Add(i + 1);
        return starts.ToArray();
    }

    private static int LineOf(int[] starts, long offset)
    {
        int i = Array.BinarySearch(starts, (int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}
