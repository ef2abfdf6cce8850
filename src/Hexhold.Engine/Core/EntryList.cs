namespace Hexhold.Engine;

// An entry stays valid while its behaviour is registered under the order it was listed with; a behaviour that
// leaves (or leaves and comes back under a new order) leaves a dead entry, dropped at the next compaction. A
// leaving behaviour's entry is also cleared at once, so the passes skip it without reaching the behaviour.
internal struct LifecycleEntry
{
    public Behaviour? B;
    public int Order;
    public readonly bool Live => B != null && B.Registered && B.Order == Order;
}

/// <summary>Behaviours in entry order for one per-step pass; dead entries wait for <see cref="DropDead"/>.</summary>
internal sealed class EntryList
{
    public LifecycleEntry[] Items = new LifecycleEntry[64];
    public int Count;

    public void Reserve(int n)
    {
        if (Items.Length < n) Array.Resize(ref Items, n);
    }

    public void Add(Behaviour b)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Items[Count++] = new LifecycleEntry { B = b, Order = b.Order };
    }

    /// <summary>Inserts where its order belongs (the list is sorted by order).</summary>
    public void Insert(Behaviour b)
    {
        int order = b.Order;
        if (Count == 0 || Items[Count - 1].Order < order) { Add(b); return; }
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Items[mid].Order < order) lo = mid + 1; else hi = mid;
        }
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Array.Copy(Items, lo, Items, lo + 1, Count - lo);
        Items[lo] = new LifecycleEntry { B = b, Order = order };
        Count++;
    }

    /// <summary>Clears the entry of <paramref name="b"/> under its current order, if listed (found by halving: the list is sorted).</summary>
    public void Clear(Behaviour b)
    {
        int order = b.Order;
        int lo = 0, hi = Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Items[mid].Order < order) lo = mid + 1; else hi = mid;
        }
        if (lo < Count && Items[lo].Order == order && Items[lo].B == b) Items[lo].B = null;
    }

    public void DropDead()
    {
        int w = 0;
        for (int i = 0; i < Count; i++)
            if (Items[i].Live) { if (w != i) Items[w] = Items[i]; w++; }
        Array.Clear(Items, w, Count - w);
        Count = w;
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }
}
