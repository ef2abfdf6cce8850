using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The race icons "race_icon_0" to "race_icon_3": a disc in the race's colour with a white emblem
/// (shield, axe, leaf, skull) baked in. They carry their own colours, so a white tint shows them as
/// they are and a half-black tint darkens them.
/// </summary>
public sealed class RacePictures : IDisposable
{
    public const string Prefix = "race_icon_";
    private const int Size = 128;
    private const int Samples = 3;

    /// <summary>Disc colour of each race (deep enough for a white emblem to read).</summary>
    public static readonly RColor[] RaceColours =
    {
        new(0x3D, 0x7C, 0xC9, 255), // humans: blue
        new(0x4F, 0x9A, 0x3E, 255), // orcs: green
        new(0x9B, 0x62, 0xC4, 255), // elves: purple
        new(0x5E, 0x60, 0x70, 255), // undead: slate
    };

    private readonly Dictionary<int, Texture2D> _cache = new();

    /// <summary>The race a picture name stands for, or -1.</summary>
    public static int RaceOf(string? name)
    {
        if (name == null || !name.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return -1;
        return int.TryParse(name.AsSpan(Prefix.Length), out var r) && r >= 0 && r < RaceColours.Length ? r : -1;
    }

    public Texture2D Get(string name)
    {
        int race = Math.Max(0, RaceOf(name));
        if (_cache.TryGetValue(race, out var t)) return t;
        var img = Raylib.GenImageColor(Size, Size, new RColor(0, 0, 0, 0));
        var disc = RaceColours[race];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float cover = 0, white = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // u, v in -1..1, v pointing down
                        float u = (x + (sx + 0.5f) / Samples) / Size * 2 - 1, v = (y + (sy + 0.5f) / Samples) / Size * 2 - 1;
                        float d = MathF.Sqrt(u * u + v * v);
                        if (d > 0.98f) continue;
                        cover++;
                        if (d > 0.86f && d < 0.93f || Emblem(race, u, v)) white++;
                    }
                if (cover == 0) continue;
                float w = white / cover;
                var c = new RColor((int)(disc.R + (255 - disc.R) * w), (int)(disc.G + (255 - disc.G) * w), (int)(disc.B + (255 - disc.B) * w),
                    (int)(255 * cover / (Samples * Samples)));
                Raylib.ImageDrawPixel(ref img, x, y, c);
            }
        t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return _cache[race] = t;
    }

    /// <summary>Whether the point belongs to the race's white emblem.</summary>
    public static bool Emblem(int race, float u, float v) => race switch
    {
        0 => Shield(u, v),
        1 => Axe(u, v),
        2 => Leaf(u, v),
        _ => Skull(u, v),
    };

    private static bool Shield(float u, float v)
    {
        float half = v < 0.1f ? 0.42f : 0.42f * (1 - (v - 0.1f) / 0.48f);
        bool body = v > -0.5f && v < 0.58f && MathF.Abs(u) < half;
        bool cross = MathF.Abs(u) < 0.065f && v > -0.4f && v < 0.42f || MathF.Abs(v + 0.14f) < 0.065f && MathF.Abs(u) < 0.31f;
        return body && !cross;
    }

    private static bool Axe(float u, float v)
    {
        float au = MathF.Abs(u);
        bool handle = au < 0.06f && v > -0.6f && v < 0.62f;
        bool blade = au > 0.1f && au < 0.5f && MathF.Abs(v + 0.2f) < 0.1f + 0.26f * (au - 0.1f) / 0.4f;
        return handle || blade;
    }

    private static bool Leaf(float u, float v)
    {
        // along the leaf (a) and across it (b), tilted 45 degrees
        float a = (u - v) * 0.7071f, b = (u + v) * 0.7071f;
        bool blade = MathF.Abs(a) < 0.6f && MathF.Abs(b) < 0.3f * (1 - a * a / 0.36f);
        bool rib = MathF.Abs(b) < 0.03f && a > -0.5f && a < 0.5f;
        bool stem = MathF.Abs(b) < 0.04f && a < -0.55f && a > -0.78f;
        return blade && !rib || stem;
    }

    private static bool Skull(float u, float v)
    {
        bool cranium = u * u + (v + 0.12f) * (v + 0.12f) < 0.42f * 0.42f;
        bool jaw = MathF.Abs(u) < 0.22f && v > 0.1f && v < 0.48f;
        float eu = MathF.Abs(u) - 0.16f, ev = v + 0.06f;
        bool eye = eu * eu + ev * ev < 0.11f * 0.11f;
        bool nose = v > 0.08f && v < 0.2f && MathF.Abs(u) < (v - 0.08f) * 0.5f;
        bool teeth = v > 0.34f && (MathF.Abs(u) < 0.018f || MathF.Abs(MathF.Abs(u) - 0.1f) < 0.018f);
        return (cranium || jaw) && !eye && !nose && !teeth;
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values) Raylib.UnloadTexture(t);
        _cache.Clear();
    }
}
