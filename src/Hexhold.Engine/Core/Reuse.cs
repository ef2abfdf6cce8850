using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhold.Engine;

/// <summary>What the pool may reset in place, and the helpers its resets use (looked up once per class).</summary>
internal static class Reuse
{
    private static readonly ConcurrentDictionary<Type, bool> Resettable = new(), Recyclable = new();
    private static readonly ConcurrentDictionary<Type, Component> Prototypes = new();
    private static readonly ConcurrentDictionary<Type, Action<IList, IList>> ValueListCopiers = new();
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A class whose clone-time deep copy (if any) has a matching in-place reset.</summary>
    public static bool CanReset(Type type) => Resettable.GetOrAdd(type, t =>
    {
        var cloned = t.GetMethod(nameof(Component.OnCloned), Instance)!.DeclaringType;
        var reused = t.GetMethod(nameof(Component.OnReused), Instance)!.DeclaringType;
        return cloned == typeof(Component) || reused == cloned;
    });

    /// <summary>
    /// A component added at run time may serve again when a fresh one holds nothing mutable: its references are
    /// texts or empty, so a reset from a new instance shares nothing with it.
    /// </summary>
    public static bool CanRecycle(Type type) => Recyclable.GetOrAdd(type, t =>
    {
        if (t.GetConstructor(Type.EmptyTypes) == null || !CanReset(t)) return false;
        var fresh = Prototype(t);
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(Instance | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.GetValue(fresh) is { } v && v is not string) return false;
        return true;
    });

    /// <summary>A fresh instance of the class, never attached: spares are reset from it.</summary>
    public static Component Prototype(Type type) => Prototypes.GetOrAdd(type, t => (Component)Activator.CreateInstance(t)!);

    private static readonly ConcurrentDictionary<Type, bool> ValueLists = new();

    /// <summary>A List of a value type (its entries copy as they are).</summary>
    public static bool HoldsValues(Type listType) => ValueLists.GetOrAdd(listType, t => t.GetGenericArguments()[0].IsValueType);

    // Keyed by the list's own type: asking a type for its arguments makes a new array each time.
    public static void CopyValueList(IList source, IList target) => ValueListCopier(source.GetType())(source, target);

    /// <summary>Makes the copier of a value list type ahead, so the first reset of a pooled clone does not build it mid-match.</summary>
    public static void PrepareValueList(Type listType)
    {
        if (ValueListCopiers.ContainsKey(listType)) return;
        // One copy between empty lists compiles it now as well.
        ValueListCopier(listType)((IList)Activator.CreateInstance(listType)!, (IList)Activator.CreateInstance(listType)!);
    }

    private static Action<IList, IList> ValueListCopier(Type listType) =>
        ValueListCopiers.GetOrAdd(listType, static lt =>
            (Action<IList, IList>)typeof(Reuse).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(lt.GetGenericArguments()[0]).CreateDelegate(typeof(Action<IList, IList>)));

    private static void CopyList<T>(IList source, IList target)
    {
        var s = (List<T>)source;
        var t = (List<T>)target;
        t.Clear();
        t.AddRange(s);
    }
}
