/*
 * Maps component names written in content to .NET types, and suggests close matches for unknown
 * names. The constructor scans the assemblies once and fills two indexes, by simple name and by
 * full name; Resolve only reads them and returns either a type or an error text. NameSuggest ranks
 * candidates by edit distance, and ContentLibrary uses it too, for scene and template names.
 */
using System.Reflection;

namespace Hexhold.Engine.Content;

/// <summary>Component classes content may name, found by simple class name (or full name, to settle a clash).</summary>
internal sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        // The engine's own assembly is always scanned, and an assembly given twice is scanned
        // once; otherwise its types would clash with themselves and their simple names would be
        // ambiguous.
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies) if (!all.Contains(a)) all.Add(a);
        foreach (var asm in all)
            foreach (var t in LoadableTypes(asm))
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition || t.FullName == null) continue;
                if (!_bySimpleName.TryGetValue(t.Name, out var list)) _bySimpleName[t.Name] = list = new List<Type>();
                list.Add(t);
                // Reflection writes a nested class as Outer+Inner; it is stored as Outer.Inner,
                // the form the ambiguity message in Resolve shows to authors.
                _byFullName[t.FullName.Replace('+', '.')] = t;
            }
    }

    public IEnumerable<string> Names => _bySimpleName.Keys;

    public Type? Resolve(string name, out string? error)
    {
        error = null;
        Type? type = null;
        if (_bySimpleName.TryGetValue(name, out var list))
        {
            if (list.Count > 1)
            {
                error = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName!.Replace('+', '.')).Order())} (write the full name)";
                return null;
            }
            type = list[0];
        }
        else if (!_byFullName.TryGetValue(name, out type))
        {
            error = $"unknown component type '{name}'" + NameSuggest.Hint(name, _bySimpleName.Keys);
            return null;
        }
        if (type.IsAbstract)
        {
            error = $"component type '{name}' is abstract; name one of its concrete kinds";
            return null;
        }
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            error = $"component type '{name}' has no parameterless constructor";
            return null;
        }
        return type;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        // When some types fail to load, the exception's array holds null in their places; the
        // others stay usable.
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t != null)!; }
    }
}

/// <summary>"did you mean" lists for unknown names.</summary>
internal static class NameSuggest
{
    public static string Hint(string name, IEnumerable<string> candidates)
    {
        var close = Close(name, candidates);
        return close.Count == 0 ? "" : " (did you mean " + string.Join(", ", close.Select(c => "'" + c + "'")) + "?)";
    }

    public static List<string> Close(string name, IEnumerable<string> candidates, int max = 5)
    {
        var lower = name.ToLowerInvariant();
        // Longer names may be further off: 12 letters allow 4 edits, 8 or fewer allow 2.
        int limit = Math.Max(2, name.Length / 3);
        return candidates
            .Select(c => (c, d: Distance(lower, c.ToLowerInvariant())))
            .Where(x => x.d <= limit || (lower.Length >= 3 && x.c.Contains(name, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(x => x.d).ThenBy(x => x.c, StringComparer.Ordinal)
            .Take(max).Select(x => x.c).ToList();
    }

    private static int Distance(string a, string b)
    {
        // Levenshtein distance in two rows: prev[j] is the cost of turning the first i-1 letters
        // of a into the first j of b. The swap leaves the finished row in prev, so the result is
        // read there. "cat" to "cart" gives 1.
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
