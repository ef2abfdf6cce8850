/*
 * Clones in three passes that share one source-to-copy map. CopyNode first walks the tree,
 * creating nodes and shallow component copies and recording each pair; RemapFields then redirects
 * the copies' reference fields through the map; OnCloned runs last, when the copies already point
 * at each other. The map has to be complete before remapping, because a component may refer to an
 * object that comes later in the tree.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhold.Engine;

/// <summary>
/// Deep copy of a scene object tree. Component fields that point at objects, transforms or
/// components inside the copied tree are remapped into the copy; references outside it are kept;
/// arrays and lists are copied so that no two clones share one.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    // The source-to-copy maps are kept per thread and reused, so cloning does not rebuild a table each time.
    [ThreadStatic] private static Stack<Dictionary<object, object>>? _maps;

    public static SceneObject CloneTree(SceneObject source)
    {
        // A stack rather than a single map lets a clone started from within another on the same
        // thread, for instance by an OnCloned override, take a map of its own.
        var maps = _maps ??= new Stack<Dictionary<object, object>>();
        var map = maps.Count > 0 ? maps.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            return CloneTree(source, map);
        }
        finally
        {
            // Clearing in finally, even after an exception, hands the next clone the empty map it
            // needs and stops the cache from keeping these objects alive.
            map.Clear();
            maps.Push(map);
        }
    }

    /// <summary>Clones into an empty source-to-copy map the caller keeps (a pooled clone resets through it later).</summary>
    public static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = CopyNode(source, null, map);
        foreach (var pair in map)
            if (pair.Value is Component c) RemapFields(c, map);
        foreach (var pair in map)
            if (pair.Value is Component c) c.OnCloned((Component)pair.Key);
        return copy;
    }

    private static SceneObject CopyNode(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer, TemplateId = src.TemplateId };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null) dst.Transform.SetParent(parent.Transform, keepWorld: false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.ComponentList)
        {
            if (c.Removed) continue;
            // The copy still shares its source's arrays, lists and references until RemapFields
            // runs.
            var cc = c.ShallowCopyForClone();
            map[c] = cc;
            dst.AddComponent(cc);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++) CopyNode(src.Transform.GetChild(i).Object, dst, map);
        return dst;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            var mapped = Remap(value, f.FieldType, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    public static bool IsList(object? value) =>
        value is IList && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>);

    public static object Remap(object value, Dictionary<object, object> map) => Remap(value, value.GetType(), map);

    private static object Remap(object value, Type declared, Dictionary<object, object> map)
    {
        if (value is SceneObject or Transform or Component)
            return map.TryGetValue(value, out var m) ? m : value;
        if (value is string) return value;
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            var elem = array.GetType().GetElementType()!;
            // Array.Clone is shallow, so reference elements are remapped one by one, which also
            // copies nested arrays; value elements are already copied.
            if (!elem.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                {
                    var v = copy.GetValue(i);
                    if (v != null) copy.SetValue(Remap(v, elem, map), i);
                }
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(value.GetType())!;
            var elem = value.GetType().GetGenericArguments()[0];
            foreach (var v in list) copy.Add(v == null || elem.IsValueType ? v : Remap(v, elem, map));
            return copy;
        }
        // Dictionaries and other plain objects stay shared with the source; a component that needs
        // its own must make it in OnCloned.
        return value;
    }

    public static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection does not return a base class's private fields for a derived type, so each
        // level is read in turn, stopping before Component so that Object is left alone. Value
        // types, readonly fields and compiler-generated ones, such as auto-property storage, keep
        // what the shallow copy gave them.
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && !f.IsInitOnly && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    fields.Add(f);
        return fields.ToArray();
    });
}
