/*
 * Resolves a JSON reference to an object, its transform or one of its components. TryReference
 * sorts the value into a path or a template id, fetches the target object, then takes from it what
 * the member's type asks for. Paths go through ResolvePath, which walks exact names from _roots or
 * from the object that owns the field. Absolute paths see just the roots AddRoot has already
 * stored, so they need the first pass to be finished.
 */
namespace Hexhold.Engine.Content;

/// <summary>References in content: to objects of the tree being built by path, or to templates by id.</summary>
internal sealed partial class TreeBuilder
{
    private bool TryReference(JNode n, Type t, SceneObject self, string field, out object? value)
    {
        value = null;
        string? path = null, templateId = null;
        if (n.IsString)
        {
            if (n.Text.StartsWith('@')) templateId = n.Text[1..];
            else if (n.Text.StartsWith('/') || n.Text.StartsWith('.')) path = n.Text;
        }
        else if (n.IsObject && n.Props!.Count == 1 && n.Props[0].Value.IsString)
        {
            if (n.Props[0].Key == "ref") path = n.Props[0].Value.Text;
            else if (n.Props[0].Key == "template") templateId = n.Props[0].Value.Text;
        }
        if (path == null && templateId == null)
            return Fail(n, self, field, $"expected a reference to {Describe(t)}: {{\"ref\": \"/Path/To/Object\"}}, {{\"ref\": \"./Child\"}}, {{\"template\": \"id\"}} or \"@id\", not {n.KindName}");

        SceneObject? target;
        string where;
        if (templateId != null)
        {
            // A reference asks for complete: false, while "instance" in BuildNode asks for
            // complete: true, because a copy needs the whole tree and a reference just the root
            // object and its components.
            target = _lib.RequireTemplate(templateId, complete: false, this, out var err);
            if (target == null) return Fail(n, self, field, err!);
            where = $"template '{templateId}'";
        }
        else
        {
            target = ResolvePath(path!, self, out var err);
            if (target == null) return Fail(n, self, field, err!);
            where = $"'{path}'";
        }

        if (t == typeof(SceneObject)) value = target;
        else if (t == typeof(Transform)) value = target.Transform;
        else
        {
            var c = target.GetComponent(t);
            if (c == null)
            {
                // AddComponent may have silently skipped the component under this same setting, so
                // its absence is no error here; the reference succeeds with a null value.
                if (_lib.TolerateUnknownTypes) return true;
                var has = target.Components.Count == 0 ? "no components" : string.Join(", ", target.Components.Select(x => x.GetType().Name));
                return Fail(n, self, field, $"{where} has no {Describe(t)} component (it has {has})");
            }
            value = c;
        }
        return true;
    }

    /// <summary>"/Root/Child" from the roots of the file being built; "./Child", "../Sibling", "." relative to <paramref name="self"/>.</summary>
    private SceneObject? ResolvePath(string path, SceneObject self, out string? error)
    {
        error = null;
        // "/Root/Child" splits into "", "Root", "Child", so the root's name is parts[1] and the
        // walk starts at 2. "./Child" starts at 0, since the loop itself handles "." and "..".
        var parts = path.Split('/');
        SceneObject? current;
        int i;
        if (path.StartsWith('/'))
        {
            if (parts.Length < 2 || parts[1].Length == 0) { error = $"'{path}' names no object"; return null; }
            var matches = _roots.Where(r => r.Name == parts[1]).ToList();
            if (matches.Count != 1)
            {
                error = matches.Count == 0
                    ? $"no root object '{parts[1]}' for '{path}'" + NameSuggest.Hint(parts[1], _roots.Select(r => r.Name).Distinct())
                    : $"'{path}' is ambiguous: {matches.Count} root objects are named '{parts[1]}'";
                return null;
            }
            current = matches[0];
            i = 2;
        }
        else if (parts[0] is "." or "..")
        {
            current = self;
            i = 0;
        }
        else
        {
            error = $"'{path}' is neither absolute (\"/Root/Child\") nor relative (\"./Child\", \"../Sibling\")";
            return null;
        }

        for (; i < parts.Length; i++)
        {
            var part = parts[i];
            // Skipping empty parts makes "/A//B/" mean the same as "/A/B".
            if (part is "" or ".") continue;
            if (part == "..")
            {
                // A root has no parent, so it can reach another root by absolute path but not by
                // "../Other".
                current = current.Parent;
                if (current == null) { error = $"'{path}' climbs above the root"; return null; }
                continue;
            }
            SceneObject? next = null;
            int count = 0;
            // Counting goes on past the first hit so that a duplicate name becomes an error
            // instead of a silent pick.
            foreach (var child in current.Transform.Children)
                if (child.Object.Name == part) { next ??= child.Object; count++; }
            if (count != 1)
            {
                error = count == 0
                    ? $"no object '{part}' under '{current.Path}' for '{path}'" + NameSuggest.Hint(part, current.Transform.Children.Select(c => c.Object.Name).Distinct())
                    : $"'{path}' is ambiguous: {count} objects named '{part}' under '{current.Path}'";
                return null;
            }
            current = next!;
        }
        return current;
    }
}
