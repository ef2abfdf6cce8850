using System.Collections.Concurrent;
using System.Reflection;

namespace Hexhold.Engine.Content;

/// <summary>A public field or settable property that content may set.</summary>
internal sealed class Member
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public FieldInfo? Field { get; init; }
    public PropertyInfo? Property { get; init; }
    /// <summary>Declares range, length or kind rules (see <see cref="FieldRules"/>).</summary>
    public bool HasRules => _hasRules ??= FieldRules.HasRules((MemberInfo?)Field ?? Property!);
    private bool? _hasRules;

    public object? Get(object target) => Field != null ? Field.GetValue(target) : Property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (Field != null) Field.SetValue(target, value);
        else Property!.SetValue(target, value);
    }
}

/// <summary>The members of a type that content binds by name: public instance fields and public settable properties.</summary>
internal sealed class MemberTable
{
    private static readonly ConcurrentDictionary<Type, MemberTable> Cache = new();
    private readonly Dictionary<string, Member> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Member>> _folded = new(StringComparer.OrdinalIgnoreCase);

    public static MemberTable For(Type type) => Cache.GetOrAdd(type, t => new MemberTable(t));

    private MemberTable(Type type)
    {
        NeedsObjects = type.GetCustomAttributes<NeedsObjectAttribute>(true).ToArray();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral || Excluded(f)) continue;
            Add(new Member { Name = f.Name, Type = f.FieldType, Field = f });
        }
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || Excluded(p)) continue;
            if (_exact.ContainsKey(p.Name)) continue;
            Add(new Member { Name = p.Name, Type = p.PropertyType, Property = p });
        }
    }

    // The engine's own plumbing (Object, Position, ...) is not content; a behaviour's enabled flag is.
    private static bool Excluded(MemberInfo m) =>
        (m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(Behaviour)) && m.Name != nameof(Behaviour.Enabled);

    private void Add(Member m)
    {
        _exact[m.Name] = m;
        if (!_folded.TryGetValue(m.Name, out var list)) _folded[m.Name] = list = new List<Member>();
        list.Add(m);
    }

    public IEnumerable<string> Names => _exact.Keys;

    /// <summary>Members marked <see cref="MustSetAttribute"/>, checked on every loaded object.</summary>
    public IReadOnlyList<Member> MustSet => _mustSet ??= _exact.Values
        .Where(m => ((MemberInfo?)m.Field ?? m.Property!).IsDefined(typeof(MustSetAttribute), true)).ToList();
    private List<Member>? _mustSet;

    /// <summary>Objects the type looks up by name (<see cref="NeedsObjectAttribute"/>).</summary>
    public IReadOnlyList<NeedsObjectAttribute> NeedsObjects { get; private init; } = Array.Empty<NeedsObjectAttribute>();

    /// <summary>Exact name first; otherwise a case-insensitive match when only one member has it.</summary>
    public Member? Find(string name, out string? error)
    {
        error = null;
        if (_exact.TryGetValue(name, out var m)) return m;
        if (_folded.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            error = $"'{name}' matches {string.Join(" and ", list.Select(x => "'" + x.Name + "'"))}; write the exact case";
            return null;
        }
        error = $"no field '{name}'" + NameSuggest.Hint(name, _exact.Keys);
        return null;
    }
}
