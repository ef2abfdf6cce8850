using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Hexhold.Engine
{
    /// <summary>
    /// A number content sets on this field must lie in [min, max]. On an array or list it holds for every
    /// entry, on a vector for every part.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public class InRangeAttribute(double min, double max) : Attribute
    {
        public double Min { get; } = min;
        public double Max { get; } = max;

        internal virtual string Describe() =>
            double.IsPositiveInfinity(Max) ? $"at least {Num(Min)}" : $"from {Num(Min)} to {Num(Max)}";

        internal static string Num(double d) =>
            d.ToString(Math.Abs(d) >= 1e9 || (d != 0 && Math.Abs(d) < 1e-6) ? "G6" : "0.######", CultureInfo.InvariantCulture);
    }

    /// <summary>Hit points, prices, timers, counts: 0 or more.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class NonNegativeAttribute() : InRangeAttribute(0, double.PositiveInfinity)
    {
        internal override string Describe() => "0 or more";
    }

    /// <summary>
    /// A table the game indexes: content must give it from <see cref="Min"/> to <see cref="Max"/> entries,
    /// and none of them empty.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class LengthAttribute : Attribute
    {
        public LengthAttribute(int exactly) : this(exactly, exactly) { }
        public LengthAttribute(int min, int max) { Min = min; Max = max; }
        public int Min { get; }
        public int Max { get; }

        internal string Describe() => Min == Max ? $"exactly {Min}" : Max == int.MaxValue ? $"at least {Min}" : $"{Min} to {Max}";
    }

    /// <summary>
    /// The behaviour looks up a scene object by name and cannot work without it: a scene that holds the
    /// behaviour must hold that object too (with the component, when one is named).
    /// </summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
    public sealed class NeedsObjectAttribute(string name, Type? component = null) : Attribute
    {
        public string Name { get; } = name;
        public Type? Component { get; } = component;
    }

    /// <summary>A reference the behaviour cannot work without: the scene or template must set it.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class MustSetAttribute : Attribute;

    /// <summary>
    /// A scene-object reference (or a table of them) whose targets must carry this component: a castle
    /// template slot must hold a castle, not a unit.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class MustHaveAttribute(Type component) : Attribute
    {
        public Type Component { get; } = component;
    }
}

namespace Hexhold.Engine.Content
{
    /// <summary>Checks a bound value against the rules its member declares; each problem goes to <paramref name="fail"/>.</summary>
    internal static class FieldRules
    {
        /// <summary>True when the member declares any rule (most do not; they are skipped cheaply).</summary>
        public static bool HasRules(MemberInfo m) =>
            m.IsDefined(typeof(InRangeAttribute), true) || m.IsDefined(typeof(LengthAttribute), true) || m.IsDefined(typeof(MustHaveAttribute), true);

        public static void Check(MemberInfo m, object? value, Action<string, string> fail)
        {
            if (m.GetCustomAttribute<InRangeAttribute>(true) is { } range) CheckRange(range, value, "", fail);
            if (m.GetCustomAttribute<LengthAttribute>(true) is { } length) CheckLength(length, value, fail);
            if (m.GetCustomAttribute<MustHaveAttribute>(true) is { } must) CheckKind(must.Component, value, "", fail);
        }

        private static void CheckRange(InRangeAttribute r, object? value, string at, Action<string, string> fail)
        {
            switch (value)
            {
                case null: return;
                case Vector2 v: CheckRange(r, v.X, at + ".x", fail); CheckRange(r, v.Y, at + ".y", fail); return;
                case Vector3 v: CheckRange(r, v.X, at + ".x", fail); CheckRange(r, v.Y, at + ".y", fail); CheckRange(r, v.Z, at + ".z", fail); return;
                case string: return;
                case IList list:
                    for (int i = 0; i < list.Count; i++) CheckRange(r, list[i], $"{at}[{i}]", fail);
                    return;
            }
            if (!TryDouble(value, out var d)) return;
            if (d < r.Min || d > r.Max || double.IsNaN(d)) fail(at, $"{InRangeAttribute.Num(d)} is out of range: it must be {r.Describe()}");
        }

        private static bool TryDouble(object value, out double d)
        {
            switch (value)
            {
                case int i: d = i; return true;
                case long l: d = l; return true;
                case short s: d = s; return true;
                case byte b: d = b; return true;
                case float f: d = f; return true;
                case double x: d = x; return true;
                case decimal m: d = (double)m; return true;
                default: d = 0; return false;
            }
        }

        private static void CheckLength(LengthAttribute len, object? value, Action<string, string> fail)
        {
            if (value is not IList list)
            {
                if (value == null) fail("", $"needs {len.Describe()} entries, not none");
                return;
            }
            if (list.Count < len.Min || list.Count > len.Max)
                fail("", $"has {list.Count} entr{(list.Count == 1 ? "y" : "ies")}; it needs {len.Describe()} (one for each slot the game uses)");
            for (int i = 0; i < list.Count; i++)
                if (list[i] == null) fail($"[{i}]", "is empty; every entry of this table is used");
        }

        private static void CheckKind(Type component, object? value, string at, Action<string, string> fail)
        {
            switch (value)
            {
                case null: return;
                case SceneObject o:
                    if (o.GetComponent(component) == null)
                    {
                        var has = o.Components.Count == 0 ? "no components" : string.Join(", ", o.Components.Select(c => c.GetType().Name));
                        var name = o.TemplateId != null ? $"template '{o.TemplateId}'" : $"'{o.Path}'";
                        fail(at, $"{name} has no {component.Name} component (it has {has}); this field needs a {component.Name}");
                    }
                    return;
                case IList list:
                    for (int i = 0; i < list.Count; i++) CheckKind(component, list[i], $"{at}[{i}]", fail);
                    return;
            }
        }
    }
}
