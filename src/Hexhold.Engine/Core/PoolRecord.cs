using System.Collections;

namespace Hexhold.Engine;

/// <summary>
/// One pooled clone of a template: its objects and components side by side with the template's, the containers
/// (lists, arrays) the clone owns, and the components added to it at run time that may serve again. Reset puts the
/// clone back into the state a fresh clone of the template has, reusing all of it.
/// </summary>
internal sealed class PoolRecord
{
    public readonly SceneObject Template;
    public readonly SceneObject Root;
    private readonly PoolLayout _layout;
    // The clone's objects and components, in the layout's order.
    private readonly SceneObject[] _objects;
    private readonly Component[] _components;
    // Each object's behaviour lists as the fresh clone had them.
    private readonly Behaviour[][] _behaviours;
    private readonly int[][] _slots;
    private readonly Hooks[] _hooks;
    // Per component, the clone's own container in each field the layout lists as holding one.
    private readonly object?[][] _containers;
    private readonly object?[] _kept;
    /// <summary>Waiting in the pool's check list.</summary>
    public bool Queued;

    private PoolRecord(PoolLayout layout, SceneObject root, Dictionary<object, object> map)
    {
        _layout = layout;
        Template = layout.Template;
        Root = root;
        int n = layout.Objects.Length;
        _objects = new SceneObject[n];
        _behaviours = new Behaviour[n][];
        _slots = new int[n][];
        _hooks = new Hooks[n];
        for (int i = 0; i < n; i++)
        {
            var o = (SceneObject)map[layout.Objects[i]];
            _objects[i] = o;
            o.Pool = this;
            o.PrepareBehaviours();
            _behaviours[i] = o.Behaviours;
            _slots[i] = o.BehaviourSlots;
            _hooks[i] = o.BehaviourHooks;
        }
        // Room for what a match hangs under a clone (a building's model, a unit's skill effects), made with it.
        root.Transform.ReserveChildren(root.Transform.ChildCount + 2);
        int m = layout.Components.Length;
        _components = new Component[m];
        _containers = new object?[m][];
        _kept = new object?[m];
        for (int i = 0; i < m; i++)
        {
            var c = (Component)map[layout.Components[i]];
            _components[i] = c;
            var fields = layout.ContainerFields[i];
            var held = fields.Length == 0 ? Array.Empty<object?>() : new object?[fields.Length];
            for (int k = 0; k < fields.Length; k++) held[k] = layout.Access[i][fields[k]].Get(c);
            _containers[i] = held;
            _kept[i] = c.CaptureForReuse();
        }
    }

    /// <summary>A record for a fresh clone of the layout's template (<paramref name="map"/>: template to clone).</summary>
    public static PoolRecord Create(PoolLayout layout, SceneObject root, Dictionary<object, object> map) => new(layout, root, map);

    // The part of this clone at a place of the layout (objects, then transforms, then components).
    private object Own(int index)
    {
        int n = _objects.Length;
        return index < n ? _objects[index] : index < 2 * n ? _objects[index - n].Transform : _components[index - 2 * n];
    }

    private SceneObject OwnObject(SceneObject templateObject) => _objects[_layout.Index[templateObject]];

    // A reference into the template's tree becomes the same part of this clone; any other stays as it is.
    private object Map(object value)
    {
        if (value is SceneObject or Transform or Component)
            return _layout.Index.TryGetValue(value, out int i) ? Own(i) : value;
        if (value is Array || Cloner.IsList(value)) return Cloner.Remap(value, FullMap());
        return value;
    }

    // Only for containers nested in containers (no shipped component has them): the clone-time map, built on demand.
    private Dictionary<object, object> FullMap()
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < _layout.All.Length; i++) map[_layout.All[i]] = Own(i);
        return map;
    }

    /// <summary>Out of the pool into use: its objects stop counting as removed.</summary>
    public SceneObject TakeOut()
    {
        foreach (var o in _objects) o.Revive();
        return Root;
    }

    /// <summary>Every object of the clone has left the world.</summary>
    public bool AllRemoved
    {
        get
        {
            foreach (var o in _objects) if (!o.IsRemoved) return false;
            return true;
        }
    }

    /// <summary>A behaviour still listed for its first frame (from before its removal) keeps the clone out of use a step longer.</summary>
    public bool AwaitsStartList
    {
        get
        {
            foreach (var c in _components) if (c is Behaviour { PendingStart: true }) return true;
            foreach (var o in _objects)
                foreach (var c in o.ComponentList) if (c is Behaviour { PendingStart: true }) return true;
            return false;
        }
    }

    /// <summary>One of the clone's own components (the reset puts those back, removed or not).</summary>
    public bool Owns(Component c) => Array.IndexOf(_components, c) >= 0;

    /// <summary>Puts every object and component back as a fresh clone of the template has them.</summary>
    public void Reset()
    {
        // Components added at run time leave (the whole clone is out of the world and its lists are settled); those
        // that can serve again become spares of their object.
        for (int i = 0; i < _objects.Length; i++)
        {
            var list = _objects[i].ComponentList;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (Array.IndexOf(_components, c, _layout.FirstComponent[i], _layout.ComponentCount[i]) >= 0) continue;
                c.Removed = true;
                _objects[i].KeepSpare(c, settled: true);
            }
        }

        var templateObjects = _layout.Objects;
        for (int i = 0; i < _objects.Length; i++)
        {
            var t = templateObjects[i];
            var parent = t.Transform.Parent == null || i == 0 ? null : OwnObject(t.Transform.Parent.Object).Transform;
            _objects[i].ResetForReuse(t, _components, _layout.FirstComponent[i], _layout.ComponentCount[i], _behaviours[i], _slots[i], _hooks[i], parent);
        }
        for (int i = 0; i < _objects.Length; i++)
        {
            var t = templateObjects[i].Transform;
            for (int k = 0; k < t.ChildCount; k++)
                _objects[i].Transform.AddChildForReuse(OwnObject(t.GetChild(k).Object).Transform);
        }

        var templateComponents = _layout.Components;
        for (int i = 0; i < _components.Length; i++) _components[i].BeforeReuse(_kept[i]);
        for (int i = 0; i < _components.Length; i++) ResetFields(i);
        for (int i = 0; i < _components.Length; i++)
            if (!_components[i].OnReused(templateComponents[i], _kept[i])) _components[i].OnCloned(templateComponents[i]);
    }

    private void ResetFields(int i)
    {
        var c = _components[i];
        var src = _layout.Components[i];
        var owner = c.Object;
        int reuses = c.Reuses;
        FieldCopier.Copy(src, c);
        c.Object = owner;
        c.Removed = false;
        c.Reuses = reuses + 1;
        c.ResetEngineState();
        var held = _containers[i];
        var containerFields = _layout.ContainerFields[i];
        var access = _layout.Access[i];
        for (int k = 0, next = 0; k < access.Length; k++)
        {
            var value = access[k].Get(c);
            bool container = next < containerFields.Length && containerFields[next] == k;
            var own = container ? held[next++] : null;
            if (value == null) continue;
            if (own != null && Refill(own, value))
            {
                access[k].Set(c, own);
                continue;
            }
            var mapped = Map(value);
            if (!ReferenceEquals(mapped, value)) access[k].Set(c, mapped);
        }
    }

    // The clone's own container takes the template's entries (remapped into the clone); false when it cannot.
    private bool Refill(object? own, object source)
    {
        if (own is Array a && source is Array s)
        {
            if (a.Length != s.Length || a.GetType() != s.GetType()) return false;
            Array.Copy(s, a, s.Length);
            if (!a.GetType().GetElementType()!.IsValueType)
                for (int k = 0; k < a.Length; k++)
                {
                    var v = a.GetValue(k);
                    if (v != null) a.SetValue(Map(v), k);
                }
            return true;
        }
        if (own is IList l && source is IList sl && own.GetType() == source.GetType())
        {
            if (Reuse.HoldsValues(own.GetType())) { Reuse.CopyValueList(sl, l); return true; }
            l.Clear();
            for (int k = 0; k < sl.Count; k++)
            {
                var v = sl[k];
                l.Add(v == null ? null : Map(v));
            }
            return true;
        }
        return false;
    }
}
