using System.Reflection;
using System.Text;
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Adds items to one array of the state dump ("players", "buildings", "places", "units", or a new key).
/// Any public non-abstract class of the game assembly with a parameterless constructor that implements
/// this is found and used; several sections with the same key append to the same array, in type-name order.
/// </summary>
public interface IDumpSection
{
    string Key { get; }
    /// <summary>Writes the array's elements (one JSON object each), in a stable order.</summary>
    void WriteItems(World world, Utf8JsonWriter writer);
}

/// <summary>
/// The match state as one JSON object, for headless runs and replay checks. Keys are only ever added.
/// </summary>
public static class StateDump
{
    /// <summary>Arrays written always, empty when nothing fills them.</summary>
    public static readonly IReadOnlyList<string> ArrayKeys = new[] { "players", "buildings", "places", "units" };

    private static readonly Lazy<IReadOnlyList<IDumpSection>> Discovered = new(Discover);

    public static IReadOnlyList<IDumpSection> Sections => Discovered.Value;

    public static string ToJson(World world, long seed, IEnumerable<IDumpSection>? extraSections = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            Write(world, seed, w, extraSections);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void WriteFile(string path, World world, long seed)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson(world, seed) + "\n");
    }

    public static void Write(World world, long seed, Utf8JsonWriter w, IEnumerable<IDumpSection>? extraSections = null)
    {
        var sections = extraSections == null ? Sections : Sections.Concat(extraSections).ToList();
        var (finished, result) = MatchOutcome(world);

        w.WriteStartObject();
        w.WriteString("scene", world.Scenes.ActiveSceneName);
        w.WriteNumber("seed", seed);
        w.WriteNumber("time", world.Clock.Time);
        w.WriteNumber("clockRate", world.Clock.Rate);
        w.WriteBoolean("finished", finished);
        if (result == null) w.WriteNull("result"); else w.WriteString("result", result);
        w.WriteNumber("sceneTime", world.Clock.SceneTime);
        w.WriteNumber("frame", world.Clock.FrameCount);

        foreach (var key in ArrayKeys)
        {
            w.WriteStartArray(key);
            foreach (var s in sections) if (s.Key == key) s.WriteItems(world, w);
            w.WriteEndArray();
        }
        foreach (var key in sections.Select(s => s.Key).Where(k => !ArrayKeys.Contains(k)).Distinct())
        {
            w.WriteStartArray(key);
            foreach (var s in sections) if (s.Key == key) s.WriteItems(world, w);
            w.WriteEndArray();
        }

        w.WriteStartObject("settings");
        var store = world.Settings;
        foreach (var k in StoredKeys.All)
        {
            if (k.IsString) w.WriteString(k.Name, store.GetString(k.Name));
            else w.WriteNumber(k.Name, store.GetInt(k.Name));
        }
        foreach (var (k, v) in store.All.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (StoredKeys.All.Any(s => s.Name == k)) continue;
            if (v is int i) w.WriteNumber(k, i); else w.WriteString(k, v as string ?? "");
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Finished flag and "win"/"lose" from the scene's match controller; (false, null) without one.</summary>
    public static (bool finished, string? result) MatchOutcome(World world)
    {
        var gm = world.Find("GameManager")?.GetComponent<GameManager>();
        if (gm == null || !gm.GameFinished) return (false, null);
        return (true, gm.Result);
    }

    private static IReadOnlyList<IDumpSection> Discover() =>
        typeof(StateDump).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(IDumpSection).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IDumpSection)Activator.CreateInstance(t)!)
            .ToList();
}
