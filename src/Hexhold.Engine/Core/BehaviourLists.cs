namespace Hexhold.Engine;

/// <summary>
/// Behaviour lists an object built for its earlier layouts, beyond the one spare pair it keeps itself. Lists are
/// never written once built, so handing one back while an old walk still holds it is safe. A full store lets the
/// oldest go.
/// </summary>
internal sealed class BehaviourLists
{
    private readonly Behaviour[][] _behaviours;
    private readonly int[][] _slots;
    private int _count, _next;

    public BehaviourLists(int room)
    {
        _behaviours = new Behaviour[room][];
        _slots = new int[room][];
    }

    /// <summary>Layouts that up to <paramref name="most"/> of <paramref name="made"/> components can add: every ordered choice of one or more.</summary>
    public static int LayoutsOf(int made, int most)
    {
        int total = 0, run = 1;
        for (int k = 0; k < Math.Min(made, most); k++) { run *= made - k; total += run; }
        return total;
    }

    public void Keep(Behaviour[] behaviours, int[] slots)
    {
        // The empty lists are shared and cost nothing to make again.
        if (behaviours.Length == 0) return;
        for (int i = 0; i < _count; i++) if (ReferenceEquals(_behaviours[i], behaviours)) return;
        int at = _count < _behaviours.Length ? _count++ : _next++ % _behaviours.Length;
        _behaviours[at] = behaviours;
        _slots[at] = slots;
    }

    /// <summary>Takes out the lists that match the object's components now, if kept.</summary>
    public bool TakeMatching(SceneObject o, int n, out Behaviour[] behaviours, out int[] slots)
    {
        for (int i = 0; i < _count; i++)
        {
            if (!o.Matches(_behaviours[i], _slots[i], n)) continue;
            behaviours = _behaviours[i];
            slots = _slots[i];
            _count--;
            _behaviours[i] = _behaviours[_count];
            _slots[i] = _slots[_count];
            _behaviours[_count] = null!;
            _slots[_count] = null!;
            return true;
        }
        behaviours = Array.Empty<Behaviour>();
        slots = Array.Empty<int>();
        return false;
    }
}
