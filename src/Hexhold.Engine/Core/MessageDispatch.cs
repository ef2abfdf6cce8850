/*
 * Calls a method by name on an object's behaviours: Send walks the components, and Find searches
 * by reflection once per type and name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhold.Engine;

/// <summary>Named messages: finds methods by name on behaviours (cached per type and name).</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Send(SceneObject target, string method, object? argument)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.Removed) continue;
            var m = Find(b.GetType(), method);
            if (m == null) continue;
            var ps = m.GetParameters();
            // A method without parameters is still called; the argument is then dropped.
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { argument };
            m.Invoke(b, args);
        }
    }

    public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), key =>
    {
        // Walks from the most derived class up, so an override wins and a base class's private
        // methods are found too; Behaviour's own are not.
        for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1) return m;
        }
        // A miss is cached too, so later sends skip the search.
        return null;
    });
}
