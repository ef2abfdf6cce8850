/*
 * Exercises the arithmetic of LineChart without drawing anything. Range gives the corners of the
 * data, ToScreen maps a point between those corners into a pixel rectangle, NiceStep picks the
 * grid spacing, and MarkerCount with MarkerPoint choose which points carry a marker. The tests
 * call these directly and compare with numbers worked out by hand.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Widgets;

/// <summary>The line chart's data side: the ranges from its points, where points land, and round grid steps.</summary>
public class LineChartTests
{
    [Fact]
    public void The_range_runs_from_zero_to_the_highest_point_and_points_land_with_y_growing_upwards()
    {
        var chart = new LineChart();
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1)), chart.Range()); // no points: a unit square
        chart.Series.Add(new ChartSeries { Points = { new(0, 4), new(2, 10) } });
        chart.Series.Add(new ChartSeries { Points = { new(4, 6) } });
        var (min, max) = chart.Range();
        Assert.Equal((new Vector2(0, 0), new Vector2(4, 10)), (min, max));

        // Pixel y grows downwards, so the lowest value lands on the bottom edge, 50 + 200 = 250.
        // Point (2, 10) is halfway along x, 100 + 400 / 2 = 300, and at the top, 50.
        var area = new Rect(100, 50, 400, 200);
        Assert.Equal(new Vector2(100, 250), LineChart.ToScreen(new Vector2(0, 0), min, max, area));
        Assert.Equal(new Vector2(300, 50), LineChart.ToScreen(new Vector2(2, 10), min, max, area));

        chart.FixedRange = true;
        chart.Min = new Vector2(-1, -1);
        chart.Max = new Vector2(5, 20);
        Assert.Equal((chart.Min, chart.Max), chart.Range());
    }

    /// <summary>
    /// The span over the line count is rounded up to a round step: 10 / 4 = 2.5 gives 5, and 37 / 4
    /// = 9.25 gives 10. A zero span falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(10f, 4, 5f)]
    [InlineData(1f, 4, 0.5f)]
    [InlineData(300f, 4, 100f)]
    [InlineData(37f, 4, 10f)]
    [InlineData(0f, 4, 1f)]
    public void Grid_steps_are_one_two_or_five_times_a_power_of_ten(float span, int lines, float step) =>
        Assert.Equal(step, LineChart.NiceStep(span, lines), 4);

    [Fact]
    public void Markers_spread_over_each_line_and_two_lines_never_share_a_point()
    {
        var chart = new LineChart { MarkersPerLine = 5 };
        const int points = 100, lines = 4;
        var seen = new HashSet<int>();
        for (int s = 0; s < lines; s++)
        {
            var at = Enumerable.Range(0, chart.MarkerCount(points)).Select(j => LineChart.MarkerPoint(j, 5, s, lines, points)).ToArray();
            Assert.Equal(5, at.Length);
            Assert.All(at, i => Assert.InRange(i, 0, points - 1));
            // Evenly spread: one marker in each fifth of the line.
            for (int j = 0; j < at.Length; j++) Assert.InRange(at[j], j * 20, j * 20 + 19);
            foreach (var i in at) Assert.True(seen.Add(i), $"line {s} puts a marker on point {i}, which another line marks too");
        }
        // A line with fewer points than markers gets one marker per point, and an empty line
        // answers -1 as there is no index to give.
        Assert.Equal(2, chart.MarkerCount(2));
        Assert.Equal(-1, LineChart.MarkerPoint(0, 5, 0, 1, 0));
    }
}
