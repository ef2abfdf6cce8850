/*
 * Builds the level generator's content as System.Text.Json trees and saves it to disk. Comp
 * gathers values into components, and Node wraps those into scene objects that nest through their
 * children; Write turns the finished tree into text. Nodes are attached, not copied, and a
 * JsonNode accepts only one parent, so build a fresh one for each place it appears.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hexhold.LevelGen;

/// <summary>Small builders for content JSON: objects, components, references, vectors.</summary>
internal static class J
{
    /// <summary>
    /// A repeated key overwrites the earlier value, and a null value stays in the object as JSON
    /// null.
    /// </summary>
    public static JsonObject Obj(params (string key, JsonNode? value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    public static JsonArray Arr(params JsonNode?[] items) => new(items);
    public static JsonArray Arr(IEnumerable<JsonNode?> items) => new(items.ToArray());

    public static JsonArray V(params float[] v) => new(v.Select(x => (JsonNode?)JsonValue.Create(Round(x))).ToArray());

    public static JsonNode Ref(string path) => JsonValue.Create(path)!;
    public static JsonNode Tpl(string id) => JsonValue.Create("@" + id)!;

    public static JsonObject Comp(string type, params (string key, JsonNode? value)[] fields)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    /// <summary>A scene object: name, optional transform, components and children.</summary>
    public static JsonObject Node(string name, JsonArray? components = null, JsonArray? children = null,
        float[]? position = null, float[]? rotation = null, JsonNode? scale = null, string? tag = null, int? layer = null,
        bool? active = null, string? instance = null)
    {
        // Null arguments leave their key out, as do empty component and child arrays; false and 0
        // are still written.
        var o = new JsonObject();
        if (instance != null) o["instance"] = instance;
        o["name"] = name;
        if (tag != null) o["tag"] = tag;
        if (layer != null) o["layer"] = layer;
        if (active != null) o["active"] = active;
        if (position != null) o["position"] = V(position);
        if (rotation != null) o["rotation"] = V(rotation);
        if (scale != null) o["scale"] = scale;
        if (components != null && components.Count > 0) o["components"] = components;
        if (children != null && children.Count > 0) o["children"] = children;
        return o;
    }

    /// <summary>
    /// Rounding after widening drops float noise: 0.1f widens to about 0.1000000015 and comes out
    /// as 0.1.
    /// </summary>
    public static double Round(float x) => Math.Round((double)x, 4);

    /// <summary>
    /// Channels must lie in 0 to 1, as nothing clamps them: 0.5 gives 127.5, rounds to 128 and
    /// prints 80, but 1.2 gives 306 and prints three digits, 132.
    /// </summary>
    public static string Hex(float r, float g, float b) =>
        string.Create(CultureInfo.InvariantCulture, $"#{(int)MathF.Round(r * 255):X2}{(int)MathF.Round(g * 255):X2}{(int)MathF.Round(b * 255):X2}");

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IndentSize = 1,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // keep Chinese texts readable
    };

    /// <summary>
    /// The header becomes a // line above the JSON, so it must hold no line break, and readers must
    /// accept comments. An existing file is overwritten.
    /// </summary>
    public static void Write(string path, JsonNode node, string header)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var sb = new StringBuilder();
        sb.Append("// ").Append(header).Append('\n');
        sb.Append(node.ToJsonString(Options));
        sb.Append('\n');
        File.WriteAllText(path, sb.ToString());
    }
}
