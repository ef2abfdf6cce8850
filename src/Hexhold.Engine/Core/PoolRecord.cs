using System.Collections;
using System.Reflection;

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
    private readonly SceneObject[] _templateObjects, _objects;
    private readonly Component[] _templateComponents, _components;
    private readonly Component[][] _ownLists;
    private readonly Behaviour[][] _behaviours;
    private readonly int[][] _slots;
    private readonly Hooks[] _hooks;
    private readonly FieldInfo[][] _containerFields;
    private readonly object?[][] _containers;
    private readonly object?[] _kept;
    private readonly FieldAccess[][] _access;
    private readonly Dictionary<object, object> _map;
    private readonly List<Component> _extras = new();
    private readonly List<Component> _spares = new();
    /// <summary>Waiting in the pool's check list.</summary>
    public bool Queued;
    /// <summary>Something happened to the clone that a reset cannot undo: it is not reused.</summary>
    public bool Broken;

    private PoolRecord(SceneObject template, SceneObject root, Dictionary<object, object> map, List<SceneObject> tObjs, List<Component> tComps)
    {
        Template = template;
        Root = root;
        _map = map;
        _templateObjects = tObjs.ToArray();
        _objects = new SceneObject[_templateObjects.Length];
        _ownLists = new Component[_objects.Length][];
        _behaviours = new Behaviour[_objects.Length][];
        _slots = new int[_objects.Length][];
        _hooks = new Hooks[_objects.Length];
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = (SceneObject)map[_templateObjects[i]];
            _objects[i] = o;
            o.Pool = this;
            o.PrepareBehaviours();
            _ownLists[i] = o.ComponentList.ToArray();
            _behaviours[i] = o.Behaviours;
            _slots[i] = o.BehaviourSlots;
            _hooks[i] = o.BehaviourHooks;
        }
        _templateComponents = tComps.ToArray();
        _components = new Component[_templateComponents.Length];
        _containerFields = new FieldInfo[_components.Length][];
        _containers = new object?[_components.Length][];
        _kept = new object?[_components.Length];
        _access = new FieldAccess[_components.Length][];
        for (int i = 0; i < _components.Length; i++)
        {
            var c = (Component)map[_templateComponents[i]];
            _components[i] = c;
            var fields = new List<FieldInfo>();
            var held = new List<object?>();
            foreach (var f in Cloner.FieldsOf(c.GetType()))
            {
                var v = f.GetValue(c);
                if (v is Array || Cloner.IsList(v)) { fields.Add(f); held.Add(v); }
            }
            _containerFields[i] = fields.ToArray();
            _containers[i] = held.ToArray();
            _kept[i] = c.CaptureForReuse();
            _access[i] = Array.ConvertAll(Cloner.FieldsOf(c.GetType()), FieldAccess.Of);
        }
    }

    /// <summary>A record for a fresh clone, or null when some part of the template cannot be reset in place.</summary>
    public static PoolRecord? TryCreate(SceneObject template, SceneObject root, Dictionary<object, object> map)
    {
        var tObjs = new List<SceneObject>();
        var tComps = new List<Component>();
        if (!Collect(template, tObjs, tComps)) return null;
        return new PoolRecord(template, root, map, tObjs, tComps);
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
            foreach (var c in _extras) if (c is Behaviour { PendingStart: true }) return true;
            foreach (var o in _objects)
                foreach (var c in o.ComponentList) if (c is Behaviour { PendingStart: true }) return true;
            return false;
        }
    }

    /// <summary>A component added at run time was removed again: it may serve the clone's next life.</summary>
    public void NoteExtraRemoved(Component c)
    {
        if (Array.IndexOf(_components, c) >= 0) { Broken = true; return; }
        if (Reuse.CanRecycle(c.GetType())) _extras.Add(c);
    }

    /// <summary>A spare of exactly that class for <paramref name="owner"/>, reset as a new one is, or null.</summary>
    public Component? TakeSpare(SceneObject owner, Type type)
    {
        for (int i = _spares.Count - 1; i >= 0; i--)
        {
            var c = _spares[i];
            if (c.Object != owner || c.GetType() != type) continue;
            _spares.RemoveAt(i);
            int reuses = c.Reuses;
            FieldCopier.Copy(Reuse.Prototype(type), c);
            c.Object = owner;
            c.Removed = false;
            c.Reuses = reuses + 1;
            c.ResetEngineState();
            return c;
        }
        return null;
    }

    /// <summary>Puts every object and component back as a fresh clone of the template has them.</summary>
    public void Reset()
    {
        // Components added at run time leave; those that can serve again become spares.
        for (int i = 0; i < _objects.Length; i++)
        {
            var list = _objects[i].ComponentList;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (Array.IndexOf(_ownLists[i], c) >= 0) continue;
                c.Removed = true;
                if (Reuse.CanRecycle(c.GetType())) _extras.Add(c);
            }
        }
        foreach (var c in _extras) { c.Removed = true; _spares.Add(c); }
        _extras.Clear();

        for (int i = 0; i < _objects.Length; i++)
        {
            var t = _templateObjects[i];
            var parent = t.Transform.Parent == null || i == 0 ? null : ((SceneObject)_map[t.Transform.Parent.Object]).Transform;
            _objects[i].ResetForReuse(t, _ownLists[i], _behaviours[i], _slots[i], _hooks[i], parent);
        }
        for (int i = 0; i < _objects.Length; i++)
        {
            var t = _templateObjects[i].Transform;
            for (int k = 0; k < t.ChildCount; k++)
                _objects[i].Transform.AddChildForReuse(((SceneObject)_map[t.GetChild(k).Object]).Transform);
        }

        for (int i = 0; i < _components.Length; i++) _components[i].BeforeReuse(_kept[i]);
        for (int i = 0; i < _components.Length; i++) ResetFields(i);
        for (int i = 0; i < _components.Length; i++)
            if (!_components[i].OnReused(_templateComponents[i], _kept[i])) _components[i].OnCloned(_templateComponents[i]);
    }

    private void ResetFields(int i)
    {
        var c = _components[i];
        var src = _templateComponents[i];
        var owner = c.Object;
        int reuses = c.Reuses;
        FieldCopier.Copy(src, c);
        c.Object = owner;
        c.Removed = false;
        c.Reuses = reuses + 1;
        c.ResetEngineState();
        var containerFields = _containerFields[i];
        var fields = Cloner.FieldsOf(c.GetType());
        var access = _access[i];
        for (int k = 0; k < fields.Length; k++)
        {
            var value = access[k].Get(c);
            if (value == null) continue;
            int slot = Array.IndexOf(containerFields, fields[k]);
            if (slot >= 0 && Refill(_containers[i][slot], value))
            {
                access[k].Set(c, _containers[i][slot]);
                continue;
            }
            var mapped = Cloner.Remap(value, _map);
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
                    if (v != null) a.SetValue(Cloner.Remap(v, _map), k);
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
                l.Add(v == null ? null : Cloner.Remap(v, _map));
            }
            return true;
        }
        return false;
    }
}
