using Hexhold.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Pictures by name, drawn procedurally (white, tinted by the widget or sprite colour): plain
/// rounded panels, circles, rings, soft glows, arrows and a few icons; unknown names get a panel.
/// </summary>
public sealed class Sprites : IDisposable
{
    private const int Size = 64;
    private readonly Dictionary<Shape, Texture2D> _cache = new();
    private readonly SkillIcons _skillIcons = new();
    private readonly Dictionary<TeamSymbol, Texture2D> _symbols = new();

    public enum Shape { Panel, Square, Circle, Ring, Glow, Arrow, Triangle, Picture, Icon, Symbol }
    // Pictures that carry their own colours live in their own files.
    private readonly RacePictures _races = new();

    // Names come from content and repeat every frame: classify each once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Shape> Shapes = new(StringComparer.Ordinal);

    public static Shape ShapeOf(string name)
    {
        name ??= "";
        if (Shapes.TryGetValue(name, out var known)) return known;
        return Shapes[name] = Classify(name.ToLowerInvariant());
    }

    private static Shape Classify(string n)
    {
        if (RacePictures.RaceOf(n) >= 0) return Shape.Picture;
        if (SkillIcons.Has(n)) return Shape.Icon;
        // Before the word checks: "mark_ring" and "mark_circle" are team symbols, not rings and dots.
        if (TeamSymbols.FromSpriteName(n) != TeamSymbol.None) return Shape.Symbol;
        // A panel is a panel, whatever else its name says ("play_panel").
        if (n.Contains("panel")) return Shape.Panel;
        if (n.Length == 0 || n.Contains("white") || n.Contains("square") || n.Contains("fill") || n.Contains("bar")) return Shape.Square;
        if (n.Contains("ring") || n.Contains("select")) return Shape.Ring;
        if (n.Contains("glow") || n.Contains("shadow") || n.Contains("soft")) return Shape.Glow;
        if (n.Contains("circle") || n.Contains("dot") || n.Contains("round") || n.Contains("coin")) return Shape.Circle;
        if (n.Contains("arrow")) return Shape.Arrow;
        if (n.Contains("triangle") || n.Contains("play")) return Shape.Triangle;
        return Shape.Panel;
    }

    private static readonly string[] PanelWords = { "panel", "button", "bg", "backdrop", "field", "plate" };

    /// <summary>
    /// Whether a picture name has a drawing meant for it: a recognised shape, or a panel for a name that
    /// says it is one. Anything else falls back to a plain panel.
    /// </summary>
    public static bool Knows(string name)
    {
        if (ShapeOf(name ?? "") != Shape.Panel) return true;
        var n = (name ?? "").ToLowerInvariant();
        foreach (var w in PanelWords) if (n.Contains(w)) return true;
        return false;
    }

    public Texture2D Get(string name)
    {
        var shape = ShapeOf(name ?? "");
        if (shape == Shape.Picture) return _races.Get(name!);
        if (shape == Shape.Icon) return _skillIcons.Get(name!);
        if (shape == Shape.Symbol)
        {
            var symbol = TeamSymbols.FromSpriteName(name!);
            if (!_symbols.TryGetValue(symbol, out var st)) _symbols[symbol] = st = SymbolShapes.BuildTexture(symbol);
            return st;
        }
        var key = shape;
        if (_cache.TryGetValue(key, out var t)) return t;
        var img = Raylib.GenImageColor(Size, Size, new RColor(255, 255, 255, 0));
        float c = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy) / c;
                float a = shape switch
                {
                    Shape.Square => 1,
                    Shape.Circle => Math.Clamp((1 - d) * c, 0, 1),
                    Shape.Ring => Math.Clamp((1 - d) * c, 0, 1) * Math.Clamp((d - 0.72f) * c, 0, 1),
                    Shape.Glow => MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.6f),
                    Shape.Arrow => ArrowAlpha(x / (float)Size, y / (float)Size),
                    Shape.Triangle => (x / (float)Size > 0.2f && MathF.Abs(y / (float)Size - 0.5f) < (0.85f - x / (float)Size) * 0.7f) ? 1 : 0,
                    _ => RoundedAlpha(x, y, Size, 12),
                };
                if (a > 0) Raylib.ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, (int)(a * 255)));
            }
        t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _cache[key] = t;
        return t;
    }

    private static float ArrowAlpha(float u, float v)
    {
        // pointing up
        if (v < 0.55f) return MathF.Abs(u - 0.5f) < (v - 0.05f) * 0.8f ? 1 : 0;
        return MathF.Abs(u - 0.5f) < 0.14f && v < 0.95f ? 1 : 0;
    }

    private static float RoundedAlpha(int x, int y, int size, int r)
    {
        float cx = Math.Clamp(x, r, size - 1 - r), cy = Math.Clamp(y, r, size - 1 - r);
        float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
        return Math.Clamp(r - d, 0, 1);
    }

    /// <summary>The n-patch margin for panels so corners stay round at any size.</summary>
    public static int PanelBorder => 14;

    public void Dispose()
    {
        _skillIcons.Dispose();
        foreach (var t in _symbols.Values) Raylib.UnloadTexture(t);
        _symbols.Clear();
        foreach (var t in _cache.Values) Raylib.UnloadTexture(t);
        _cache.Clear();
        _races.Dispose();
    }
}
