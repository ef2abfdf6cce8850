namespace Hexhold.Engine;

// Spare components: ones removed earlier or made ahead at load, which AddComponent of their class takes back.
public sealed partial class SceneObject
{
    // Components of a class that holds nothing mutable when new, removed from this object earlier: AddComponent of
    // that class takes one back, reset from a new instance, instead of making another (pop-ins come and go all match).
    private List<Component>? _spareComponents;

    /// <summary>
    /// Keeps a removed component for a later AddComponent. It serves only once the world's behaviour and collider
    /// lists have dropped it (<paramref name="settled"/>: they already have).
    /// </summary>
    internal void KeepSpare(Component c, bool settled)
    {
        if (World == null || !Reuse.CanRecycle(c.GetType())) return;
        c.SpareFrom = settled ? World.Settled : World.Settled + 1;
        (_spareComponents ??= new List<Component>()).Add(c);
    }

    /// <summary>
    /// Spares made ahead, so the first AddComponent calls of that class take them: one for a pooled clone's pop-in,
    /// more where a new pop-in may start while the last still runs (a building that rises a level as it appears).
    /// </summary>
    /// <param name="count">The most of that class the object holds at once, for the lists of which every order is built.</param>
    /// <param name="beyond">More of them it may hold at once now and then (a building taken back and forth in a fight):
    /// spares too, with lists of the object's own that it writes anew rather than one per order.</param>
    internal void KeepNewSpares(Type type, int count, int beyond = 0)
    {
        if (count <= 0 || !Reuse.CanRecycle(type)) return;
        // A spare taken is reset from the class's fresh instance: its copier is made now, not at the first take.
        FieldCopier.Prepare(type);
        // Ones already at work at the end of the list come and go as the spares do once they leave.
        int live = 0;
        while (live < _components.Count && _components[^(live + 1)] is { } last && last.GetType() == type && !last.Removed) live++;
        var made = new Component[live + count];
        for (int i = 0; i < live; i++) made[i] = _components[_components.Count - live + i];
        for (int i = live; i < made.Length; i++)
        {
            var c = (Component)Activator.CreateInstance(type)!;
            c.Removed = true;
            c.SpareFrom = 0;
            made[i] = c;
        }
        // The behaviour lists of every layout they can make (up to count of them after the other components, in
        // any order) are built now, so adding and removing them swaps lists in.
        if (made.Length > 1 || beyond > 0) _kept ??= new BehaviourLists(BehaviourLists.LayoutsOf(made.Length, count) + 1);
        PrepareBehaviours();
        if (live > 0)
        {
            _components.RemoveRange(_components.Count - live, live);
            _behavioursValid = false;
            PrepareBehaviours();
        }
        AddLayouts(made, new bool[made.Length], count);
        if (live > 0)
        {
            for (int i = 0; i < live; i++) _components.Add(made[i]);
            _behavioursValid = false;
            PrepareBehaviours();
        }
        _spareComponents ??= new List<Component>(count + beyond + 1);
        _spareComponents.EnsureCapacity(_spareComponents.Count + made.Length + beyond);
        for (int i = live; i < made.Length; i++) _spareComponents.Add(made[i]);
        if (beyond <= 0) return;
        if (typeof(Behaviour).IsAssignableFrom(type)) MakeOwnLists(live, made.Length + beyond);
        for (int i = 0; i < beyond; i++)
        {
            var c = (Component)Activator.CreateInstance(type)!;
            c.Removed = true;
            c.SpareFrom = 0;
            _spareComponents.Add(c);
        }
    }

    private void MakeOwnLists(int live, int most)
    {
        // Three of each length: the one in use, the one it replaced in this step, and the one to write.
        int others = 0;
        foreach (var c in _components) if (c is Behaviour) others++;
        others -= live;
        _kept!.MakeOwn(others, others + most, 3);
    }

    private void AddLayouts(Component[] made, bool[] used, int depth)
    {
        if (depth == 0) return;
        for (int i = 0; i < made.Length; i++)
        {
            if (used[i]) continue;
            used[i] = true;
            _components.Add(made[i]);
            _behavioursValid = false;
            PrepareBehaviours();
            AddLayouts(made, used, depth - 1);
            _components.RemoveAt(_components.Count - 1);
            _behavioursValid = false;
            PrepareBehaviours();
            used[i] = false;
        }
    }

    private Component? TakeSpare(Type type)
    {
        var list = _spareComponents;
        if (list == null || World == null) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (c.GetType() != type || c.SpareFrom > World.Settled || c is Behaviour { PendingStart: true }) continue;
            list.RemoveAt(i);
            int reuses = c.Reuses;
            FieldCopier.Copy(Reuse.Prototype(type), c);
            c.Object = this;
            c.Removed = false;
            c.Reuses = reuses + 1;
            c.ResetEngineState();
            return c;
        }
        return null;
    }
}
