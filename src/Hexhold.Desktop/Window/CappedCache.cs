namespace Hexhold.Desktop.Window;

/// <summary>
/// A lookup of things worked out from texts or numbers that forgets everything once it holds
/// <see cref="Cap"/> of them. It is sized for its cap up front: a counter label showing a new number every
/// second fills it over a match, and growing the table on the way would allocate in the middle of play.
/// </summary>
public sealed class CappedCache<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _map;

    public CappedCache(int cap, IEqualityComparer<TKey>? comparer = null)
    {
        Cap = cap;
        _map = new Dictionary<TKey, TValue>(cap, comparer);
    }

    public int Cap { get; }
    public int Count => _map.Count;
    /// <summary>Entries the table has room for without growing.</summary>
    public int Room => _map.EnsureCapacity(0);

    public bool TryGet(TKey key, out TValue value) => _map.TryGetValue(key, out value!);

    /// <summary>Keeps a value (forgetting all others first when full) and returns it.</summary>
    public TValue Add(TKey key, TValue value)
    {
        if (_map.Count >= Cap) _map.Clear();
        _map[key] = value;
        return value;
    }

    public void Clear() => _map.Clear();
}
