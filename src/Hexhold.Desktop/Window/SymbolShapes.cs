using System.Numerics;
using Hexhold.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The team symbols as shapes: a signed distance (negative inside) on a square from −1 to 1 with y up, and
/// one texture holding every symbol side by side, white with a dark outline so it reads on any colour.
/// </summary>
public static class SymbolShapes
{
    public const int Cell = 64;
    /// <summary>Outline width, in the shape's units.</summary>
    public const float Outline = 0.16f;
    // Read once: the enum's value list is a new array at every call.
    public static readonly int Count = Enum.GetValues<TeamSymbol>().Length - 1;

    private static readonly Vector2[] Triangle = Polygon(3, 0.86f, 90, dy: -0.12f);
    private static readonly Vector2[] Square = Polygon(4, 0.84f, 45);
    private static readonly Vector2[] Diamond = Polygon(4, 0.84f, 90);
    private static readonly Vector2[] Hexagon = Polygon(6, 0.86f, 90);
    private static readonly Vector2[] Star = StarPoints(0.86f, 0.38f);
    private static readonly Vector2[] Cross =
    {
        new(-0.24f, 0.8f), new(0.24f, 0.8f), new(0.24f, 0.24f), new(0.8f, 0.24f), new(0.8f, -0.24f), new(0.24f, -0.24f),
        new(0.24f, -0.8f), new(-0.24f, -0.8f), new(-0.24f, -0.24f), new(-0.8f, -0.24f), new(-0.8f, 0.24f), new(-0.24f, 0.24f),
    };

    /// <summary>Signed distance from (x, y) to the edge of <paramref name="s"/>; <see cref="TeamSymbol.None"/> is nowhere.</summary>
    public static float Distance(TeamSymbol s, float x, float y)
    {
        var p = new Vector2(x, y);
        return s switch
        {
            TeamSymbol.Circle => p.Length() - 0.56f,
            TeamSymbol.Ring => MathF.Abs(p.Length() - 0.56f) - 0.17f,
            TeamSymbol.Triangle => Polygon(Triangle, p),
            TeamSymbol.Square => Polygon(Square, p),
            TeamSymbol.Diamond => Polygon(Diamond, p),
            TeamSymbol.Hexagon => Polygon(Hexagon, p),
            TeamSymbol.Star => Polygon(Star, p),
            TeamSymbol.Cross => Polygon(Cross, p),
            _ => float.MaxValue,
        };
    }

    /// <summary>The texture's cell of a symbol, as a u range.</summary>
    public static (float u0, float u1) Span(TeamSymbol s)
    {
        int i = (int)s - 1;
        return (i / (float)Count, (i + 1) / (float)Count);
    }

    /// <summary>Every symbol, one cell each; a margin keeps neighbours apart in the smaller mip levels.</summary>
    public static Texture2D BuildTexture() => Build(null);

    /// <summary>One symbol alone, for a picture of it on a canvas (the statistics panel's lines and table).</summary>
    public static Texture2D BuildTexture(TeamSymbol only) => Build(only);

    private static Texture2D Build(TeamSymbol? only)
    {
        int cells = only == null ? Count : 1;
        var img = Raylib.GenImageColor(Cell * cells, Cell, new RColor(255, 255, 255, 0));
        const float scale = 0.8f; // the shape's square fills 80 % of its cell
        float px = Cell * scale / 2f;
        for (int i = 0; i < cells; i++)
        {
            var s = only ?? (TeamSymbol)(i + 1);
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                {
                    float sx = (x + 0.5f - Cell / 2f) / px, sy = -(y + 0.5f - Cell / 2f) / px;
                    float d = Distance(s, sx, sy);
                    float fill = Math.Clamp(0.5f - d * px, 0, 1), edge = Math.Clamp(0.5f - (d - Outline) * px, 0, 1);
                    if (edge <= 0) continue;
                    byte v = (byte)(255 * fill / edge);
                    Raylib.ImageDrawPixel(ref img, i * Cell + x, y, new RColor(v, v, v, (byte)(255 * edge)));
                }
        }
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    private static Vector2[] Polygon(int n, float r, float startDegrees, float dy = 0)
    {
        var v = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            float a = (startDegrees + 360f * k / n) * MathF.PI / 180f;
            v[k] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a) + dy);
        }
        return v;
    }

    private static Vector2[] StarPoints(float outer, float inner)
    {
        var v = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = (90 + 36f * k) * MathF.PI / 180f, r = k % 2 == 0 ? outer : inner;
            v[k] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return v;
    }

    // Distance to the nearest edge, negative inside (crossings of a ray to the right decide inside).
    private static float Polygon(Vector2[] v, Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, v[0]), sign = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }
}
