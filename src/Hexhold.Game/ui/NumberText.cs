using System.Globalization;

namespace Hexhold.Game;

/// <summary>
/// The texts of the counts the HUD shows, each made once: a counter that changes every few frames then sets a label
/// without making a new string each time. The counts of the table are made up front (about 100 KB, once per process);
/// counts past it are formatted as usual.
/// </summary>
public static class NumberText
{
    /// <summary>Counts below this come from the table (resources and unit counts stay well under it).</summary>
    public const int Cached = 4096;

    // Made whole at first use: a long match's resources climb into the thousands.
    private static readonly string[] Table = Build();

    private static string[] Build()
    {
        var t = new string[Cached];
        for (int i = 0; i < Cached; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string Of(int value) =>
        (uint)value < Cached ? Table[value] : value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// "cur / max" texts for one label, each pair made once and then reused. <see cref="MakeUpFront"/> makes the pairs a
/// match usually shows early before it runs, and <see cref="MakeNearRoomUpFront"/> those of a large army near its
/// room, so the HUD does not make one mid-match; a pair outside both is made the first time it is shown.
/// </summary>
public sealed class PairText
{
    private readonly string _separator;
    private readonly Dictionary<long, string> _made = new();
    private string[] _table = Array.Empty<string>();
    private int _side;

    public PairText(string separator) => _separator = separator;

    /// <summary>Makes every pair of counts from 0 to <paramref name="upTo"/> on both sides (once).</summary>
    public void MakeUpFront(int upTo)
    {
        int side = upTo + 1;
        if (side <= _side) return;
        var table = new string[side * side];
        for (int a = 0; a < side; a++)
            for (int b = 0; b < side; b++)
                table[a * side + b] = a < _side && b < _side ? _table[a * _side + b] : NumberText.Of(a) + _separator + NumberText.Of(b);
        _table = table;
        _side = side;
    }

    // Pairs near the diagonal (an army at or close to its room, the usual sight late in a match) up to a larger room;
    // above it by as many as the dead a necromancer army raises past its room (a dozen seen on level 19).
    public const int BelowRoom = 48, AboveRoom = 24;
    private const int BandWidth = BelowRoom + AboveRoom + 1;
    private string?[] _band = Array.Empty<string?>();
    private int _bandRooms;

    /// <summary>Makes every pair whose first count lies within <see cref="BelowRoom"/> under to <see cref="AboveRoom"/> over the second, for second counts up to <paramref name="room"/>.</summary>
    public void MakeNearRoomUpFront(int room)
    {
        int rooms = room + 1;
        if (rooms <= _bandRooms) return;
        var band = new string?[rooms * BandWidth];
        for (int b = 0; b < rooms; b++)
            for (int k = 0; k < BandWidth; k++)
            {
                int a = b - BelowRoom + k;
                if (a < 0) continue;
                band[b * BandWidth + k] = b < _bandRooms ? _band[b * BandWidth + k] : Make(a, b);
            }
        _band = band;
        _bandRooms = rooms;
    }

    private string Make(int a, int b) => (uint)a < (uint)_side && (uint)b < (uint)_side ? _table[a * _side + b] : NumberText.Of(a) + _separator + NumberText.Of(b);

    public string Of(int a, int b)
    {
        if ((uint)a < (uint)_side && (uint)b < (uint)_side) return _table[a * _side + b];
        int k = a - b + BelowRoom;
        if ((uint)b < (uint)_bandRooms && (uint)k < BandWidth && _band[b * BandWidth + k] is { } near) return near;
        long key = ((long)a << 32) | (uint)b;
        if (!_made.TryGetValue(key, out var s)) _made[key] = s = NumberText.Of(a) + _separator + NumberText.Of(b);
        return s;
    }
}
