using System.Text;
using System.Text.Json;

namespace Hexhold.Engine;

/// <summary>
/// The settings file format: one JSON object of key to a 32-bit integer or a string. The reader is
/// strict on purpose (a key given twice, a fraction, a nested value or trailing text is a problem to
/// report, never something to guess at), and the same reader serves the profile and recorded replays.
/// </summary>
public static class SettingsJson
{
    /// <summary>Reads <paramref name="utf8"/> into <paramref name="values"/>; on a problem returns false, says why, and leaves it empty.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, Dictionary<string, object> values, out string problem)
    {
        values.Clear();
        problem = "";
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 4, AllowMultipleValues = true });
            if (utf8.Trim(" \t\r\n"u8).IsEmpty) { problem = "it is empty"; return false; }
            r.Read();
            if (r.TokenType != JsonTokenType.StartObject) { problem = "the top level is not a JSON object"; return false; }
            while (true)
            {
                r.Read();
                if (r.TokenType == JsonTokenType.EndObject) break;
                string key = r.GetString()!;
                r.Read();
                object value;
                if (r.TokenType == JsonTokenType.String) value = r.GetString()!;
                else if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var i)) value = i;
                else if (r.TokenType == JsonTokenType.Number) { problem = $"key \"{key}\" holds a number that is not a whole number from {int.MinValue} to {int.MaxValue}"; break; }
                else { problem = $"key \"{key}\" holds neither an integer nor a string"; break; }
                if (!values.TryAdd(key, value)) { problem = $"key \"{key}\" appears more than once"; break; }
            }
            if (problem.Length == 0 && r.Read()) problem = "there is more text after the JSON object";
        }
        catch (JsonException e) { problem = e.Message; }
        catch (InvalidOperationException e) { problem = e.Message; }
        if (problem.Length == 0) return true;
        values.Clear();
        return false;
    }

    /// <summary>The file text: keys in ordinal order, so equal settings give equal bytes.</summary>
    public static byte[] Serialize(IEnumerable<KeyValuePair<string, object>> values, bool indented = true)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, v as string ?? "");
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
