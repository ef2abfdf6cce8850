/*
 * Binds parsed JSON nodes to .NET values by reflection, driven by the type the receiving field
 * declares. TryConvert settles null first, then tries scalars, enums, engine structs, references,
 * containers and plain records in that order, calling itself for elements and record members. Each
 * level extends the field path, so a message names the exact spot, as in items[2].speed. Refused
 * input goes through Fail, which appends to Errors and returns false instead of throwing, so
 * containers and records carry on and one pass can report several mistakes. A false result may
 * come with a half-filled value, so callers must go by the bool.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Hexhold.Engine.Content;

/// <summary>Turns JSON values into field values of a given type; references resolve against the tree being built.</summary>
internal sealed partial class TreeBuilder
{
    /// <summary>
    /// The bounds are decimal because it holds both long.MinValue and ulong.MaxValue exactly, where
    /// a double would round the latter up. Being listed here is also what makes TryConvert treat a
    /// type as a whole number, so char stays out and is read from a string.
    /// </summary>
    private static readonly Dictionary<Type, (decimal min, decimal max)> IntegerRanges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>
    /// Vector parts past this are mistakes, and far past it they break the physics grid (a point at 1e30
    /// spans more cells than memory); the largest map is a few hundred units across.
    /// </summary>
    internal const double MaxVectorPart = 1e6;

    /// <summary>Converts <paramref name="n"/> to <paramref name="t"/>; on failure reports an error at the node and returns false.</summary>
    private bool TryConvert(JNode n, Type t, SceneObject self, string field, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
        {
            if (n.IsNull) return true;
            t = underlying;
        }
        if (n.IsNull)
        {
            if (!t.IsValueType) return true;
            return Fail(n, self, field, $"expected {Describe(t)}, not null");
        }

        if (t == typeof(bool))
        {
            if (!n.IsBool) return Fail(n, self, field, $"expected true or false, not {n.KindName}");
            value = n.Kind == JKind.True;
            return true;
        }
        if (IntegerRanges.TryGetValue(t, out var range))
        {
            if (!n.IsNumber) return Fail(n, self, field, $"expected a whole number ({Describe(t)}), not {n.KindName}");
            // Parsing the text as decimal keeps digits a double would lose in large long values.
            // The float style lets 1e3 through as 1000 and 2.0 as 2, while 2.5 differs from its
            // truncation 2 and is refused.
            if (!decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
                return Fail(n, self, field, $"expected a whole number ({Describe(t)}), not {n.Text}");
            // This must precede ChangeType, which throws on overflow: 300 for a byte is above 255
            // and becomes a reported error here.
            if (d < range.min || d > range.max)
                return Fail(n, self, field, $"{n.Text} is out of range for {Describe(t)} ({range.min} to {range.max})");
            value = System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
            return true;
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (!n.IsNumber) return Fail(n, self, field, $"expected a number, not {n.KindName}");
            if (!double.IsFinite(n.Number)) return Fail(n, self, field, $"{n.Text} is not a finite number");
            if (t == typeof(float))
            {
                // The cast would turn a larger double into infinity, so 1e39 is refused against a
                // limit near 3.4e38. Decimal, below, is parsed from the text again to keep digits
                // the double has rounded away.
                if (Math.Abs(n.Number) > float.MaxValue) return Fail(n, self, field, $"{n.Text} is too large for a float");
                value = (float)n.Number;
            }
            else if (t == typeof(double)) value = n.Number;
            else if (decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var dec)) value = dec;
            else return Fail(n, self, field, $"{n.Text} is too large for a decimal");
            return true;
        }
        if (t == typeof(string))
        {
            if (!n.IsString) return Fail(n, self, field, $"expected a string, not {n.KindName}");
            value = n.Text;
            return true;
        }
        if (t == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol stored as a surrogate pair has length 2 and
            // is refused.
            if (!n.IsString || n.Text.Length != 1) return Fail(n, self, field, $"expected a one-character string, not {n.KindName}");
            value = n.Text[0];
            return true;
        }
        // The order from here matters: enums, colours, vectors and quaternions are value types,
        // and IsPlainRecord would accept them as objects with named members if it were asked
        // first.
        if (t.IsEnum) return TryEnum(n, t, self, field, out value);
        if (t == typeof(Color)) return TryColor(n, self, field, out value);
        if (t == typeof(Vector2)) return TryFloats(n, 2, self, field, "[x, y]", f => new Vector2(f[0], f[1]), out value);
        if (t == typeof(Vector3)) return TryFloats(n, 3, self, field, "[x, y, z]", f => new Vector3(f[0], f[1], f[2]), out value);
        if (t == typeof(Vector4)) return TryFloats(n, 4, self, field, "[x, y, z, w]", f => new Vector4(f[0], f[1], f[2], f[3]), out value);
        if (t == typeof(Quaternion))
            return TryFloats(n, 3, self, field, "Euler angles [x, y, z] in degrees", f => EulerMath.FromEuler(new Vector3(f[0], f[1], f[2])), out value);
        // Scene types are resolved as references, not built here; a component class with a public
        // parameterless constructor would otherwise pass IsPlainRecord and be created detached
        // from any object.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return TryReference(n, t, self, field, out value);

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var elem = t.GetElementType()!;
            if (!n.IsArray) return Fail(n, self, field, $"expected an array of {Describe(elem)}, not {n.KindName}");
            var array = Array.CreateInstance(elem, n.Items!.Count);
            // A failed element leaves its slot at the type's default and the loop goes on, so each
            // bad element is reported under its own index. Element types recurse, which is how
            // int[][] binds.
            bool ok = true;
            for (int i = 0; i < n.Items.Count; i++)
                if (TryConvert(n.Items[i], elem, self, $"{field}[{i}]", out var v)) array.SetValue(v, i);
                else ok = false;
            value = array;
            return ok;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            if (!n.IsArray) return Fail(n, self, field, $"expected an array of {Describe(elem)}, not {n.KindName}");
            var list = (IList)Activator.CreateInstance(t, n.Items!.Count)!;
            bool ok = true;
            for (int i = 0; i < n.Items.Count; i++)
                if (TryConvert(n.Items[i], elem, self, $"{field}[{i}]", out var v)) list.Add(v);
                else ok = false;
            value = list;
            return ok;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            var elem = t.GetGenericArguments()[1];
            if (!n.IsObject) return Fail(n, self, field, $"expected an object of {Describe(elem)} by key, not {n.KindName}");
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            bool ok = true;
            // Writing through the indexer makes a repeated key overwrite the earlier entry, where
            // Add would throw.
            foreach (var p in n.Props!)
                if (TryConvert(p.Value, elem, self, $"{field}.{p.Key}", out var v)) dict[p.Key] = v;
                else ok = false;
            value = dict;
            return ok;
        }
        if (IsPlainRecord(t)) return TryRecord(n, t, self, field, out value);
        return Fail(n, self, field, $"fields of type {Describe(t)} cannot be set from content");
    }

    // Plain data classes and structs (table rows and the like) bind from a JSON object by member name.
    private static bool IsPlainRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !t.IsPointer && t != typeof(object) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(MemberInfo).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    private bool TryRecord(JNode n, Type t, SceneObject self, string field, out object? value)
    {
        value = null;
        // For a constructor (string name, float speed = 1), the text "run" gives the arguments
        // "run" and 1. A type without such a constructor falls through to the object form.
        if (n.IsString && NameConstructor(t) is { } ctor)
        {
            // Assets named by a string (a clip, a model kind) may be written as just that string.
            var args = ctor.GetParameters().Select((p, i) => i == 0 ? n.Text : p.DefaultValue).ToArray();
            value = ctor.Invoke(args);
            return true;
        }
        if (!n.IsObject)
            return Fail(n, self, field, $"expected an object with the fields of {Describe(t)}{(NameConstructor(t) != null ? " or a name" : "")}, not {n.KindName}");
        var target = Activator.CreateInstance(t)!; // a boxed copy for structs, so members can be set on it
        var table = MemberTable.For(t);
        bool ok = true;
        foreach (var p in n.Props!)
        {
            var m = table.Find(p.Key, out var err);
            var name = $"{field}.{p.Key}";
            // An unknown member is reported with the table's own explanation and skipped; Fail
            // returns false, so ok drops and cannot rise again.
            if (m == null) { ok = Fail(p.Line, self, name, err!); continue; }
            if (TryConvert(p.Value, m.Type, self, name, out var v))
            {
                // The &= operator does not short-circuit, so a value that breaks a rule is still
                // set, and a failing setter is reported in the same pass.
                ok &= CheckRules(m, v, p.Line, self, name);
                ok &= TrySet(m, target, v, p.Line, self, name);
            }
            else ok = false;
        }
        value = target;
        return ok;
    }

    /// <summary>A public constructor whose first parameter is a string and whose others are optional.</summary>
    private static ConstructorInfo? NameConstructor(Type t) => t.GetConstructors().FirstOrDefault(c =>
    {
        var ps = c.GetParameters();
        return ps.Length > 0 && ps[0].ParameterType == typeof(string) && ps.Skip(1).All(p => p.HasDefaultValue);
    });

    private bool TryEnum(JNode n, Type t, SceneObject self, string field, out object? value)
    {
        value = null;
        var names = Enum.GetNames(t);
        if (n.IsString)
        {
            // Flags may be combined as "A|B" or "A, B".
            var parts = n.Text.Split(new[] { '|', ',' }, StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // Empty parts are dropped, so "A," counts as one name and an empty string as none.
            // Several names pass only for an enum marked Flags.
            if (parts.Length > 0 && (parts.Length == 1 || t.IsDefined(typeof(FlagsAttribute), false)))
            {
                // An exact match wins; otherwise case is ignored, but only when a single name
                // fits. With members Run and RUN, "run" is ambiguous and fails.
                var matches = parts.Select(part => names.FirstOrDefault(x => x == part)
                    ?? SingleOrNull(names.Where(x => string.Equals(x, part, StringComparison.OrdinalIgnoreCase)))).ToList();
                if (matches.All(m => m != null))
                {
                    // Enum.Parse combines comma-separated names by OR. It would take digits too,
                    // but only declared names get this far, so "3" is refused.
                    value = Enum.Parse(t, string.Join(", ", matches));
                    return true;
                }
            }
        }
        var hint = n.IsString ? NameSuggest.Hint(n.Text, names) : "";
        return Fail(n, self, field, $"expected one of {string.Join(", ", names)} ({t.Name}), not {n.KindName}{hint}");
    }

    /// <summary>
    /// SingleOrDefault would throw on a second match; here ambiguity gives null, the same as no
    /// match.
    /// </summary>
    private static string? SingleOrNull(IEnumerable<string> xs)
    {
        string? found = null;
        foreach (var x in xs) { if (found != null) return null; found = x; }
        return found;
    }

    private bool TryColor(JNode n, SceneObject self, string field, out object? value)
    {
        value = null;
        if (n.IsString)
        {
            if (Color.TryParseHex(n.Text, out var c)) { value = c; return true; }
            return Fail(n, self, field, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", not {n.KindName}");
        }
        if (n.IsArray && (n.Items!.Count == 3 || n.Items.Count == 4) && n.Items.All(i => i.IsNumber))
        {
            // The test is written as a negated range so that NaN, which fails both comparisons, is
            // refused too. Byte-style parts such as 255 are out of range.
            for (int i = 0; i < n.Items.Count; i++)
                if (!(n.Items[i].Number is >= 0 and <= 1))
                    return Fail(n, self, $"{field}[{i}]", $"a colour part is from 0 to 1, not {n.Items[i].Text}");
            var f = n.Items.Select(i => (float)i.Number).ToArray();
            value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            return true;
        }
        return Fail(n, self, field, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1, not {n.KindName}");
    }

    private bool TryFloats(JNode n, int count, SceneObject self, string field, string shape, Func<float[], object> make, out object? value)
    {
        value = null;
        if (!n.IsArray || n.Items!.Count != count || !n.Items.All(i => i.IsNumber))
            return Fail(n, self, field, $"expected {shape}, not {Describe(n)}");
        // Finiteness is tested apart because NaN compares false with the limit. Anything that
        // passes fits a float, so the cast below cannot give infinity. Euler angles come through
        // here and share the limit.
        for (int i = 0; i < count; i++)
            if (!double.IsFinite(n.Items[i].Number) || Math.Abs(n.Items[i].Number) > MaxVectorPart)
                return Fail(n, self, $"{field}[{i}]", $"{n.Items[i].Text} is out of range: a vector part is from -{MaxVectorPart:0} to {MaxVectorPart:0}");
        value = make(n.Items.Select(i => (float)i.Number).ToArray());
        return true;
    }

    private static string Describe(JNode n) =>
        n.IsArray ? $"an array of {n.Items!.Count} {(n.Items.All(i => i.IsNumber) ? "numbers" : "values")}" : n.KindName;

    // ---- errors ----

    private bool Fail(JNode n, SceneObject? obj, string field, string message) => Fail(n.Line, obj, field, message);

    private bool Fail(int line, SceneObject? obj, string field, string message)
    {
        Errors.Add(_file, line, obj?.Path ?? "", field, message);
        return false;
    }

    private bool TrySet(Member m, object target, object? value, int line, SceneObject obj, string field)
    {
        try
        {
            m.Set(target, value);
            return true;
        }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
        {
            // Reflection wraps an exception thrown inside a setter, and the wrapper's own message
            // says nothing about the cause, so the inner one is reported. Exceptions outside the
            // filter pass through to the caller.
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            return Fail(line, obj, field, $"setting it failed: {inner.Message}");
        }
    }

    /// <summary>The range, length and kind rules the member declares; false (errors reported) when the value breaks one.</summary>
    private bool CheckRules(Member m, object? value, int line, SceneObject obj, string field)
    {
        if (!m.HasRules) return true;
        bool ok = true;
        // Broken rules come back through the callback, so ok is captured and cleared there, and at
        // is appended to the field path. A null Field means the member is a property.
        FieldRules.Check((System.Reflection.MemberInfo?)m.Field ?? m.Property!, value, (at, message) =>
        {
            ok = false;
            Fail(line, obj, field + at, message);
        });
        return ok;
    }

    internal static string Describe(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(double)) return "double";
        if (t == typeof(long)) return "long";
        if (t == typeof(byte)) return "byte";
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            // Reflection names a generic type List`1; cutting at the backtick and describing the
            // arguments gives List<int>.
            var name = t.Name[..t.Name.IndexOf('`')];
            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
        }
        return t.Name;
    }
}
