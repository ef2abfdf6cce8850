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

/// <summary>"cur / max" texts for one label, each pair made once and then reused.</summary>
public sealed class PairText
{
    private readonly string _separator;
    private readonly Dictionary<long, string> _made = new();

    public PairText(string separator) => _separator = separator;

    public string Of(int a, int b)
    {
        long key = ((long)a << 32) | (uint)b;
        if (!_made.TryGetValue(key, out var s)) _made[key] = s = NumberText.Of(a) + _separator + NumberText.Of(b);
        return s;
    }
}
