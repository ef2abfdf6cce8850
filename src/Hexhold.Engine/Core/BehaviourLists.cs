namespace Hexhold.Engine;

/// <summary>
/// Behaviour lists an object built for its earlier layouts, beyond the one spare pair it keeps itself. Lists are
/// never written once built, so handing one back while an old walk still holds it is safe. A full store lets the
/// oldest go. Past the layouts built ahead (more of a class at once than those cover), it lends lists of its own that it
/// writes anew, each once no walk can hold it: one that stopped being the object's list in an earlier step.
/// </summary>
internal sealed class BehaviourLists
{
    private readonly Behaviour[][] _behaviours;
    private readonly int[][] _slots;
    private int _count, _next;
    private Behaviour[][] _own = Array.Empty<Behaviour[]>();
    private int[][] _ownSlots = Array.Empty<int[]>();
    // The step each own list stopped being the object's; one never lent is free.
    private long[] _ownLeft = Array.Empty<long>();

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
    /// <summary>Makes <paramref name="each"/> own lists of every length from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void MakeOwn(int from, int to, int each)
    {
        if (from < 1) from = 1;
        int n = Math.Max(0, to - from + 1) * each;
        _own = new Behaviour[n][];
        _ownSlots = new int[n][];
        _ownLeft = new long[n];
        int k = 0;
        for (int len = from; len <= to; len++)
            for (int e = 0; e < each; e++, k++)
            {
                _own[k] = new Behaviour[len];
                _ownSlots[k] = new int[len];
                _ownLeft[k] = long.MinValue;
            }
    }

    /// <summary>An own list of length <paramref name="n"/> free to write: neither of the object's two lists, and let go before step <paramref name="settled"/>.</summary>
    public bool TakeOwn(int n, Behaviour[] current, Behaviour[] spare, long settled, out Behaviour[] behaviours, out int[] slots)
    {
        for (int i = 0; i < _own.Length; i++)
        {
            var b = _own[i];
            if (b.Length != n || _ownLeft[i] >= settled || ReferenceEquals(b, current) || ReferenceEquals(b, spare)) continue;
            behaviours = b;
            slots = _ownSlots[i];
            return true;
        }
        behaviours = Array.Empty<Behaviour>();
        slots = Array.Empty<int>();
        return false;
    }

    /// <summary>The object's list <paramref name="list"/> was replaced in step <paramref name="settled"/>: a walk of this step may still hold it.</summary>
    public void Left(Behaviour[] list, long settled)
    {
        for (int i = 0; i < _own.Length; i++)
            if (ReferenceEquals(_own[i], list)) { _ownLeft[i] = settled; return; }
    }
}
