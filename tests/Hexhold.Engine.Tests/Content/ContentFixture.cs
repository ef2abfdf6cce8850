/*
 * Gives the content tests a real folder on disk and a set of component types to load into. A test
 * constructs a ContentFolder, which writes the build list, adds scene and template files through
 * chained calls, and then calls Open for a library over that folder. Disposing it deletes the
 * folder, so tests hold it in a using declaration. CtProbe and the small types around it supply
 * the fields that the JSON in the tests sets.
 */
using System.Numerics;
using Hexhold.Engine.Content;

namespace Hexhold.Engine.Tests.Content;

/// <summary>A throwaway content folder: build list, scene and template files written per test.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder(params string[] buildList)
    {
        // The GUID keeps folders of tests that run at the same time apart.
        Dir = Path.Combine(Path.GetTempPath(), "hexhold-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(Dir, "templates"));
        // Names go in unescaped, so a quote in one would break the JSON. With no arguments the
        // list is empty.
        Write("scenes/build.json", "{\"scenes\": [" + string.Join(", ", buildList.Select(s => "\"" + s + "\"")) + "]}");
    }

    public string Dir { get; }

    public ContentFolder Write(string relative, string json)
    {
        var path = Path.Combine(Dir, relative);
        // Needed for nested paths such as templates/more/b.json. An existing file is overwritten,
        // which lets a test replace build.json.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    public ContentFolder Scene(string name, string objectsJson) => Write($"scenes/{name}.json", "{\"objects\": " + objectsJson + "}");
    public ContentFolder Templates(string file, string templatesJson) => Write($"templates/{file}.json", "{\"templates\": " + templatesJson + "}");

    public ContentLibrary Open() => new(Dir, new[] { typeof(ContentFolder).Assembly });

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public enum CtMood { Calm, Angry }

[Flags]
public enum CtSides { None = 0, Left = 1, Right = 2 }

public sealed class CtRow
{
    public string name = "";
    public int n;
    public SceneObject? obj;
}

public struct CtPair
{
    public int a;
    /// <summary>
    /// This value needs the constructor to run: default(CtPair) has b at 0.
    /// </summary>
    public float b = 2f;
    public CtPair() { }
}

public sealed class CtClip
{
    public string Name = "";
    public float Length;
    public CtClip() { }
    public CtClip(string name, float length = 3f) { Name = name; Length = length; }
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class CtProbe : Behaviour
{
    public int count;
    public float speed;
    public double precise;
    public long big;
    public byte small;
    public bool flag;
    public string label = "";
    public CtMood mood;
    public CtSides sides;
    public Color tint;
    public Vector2 size2;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public int[] numbers = Array.Empty<int>();
    public List<string> names = new();
    public float? maybe;
    public CtRow? row;
    public CtRow[] rows = Array.Empty<CtRow>();
    public CtPair pair;
    public CtPair pairDefault;
    public CtClip? clip;
    public CtClip? clipFull;
    public Dictionary<string, int> prices = new();
    public SceneObject? target;
    public CtProbe? other;
    public Transform? anchor;
    public BoxCollider? box;
    public List<SceneObject> targets = new();
    public SceneObject? prefab;
    public CtProbe? prefabProbe;
    public int Level { get; set; }
    /// <summary>
    /// Without a setter this cannot be set from content; naming it there is a "no field" error.
    /// </summary>
    public int ReadOnlyLevel => Level;
    private int _hidden;
}

public sealed class CtMarker : Component
{
    public string note = "";
}

/// <summary>
/// Two types share the short name CtTwin, so a "type" that gives just that name is ambiguous.
/// </summary>
public static class CtNamespaceA { public sealed class CtTwin : Component { } }
public static class CtNamespaceB { public sealed class CtTwin : Component { } }
