using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Territory claimer on a building (on its "SetHexRayer" child, at the building's centre). Finds cells by
/// casting straight down at fixed offsets in world axes, so a turned building claims the same cells.
/// No cell list is kept: cells are found again by casting on every claim.
/// </summary>
public class SetHex : Behaviour
{
    /// <summary>Own cell first, then the six neighbours.</summary>
    internal static readonly Vector2[] Ring1 =
    {
        new(0, 0), new(-1, 0), new(1, 0), new(-0.5f, 1), new(0.5f, 1), new(-0.5f, -1), new(0.5f, -1),
    };

    internal static readonly Vector2[] Ring2 =
    {
        new(-2, 0), new(2, 0), new(-1.5f, 1), new(1.5f, 1), new(-1.5f, -1), new(1.5f, -1),
        new(0, 2), new(-1, 2), new(1, 2), new(0, -2), new(-1, -2), new(1, -2),
    };

    // (0, ±2) repeat two ring-2 cells; (0, ±3) aim at the edge between two cells of those rows.
    internal static readonly Vector2[] Ring3 =
    {
        new(-3, 0), new(3, 0), new(-2.5f, 1), new(2.5f, 1), new(-2.5f, -1), new(2.5f, -1),
        new(0, 2), new(-2, 2), new(2, 2), new(0, -2), new(-2, -2), new(2, -2),
        new(0, 3), new(-0.5f, 3), new(0.5f, 3), new(-1.5f, 3), new(1.5f, 3),
        new(0, -3), new(-0.5f, -3), new(0.5f, -3), new(-1.5f, -3), new(1.5f, -3),
    };

    /// <summary>Locks the building's own cell and marks its six neighbours busy.</summary>
    public void SetBuisy(bool b)
    {
        for (int i = 0; i < Ring1.Length; i++)
        {
            var cell = CellAt(Ring1[i]);
            if (cell == null) continue;
            if (i == 0) cell.locked = b;
            else cell.buisy = b;
        }
    }

    /// <summary>The cell under the building goes to the owner unconditionally and becomes busy.</summary>
    public void SetHexBuild(Player owner, SceneObject building)
    {
        CellAt(Ring1[0])?.SetHexAccupantBuild(owner, building);
    }

    /// <summary>Take-over of a captured building's own cell and first ring; locked cells stay with their owner.</summary>
    public void SetHexesAccupant(Player owner, int n, SceneObject building)
    {
        for (int i = 0; i < Ring1.Length; i++)
            CellAt(Ring1[i])?.SetHexAccupant(owner, building, true);
    }

    /// <summary>Claims <paramref name="c"/> rings around the building (at most 3); cells held by another standing building stay.</summary>
    public void SetHexes(Player owner, int c, SceneObject building)
    {
        if (c < 1) return;
        for (int i = 0; i < Ring1.Length; i++)
            CellAt(Ring1[i])?.SetHex(owner, building, i == 0);
        if (c >= 2) ClaimRing(Ring2, owner, building);
        if (c >= 3) ClaimRing(Ring3, owner, building);
    }

    private void ClaimRing(Vector2[] offsets, Player owner, SceneObject building)
    {
        for (int i = 0; i < offsets.Length; i++)
            CellAt(offsets[i])?.SetHex(owner, building, false);
    }

    /// <summary>The cell under the reference point moved by (dx, dz) in world axes, or null past the map's edge.</summary>
    private OnHex? CellAt(Vector2 offset)
    {
        var origin = Transform.Position + new Vector3(offset.X, 1f, offset.Y);
        if (!Physics.Raycast(new Ray(origin, -Vector3.UnitY), float.PositiveInfinity, HexGrid.CellMask, out var hit)) return null;
        return hit.Object.GetComponent<OnHex>();
    }
}
