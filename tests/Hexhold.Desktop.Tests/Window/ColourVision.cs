/*
 * Turns sRGB colours into what a dichromat sees, and into numbers that say how far apart two
 * colours look. Simulate and Lab both take gamma-coded sRGB and linearise it first, because their
 * matrices hold only for linear light. To compare a pair as someone else sees it, run Simulate on
 * each colour, Lab on each result, then a DeltaE method on the two Lab values. The DeltaE methods
 * expect Lab, so passing them sRGB gives a meaningless number.
 */
using System.Numerics;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// How colours look to people with a missing cone type, and how far apart two colours look.
/// Dichromacy after Machado, Oliveira and Fernandes (2009), severity 1, applied in linear sRGB;
/// distances in CIELAB (D65): CIE76 and CIEDE2000.
/// </summary>
public static class ColourVision
{
    public enum Vision { Normal, Deuteranopia, Protanopia, Tritanopia }

    /// <summary>
    /// Each inner array is one output channel, weighting linear red, green and blue, and sums to
    /// about 1 so that greys keep their level. Matrix hands out these same arrays, so a caller that
    /// writes to them changes later simulations.
    /// </summary>
    private static readonly float[][] Deutan = { new[] { 0.367322f, 0.860646f, -0.227968f }, new[] { 0.280085f, 0.672501f, 0.047413f }, new[] { -0.011820f, 0.042940f, 0.968881f } };
    private static readonly float[][] Protan = { new[] { 0.152286f, 1.052583f, -0.204868f }, new[] { 0.114503f, 0.786281f, 0.099216f }, new[] { -0.003882f, -0.048116f, 1.051998f } };
    private static readonly float[][] Tritan = { new[] { 1.255528f, -0.076749f, -0.178779f }, new[] { -0.078411f, 0.930809f, 0.147602f }, new[] { 0.004733f, 0.691367f, 0.303900f } };

    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    /// <summary>
    /// The clamp is needed because a simulation can leave the gamut: pure blue under Deutan gives a
    /// red of -0.228, which becomes 0.
    /// </summary>
    public static float ToGamma(float c) { c = Math.Clamp(c, 0, 1); return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f; }

    /// <summary>An sRGB colour (0..1 per channel) as seen with <paramref name="v"/>, back in sRGB.</summary>
    public static Vector3 Simulate(Vision v, Vector3 srgb)
    {
        if (v == Vision.Normal) return srgb;
        var m = v switch { Vision.Deuteranopia => Deutan, Vision.Protanopia => Protan, _ => Tritan };
        var l = new Vector3(ToLinear(srgb.X), ToLinear(srgb.Y), ToLinear(srgb.Z));
        float Row(float[] r) => ToGamma(r[0] * l.X + r[1] * l.Y + r[2] * l.Z);
        return new Vector3(Row(m[0]), Row(m[1]), Row(m[2]));
    }

    /// <summary>The matrix rows of a simulation (tests check that greys stay grey).</summary>
    public static float[][] Matrix(Vision v) => v switch { Vision.Deuteranopia => Deutan, Vision.Protanopia => Protan, Vision.Tritanopia => Tritan, _ => new[] { new[] { 1f, 0, 0 }, new[] { 0, 1f, 0 }, new[] { 0, 0, 1f } } };

    /// <summary>sRGB (0..1) to CIELAB under D65.</summary>
    public static Vector3 Lab(Vector3 srgb)
    {
        float r = ToLinear(srgb.X), g = ToLinear(srgb.Y), b = ToLinear(srgb.Z);
        float x = (0.4124564f * r + 0.3575761f * g + 0.1804375f * b) / 0.95047f;
        float y = 0.2126729f * r + 0.7151522f * g + 0.0721750f * b;
        float z = (0.0193339f * r + 0.1191920f * g + 0.9503041f * b) / 1.08883f;
        // The straight piece near black avoids the cube root's infinite slope and meets it at
        // 216/24389. White gives F = 1 on all three axes, so Lab is (100, 0, 0); black gives F =
        // 16/116, so L is 0.
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16) / 116;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Vector3(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double DeltaE76(Vector3 lab1, Vector3 lab2) => Vector3.Distance(lab1, lab2);

    /// <summary>CIEDE2000 (Sharma, Wu and Dalal 2005), unit weights.</summary>
    public static double DeltaE2000(Vector3 lab1, Vector3 lab2)
    {
        double L1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z, L2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;
        double c1 = Math.Sqrt(a1 * a1 + b1 * b1), c2 = Math.Sqrt(a2 * a2 + b2 * b2), cb = (c1 + c2) / 2;
        double cb7 = Math.Pow(cb, 7), g = 0.5 * (1 - Math.Sqrt(cb7 / (cb7 + Math.Pow(25, 7))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        double h1 = Hue(b1, a1p), h2 = Hue(b2, a2p);
        double dL = L2 - L1, dC = c2p - c1p, dh = 0;
        // A grey has no hue, so dh stays 0 when either chroma is 0. Otherwise the difference takes
        // the short way round the circle: hues 350 and 10 give -340, which becomes 20.
        if (c1p * c2p != 0)
        {
            dh = h2 - h1;
            if (dh > 180) dh -= 360; else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lb = (L1 + L2) / 2, cbp = (c1p + c2p) / 2, hb;
        // With one grey the sum is simply the other colour's hue. For (50, 0, 0) against (50, -1,
        // 2), hb is 126.9, dC is 2.5 and sc is 1.05625, so the result is 2.3669.
        if (c1p * c2p == 0) hb = h1 + h2;
        else if (Math.Abs(h1 - h2) <= 180) hb = (h1 + h2) / 2;
        else hb = h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hb - 30)) + 0.24 * Math.Cos(Rad(2 * hb)) + 0.32 * Math.Cos(Rad(3 * hb + 6)) - 0.20 * Math.Cos(Rad(4 * hb - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hb - 275) / 25, 2));
        double cbp7 = Math.Pow(cbp, 7), rc = 2 * Math.Sqrt(cbp7 / (cbp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lb - 50) * (lb - 50) / Math.Sqrt(20 + (lb - 50) * (lb - 50));
        double sc = 1 + 0.045 * cbp, sh = 1 + 0.015 * cbp * t, rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    private static double Hue(double b, double a) { double h = Math.Atan2(b, a) * 180 / Math.PI; return h < 0 ? h + 360 : h; }
    private static double Rad(double d) => d * Math.PI / 180;
}
