using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The skill pictures of the skills panel, drawn white (the widget colour tints them): a double chevron with
/// speed lines, a heater shield with a rim, and an upright sword laid on the diagonal.
/// </summary>
public sealed class SkillIcons : IDisposable
{
    private const int Size = 128;
    // Samples per pixel side: smooth edges at any size the panel is drawn.
    private const int Sub = 4;
    private readonly Dictionary<string, Texture2D> _cache = new(StringComparer.Ordinal);

    public static readonly string[] Names = { "skill_speed", "skill_shield", "skill_attack" };

    public static bool Has(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>Whether (u, v) in 0..1 (v down) lies on the picture.</summary>
    public static bool Inside(string name, float u, float v) => name switch
    {
        "skill_speed" => Speed(u, v),
        "skill_shield" => Shield(u, v),
        "skill_attack" => Sword(u, v),
        _ => false,
    };

    /// <summary>Coverage 0..1 of pixel (x, y) of a <paramref name="size"/>-pixel picture.</summary>
    public static float Coverage(string name, int x, int y, int size)
    {
        int hits = 0;
        for (int j = 0; j < Sub; j++)
            for (int i = 0; i < Sub; i++)
                if (Inside(name, (x + (i + 0.5f) / Sub) / size, (y + (j + 0.5f) / Sub) / size)) hits++;
        return hits / (float)(Sub * Sub);
    }

    // The pictures' alpha, worked out on other threads (a quarter of a million samples each) from the first call of
    // StartDrawing, so the frame that first shows the skills panel only makes textures.
    private static readonly Lazy<Task<byte[]>[]> Drawn = new(() => Array.ConvertAll(Names, n => Task.Run(() => Alpha(n))));

    /// <summary>Starts working out the pictures on other threads (the window's start calls it before the window opens).</summary>
    public static void StartDrawing() => _ = Drawn.Value;

    private static byte[] Alpha(string name)
    {
        var a = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++) a[y * Size + x] = (byte)(int)(Coverage(name, x, y, Size) * 255);
        return a;
    }

    public Texture2D Get(string name)
    {
        name = name.ToLowerInvariant();
        if (_cache.TryGetValue(name, out var t)) return t;
        int index = Array.IndexOf(Names, name);
        var alpha = index >= 0 ? Drawn.Value[index].GetAwaiter().GetResult() : new byte[Size * Size];
        var img = Raylib.GenImageColor(Size, Size, new RColor(255, 255, 255, 0));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int a = alpha[y * Size + x];
                if (a > 0) Raylib.ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, a));
            }
        t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _cache[name] = t;
        return t;
    }

    private static bool Speed(float u, float v)
    {
        // two chevrons pointing right
        float s = MathF.Abs(v - 0.5f);
        if (s < 0.3f)
            foreach (var tip in new[] { 0.62f, 0.86f })
                if (MathF.Abs(u - (tip - s)) < 0.075f) return true;
        // speed lines trailing behind, rounded at their ends
        (float y, float from, float to)[] lines = { (0.3f, 0.16f, 0.36f), (0.5f, 0.09f, 0.4f), (0.7f, 0.16f, 0.36f) };
        foreach (var (y, from, to) in lines)
        {
            float cx = Math.Clamp(u, from, to);
            if ((u - cx) * (u - cx) + (v - y) * (v - y) < 0.045f * 0.045f) return true;
        }
        return false;
    }

    private static float ShieldHalfWidth(float v, float scale)
    {
        // straight sides down to the middle, then curving in to a point
        float top = 0.5f - 0.4f * scale, mid = 0.5f + 0.02f * scale, bottom = 0.5f + 0.42f * scale;
        if (v < top || v > bottom) return -1;
        float w = 0.34f * scale;
        if (v <= mid) return w * (0.92f + 0.08f * MathF.Sin((v - top) / (mid - top) * MathF.PI / 2));
        float t = (v - mid) / (bottom - mid);
        return w * MathF.Sqrt(Math.Max(0, 1 - t * t * t));
    }

    private static bool InShield(float u, float v, float scale)
    {
        float w = ShieldHalfWidth(v, scale);
        return w > 0 && MathF.Abs(u - 0.5f) < w;
    }

    private static bool Shield(float u, float v)
    {
        if (!InShield(u, v, 1f)) return false;
        // a rim: a thin cut just inside the edge
        if (InShield(u, v, 0.8f) && !InShield(u, v, 0.7f)) return false;
        return true;
    }

    private static bool Sword(float u, float v)
    {
        // along: 0 at the pommel (bottom left) to 1 at the tip (top right); across: distance from the axis
        var start = new Vector2(0.16f, 0.84f);
        var dir = Vector2.Normalize(new Vector2(0.7f, -0.7f));
        var n = new Vector2(-dir.Y, dir.X);
        var p = new Vector2(u, v) - start;
        float len = 0.96f;
        float along = Vector2.Dot(p, dir) / len, across = MathF.Abs(Vector2.Dot(p, n)) / len;
        if (along < -0.08f || along > 1f) return false;
        if (along > 0.82f) return across < 0.075f * (1f - along) / 0.18f;   // the point
        if (along > 0.3f) return across < 0.075f;                            // the blade
        if (along > 0.24f) return across < 0.24f;                            // the cross guard
        if (along > 0.04f) return across < 0.04f;                            // the grip
        return new Vector2(along + 0.01f, across).Length() < 0.075f;        // the pommel
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values) Raylib.UnloadTexture(t);
        _cache.Clear();
    }
}
