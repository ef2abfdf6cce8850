/*
 * Adds the solids of each building to the MeshBuilders passed in; ModelLibrary.Build chooses the
 * method by kind. Parts in fixed or race colours go to body, white parts that take the owner's
 * colour go to tint, and the mill's sails go to spin so they can turn on their own. Castle, Tower
 * and Heavy follow race and level and stack upward from a platform 0.06 high, sharing Banner, Roof
 * and Battlements. A builder keeps the transform set by At, so Reset must come before the next
 * part given in model coordinates.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

// Buildings: castles, towers, heavy halls, mines and mills, with their banners and roofs per race.
public sealed partial class ModelLibrary
{
    /// <summary>
    /// foot is the pole's lower end, so a caller sinks it a little below a roof's tip to make the
    /// pole grow out of the roof.
    /// </summary>
    private static void Banner(MeshBuilder body, MeshBuilder tint, Vector3 foot, float pole, float size)
    {
        body.Prism(foot, 0.018f + size * 0.01f, pole, 5, new RColor(90, 70, 50, 255));
        var top = foot + new Vector3(0, pole - size * 0.05f, 0);
        // A swallow-tailed flag facing the default camera.
        var a = top; var b = top + new Vector3(size * 0.55f, 0, 0); var c = top + new Vector3(size * 0.42f, -size * 0.2f, 0);
        var d = top + new Vector3(size * 0.55f, -size * 0.4f, 0); var e = top + new Vector3(0, -size * 0.4f, 0);
        // The outline is concave at the notch c, so it is split there into a quad and a triangle.
        // The last two calls repeat both in reverse order, which makes the flag visible from
        // behind too.
        tint.Quad(e, c, b, a, RColor.White);
        tint.Triangle(e, d, c, RColor.White);
        tint.Quad(a, b, c, e, RColor.White);
        tint.Triangle(c, d, e, RColor.White);
    }

    /// <summary>
    /// height is nominal and each race scales it: 0.32 gives a tiled cone of 0.32, thatch of 0.288,
    /// a spire of 0.576 and a terrace with dome of about 0.226. Thatch has four sides and the dome
    /// eight, whatever sides says.
    /// </summary>
    private static void Roof(MeshBuilder b, RacePalette p, int race, Vector3 at, float radius, float height, int sides, float phase = 45)
    {
        switch (race)
        {
            case 1: // flat terrace with a dome
                b.Prism(at, radius * 1.05f, 0.04f, sides, p.Trim, phaseDegrees: phase);
                b.Frustum(at + new Vector3(0, 0.04f, 0), radius * 0.7f, radius * 0.45f, height * 0.3f, 8, p.Roof);
                // The upper half starts on the lower half's top ring with the same radius, so its
                // bottom cap would be hidden.
                b.Frustum(at + new Vector3(0, 0.04f + height * 0.3f, 0), radius * 0.45f, 0.001f, height * 0.28f, 8, p.Roof, bottomCap: false);
                break;
            case 2: // steep thatch, overhanging
                b.Frustum(at, radius * 1.25f, 0.001f, height * 0.9f, 4, p.Roof, phaseDegrees: phase);
                break;
            case 3: // tall needle spire
                b.Frustum(at, radius * 1.02f, 0.001f, height * 1.8f, sides, p.Roof, phaseDegrees: phase);
                break;
            default: // cone of red tiles over a small eave
                b.Frustum(at, radius * 1.15f, 0.001f, height, sides, p.Roof, phaseDegrees: phase);
                break;
        }
    }

    /// <summary>
    /// y is the height the cubes stand on, hence the lift by half a size. They are spread evenly
    /// around the circle but stay parallel to the axes.
    /// </summary>
    private static void Battlements(MeshBuilder b, RColor c, Vector3 center, float radius, float y, int count, float size)
    {
        for (int i = 0; i < count; i++)
        {
            float a = 2 * MathF.PI * i / count;
            b.Box(center + new Vector3(MathF.Cos(a) * radius, y + size / 2, MathF.Sin(a) * radius), new Vector3(size, size, size), c);
        }
    }

    private static void Castle(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level)
    {
        // g runs from 1 at level 1 to 1.6 at level 5; the platform and the wall ring keep their
        // radius.
        float g = 0.85f + 0.15f * level; // everything grows with the level
        int towerSides = race == 2 ? 6 : race == 1 ? 4 : 8;
        // base platform
        body.Prism(Vector3.Zero, 0.78f, 0.06f, 6, p.Trim, phaseDegrees: 30);
        // keep
        float keepW = 0.42f * g, keepH = (race == 3 ? 0.75f : 0.55f) * g;
        if (race == 2) body.Prism(new Vector3(0, 0.06f, 0), keepW * 0.75f, keepH, 6, p.Wall, phaseDegrees: 0);
        else body.Box(new Vector3(0, 0.06f + keepH / 2, 0), new Vector3(keepW, keepH, keepW), p.Wall);
        float keepTop = 0.06f + keepH;
        if (race == 0) Battlements(body, p.Trim, Vector3.Zero, keepW * 0.55f, keepTop, 8, 0.06f);
        // With the 1.15 eave the tiled roof's radius is 0.713 of the keep's width, just over the
        // 0.707 from a square keep's centre to its corner.
        Roof(body, p, race, new Vector3(0, keepTop, 0), keepW * 0.62f, 0.32f * g, 4);
        // door
        body.Box(new Vector3(0, 0.06f + 0.09f, keepW / 2 + 0.005f), new Vector3(0.1f, 0.18f, 0.02f), Dark);
        // walls with corner towers from level 2; more towers as it grows
        if (level >= 2)
        {
            int towers = level >= 4 ? 6 : 4;
            float r = 0.62f, wallH = 0.2f + 0.04f * level;
            // Each pass builds the tower on its own corner and the wall to the next one; the last
            // wall ends at the first corner and closes the ring. The half step puts four towers at
            // 45, 135, 225 and 315 degrees.
            for (int i = 0; i < towers; i++)
            {
                float a0 = 2 * MathF.PI * (i + 0.5f) / towers, a1 = 2 * MathF.PI * (i + 1.5f) / towers;
                var c0 = new Vector3(MathF.Cos(a0) * r, 0.06f, MathF.Sin(a0) * r);
                var c1 = new Vector3(MathF.Cos(a1) * r, 0.06f, MathF.Sin(a1) * r);
                var mid = (c0 + c1) / 2; var len = Vector3.Distance(c0, c1);
                float yaw = MathF.Atan2(c1.Z - c0.Z, c1.X - c0.X) * 180f / MathF.PI;
                // The wall is modelled along its own X axis around zero, then moved and turned
                // into the gap. Without the Reset after it, the tower at c0 would be placed
                // relative to the wall.
                body.At(mid, -yaw);
                body.Box(new Vector3(0, wallH / 2, 0), new Vector3(len, wallH, 0.07f), p.Wall);
                body.Reset();
                float tr = 0.1f + 0.01f * level, th = wallH + 0.14f + 0.03f * level;
                body.Prism(c0, tr, th, towerSides, p.Wall, p.Trim);
                Roof(body, p, race, c0 + new Vector3(0, th, 0), tr, 0.2f, towerSides, 0);
            }
        }
        else
        {
            // a low palisade ring at level 1
            body.Ring(new Vector3(0, 0.06f, 0), 0.56f, 0.62f, 0.12f, 12, p.Wood);
        }
        float flagPole = 0.36f + 0.07f * level;
        // Slightly under the tip of a cone roof: at level 1 a tiled cone ends 0.32 above the keep
        // and the pole starts at 0.25, inside it.
        float roofTop = keepTop + (race == 3 ? 0.55f : 0.3f) * g;
        Banner(body, tint, new Vector3(0, roofTop - 0.05f, 0), flagPole, 0.26f + 0.03f * level);
        // owner's colour also on a band around the base, readable from afar
        tint.Prism(new Vector3(0, 0.06f, 0), 0.8f, 0.035f, 6, RColor.White, phaseDegrees: 30);
    }

    /// <summary>
    /// Battlements, platform, roof and banner are measured from the wall's top at 0.06 + h, which
    /// goes from 0.77 at level 1 to 1.41 at level 5.
    /// </summary>
    private static void Tower(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level)
    {
        float h = 0.55f + 0.16f * level;
        float r = 0.2f + 0.015f * level;
        int sides = race == 1 ? 4 : race == 2 ? 6 : 8;
        body.Prism(Vector3.Zero, r + 0.12f, 0.06f, 6, p.Trim, phaseDegrees: 30);
        body.Frustum(new Vector3(0, 0.06f, 0), r * 1.15f, r, h, sides, p.Wall, p.Trim);
        if (race == 2)
        {
            // timber lookout: an open platform on stilts
            body.Prism(new Vector3(0, 0.06f + h, 0), r * 1.5f, 0.05f, sides, p.Wood);
        }
        else Battlements(body, p.Trim, new Vector3(0, 0, 0), r * 0.95f, 0.06f + h, sides, 0.06f);
        // The extra 0.05 is the thickness of the timber platform. There the thatch widens 1.3 to
        // 1.625 times r and so overhangs the platform's 1.5.
        Roof(body, p, race, new Vector3(0, 0.06f + h + 0.05f, 0), r * (race == 2 ? 1.3f : 0.9f), 0.32f, sides, 0);
        // windows
        for (int i = 0; i < level; i++)
            body.Box(new Vector3(0, 0.2f + i * 0.15f, r * 1.05f), new Vector3(0.05f, 0.08f, 0.02f), Dark);
        Banner(body, tint, new Vector3(0, 0.06f + h + (race == 3 ? 0.5f : 0.3f), 0), 0.28f, 0.2f + 0.02f * level);
        tint.Prism(new Vector3(0, 0.06f, 0), r + 0.14f, 0.03f, 6, RColor.White, phaseDegrees: 30);
    }

    private static void Heavy(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level)
    {
        float len = 0.6f + 0.07f * level, w = 0.4f, h = 0.26f + 0.03f * level;
        body.Box(new Vector3(0, 0.03f, 0), new Vector3(len + 0.2f, 0.06f, w + 0.2f), p.Trim);
        body.Box(new Vector3(0, 0.06f + h / 2, 0), new Vector3(len, h, w), p.Wall);
        float top = 0.06f + h;
        if (race == 1)
        {
            body.Box(new Vector3(0, top + 0.02f, 0), new Vector3(len + 0.04f, 0.04f, w + 0.04f), p.Trim);
            body.Frustum(new Vector3(0, top + 0.04f, 0), w * 0.38f, 0.001f, 0.24f, 8, p.Roof);
        }
        else
        {
            // gabled roof: two slopes and two gable ends
            float rh = race == 3 ? 0.38f : race == 2 ? 0.3f : 0.22f, o = 0.05f;
            var a = new Vector3(-len / 2 - o, top, -w / 2 - o); var b = new Vector3(len / 2 + o, top, -w / 2 - o);
            var c = new Vector3(len / 2 + o, top, w / 2 + o); var d = new Vector3(-len / 2 - o, top, w / 2 + o);
            var r0 = new Vector3(-len / 2 - o, top + rh, 0); var r1 = new Vector3(len / 2 + o, top + rh, 0);
            // Corners run counter-clockwise seen from outside, so the slopes and gables face
            // outward; swapping two of them would turn a face inward.
            body.Quad(a, r0, r1, b, p.Roof);
            body.Quad(c, r1, r0, d, p.Roof);
            body.Triangle(a, d, r0, MeshBuilder.Shade(p.Wall, 0.92f));
            body.Triangle(b, r1, c, MeshBuilder.Shade(p.Wall, 0.92f));
        }
        // big doors and a chimney/forge stack
        body.Box(new Vector3(0, 0.06f + 0.1f, w / 2 + 0.005f), new Vector3(0.18f, 0.2f, 0.02f), Dark);
        // The stack starts at the wall's top, so a gabled roof hides its foot: for race 0 the
        // slope is about 0.167 high there and the rest of the 0.3 shows.
        body.Box(new Vector3(len * 0.32f, top + 0.15f, w * 0.15f), new Vector3(0.08f, 0.3f, 0.08f), Stone);
        // an annex per level past the first
        for (int i = 1; i < level; i++)
        {
            // Annexes step outward by 0.078 but are 0.16 wide, so they overlap into one
            // lengthening row; level 5 has four.
            float x = -len / 2 - 0.1f - 0.13f * (i - 1) * 0.6f;
            body.Box(new Vector3(x, 0.06f + 0.08f, w * 0.2f), new Vector3(0.16f, 0.16f, 0.22f), p.Wall);
            body.Frustum(new Vector3(x, 0.22f, w * 0.2f), 0.15f, 0.001f, 0.1f, 4, p.Roof, phaseDegrees: 45);
        }
        Banner(body, tint, new Vector3(len / 2 - 0.06f, top, -w / 2 + 0.04f), 0.34f, 0.2f + 0.02f * level);
        tint.Box(new Vector3(0, 0.075f, 0), new Vector3(len + 0.24f, 0.03f, w + 0.24f), RColor.White);
    }

    private static void Mine(MeshBuilder body, MeshBuilder tint, RacePalette p)
    {
        // a rocky hill with a timbered entrance and a cart of ore
        body.Frustum(Vector3.Zero, 0.62f, 0.2f, 0.38f, 7, new RColor(140, 132, 124, 255), new RColor(160, 152, 142, 255), 10);
        body.Frustum(new Vector3(0.25f, 0, 0.2f), 0.3f, 0.05f, 0.5f, 5, new RColor(124, 118, 112, 255), null, 20);
        // The peak starts at 0.3, below the first hill's top at 0.38, so no gap shows; it ends at
        // 0.55, and the flagpole's foot at 0.5 is buried in it.
        body.Frustum(new Vector3(-0.2f, 0.3f, 0.05f), 0.22f, 0.001f, 0.25f, 5, new RColor(150, 142, 132, 255));
        body.Box(new Vector3(0, 0.13f, 0.5f), new Vector3(0.24f, 0.26f, 0.12f), Dark);
        body.Box(new Vector3(-0.13f, 0.14f, 0.56f), new Vector3(0.04f, 0.28f, 0.04f), p.Wood);
        body.Box(new Vector3(0.13f, 0.14f, 0.56f), new Vector3(0.04f, 0.28f, 0.04f), p.Wood);
        body.Box(new Vector3(0, 0.29f, 0.56f), new Vector3(0.32f, 0.04f, 0.05f), p.Wood);
        body.Box(new Vector3(0.36f, 0.06f, 0.55f), new Vector3(0.16f, 0.08f, 0.12f), p.Wood);
        body.Frustum(new Vector3(0.36f, 0.1f, 0.55f), 0.07f, 0.001f, 0.06f, 5, new RColor(230, 196, 80, 255));
        // the owner's flag on the hilltop
        Banner(body, tint, new Vector3(-0.2f, 0.5f, 0.05f), 0.36f, 0.3f);
    }

    /// <summary>
    /// Returns the hub because the sails are built in model space, not around zero: whoever turns
    /// the spin mesh needs this point as the pivot.
    /// </summary>
    private static Vector3 Mill(MeshBuilder body, MeshBuilder tint, MeshBuilder spin, RacePalette p)
    {
        body.Prism(Vector3.Zero, 0.36f, 0.05f, 8, p.Trim);
        body.Frustum(new Vector3(0, 0.05f, 0), 0.26f, 0.18f, 0.6f, 8, new RColor(236, 228, 212, 255));
        body.Frustum(new Vector3(0, 0.65f, 0), 0.22f, 0.001f, 0.24f, 8, p.Roof);
        body.Box(new Vector3(0, 0.14f, 0.25f), new Vector3(0.1f, 0.18f, 0.04f), Dark);
        // a few grain sacks
        body.Box(new Vector3(0.3f, 0.1f, 0.2f), new Vector3(0.1f, 0.1f, 0.08f), new RColor(226, 200, 140, 255));
        // the owner's flag on the roof's point
        Banner(body, tint, new Vector3(0, 0.86f, 0), 0.3f, 0.28f);
        var hub = new Vector3(0, 0.56f, 0.26f);
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 2 * i;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var side = new Vector3(-dir.Y, dir.X, 0);
            var s0 = hub + dir * 0.07f; var s1 = hub + dir * 0.5f;
            // Two quads in opposite order give the sail a front and a slightly darker back.
            spin.Quad(s0, s0 + side * 0.12f, s1 + side * 0.12f, s1, new RColor(244, 240, 230, 255));
            spin.Quad(s1, s1 + side * 0.12f, s0 + side * 0.12f, s0, new RColor(224, 218, 206, 255));
            // The absolute values turn the direction into a box size, 0.52 by 0.02 for a level
            // arm. This works only because the four arms lie along the axes.
            spin.Box(hub + dir * 0.28f, new Vector3(Math.Abs(dir.X) * 0.5f + 0.02f, Math.Abs(dir.Y) * 0.5f + 0.02f, 0.02f), p.Wood);
        }
        spin.Box(hub, new Vector3(0.06f, 0.06f, 0.06f), p.Wood);
        return hub;
    }
}
