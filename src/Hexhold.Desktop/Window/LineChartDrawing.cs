using System.Numerics;
using Hexhold.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Draws a <see cref="LineChart"/>: horizontal grid lines with their values, time marks along the bottom, one polyline
/// per series, and each series' marker picture at a few of its points, over every line.
/// </summary>
public static class LineChartDrawing
{
    // Axis texts by value: the same few numbers come back every frame.
    private static readonly CappedCache<int, string> Numbers = new(512);
    private static readonly CappedCache<int, string> Clock = new(512);

    public static void Draw(LineChart chart, UiFont font, Sprites sprites)
    {
        var r = chart.ScreenRect;
        if (r.IsEmpty) return;
        float a = chart.DrawColor.A;
        float k = MathF.Max(chart.DrawScale, 0.25f);
        float size = MathF.Max(8, chart.FontSize * k);
        var (min, max) = chart.Range();

        // A round top for the y axis, and room on the left and bottom for the values.
        float yStep = MathF.Max(chart.MinStep, LineChart.NiceStep(max.Y - min.Y, 4));
        max.Y = MathF.Max(min.Y + yStep, MathF.Ceiling(max.Y / yStep) * yStep);
        float left = font.Measure(Number((int)max.Y), size).X + 8 * k;
        var area = new Rect(r.X + left, r.Y + size * 0.6f, MathF.Max(1, r.Width - left - 6 * k), MathF.Max(1, r.Height - size * 2.2f));

        var grid = Fade(chart.GridColor, a);
        var text = Fade(chart.TextColor, a);
        for (float v = min.Y; v <= max.Y + yStep * 0.01f; v += yStep)
        {
            float y = LineChart.ToScreen(new Vector2(min.X, v), min, max, area).Y;
            Raylib.DrawLineEx(new Vector2(area.X, y), new Vector2(area.X + area.Width, y), MathF.Max(1, k), grid);
            var label = Number((int)MathF.Round(v));
            var m = font.Measure(label, size);
            font.Draw(label, new Vector2(area.X - m.X - 4 * k, y - m.Y / 2), size, text);
        }

        float xStep = TimeStep(max.X - min.X);
        for (float t = MathF.Ceiling(min.X / xStep) * xStep; t <= max.X + 0.01f; t += xStep)
        {
            float x = LineChart.ToScreen(new Vector2(t, min.Y), min, max, area).X;
            Raylib.DrawLineEx(new Vector2(x, area.Y + area.Height), new Vector2(x, area.Y + area.Height + 4 * k), MathF.Max(1, k), text);
            var label = Time((int)t);
            var m = font.Measure(label, size);
            font.Draw(label, new Vector2(Math.Clamp(x - m.X / 2, r.X, r.X + r.Width - m.X), area.Y + area.Height + 6 * k), size, text);
        }

        float baseWidth = MathF.Max(1.5f, chart.LineWidth * k);
        int count = chart.Series.Count;
        for (int si = 0; si < count; si++)
        {
            var s = chart.Series[si];
            // Earlier lines are drawn wider, so a line that runs on top of another leaves it showing at its edges.
            float width = baseWidth * (1 + 0.8f * (count - 1 - si));
            var c = Fade(s.Color, a);
            var pts = s.Points;
            if (pts.Count == 1)
            {
                Raylib.DrawCircleV(LineChart.ToScreen(pts[0], min, max, area), width, c);
                continue;
            }
            for (int i = 1; i < pts.Count; i++)
            {
                var p0 = LineChart.ToScreen(pts[i - 1], min, max, area);
                var p1 = LineChart.ToScreen(pts[i], min, max, area);
                Raylib.DrawLineEx(p0, p1, width, c);
                // Round joints keep thick lines from showing gaps at sharp turns.
                Raylib.DrawCircleV(p1, width / 2, c);
            }
        }

        // Markers last, so no line covers another line's shapes.
        float markerSize = MathF.Max(11, chart.MarkerSize * k);
        for (int si = 0; si < count; si++)
        {
            var s = chart.Series[si];
            if (s.Marker.Length == 0 || s.Points.Count == 0) continue;
            var tex = sprites.Get(s.Marker);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            var c = Fade(s.Color, a);
            int markers = chart.MarkerCount(s.Points.Count);
            for (int j = 0; j < markers; j++)
            {
                var p = LineChart.ToScreen(s.Points[LineChart.MarkerPoint(j, markers, si, count, s.Points.Count)], min, max, area);
                Raylib.DrawTexturePro(tex, src, new Rectangle(p.X - markerSize / 2, p.Y - markerSize / 2, markerSize, markerSize), Vector2.Zero, 0, c);
            }
        }
    }

    private static readonly float[] TimeSteps = { 10f, 15f, 30f, 60f, 120f, 300f, 600f };

    // Time marks at round minutes and halves, about five along the axis.
    private static float TimeStep(float span)
    {
        foreach (var step in TimeSteps)
            if (span / step <= 6) return step;
        return 1200f;
    }

    private static RColor Fade(Hexhold.Engine.Color c, float a) => Space.ToRaylib(c with { A = c.A * a });

    private static string Number(int v)
    {
        if (Numbers.TryGet(v, out var s)) return s;
        return Numbers.Add(v, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static string Time(int seconds)
    {
        if (Clock.TryGet(seconds, out var s)) return s;
        return Clock.Add(seconds, $"{seconds / 60}:{seconds % 60:00}");
    }
}
