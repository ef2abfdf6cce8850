/*
 * Forest plants seven trees of different sizes at fixed spots, and Tree builds each from a trunk
 * and two cones.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Hexhold.Desktop.Window;

// Terrain: forests (water tiles are map tiles, see Tile).
public sealed partial class ModelLibrary
{
    /// <summary>
    /// The parts overlap so no gap shows: at size 1 the trunk ends at 0.14, the cones span 0.1 to
    /// 0.44 and 0.28 to 0.56.
    /// </summary>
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
        // Leaf colours alternate by index, so reordering the spots recolours the trees.
        for (int i = 0; i < spots.Length; i++)
            Tree(body, new Vector3(spots[i].x, 0, spots[i].z), spots[i].s, i % 2 == 0 ? Leaf : LeafDark);
    }
}
