using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Map;

/// <summary>
/// A small world for map tests: a cols × rows grid under "HEX", a match controller holding only the colour
/// and template tables a player reads at creation, and players and buildings added on demand.
/// </summary>
public sealed class MapWorld
{
    public static readonly Color[] Ground =
    {
        new(0.2f, 0.4f, 1f), new(1f, 0.3f, 0.2f), new(0.3f, 0.9f, 0.3f), new(1f, 0.9f, 0.2f),
    };

    public readonly World World = new(seed: 5);
    public readonly SceneObject Hex;
    public readonly int Cols, Rows;

    public MapWorld(int cols = 9, int rows = 9)
    {
        Cols = cols; Rows = rows;
        var gmObj = new SceneObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gm.Menu = true;
        gm.PlayerColorHex = Ground;
        gm.PlayerColorFlag = Ground.Select(c => c.Scaled(0.8f)).ToArray();
        SceneObject[] Table(string kind) => Enumerable.Range(0, 4).Select(r => new SceneObject(kind + r)).ToArray();
        gm.CastleRace = Table("Castle"); gm.TowersRace = Table("Tower"); gm.TaranRace = Table("Taran");
        gm.FoodMinions = Table("Food"); gm.TreeMinions = Table("Tree"); gm.RockMinions = Table("Rock");
        World.Add(gmObj);
        gm.Enabled = false;
        Hex = HexGrid.BuildMap(World, cols, rows);
    }

    /// <summary>A player record only: its own per-frame step is switched off, the map tests drive everything.</summary>
    public Player AddPlayer(string name, bool bot = false, int colorNum = 0)
    {
        var o = new SceneObject(name);
        var p = o.AddComponent<Player>();
        p.Bot = bot;
        p.colorNum = colorNum;
        World.Add(o);
        p.Enabled = false;
        return p;
    }

    /// <summary>A building standing on a cell, its claimer on a "SetHexRayer" child at its centre.</summary>
    public SetHex AddBuilding(int col, int row, float yaw = 0f)
    {
        var b = new SceneObject("Castle") { Tag = "Castle" };
        b.Position = HexGrid.ToWorld(col, row);
        b.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var rayer = new SceneObject("SetHexRayer");
        rayer.Transform.SetParent(b.Transform, keepWorld: false);
        var claimer = rayer.AddComponent<SetHex>();
        World.Add(b);
        return claimer;
    }

    public OnHex Cell(int col, int row) =>
        World.FindAllWithTag(HexGrid.CellTag).Single(o => o.Name == $"Hex_{col}_{row}").GetComponent<OnHex>()!;

    public IEnumerable<OnHex> AllCells => World.FindAllWithTag(HexGrid.CellTag).Select(o => o.GetComponent<OnHex>()!);

    /// <summary>The cells a player owns, as (col, row), from the children of its scene object.</summary>
    public HashSet<(int, int)> Territory(Player p) =>
        p.Transform.Children.Select(t => t.Object.GetComponent<OnHex>()).Where(h => h != null)
            .Select(h => HexGrid.FromWorld(h!.Position)).ToHashSet();

    /// <summary>Cells of this map within <paramref name="radius"/> steps of (col, row).</summary>
    public HashSet<(int, int)> Within(int col, int row, int radius)
    {
        var set = new HashSet<(int, int)>();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
                if (Steps(col, row, c, r) <= radius) set.Add((c, r));
        return set;
    }

    /// <summary>Hex steps between two cells of the odd-rows-shifted layout (through cube coordinates).</summary>
    public static int Steps(int c1, int r1, int c2, int r2)
    {
        int q1 = c1 - (r1 - (r1 & 1)) / 2, q2 = c2 - (r2 - (r2 & 1)) / 2;
        int dq = q2 - q1, dr = r2 - r1;
        return (Math.Abs(dq) + Math.Abs(dr) + Math.Abs(dq + dr)) / 2;
    }
}
