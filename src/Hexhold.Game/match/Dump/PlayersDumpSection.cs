/*
 * Writes one JSON object per Player, mixing values stored on the player with counts taken from the
 * scene tree at the moment of the dump. CountUnits and CountChildren do that counting.
 */
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Each player's record: identity, stocks, growth, unit room, buildings and cells held.</summary>
public sealed class PlayersDumpSection : IDumpSection
{
    public string Key => "players";

    public void WriteItems(World world, Utf8JsonWriter w)
    {
        foreach (var p in DumpScan.All<Player>(world))
        {
            w.WriteStartObject();
            w.WriteNumber("id", p.id);
            w.WriteBoolean("Bot", p.Bot);
            w.WriteNumber("race", p.race);
            w.WriteNumber("colorNum", p.colorNum);
            w.WriteNumber("difficult", p.difficult);
            w.WriteNumber("tree", p.tree);
            w.WriteNumber("rock", p.rock);
            w.WriteNumber("food", p.food);
            w.WriteNumber("growSpeedCoef", Math.Round(p.growSpeedCoef, 4));
            w.WriteNumber("maxUnits", p.maxUnits);
            w.WriteNumber("curUnits", p.curUnits);
            // Counted from the tree, while curUnits above is the stored figure, so the dump shows
            // both when they differ.
            w.WriteNumber("units", CountUnits(p));
            w.WriteNumber("countCastles", p.countCastles);
            w.WriteNumber("buildingCount", CountChildren<Castle>(p.BuildingsParent));
            w.WriteBoolean("inGame", p.InGame);
            // Counts OnHex objects directly under the player's object; the territory section goes
            // by each cell's player field instead.
            w.WriteNumber("cells", CountChildren<OnHex>(p.Object));
            w.WriteEndObject();
        }
    }

    private static int CountUnits(Player p) =>
        SceneObject.Alive(p.UnitsParent) ? CountChildren<Unit>(p.UnitsParent) : 0;

    /// <summary>
    /// Looks at direct children only: a T deeper down is not counted, and a child holding two T
    /// counts once. A parent that is null or not alive gives 0.
    /// </summary>
    private static int CountChildren<T>(SceneObject? parent) where T : class
    {
        if (!SceneObject.Alive(parent)) return 0;
        int n = 0;
        foreach (var child in parent!.Transform.Children)
            if (!child.Object.IsRemoved && child.Object.GetComponent<T>() != null) n++;
        return n;
    }
}
