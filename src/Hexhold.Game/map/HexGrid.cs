using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The map layout the claim offsets assume: cell centres one unit apart along X within a row, rows one unit
/// apart along Z, odd rows shifted half a unit towards +X. Cells are pointy-top hexes (apothem 0.5 along X,
/// corners 2/3 along Z) with their top face at y = 0, so they tile the ground without gaps.
/// </summary>
public static class HexGrid
{
    public const string CellTag = "Hex";
    public const int CellLayer = 8;
    /// <summary>Every cell lookup casts against the cell layer only.</summary>
    public const int CellMask = 1 << CellLayer;
    /// <summary>Container of the cells nobody owns yet.</summary>
    public const string UnownedContainer = "HEX";

    public const float Apothem = 0.5f;
    public const float CornerRadius = 2f / 3f;
    public const float CellHeight = 0.2f;

    /// <summary>Centre of the cell's top face.</summary>
    public static Vector3 ToWorld(int col, int row) => new(col + RowShift(row), 0f, row);

    /// <summary>The cell whose hexagon holds the point (x, z); height is ignored. Points on a shared edge go to either side.</summary>
    public static (int col, int row) FromWorld(Vector3 p)
    {
        int baseRow = (int)MathF.Round(p.Z);
        int bestCol = 0, bestRow = baseRow;
        float best = float.PositiveInfinity;
        // The hexes reach a third of a row into their neighbours' rows, so the nearest row and the two around it suffice.
        for (int row = baseRow - 1; row <= baseRow + 1; row++)
        {
            int col = (int)MathF.Round(p.X - RowShift(row));
            for (int c = col - 1; c <= col + 1; c++)
            {
                float n = HexNorm(p.X - (c + RowShift(row)), p.Z - row);
                if (n < best) { best = n; bestCol = c; bestRow = row; }
            }
        }
        return (bestCol, bestRow);
    }

    /// <summary>1 on the hexagon's outline, below 1 inside.</summary>
    private static float HexNorm(float dx, float dz)
    {
        dx = MathF.Abs(dx); dz = MathF.Abs(dz);
        return MathF.Max(dx / Apothem, (dz + dx * (CornerRadius * 0.5f / Apothem)) / CornerRadius);
    }

    private static float RowShift(int row) => (row & 1) != 0 ? 0.5f : 0f;

    /// <summary>
    /// A cell built in code (tests, benches): tag "Hex" on the cell layer, hex collider with its top at y = 0,
    /// a "hex" mesh renderer, <see cref="OnHex"/>, and the inactive "whitehex" (with its pulse animator, off) and
    /// "lockedspr" children.
    /// Not yet in a world: add it, or parent it under something that is.
    /// </summary>
    public static SceneObject CreateCell(int col, int row)
    {
        var cell = new SceneObject($"Hex_{col}_{row}") { Tag = CellTag, Layer = CellLayer };
        cell.Position = ToWorld(col, row);

        var collider = cell.AddComponent<HexCollider>();
        collider.Apothem = Apothem;
        collider.CornerRadius = CornerRadius;
        collider.Height = CellHeight;
        collider.Center = new Vector3(0, -CellHeight / 2, 0);

        var r = cell.AddComponent<MeshRenderer>();
        r.Model = new Model("hex");
        r.BoundsRadius = CornerRadius;

        var white = Marker(cell, "whitehex", 0);
        var lockedSign = Marker(cell, "lockedspr", 1);

        // The highlight pulses while it shows; it starts hidden, so its animator starts off.
        var pulse = white.AddComponent<Animator>();
        pulse.States.Add(new AnimatorState("pulse", 1f, loop: true) { Ease = Ease.PingPong }.WithScale(1f, 0.85f));
        pulse.DefaultState = "pulse";
        pulse.Enabled = false;

        var hex = cell.AddComponent<OnHex>();
        hex.whitehex = white;
        hex.lockedspr = lockedSign;
        hex.animator = pulse;
        return cell;
    }

    private static SceneObject Marker(SceneObject cell, string name, int variant)
    {
        var m = new SceneObject(name);
        m.Transform.SetParent(cell.Transform, keepWorld: false);
        m.Transform.LocalPosition = new Vector3(0, 0.01f, 0);
        var r = m.AddComponent<MeshRenderer>();
        r.Model = new Model("marker", variant: variant);
        r.CastShadows = false;
        m.SetActive(false);
        return m;
    }

    /// <summary>Adds a cols × rows map to the world under a new "HEX" root; cells are named "Hex_col_row".</summary>
    public static SceneObject BuildMap(World world, int cols, int rows)
    {
        var root = new SceneObject(UnownedContainer);
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < cols; col++)
                CreateCell(col, row).Transform.SetParent(root.Transform, keepWorld: false);
        world.Add(root);
        return root;
    }
}
