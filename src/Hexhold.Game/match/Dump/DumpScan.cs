/*
 * Gives the dump sections one way to gather components from the world's roots and to write shared
 * properties. The two write helpers add to a JSON object the caller has already opened.
 */
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Finds the match's behaviours for the dump, in tree order, inactive ones included.</summary>
internal static class DumpScan
{
    public static List<T> All<T>(World world) where T : class
    {
        var list = new List<T>();
        foreach (var root in world.Roots)
            if (!root.IsRemoved) list.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return list;
    }

    public static void WriteOwner(System.Text.Json.Utf8JsonWriter w, Player? owner)
    {
        // The key is written even without an owner, so id 0 stays distinct from nobody.
        if (owner == null) w.WriteNull("owner");
        else w.WriteNumber("owner", owner.id);
    }

    public static void WriteCell(System.Text.Json.Utf8JsonWriter w, System.Numerics.Vector3 position)
    {
        // Only the written x and z are rounded; the cell is worked out from the exact position.
        w.WriteNumber("x", Math.Round(position.X, 3));
        w.WriteNumber("z", Math.Round(position.Z, 3));
        var (col, row) = HexGrid.FromWorld(position);
        w.WriteNumber("col", col);
        w.WriteNumber("row", row);
    }
}
