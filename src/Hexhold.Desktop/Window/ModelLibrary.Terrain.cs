using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

// Terrain: water tiles and forests.
public sealed partial class ModelLibrary
{
    /// <param name="hiddenSides">Bits 6–11: sides a neighbouring tile hides (map chunks leave them out).</param>
    private static void Water(MeshBuilder tint, int hiddenSides)
    {
        // A thin tile with a wide soft bevel: the sea reads as gentle waves of hexes.
        tint.HexCell(CellApothem, CellCornerRadius, 0.12f, 0.12f, hiddenSides & ~63, RColor.White, RColor.White, new RColor(150, 176, 200, 255));
    }

    private static void Tree(MeshBuilder b, Vector3 at, float size, RColor leaf)
    {
        b.Prism(at, 0.04f * size, 0.14f * size, 5, Bark);
        b.Frustum(at + new Vector3(0, 0.1f * size, 0), 0.22f * size, 0.001f, 0.34f * size, 7, leaf);
        b.Frustum(at + new Vector3(0, 0.28f * size, 0), 0.16f * size, 0.001f, 0.28f * size, 7, MeshBuilder.Shade(leaf, 1.1f));
    }

    private static void Forest(MeshBuilder body)
    {
        // fixed layout: the same forest everywhere, but never a grid
        var spots = new (float x, float z, float s)[] { (0, 0, 1.25f), (0.42f, 0.2f, 0.95f), (-0.38f, 0.28f, 1.05f), (0.1f, -0.45f, 1f), (-0.3f, -0.3f, 0.85f), (0.45f, -0.22f, 0.8f), (-0.05f, 0.5f, 0.9f) };
        for (int i = 0; i < spots.Length; i++)
            Tree(body, new Vector3(spots[i].x, 0, spots[i].z), spots[i].s, i % 2 == 0 ? Leaf : LeafDark);
    }
}
