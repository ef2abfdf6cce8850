using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The effect models: the skills' shield dome, speed trail and attack flames, a flash ring, and the puff a
/// unit leaves when it dies (one look per race). White parts take the renderer's colour; the puffs carry
/// their own colours. Most parts fade out along their vertices, so they read as light rather than solids.
/// </summary>
public static class EffectModels
{
    public static readonly string[] Kinds = { "fx_shield", "fx_speed", "fx_attack", "fx_ring", "fx_puff" };

    /// <summary>Puff looks (the variant of "fx_puff"): the four races, then the raised dead.</summary>
    public const int PuffStone = 0, PuffSand = 1, PuffTimber = 2, PuffSlate = 3, PuffUndead = 4;

    private static readonly RColor White = RColor.White;
    private static readonly RColor Clear = new(255, 255, 255, 0);

    /// <summary>Fills the builders for an effect kind; false when the kind is not an effect.</summary>
    public static bool Build(string kind, int variant, MeshBuilder body, MeshBuilder tint)
    {
        switch (kind)
        {
            case "fx_shield": Shield(tint); return true;
            case "fx_speed": Speed(tint); return true;
            case "fx_attack": Attack(tint); return true;
            case "fx_ring": tint.Ring(Vector3.Zero, 0.42f, 0.5f, 0.02f, 24, White); return true;
            case "fx_puff": Puff(body, variant); return true;
            default: return false;
        }
    }

    private static RColor Fade(int a) => new(255, 255, 255, a);

    /// <summary>A dome of <paramref name="bands"/> rings, its alpha going from <paramref name="rim"/> at the foot to <paramref name="crown"/> at the top.</summary>
    private static void Dome(MeshBuilder m, float radius, float height, int sides, int bands, int rim, int crown)
    {
        for (int b = 0; b < bands; b++)
        {
            float p0 = MathF.PI / 2 * b / bands, p1 = MathF.PI / 2 * (b + 1) / bands;
            float r0 = MathF.Cos(p0) * radius, r1 = MathF.Cos(p1) * radius, y0 = MathF.Sin(p0) * height, y1 = MathF.Sin(p1) * height;
            var c0 = Fade(rim + (crown - rim) * b / bands); var c1 = Fade(rim + (crown - rim) * (b + 1) / bands);
            for (int i = 0; i < sides; i++)
            {
                float a0 = 2 * MathF.PI * i / sides, a1 = 2 * MathF.PI * (i + 1) / sides;
                var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                Vector3 b0 = d0 * r0 + new Vector3(0, y0, 0), bb1 = d1 * r0 + new Vector3(0, y0, 0);
                Vector3 t0 = d0 * r1 + new Vector3(0, y1, 0), t1 = d1 * r1 + new Vector3(0, y1, 0);
                m.Triangle(bb1, b0, t0, c0, c0, c1);
                if (b < bands - 1) m.Triangle(bb1, t0, t1, c0, c1, c1);
            }
        }
    }

    private static void Shield(MeshBuilder tint)
    {
        // A bubble over the building: brightest at its foot and along a band of light, clearer at the crown.
        Dome(tint, 0.5f, 0.72f, 18, 7, 210, 90);
        tint.Ring(new Vector3(0, 0.01f, 0), 0.47f, 0.53f, 0.04f, 24, White);
        tint.Ring(new Vector3(0, 0.3f, 0), 0.44f, 0.475f, 0.025f, 24, Fade(200));
    }

    /// <summary>A streak from <paramref name="from"/> backwards to <paramref name="to"/>, solid at its head and clear at its tail, seen from any side.</summary>
    private static void Streak(MeshBuilder m, Vector3 from, Vector3 to, float width)
    {
        var w = new Vector3(width, 0, 0); var h = new Vector3(0, width, 0);
        m.Triangle(from - w, from + w, to, White, White, Clear);
        m.Triangle(from + w, from - w, to, White, White, Clear);
        m.Triangle(from - h, from + h, to, White, White, Clear);
        m.Triangle(from + h, from - h, to, White, White, Clear);
    }

    private static void Speed(MeshBuilder tint)
    {
        // Wind streaks trailing behind the figure (its back is +z in this space) and swept arcs at its feet.
        Streak(tint, new Vector3(-0.12f, 0.16f, 0.08f), new Vector3(-0.14f, 0.14f, 0.75f), 0.035f);
        Streak(tint, new Vector3(0.12f, 0.16f, 0.08f), new Vector3(0.14f, 0.14f, 0.75f), 0.035f);
        Streak(tint, new Vector3(0, 0.34f, 0.1f), new Vector3(0, 0.36f, 0.9f), 0.04f);
        Streak(tint, new Vector3(0, 0.06f, 0.12f), new Vector3(0, 0.05f, 0.6f), 0.03f);
        for (int k = 0; k < 3; k++)
        {
            float start = k * 2 * MathF.PI / 3;
            for (int i = 0; i < 6; i++)
            {
                float a0 = start + i * 0.2f, a1 = a0 + 0.2f;
                var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                var c0 = Fade(255 - i * 40); var c1 = Fade(255 - (i + 1) * 40);
                var y = new Vector3(0, 0.03f, 0);
                tint.Triangle(d0 * 0.2f + y, d1 * 0.2f + y, d1 * 0.27f + y, c0, c1, c1);
                tint.Triangle(d0 * 0.2f + y, d1 * 0.27f + y, d0 * 0.27f + y, c0, c1, c0);
            }
        }
    }

    private static void Attack(MeshBuilder tint)
    {
        // A crown of flame tongues around the figure over a glowing disc.
        for (int i = 0; i < 9; i++)
        {
            float a = 2 * MathF.PI * i / 9;
            var at = new Vector3(MathF.Cos(a) * 0.19f, 0.02f, MathF.Sin(a) * 0.19f);
            float h = i % 2 == 0 ? 0.3f : 0.2f;
            var top = at + new Vector3(0, h, 0);
            for (int s = 0; s < 4; s++)
            {
                float b0 = MathF.PI / 2 * s + a, b1 = b0 + MathF.PI / 2;
                var p0 = at + new Vector3(MathF.Cos(b0), 0, MathF.Sin(b0)) * 0.045f;
                var p1 = at + new Vector3(MathF.Cos(b1), 0, MathF.Sin(b1)) * 0.045f;
                tint.Triangle(p1, p0, top, White, White, Fade(40));
            }
        }
        for (int i = 0; i < 18; i++)
        {
            float a0 = 2 * MathF.PI * i / 18, a1 = 2 * MathF.PI * (i + 1) / 18;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var y = new Vector3(0, 0.025f, 0);
            tint.Triangle(y, d1 * 0.26f + y, d0 * 0.26f + y, Fade(150), Clear, Clear);
        }
    }

    private readonly record struct PuffLook(RColor Cloud, RColor CloudDark, RColor Bits, bool Wisps, bool Splinters);

    private static readonly PuffLook[] Looks =
    {
        new(new RColor(214, 208, 198, 255), new RColor(170, 164, 156, 255), new RColor(150, 146, 140, 255), false, false), // stone dust and chips
        new(new RColor(238, 214, 160, 255), new RColor(214, 184, 124, 255), new RColor(246, 214, 110, 255), false, false), // sand and gold glints
        new(new RColor(176, 150, 108, 255), new RColor(132, 160, 92, 255), new RColor(150, 108, 66, 255), false, true),   // leaves and splinters
        new(new RColor(150, 120, 190, 255), new RColor(90, 170, 166, 255), new RColor(200, 190, 230, 255), true, false),  // slate spirits
        new(new RColor(176, 200, 168, 255), new RColor(120, 140, 116, 255), new RColor(236, 232, 214, 255), true, false), // the raised dead: ghost and bone
    };

    private static void Ball(MeshBuilder m, Vector3 at, float r, RColor c)
    {
        m.Frustum(at + new Vector3(0, -r, 0), 0.001f, r, r, 6, c, bottomCap: false);
        m.Frustum(at, r, 0.001f, r, 6, MeshBuilder.Shade(c, 1.08f), bottomCap: false);
    }

    private static void Puff(MeshBuilder body, int variant)
    {
        var look = Looks[Math.Clamp(variant, 0, Looks.Length - 1)];
        // a cloud of a few lumps around the spot the unit stood
        (float x, float y, float z, float r)[] lumps = { (0, 0.2f, 0, 0.13f), (0.12f, 0.14f, 0.05f, 0.1f), (-0.11f, 0.15f, 0.06f, 0.1f), (0.03f, 0.13f, -0.12f, 0.09f), (-0.02f, 0.32f, 0.02f, 0.08f) };
        for (int i = 0; i < lumps.Length; i++)
            Ball(body, new Vector3(lumps[i].x, lumps[i].y, lumps[i].z), lumps[i].r, i % 2 == 0 ? look.Cloud : look.CloudDark);
        // bits flung outwards
        for (int i = 0; i < 7; i++)
        {
            float a = 2 * MathF.PI * i / 7 + 0.4f;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var at = d * 0.26f + new Vector3(0, 0.08f + 0.05f * (i % 3), 0);
            if (look.Splinters)
            {
                body.At(at, -a * 180f / MathF.PI, 0, 25);
                body.Box(Vector3.Zero, new Vector3(0.14f, 0.025f, 0.025f), look.Bits);
                body.Reset();
            }
            else if (look.Wisps) body.Frustum(at, 0.035f, 0.001f, 0.22f, 4, look.Bits, phaseDegrees: 45);
            else body.Frustum(at, 0.04f, 0.001f, 0.07f, 4, look.Bits);
        }
    }
}
