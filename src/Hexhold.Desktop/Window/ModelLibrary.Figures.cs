/*
 * Builds the people on the map from a few simple solids standing on y = 0. Unit draws a soldier in
 * full, or passes the work to FarFigure when the variant carries the FarUnit offset; Worker draws
 * the four trades. Unit and Worker both start with Figure, whose returned head base is the point
 * from which hats and plumes are placed. Soldiers put their owner's colour into tint, while
 * workers use body alone. FarFigure repeats the main measures of Unit by hand, so a change of
 * proportions has to be made in both.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

// Figures: soldiers (near and far), undead and heavy variants, and workers with their tools.
public sealed partial class ModelLibrary
{
    /// <summary>
    /// The undead of all races share this skin and cloth in place of the palette's, so race shows
    /// mainly in the headgear.
    /// </summary>
    private static readonly RColor UndeadSkin = new(150, 170, 136, 255);
    private static readonly RColor UndeadCloth = new(92, 100, 90, 255);
    private static readonly RColor Steel = new(184, 188, 198, 255);

    /// <summary>A figure's body: robe, head; returns the head's base.</summary>
    private static Vector3 Figure(MeshBuilder body, RColor cloth, RColor skin, float s, float bulk = 1f)
    {
        // bulk widens the robe only, so a heavy figure keeps its height and head, and hats fit
        // unchanged. The head base lies at 0.28 for s = 1 and at 0.241 for a worker's 0.85.
        body.Frustum(new Vector3(0, 0.02f, 0), 0.12f * s * bulk, 0.075f * s * bulk, 0.26f * s, 6, cloth);
        var headBase = new Vector3(0, 0.02f + 0.26f * s, 0);
        body.Frustum(headBase, 0.045f * s, 0.075f * s, 0.05f * s, 6, skin);
        body.Frustum(headBase + new Vector3(0, 0.05f * s, 0), 0.075f * s, 0.03f * s, 0.06f * s, 6, skin);
        return headBase;
    }

    /// <summary>Added to a unit's variant: the few-sided figure drawn when it is small on screen.</summary>
    public const int FarUnit = 4;

    /// <summary>
    /// Variants 0 to 2 are the near figures and 4 to 6 the same ones seen from afar: 6 becomes
    /// FarFigure with variant 2, the heavy one. Undead and heavy exclude each other.
    /// </summary>
    private static void Unit(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level, int variant)
    {
        if (variant >= FarUnit) { FarFigure(body, tint, p, race, level, variant - FarUnit); return; }
        bool undead = variant == 1, heavy = variant == 2;
        var skin = undead ? UndeadSkin : p.Skin;
        var cloth = undead ? UndeadCloth : p.Cloth;
        var head = Figure(body, cloth, skin, 1f, heavy ? 1.25f : 1f);
        // tabard in the owner's colour (the renderer tints it from the unit's ring)
        tint.Frustum(new Vector3(0, 0.1f, 0), heavy ? 0.14f : 0.11f, heavy ? 0.1f : 0.08f, 0.12f, 6, undead ? MeshBuilder.Shade(RColor.White, 0.75f) : RColor.White, bottomCap: false);
        // Headgear starts 0.09 above the head's base while the head ends at 0.11, so it sits over
        // the crown without a gap.
        switch (race)
        {
            case 1: body.Frustum(head + new Vector3(0, 0.09f, 0), 0.07f, 0.001f, 0.07f, 8, new RColor(240, 236, 220, 255)); break; // turban
            case 2: body.Box(head + new Vector3(0, 0.1f, 0), new Vector3(0.14f, 0.03f, 0.03f), new RColor(230, 220, 200, 255)); break; // horns
            case 3: body.Frustum(head + new Vector3(0, 0.09f, 0), 0.05f, 0.001f, 0.14f, 6, undead ? UndeadCloth : p.Roof); break; // pointed hood
            default: body.Frustum(head + new Vector3(0, 0.09f, 0), 0.08f, 0.05f, 0.04f, 8, Steel); break; // kettle helm
        }
        // veterans: a plume from level 2, shoulder plates from level 3, a gold crest at 4
        if (level >= 2) body.Frustum(head + new Vector3(0, 0.12f, 0), 0.02f, 0.001f, 0.06f + 0.02f * level, 4, MeshBuilder.Shade(p.Roof, 1.1f));
        // The level tests add up: a level 4 unit has plume, plates and crest. Level 5 differs from
        // it only by a plume 0.02 longer.
        if (level >= 3)
        {
            body.Box(new Vector3(0.09f, 0.25f, 0), new Vector3(0.06f, 0.04f, 0.09f), Steel);
            body.Box(new Vector3(-0.09f, 0.25f, 0), new Vector3(0.06f, 0.04f, 0.09f), Steel);
        }
        if (level >= 4) body.Box(head + new Vector3(0, 0.2f, 0), new Vector3(0.03f, 0.05f, 0.1f), new RColor(236, 196, 70, 255));
        if (heavy)
        {
            // a big two-handed axe and a tower shield
            body.Box(new Vector3(0.16f, 0.25f, 0), new Vector3(0.03f, 0.5f, 0.03f), p.Wood);
            body.Box(new Vector3(0.16f, 0.46f, 0.05f), new Vector3(0.02f, 0.12f, 0.1f), Steel);
            body.Box(new Vector3(-0.15f, 0.16f, 0.02f), new Vector3(0.035f, 0.24f, 0.18f), MeshBuilder.Shade(p.Wood, 0.9f));
            // The shield's outer face is at x = -0.1675 and this panel reaches -0.177, so the
            // owner's colour stands clear of the wood instead of flickering in the same plane.
            tint.Box(new Vector3(-0.172f, 0.17f, 0.02f), new Vector3(0.01f, 0.12f, 0.1f), RColor.White);
            return;
        }
        // Only normal and undead units get here, since the heavy branch has returned; they carry a
        // spear and a small shield.
        body.Box(new Vector3(0.13f, 0.22f, 0), new Vector3(0.025f, 0.44f, 0.025f), new RColor(120, 90, 60, 255));
        body.Frustum(new Vector3(0.13f, 0.44f, 0), 0.03f, 0.001f, 0.08f, 4, undead ? new RColor(150, 150, 130, 255) : new RColor(200, 204, 210, 255));
        body.Box(new Vector3(-0.12f, 0.16f, 0.02f), new Vector3(0.03f, 0.14f, 0.12f), undead ? UndeadCloth : p.Wood);
    }

    /// <summary>
    /// A unit a few pixels tall: the same robe, head, hat, tabard and weapon in their colours, with fewer
    /// sides, no faces that only show from below, and no small trims.
    /// </summary>
    private static void FarFigure(MeshBuilder body, MeshBuilder tint, RacePalette p, int race, int level, int variant)
    {
        bool undead = variant == 1, heavy = variant == 2;
        float bulk = heavy ? 1.25f : 1f;
        body.Frustum(new Vector3(0, 0.02f, 0), 0.12f * bulk, 0.075f * bulk, 0.26f, 6, undead ? UndeadCloth : p.Cloth, bottomCap: false);
        // Must equal the head base that Figure returns for s = 1, 0.02 + 0.26, or the head would
        // shift when near and far figures are exchanged.
        var head = new Vector3(0, 0.28f, 0);
        body.Frustum(head, 0.065f, 0.045f, 0.11f, 5, undead ? UndeadSkin : p.Skin, bottomCap: false);
        var hat = head + new Vector3(0, 0.09f, 0);
        switch (race)
        {
            case 1: body.Frustum(hat, 0.07f, 0.001f, 0.07f, 5, new RColor(240, 236, 220, 255), bottomCap: false); break;
            case 2: body.Box(hat + new Vector3(0, 0.01f, 0), new Vector3(0.14f, 0.03f, 0.03f), new RColor(230, 220, 200, 255)); break;
            case 3: body.Frustum(hat, 0.05f, 0.001f, 0.14f, 4, undead ? UndeadCloth : p.Roof, bottomCap: false); break;
            default: body.Frustum(hat, 0.08f, 0.05f, 0.04f, 5, Steel, bottomCap: false); break;
        }
        if (level >= 2) body.Frustum(head + new Vector3(0, 0.12f, 0), 0.02f, 0.001f, 0.06f + 0.02f * level, 3, MeshBuilder.Shade(p.Roof, 1.1f), bottomCap: false);
        // One box stands in for both shoulder plates: they reach from -0.12 to 0.12, which gives
        // the width of 0.24. The gold crest of level 4 is left out.
        if (level >= 3) body.Box(new Vector3(0, 0.25f, 0), new Vector3(0.24f, 0.04f, 0.09f), Steel);
        tint.Frustum(new Vector3(0, 0.1f, 0), heavy ? 0.14f : 0.11f, heavy ? 0.1f : 0.08f, 0.12f, 6, undead ? MeshBuilder.Shade(RColor.White, 0.75f) : RColor.White, bottomCap: false);
        if (heavy)
        {
            body.Box(new Vector3(0.16f, 0.25f, 0), new Vector3(0.03f, 0.5f, 0.03f), p.Wood);
            body.Box(new Vector3(-0.15f, 0.16f, 0.02f), new Vector3(0.035f, 0.24f, 0.18f), MeshBuilder.Shade(p.Wood, 0.9f));
            return;
        }
        // The shaft is 0.04 longer than the near one and makes up for part of the missing
        // spearhead.
        body.Box(new Vector3(0.13f, 0.24f, 0), new Vector3(0.025f, 0.48f, 0.025f), new RColor(120, 90, 60, 255));
        body.Box(new Vector3(-0.12f, 0.16f, 0.02f), new Vector3(0.03f, 0.14f, 0.12f), undead ? UndeadCloth : p.Wood);
    }

    /// <summary>
    /// Race enters only through the palette's skin and wood. Variants other than 1 to 3 draw the
    /// woodcutter, and the tools have fixed sizes that do not follow s.
    /// </summary>
    private static void Worker(MeshBuilder body, RacePalette p, int variant)
    {
        const float s = 0.85f;
        var head = Figure(body, new RColor(150, 120, 90, 255), p.Skin, s);
        // straw hat
        body.Frustum(head + new Vector3(0, 0.08f * s, 0), 0.11f * s, 0.001f, 0.06f * s, 8, new RColor(220, 190, 110, 255));
        switch (variant)
        {
            case 1: // miner: a pick and a lump of ore on the back
                body.Box(new Vector3(0.12f, 0.2f, 0), new Vector3(0.02f, 0.3f, 0.02f), p.Wood);
                body.Box(new Vector3(0.12f, 0.34f, 0), new Vector3(0.02f, 0.03f, 0.16f), Steel);
                body.Frustum(new Vector3(0, 0.14f, -0.1f), 0.08f, 0.03f, 0.1f, 5, new RColor(130, 124, 118, 255));
                break;
            case 2: // miller: a full sack of grain
                body.Box(new Vector3(0, 0.2f, -0.1f), new Vector3(0.14f, 0.16f, 0.1f), new RColor(236, 214, 150, 255));
                body.Box(new Vector3(0, 0.29f, -0.1f), new Vector3(0.06f, 0.03f, 0.05f), new RColor(200, 170, 110, 255));
                break;
            case 3: // builder: a hammer and a plank over the shoulder
                body.Box(new Vector3(0.12f, 0.18f, 0.02f), new Vector3(0.02f, 0.2f, 0.02f), p.Wood);
                body.Box(new Vector3(0.12f, 0.28f, 0.02f), new Vector3(0.05f, 0.04f, 0.08f), new RColor(110, 110, 118, 255));
                // At carries both the place and the 20 degree tilt, so the plank itself is drawn
                // at zero; Reset ends the tilt for whatever is added next.
                body.At(new Vector3(-0.07f, 0.28f, 0), 0, 0, 20);
                body.Box(Vector3.Zero, new Vector3(0.04f, 0.03f, 0.36f), new RColor(214, 176, 120, 255));
                body.Reset();
                break;
            default: // woodcutter: an axe and a log
                body.Box(new Vector3(0.12f, 0.2f, 0), new Vector3(0.02f, 0.3f, 0.02f), p.Wood);
                body.Box(new Vector3(0.12f, 0.33f, 0.04f), new Vector3(0.02f, 0.06f, 0.07f), Steel);
                // Turned on its side to lie across the back. A prism grows from its base, unlike a
                // box, so it starts at -0.13 to centre its 0.26 length on this point.
                body.At(new Vector3(0, 0.2f, -0.1f), 90, 0, 90);
                body.Prism(new Vector3(0, -0.13f, 0), 0.045f, 0.26f, 6, Bark);
                body.Reset();
                break;
        }
    }
}
