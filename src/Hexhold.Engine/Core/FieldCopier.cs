using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Hexhold.Engine;

/// <summary>
/// Copies every instance field of one object into another of the same class, as a member-wise clone does but into
/// an object that already exists (pooled clones are reset this way without a new object or a boxed value).
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();

    public static void Copy(object source, object target)
    {
        var type = source.GetType();
        if (target.GetType() != type)
            throw new InvalidOperationException($"cannot copy a {type.Name} into a {target.GetType().Name}");
        Copiers.GetOrAdd(type, Build)(source, target);
    }

    /// <summary>Builds the copier of <paramref name="type"/> now (a pool's layout does, at load), not at its first reset.</summary>
    public static void Prepare(Type type)
    {
        if (Copiers.ContainsKey(type)) return;
        var copy = Copiers.GetOrAdd(type, Build);
        // Its code is compiled at the first call, and compiling a made method makes garbage on the calling thread:
        // one copy onto a blank instance now, so the first reset in play compiles nothing.
        var blank = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        copy(blank, blank);
    }

    private static Action<object, object> Build(Type type)
    {
        var dm = new DynamicMethod("Copy_" + type.Name, null, new[] { typeof(object), typeof(object) }, typeof(FieldCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
    }
}

/// <summary>Reads and writes one reference field without reflection's per-call cost (a pooled reset runs it often).</summary>
internal sealed class FieldAccess
{
    private static readonly ConcurrentDictionary<FieldInfo, FieldAccess> Cache = new();
    public readonly Func<object, object?> Get;
    public readonly Action<object, object?> Set;

    private FieldAccess(FieldInfo f)
    {
        var owner = f.DeclaringType!;
        var get = new DynamicMethod("Get_" + f.Name, typeof(object), new[] { typeof(object) }, typeof(FieldAccess).Module, skipVisibility: true);
        var il = get.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        Get = (Func<object, object?>)get.CreateDelegate(typeof(Func<object, object?>));
        var set = new DynamicMethod("Set_" + f.Name, null, new[] { typeof(object), typeof(object) }, typeof(FieldAccess).Module, skipVisibility: true);
        il = set.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        Set = (Action<object, object?>)set.CreateDelegate(typeof(Action<object, object?>));
    }

    public static FieldAccess Of(FieldInfo f) => Cache.GetOrAdd(f, x => new FieldAccess(x));

    // Compiled once, at the first call from any thread.
    private bool _setReady;

    /// <summary>
    /// Calls each setter once on a blank instance of <paramref name="type"/>, so it is compiled now rather than at
    /// the first reset in play (compiling a made method makes garbage on the calling thread).
    /// </summary>
    public static void PrepareSetters(Type type, FieldAccess[] access)
    {
        object? blank = null;
        foreach (var a in access)
        {
            if (a._setReady) continue;
            blank ??= System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            a.Set(blank, null);
            a._setReady = true;
        }
    }
}
