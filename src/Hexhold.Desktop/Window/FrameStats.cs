using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>What one drawn frame cost: the renderer fills the counts, the host the times and allocations.</summary>
public sealed class FrameStats
{
    public int DrawCalls;
    public int Vertices;
    /// <summary>Renderers drawn this frame (after culling).</summary>
    public int Objects;
    public int Units;
    /// <summary>Map chunks baked again this frame.</summary>
    public int ChunkBakes;
    public double FrameMs;
    public double StepMs;
    public double DrawMs;
    public long AllocatedBytes;

    public void ClearCounts() { DrawCalls = 0; Vertices = 0; Objects = 0; Units = 0; ChunkBakes = 0; }
}

/// <summary>
/// The F3 frame-statistics panel in the lower-left corner. Figures are averaged and the text is
/// rebuilt a few times a second, so the panel itself allocates next to nothing per frame.
/// </summary>
public sealed class FrameStatsOverlay
{
    private const int Window = 30;
    private readonly double[] _frame = new double[Window], _step = new double[Window], _draw = new double[Window];
    private readonly long[] _alloc = new long[Window];
    private int _at, _filled;
    private double _nextText;
    private string _text = "";
    private readonly long _ticksPerSecond = Stopwatch.Frequency;

    public bool Shown { get; set; }
    public string Text => _text;

    /// <summary>Takes a frame's figures; call every frame whether shown or not.</summary>
    public void Add(FrameStats s, double now)
    {
        _frame[_at] = s.FrameMs; _step[_at] = s.StepMs; _draw[_at] = s.DrawMs; _alloc[_at] = s.AllocatedBytes;
        _at = (_at + 1) % Window;
        if (_filled < Window) _filled++;
        if (Shown && now >= _nextText)
        {
            _nextText = now + 0.25;
            _text = Format(s);
        }
    }

    private string Format(FrameStats s)
    {
        double frame = Mean(_frame), step = Mean(_step), draw = Mean(_draw);
        long alloc = 0;
        for (int i = 0; i < _filled; i++) alloc += _alloc[i];
        if (_filled > 0) alloc /= _filled;
        var ci = CultureInfo.InvariantCulture;
        return string.Format(ci,
            "{0:0} fps  frame {1:0.0} ms\nstep {2:0.00} ms  draw {3:0.00} ms\ndraw calls {4}  chunks baked {9}\nvertices {5:N0}\nobjects {6}  units {7}\nalloc {8:N0} B/frame",
            frame > 0 ? 1000 / frame : 0, frame, step, draw, s.DrawCalls, s.Vertices, s.Objects, s.Units, alloc, s.ChunkBakes);
    }

    private double Mean(double[] v)
    {
        if (_filled == 0) return 0;
        double sum = 0;
        for (int i = 0; i < _filled; i++) sum += v[i];
        return sum / _filled;
    }

    public void Draw(UiFont font, Vector2 screen)
    {
        if (!Shown || _text.Length == 0) return;
        float size = Math.Clamp(screen.Y / 45f, 12f, 22f);
        var box = font.Measure(_text, size);
        float pad = size * 0.5f;
        var at = new Vector2(pad * 2, screen.Y - box.Y - pad * 3);
        Raylib.DrawRectangleRec(new Rectangle(at.X - pad, at.Y - pad, box.X + 2 * pad, box.Y + 2 * pad), new RColor(10, 12, 20, 190));
        font.Draw(_text, at, size, new RColor(235, 240, 210, 255));
    }

    public long Ticks => Stopwatch.GetTimestamp();
    public double Ms(long from, long to) => (to - from) * 1000.0 / _ticksPerSecond;
}
