using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// One line of a <see cref="LineChart"/>: points in data units, in order of x, a colour, and a picture
/// (a sprite name, "" for none) the host draws at a few points along it, tinted with the colour.
/// </summary>
public sealed class ChartSeries
{
    public Color Color = Color.White;
    public List<Vector2> Points = new();
    public string Marker = "";
}

/// <summary>
/// A chart of lines over a shared x axis, drawn in the widget's rectangle. Data only: the host draws the
/// frame, a few grid lines with their values and each series as a polyline. The ranges come from the
/// points (y from 0) unless <see cref="FixedRange"/> is set.
/// </summary>
public sealed class LineChart : Widget
{
    public List<ChartSeries> Series = new();
    /// <summary>Line width in canvas units.</summary>
    public float LineWidth = 3f;
    /// <summary>Font size of the axis values in canvas units.</summary>
    public float FontSize = 16f;
    public Color GridColor = new(1f, 1f, 1f, 0.18f);
    public Color TextColor = new(1f, 1f, 1f, 0.8f);
    /// <summary>Smallest step between grid lines (1 for counts, so no value shows twice).</summary>
    public float MinStep;
    /// <summary>How many markers a line with a <see cref="ChartSeries.Marker"/> shows, and their size in canvas units.</summary>
    public int MarkersPerLine = 5;
    public float MarkerSize = 22f;
    public bool FixedRange;
    public Vector2 Min;
    public Vector2 Max = Vector2.One;

    public LineChart() => RaycastTarget = false;

    /// <summary>The ranges to draw: <see cref="Min"/>..<see cref="Max"/>, or from the points (y from 0, never an empty span).</summary>
    public (Vector2 min, Vector2 max) Range()
    {
        if (FixedRange) return (Min, Max);
        var min = new Vector2(float.MaxValue, 0);
        var max = new Vector2(float.MinValue, 1);
        foreach (var s in Series)
            foreach (var p in s.Points)
            {
                min.X = MathF.Min(min.X, p.X); max.X = MathF.Max(max.X, p.X);
                min.Y = MathF.Min(min.Y, p.Y); max.Y = MathF.Max(max.Y, p.Y);
            }
        if (min.X > max.X) { min.X = 0; max.X = 1; }
        if (max.X - min.X < 1e-6f) max.X = min.X + 1;
        return (min, max);
    }

    /// <summary>Where a data point lands in <paramref name="area"/> for the given ranges (y grows upwards).</summary>
    public static Vector2 ToScreen(Vector2 p, Vector2 min, Vector2 max, Rect area) => new(
        area.X + (p.X - min.X) / (max.X - min.X) * area.Width,
        area.Y + area.Height - (p.Y - min.Y) / (max.Y - min.Y) * area.Height);

    /// <summary>A round step for about <paramref name="lines"/> grid lines over <paramref name="span"/>: 1, 2 or 5 times a power of ten.</summary>
    public static float NiceStep(float span, int lines)
    {
        if (span <= 0 || lines <= 0) return 1;
        float raw = span / lines;
        float mag = MathF.Pow(10, MathF.Floor(MathF.Log10(raw)));
        float f = raw / mag;
        return (f <= 1 ? 1 : f <= 2 ? 2 : f <= 5 ? 5 : 10) * mag;
    }

    /// <summary>
    /// The point index of marker <paramref name="j"/> (of <see cref="MarkerCount"/>) on line <paramref name="series"/> of
    /// <paramref name="lines"/>: markers spread evenly over the points, each line shifted by its share of the spacing,
    /// so lines that run on top of each other still show every line's markers side by side.
    /// </summary>
    public static int MarkerPoint(int j, int markers, int series, int lines, int points)
    {
        if (points <= 0 || markers <= 0) return -1;
        float spacing = points / (float)markers;
        float at = (j + (series + 1f) / (lines + 1f)) * spacing;
        return Math.Clamp((int)at, 0, points - 1);
    }

    /// <summary>Markers on a line of <paramref name="points"/> points: at most one per point.</summary>
    public int MarkerCount(int points) => Math.Min(MarkersPerLine, points);
}
