namespace Hexhold.Engine;

/// <summary>
/// What every pooled clone of one template shares: the template's objects, transforms and components in one order,
/// where each sits in it, and per component the field accessors and which fields hold a container.
/// </summary>
internal sealed class PoolLayout
{
    public readonly SceneObject Template;
    public readonly SceneObject[] Objects;
    public readonly Component[] Components;
    /// <summary>Objects, then their transforms, then the components.</summary>
    public readonly object[] All;
    public readonly Dictionary<object, int> Index = new(ReferenceEqualityComparer.Instance);
    public readonly FieldAccess[][] Access;
    /// <summary>Per component, the fields (by index into <see cref="Access"/>) the template fills with a list or an array.</summary>
    public readonly int[][] ContainerFields;
    /// <summary>Per object, where its components start in <see cref="Components"/> and how many it has (they sit together).</summary>
    public readonly int[] FirstComponent, ComponentCount;

    private PoolLayout(SceneObject template, List<SceneObject> objs, List<Component> comps)
    {
        Template = template;
        Objects = objs.ToArray();
        Components = comps.ToArray();
        All = new object[2 * Objects.Length + Components.Length];
        for (int i = 0; i < Objects.Length; i++) { All[i] = Objects[i]; All[Objects.Length + i] = Objects[i].Transform; }
        for (int i = 0; i < Components.Length; i++) All[2 * Objects.Length + i] = Components[i];
        for (int i = 0; i < All.Length; i++) Index[All[i]] = i;
        FirstComponent = new int[Objects.Length];
        ComponentCount = new int[Objects.Length];
        for (int i = 0, next = 0; i < Objects.Length; i++)
        {
            FirstComponent[i] = next;
            while (next < Components.Length && Components[next].Object == Objects[i]) next++;
            ComponentCount[i] = next - FirstComponent[i];
        }
        Access = new FieldAccess[Components.Length][];
        ContainerFields = new int[Components.Length][];
        var slots = new List<int>();
        for (int i = 0; i < Components.Length; i++)
        {
            var c = Components[i];
            Access[i] = Array.ConvertAll(Cloner.FieldsOf(c.GetType()), FieldAccess.Of);
            slots.Clear();
            for (int k = 0; k < Access[i].Length; k++)
                if (Access[i][k].Get(c) is { } v && (v is Array || Cloner.IsList(v)))
                {
                    slots.Add(k);
                    if (v is not Array && Reuse.HoldsValues(v.GetType())) Reuse.PrepareValueList(v.GetType());
                }
            ContainerFields[i] = slots.ToArray();
            // The reset's copier, made with the layout rather than at the first clone's return mid-match.
            FieldCopier.Prepare(c.GetType());
            FieldAccess.PrepareSetters(c.GetType(), Access[i]);
        }
    }

    /// <summary>The layout of a template, or null when some part of it cannot be reset in place.</summary>
    public static PoolLayout? TryCreate(SceneObject template)
    {
        var objs = new List<SceneObject>();
        var comps = new List<Component>();
        return Collect(template, objs, comps) ? new PoolLayout(template, objs, comps) : null;
    }

    private static bool Collect(SceneObject t, List<SceneObject> objs, List<Component> comps)
    {
        objs.Add(t);
        foreach (var c in t.ComponentList)
        {
            if (c.Removed) continue;
            if (!Reuse.CanReset(c.GetType())) return false;
            comps.Add(c);
        }
        for (int i = 0; i < t.Transform.ChildCount; i++)
            if (!Collect(t.Transform.GetChild(i).Object, objs, comps)) return false;
        return true;
    }
}
