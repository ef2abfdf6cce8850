using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhold.Engine;

/// <summary>Which of the per-frame and physics calls a behaviour class overrides; the others are not worth a call.</summary>
[Flags]
internal enum Hooks : byte
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    ContactBegin = 4,
    ContactStay = 8,
    TriggerStay = 16,
}

internal static class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks Of(Type t) => Cache.GetOrAdd(t, Find);

    private static Hooks Find(Type t)
    {
        var h = Hooks.None;
        if (Declares(t, "Update")) h |= Hooks.Update;
        if (Declares(t, "LateUpdate")) h |= Hooks.LateUpdate;
        if (Declares(t, "OnContactBegin")) h |= Hooks.ContactBegin;
        if (Declares(t, "OnContactStay")) h |= Hooks.ContactStay;
        if (Declares(t, "OnTriggerStay")) h |= Hooks.TriggerStay;
        return h;
    }

    /// <summary>Whether a class between <paramref name="t"/> and Behaviour overrides the virtual of that name.</summary>
    private static bool Declares(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var x = t; x != null && x != typeof(Behaviour); x = x.BaseType)
            foreach (var m in x.GetMethods(flags))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        return false;
    }
}
