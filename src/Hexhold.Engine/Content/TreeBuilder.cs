/*
 * Turns the JSON of one scene or template into a tree of SceneObjects, adding faults to Errors and
 * carrying on, so that one load reports as many as it can. AddRoot calls BuildNode, which creates
 * or copies an object, applies its own values such as position, queues its component entries in
 * _jobs and recurses into its children. BindAll then works through _jobs to set component fields,
 * and RunObjectChecks judges the result. Add every root before calling BindAll: references and
 * checks search _roots, and the queue is emptied at the end.
 */
using System.Numerics;

namespace Hexhold.Engine.Content;

/// <summary>
/// Builds the objects of one scene file or one template in two passes: first the tree (objects,
/// template copies, components), then the field values, so a reference may point anywhere in the tree.
/// </summary>
internal sealed partial class TreeBuilder
{
    /// <summary>
    /// BuildNode reports a key that is not in this list. A key newly handled in ApplyObjectValues
    /// must be added here too, or it would be applied and also reported as unknown.
    /// </summary>
    private static readonly string[] ObjectKeys =
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "keepAcrossLoads", "components", "children", "instance" };

    private readonly ContentLibrary _lib;
    private readonly string _file;
    private readonly bool _isTemplate;
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// One job per accepted component entry, in build order. The entry is kept because its values
    /// are bound, and its line number reported, after the whole tree stands.
    /// </summary>
    private readonly List<(SceneObject obj, Component component, JNode entry)> _jobs = new();

    public TreeBuilder(ContentLibrary lib, string file, bool isTemplate, ErrorList errors, HashSet<string> uses)
    {
        _lib = lib;
        _file = file;
        _isTemplate = isTemplate;
        Errors = errors;
        Uses = uses;
    }

    public ErrorList Errors { get; }
    /// <summary>Template ids this build copied or referred to (their errors are this build's errors too).</summary>
    public HashSet<string> Uses { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>First pass for one root. <paramref name="published"/> sees the root once its components exist, before its children.</summary>
    public SceneObject? AddRoot(JNode node, string fallbackName, Action<SceneObject>? published = null)
    {
        // The result is null only when the node is not a JSON object. A root with other faults is
        // still stored, so references to it can resolve and the rest can be checked.
        var root = BuildNode(node, null, null, fallbackName, published);
        if (root != null) _roots.Add(root);
        return root;
    }

    /// <summary>Second pass: every component's field values.</summary>
    public void BindAll()
    {
        // Compared by reference, so a component class that overrides Equals cannot make two
        // components count as one.
        var badFields = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var (obj, component, entry) in _jobs)
        {
            if (!Bind(obj, component, entry)) badFields.Add(component);
        }
        // Must run after the loop, because a check may read another component's values, and before
        // the clear, because it reads _jobs.
        RunObjectChecks(badFields);
        _jobs.Clear();
    }

    /// <summary>
    /// Behaviours' own load checks, once every value is bound: in a template those it built; in a scene every
    /// behaviour of the scene, template copies too, since only now is the scene around them known.
    /// </summary>
    /// <param name="badFields">Components with field errors: their own checks would judge values that never got set.</param>
    private void RunObjectChecks(HashSet<Component> badFields)
    {
        var lines = new Dictionary<Component, int>(ReferenceEqualityComparer.Instance);
        // The indexer is used because two override entries for the same template child can queue
        // one component twice; the later line then wins.
        foreach (var (_, component, entry) in _jobs) lines[component] = entry.Line;
        var checkedOnes = new List<Component>();
        // A template checks the components that have an entry in its own file. A scene walks the
        // finished tree, which also finds copied components that no entry mentions.
        if (_isTemplate) checkedOnes.AddRange(_jobs.Select(j => j.component));
        else
            foreach (var root in _roots) Collect(root, checkedOnes);

        foreach (var c in checkedOnes)
        {
            var obj = c.Object;
            lines.TryGetValue(c, out int line);
            var typeName = c.GetType().Name;
            // A non-nullable value type is never null once boxed, so this can only fire for
            // reference and nullable members. The report is held back only if this very member
            // already has an error; a fault in another field of the component does not silence it.
            foreach (var m in MemberTable.For(c.GetType()).MustSet)
                if (m.Get(c) == null && !(badFields.Contains(c) && HasErrorFor(obj, typeName + "." + m.Name))) Fail(line, obj, typeName + "." + m.Name, $"must be set: a {Describe(m.Type)} this {typeName} cannot work without");
            var needs = MemberTable.For(c.GetType()).NeedsObjects;
            if (needs.Count == 0 && c is not IContentChecked) continue;
            var checks = new ContentChecks(_isTemplate, _roots, (field, message) =>
                Fail(line, obj, field.Length == 0 ? typeName : typeName + "." + field, message));
            // These lookups depend on the type's attributes and the tree, not on field values, so
            // they run even for a component in badFields.
            if (!_isTemplate)
                foreach (var need in needs) checks.Require(need.Name, need.Component, $"{typeName} looks it up by name");
            if (c is not IContentChecked || badFields.Contains(c)) continue;
            // An exception thrown by a behaviour's check becomes a load error for that component,
            // and the remaining components are still checked.
            try { ((IContentChecked)c).CheckContent(checks); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Fail(line, obj, typeName, $"checking it failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    /// <summary>The field already has an error of its own (a reference that did not resolve), so "must be set" would only repeat it.</summary>
    private bool HasErrorFor(SceneObject obj, string field)
    {
        var path = obj.Path;
        // An error on "Gun.Slots[2]" counts for "Gun.Slots". Requiring the "[" keeps
        // "Gun.SlotsMax" from matching.
        foreach (var e in Errors.Items)
            if (e.File == _file && e.ObjectPath == path && (e.Field == field || e.Field.StartsWith(field + "[", StringComparison.Ordinal)))
                return true;
        return false;
    }

    private static void Collect(SceneObject o, List<Component> into)
    {
        into.AddRange(o.Components);
        foreach (var child in o.Transform.Children) Collect(child.Object, into);
    }

    /// <summary>
    /// With existing set, the node overrides a template's child in place; otherwise a new object is
    /// made, as a root when parent is null. The steps are ordered: the object must exist and hang
    /// under its parent before its values, components and children are processed, because their
    /// error messages use its path.
    /// </summary>
    private SceneObject? BuildNode(JNode node, SceneObject? parent, SceneObject? existing, string fallbackName, Action<SceneObject>? published)
    {
        string parentPath = parent?.Path ?? "";
        if (!node.IsObject)
        {
            Errors.Add(_file, node.Line, parentPath, "", $"an object must be a JSON object, not {node.KindName}");
            return null;
        }
        string? name = null;
        var nameNode = node.Get("name");
        // A bad name is reported and then treated as absent, so building goes on under the
        // existing or fallback name.
        if (nameNode != null)
        {
            if (nameNode.IsString && nameNode.Text.Length > 0 && !nameNode.Text.Contains('/')) name = nameNode.Text;
            else Errors.Add(_file, nameNode.Line, parentPath, "name", $"a name must be a non-empty string without '/', not {nameNode.KindName}");
        }
        // Gives errors a path before the object exists: parent "Base" and name "Gun" give
        // "Base/Gun", while a root gives just "Gun".
        string PendingPath() => (parentPath.Length > 0 ? parentPath + "/" : "") + (name ?? existing?.Name ?? fallbackName);

        foreach (var p in node.Props!)
            if (Array.IndexOf(ObjectKeys, p.Key) < 0)
                Errors.Add(_file, p.Line, PendingPath(), p.Key, "unknown object key" + NameSuggest.Hint(p.Key, ObjectKeys));

        SceneObject obj;
        // True when the object brought components and children from a template, which makes the
        // entries below override those before adding new ones.
        bool inherited = existing != null;
        var instance = node.Get("instance");
        if (existing != null)
        {
            obj = existing;
            if (instance != null) Errors.Add(_file, instance.Line, PendingPath(), "instance", "an override of a template's child cannot name another template");
        }
        else if (instance != null)
        {
            var id = instance.IsString ? instance.Text.TrimStart('@') : null;
            SceneObject? template = null;
            string? err = null;
            if (id == null || id.Length == 0) err = $"\"instance\" takes a template id, not {instance.KindName}";
            else template = _lib.RequireTemplate(id, complete: true, this, out err);
            if (template == null)
            {
                Errors.Add(_file, instance.Line, PendingPath(), "instance", err!);
                obj = new SceneObject(name ?? id ?? fallbackName); // stands in, so the rest of the file is still checked
            }
            else
            {
                obj = Cloner.CloneTree(template);
                inherited = true;
            }
        }
        else obj = new SceneObject(name ?? fallbackName);

        if (name != null) obj.Name = name;
        else if (_isTemplate && parent == null && existing == null && instance != null) obj.Name = fallbackName; // a variant is named by its own id
        // A matched template child already has its parent. A new one is attached now, so that the
        // local values applied next are relative to that parent.
        if (existing == null && parent != null) obj.Transform.SetParent(parent.Transform, keepWorld: false);

        // Runs after copying, so keys in this node replace the template's values and keys left out
        // keep them.
        ApplyObjectValues(node, obj, isSceneRoot: parent == null && existing == null && !_isTemplate);

        var components = node.Get("components");
        if (components != null)
        {
            if (!components.IsArray) Errors.Add(_file, components.Line, obj.Path, "components", $"expected an array of components, not {components.KindName}");
            else
            {
                var seen = new Dictionary<Type, int>();
                foreach (var entry in components.Items!) AddComponent(obj, entry, inherited, seen);
            }
        }
        published?.Invoke(obj);

        var children = node.Get("children");
        if (children != null)
        {
            if (!children.IsArray) Errors.Add(_file, children.Line, obj.Path, "children", $"expected an array of objects, not {children.KindName}");
            else
            {
                // Entries named like a child the template brought along override that child; others are new children.
                var own = inherited ? obj.Transform.Children.Select(c => c.Object).ToList() : null;
                // The list of inherited children was taken before this loop, so a child added by
                // one entry is never overridden by a later one: two new entries named "Gun" give
                // two objects.
                foreach (var child in children.Items!)
                {
                    SceneObject? match = null;
                    // An entry with its own "instance" adds a child even if the template has one
                    // of that name.
                    if (own != null && child.IsObject && child.Get("instance") == null && child.Get("name") is { IsString: true } cn)
                    {
                        var same = own.Where(o => o.Name == cn.Text).ToList();
                        if (same.Count > 1)
                        {
                            Errors.Add(_file, child.Line, obj.Path + "/" + cn.Text, "", $"the template has {same.Count} children named '{cn.Text}'; the override cannot tell which");
                            continue;
                        }
                        match = same.FirstOrDefault();
                    }
                    BuildNode(child, obj, match, "Object", null);
                }
            }
        }
        return obj;
    }

    /// <summary>
    /// A value that is refused leaves the object's current one in place, be it the default or the
    /// template's. Keys that BuildNode handles itself, such as "name" and "children", match no case
    /// here.
    /// </summary>
    private void ApplyObjectValues(JNode node, SceneObject obj, bool isSceneRoot)
    {
        foreach (var p in node.Props!)
        {
            var v = p.Value;
            switch (p.Key)
            {
                case "tag":
                    if (v.IsString && v.Text.Length > 0) obj.Tag = v.Text;
                    else Fail(v, obj, "tag", $"a tag must be a non-empty string, not {v.KindName}");
                    break;
                case "layer":
                    if (TryConvert(v, typeof(int), obj, "layer", out var layer))
                    {
                        if ((int)layer! is < 0 or > 31) Fail(v, obj, "layer", $"a layer is 0 to 31, not {layer}");
                        else obj.Layer = (int)layer;
                    }
                    break;
                case "active":
                    if (TryConvert(v, typeof(bool), obj, "active", out var active)) obj.SetActive((bool)active!);
                    break;
                case "position":
                    if (TryConvert(v, typeof(Vector3), obj, "position", out var pos)) obj.Transform.LocalPosition = (Vector3)pos!;
                    break;
                case "rotation":
                    if (TryConvert(v, typeof(Vector3), obj, "rotation", out var rot)) obj.Transform.LocalRotation = EulerMath.FromEuler((Vector3)rot!);
                    break;
                case "scale":
                    // A single number scales all axes alike: 2 gives (2, 2, 2). It does not pass
                    // through TryConvert, so the finite and range checks are made here, before the
                    // cast to float.
                    if (v.IsNumber)
                    {
                        if (double.IsFinite(v.Number) && Math.Abs(v.Number) <= MaxVectorPart) obj.Transform.LocalScale = new Vector3((float)v.Number);
                        else Fail(v, obj, "scale", $"{v.Text} is out of range: a scale is from -{MaxVectorPart:0} to {MaxVectorPart:0}");
                    }
                    else if (TryConvert(v, typeof(Vector3), obj, "scale", out var scale)) obj.Transform.LocalScale = (Vector3)scale!;
                    break;
                case "keepAcrossLoads":
                    // Using the key on a child or in a template is an error even when its value is
                    // false.
                    if (!isSceneRoot) Fail(v, obj, "keepAcrossLoads", "only a scene's root objects can survive scene loads");
                    else if (TryConvert(v, typeof(bool), obj, "keepAcrossLoads", out var keep)) obj.KeepAcrossLoads = (bool)keep!;
                    break;
            }
        }
    }

    private void AddComponent(SceneObject obj, JNode entry, bool inherited, Dictionary<Type, int> seen)
    {
        if (!entry.IsObject)
        {
            Fail(entry, obj, "components", $"a component must be a JSON object with a \"type\", not {entry.KindName}");
            return;
        }
        var typeNode = entry.Get("type");
        if (typeNode is not { IsString: true })
        {
            Fail(entry, obj, "components", "a component needs a \"type\" naming its class");
            return;
        }
        var type = _lib.Types.Resolve(typeNode.Text, out var err);
        if (type == null)
        {
            // The leniency depends on the message text: only errors starting with "unknown" are
            // dropped, so rewording what Resolve returns would change which ones are tolerated.
            // The entry is skipped either way.
            if (!(_lib.TolerateUnknownTypes && err!.StartsWith("unknown", StringComparison.Ordinal))) Fail(typeNode, obj, "type", err!);
            return;
        }

        Component? component = null;
        if (inherited)
        {
            // The n-th entry of a type overrides the n-th component of that type the template has.
            seen.TryGetValue(type, out int nth);
            // If the template has two Guns, the first two Gun entries get nth 0 and 1 and override
            // them in order; the third gets 2, finds no match and adds a new Gun. Types must match
            // exactly, so a subclass is not counted.
            seen[type] = nth + 1;
            foreach (var c in obj.Components)
                if (c.GetType() == type && nth-- == 0) { component = c; break; }
        }
        if (component == null)
        {
            try
            {
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception ex)
            {
                // Reflection wraps an exception thrown by the constructor, so the inner one holds
                // the useful message.
                Fail(typeNode, obj, typeNode.Text, $"creating the component failed: {(ex.InnerException ?? ex).Message}");
                return;
            }
            obj.AddComponent(component);
        }
        // Overridden components are queued as well as new ones; binding sets only the keys their
        // entry names.
        _jobs.Add((obj, component, entry));
    }

    /// <summary>Sets the entry's values; false when a field the type has could not take its value (unknown keys only report).</summary>
    private bool Bind(SceneObject obj, Component component, JNode entry)
    {
        var type = component.GetType();
        var table = MemberTable.For(type);
        bool allSet = true;
        foreach (var p in entry.Props!)
        {
            if (p.Key == "type") continue;
            var field = type.Name + "." + p.Key;
            var member = table.Find(p.Key, out var err);
            if (member == null) { Fail(p.Line, obj, field, err!); continue; }
            // The steps short-circuit: a value that fails conversion or a rule is never set, and
            // the member keeps what the constructor or template gave it. The loop continues, so
            // the entry's other fields are still set.
            if (TryConvert(p.Value, member.Type, obj, field, out var value) && CheckRules(member, value, p.Line, obj, field))
                allSet &= TrySet(member, component, value, p.Line, obj, field);
            else allSet = false;
        }
        return allSet;
    }
}
