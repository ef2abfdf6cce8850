using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

// Markers and effects lying on the map: cell highlight, locked sign, shot arrow, starburst.
public sealed partial class ModelLibrary
{
    private static void Marker(MeshBuilder tint, int variant)
    {
        if (variant == 1)
        {
            // locked: a no-entry sign lying on the cell, a ring with a bar across
            tint.Ring(Vector3.Zero, 0.3f, 0.4f, 0.03f, 16, RColor.White);
            tint.At(Vector3.Zero, 45);
            tint.Box(new Vector3(0, 0.015f, 0), new Vector3(0.62f, 0.03f, 0.11f), RColor.White);
            tint.Reset();
            return;
        }
        // highlight: a raised hex outline just inside the cell's edge
        var up = new Vector3(0, 0.035f, 0);
        for (int k = 0; k < 6; k++)
        {
            var o0 = MeshBuilder.HexCorner(k, CellApothem, CellCornerRadius) * 0.86f; var o1 = MeshBuilder.HexCorner(k + 1, CellApothem, CellCornerRadius) * 0.86f;
            var i0 = o0 * 0.8f; var i1 = o1 * 0.8f;
            tint.Quad(i0 + up, i1 + up, o1 + up, o0 + up, RColor.White);
            tint.Quad(o0, o0 + up, o1 + up, o1, RColor.White);
            tint.Quad(i1, i1 + up, i0 + up, i0, RColor.White);
        }
    }

    private static void Arrow(MeshBuilder tint)
    {
        // lies flat and points along the object's forward (engine +Z is Raylib's -Z here)
        tint.Box(new Vector3(0, 0.03f, 0.12f), new Vector3(0.1f, 0.05f, 0.42f), RColor.White);
        Vector3 tip = new(0, 0, -0.36f), l = new(-0.18f, 0, -0.08f), r = new(0.18f, 0, -0.08f), up = new(0, 0.06f, 0);
        tint.Triangle(tip + up, l + up, r + up, RColor.White);
        tint.Triangle(tip, r, l, RColor.White);
        tint.Quad(l, r, r + up, l + up, RColor.White);
        tint.Quad(tip, l, l + up, tip + up, RColor.White);
        tint.Quad(r, tip, tip + up, r + up, RColor.White);
        // a streak behind it that fades out: the shot's trail (stretched while the shot flies)
        var clear = new RColor(255, 255, 255, 0);
        Vector3 t0 = new(0, 0.03f, 0.33f), t1 = new(0, 0.03f, 1.1f), w = new(0.05f, 0, 0), h = new(0, 0.05f, 0);
        tint.Triangle(t0 - w, t0 + w, t1, RColor.White, RColor.White, clear);
        tint.Triangle(t0 + w, t0 - w, t1, RColor.White, RColor.White, clear);
        tint.Triangle(t0 - h, t0 + h, t1, RColor.White, RColor.White, clear);
        tint.Triangle(t0 + h, t0 - h, t1, RColor.White, RColor.White, clear);
    }

    private static void Effect(MeshBuilder tint)
    {
        // a little starburst of shards
        for (int i = 0; i < 6; i++)
        {
            float a = 2 * MathF.PI * i / 6;
            var d = new Vector3(MathF.Cos(a), 0.5f, MathF.Sin(a));
            tint.Frustum(d * 0.18f, 0.06f, 0.001f, 0.14f, 4, RColor.White);
        }
        tint.Frustum(new Vector3(0, -0.1f, 0), 0.12f, 0.001f, 0.3f, 5, RColor.White);
    }
}
