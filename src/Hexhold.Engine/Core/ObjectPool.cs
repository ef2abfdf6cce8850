namespace Hexhold.Engine;

/// <summary>
/// Clones that go back to their template's pool once every object of them has left the world, and come out again
/// reset to the state of a fresh clone. A reused object's <see cref="SceneObject.Generation"/> moves on, so a
/// <see cref="SceneRef"/> taken in its earlier life reads it as gone.
/// Objects go back only at the end of a step, after the behaviour and collider lists dropped their entries.
/// </summary>
internal sealed class ObjectPool
{
    private readonly Dictionary<SceneObject, Stack<PoolRecord>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, PoolLayout?> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<PoolRecord> _check = new();
    private readonly Dictionary<SceneObject, int> _made = new(ReferenceEqualityComparer.Instance);

    /// <summary>Off: every take is a plain clone and nothing goes back (the outcome must be the same).</summary>
    public bool Enabled = true;
    public long Reuses;

    /// <summary>A clone of <paramref name="template"/>, from its pool when one waits there (<paramref name="fresh"/> false).</summary>
    public SceneObject Take(SceneObject template, out bool fresh)
    {
        fresh = true;
        if (!Enabled) return Cloner.CloneTree(template);
        if (_free.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            fresh = false;
            Reuses++;
            return stack.Pop().TakeOut();
        }
        if (!_layouts.TryGetValue(template, out var layout)) _layouts[template] = layout = PoolLayout.TryCreate(template);
        if (layout == null) return Cloner.CloneTree(template);
        // The free list gets room for every clone made so far now, not in the step one comes back.
        if (stack == null) _free[template] = stack = new Stack<PoolRecord>();
        _made.TryGetValue(template, out int made);
        _made[template] = ++made;
        stack.EnsureCapacity(made);
        try
        {
            var copy = Cloner.CloneTree(template, _map);
            PoolRecord.Create(layout, copy, _map);
            return copy;
        }
        finally
        {
            _map.Clear();
        }
    }

    /// <summary>
    /// Makes clones of <paramref name="template"/> until the pool has made <paramref name="count"/>, each waiting with
    /// <paramref name="spares"/> spares of <paramref name="spare"/> for its first AddComponent calls, so a match does not make them while it runs.
    /// </summary>
    /// <returns>How many clones it made.</returns>
    public int Prewarm(SceneObject template, int count, Type? spare, int spares = 1, int beyond = 0)
    {
        if (!Enabled) return 0;
        if (!_layouts.TryGetValue(template, out var layout)) _layouts[template] = layout = PoolLayout.TryCreate(template);
        if (layout == null) return 0;
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<PoolRecord>();
        _made.TryGetValue(template, out int made);
        if (made >= count) return 0;
        int first = made;
        stack.EnsureCapacity(count);
        for (; made < count; made++)
        {
            try
            {
                var copy = Cloner.CloneTree(template, _map);
                var record = PoolRecord.Create(layout, copy, _map);
                if (spare != null) copy.KeepNewSpares(spare, spares, beyond);
                stack.Push(record);
            }
            finally
            {
                _map.Clear();
            }
        }
        _made[template] = made;
        return made - first;
    }

    /// <summary>Room to note <paramref name="records"/> clones leaving in one step.</summary>
    public void ReserveRemovals(int records) => _check.EnsureCapacity(records);

    public void NoteRemoved(PoolRecord record)
    {
        if (record.Queued) return;
        record.Queued = true;
        _check.Add(record);
    }

    /// <summary>Resets the clones whose objects have all left and hands them to their pools.</summary>
    public void Release()
    {
        int w = 0;
        for (int i = 0; i < _check.Count; i++)
        {
            var r = _check[i];
            if (r.AllRemoved && r.AwaitsStartList) { _check[w++] = r; continue; }
            r.Queued = false;
            if (!r.AllRemoved) continue;
            r.Reset();
            _free[r.Template].Push(r);
        }
        _check.RemoveRange(w, _check.Count - w);
    }
}
