using System.Globalization;

namespace Hexhold.Game;

/// <summary>
/// The texts of the counts the HUD shows, each made once: a counter that changes every few frames then sets a label
/// without making a new string each time. The small counts are made up front (few kilobytes), larger ones the first
/// time they are shown; counts past the table are formatted as usual.
/// </summary>
public static class NumberText
{
    /// <summary>Counts below this come from the table (resources and unit counts stay well under it).</summary>
    public const int Cached = 4096;
    /// <summary>Counts below this are made with the table.</summary>
    public const int MadeUpFront = 512;

    // Threads racing on an empty slot each make an equal string; either one may stay.
    private static readonly string?[] Table = Build();

    private static string?[] Build()
    {
        var t = new string?[Cached];
        for (int i = 0; i < MadeUpFront; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Table[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// "cur / max" texts for one label, each pair made once and then reused. <see cref="MakeUpFront"/> makes the pairs a
/// match usually shows before it runs, so the HUD does not make one mid-match.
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

    public string Of(int a, int b)
    {
        if ((uint)a < (uint)_side && (uint)b < (uint)_side) return _table[a * _side + b];
        long key = ((long)a << 32) | (uint)b;
        if (!_made.TryGetValue(key, out var s)) _made[key] = s = NumberText.Of(a) + _separator + NumberText.Of(b);
        return s;
    }
}
