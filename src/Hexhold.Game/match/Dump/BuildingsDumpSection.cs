/*
 * Writes one JSON object for each Castle that DumpScan.All finds, inactive ones included, and only
 * reads the castle's fields. The objects have no property name, so the caller must already have an
 * array open on the writer.
 */
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Every building of the match: kind, level, hit points, owner and cell.</summary>
public sealed class BuildingsDumpSection : IDumpSection
{
    public string Key => "buildings";

    public void WriteItems(World world, Utf8JsonWriter w)
    {
        foreach (var c in DumpScan.All<Castle>(world))
        {
            w.WriteStartObject();
            DumpScan.WriteOwner(w, c.player);
            w.WriteNumber("buildType", c.buildType);
            w.WriteNumber("lvl", c.lvl);
            w.WriteNumber("hp", c.hp);
            w.WriteNumber("maxhp", c.maxhp);
            w.WriteNumber("bonusRange", c.bonusRange);
            w.WriteBoolean("activated", c.activated);
            DumpScan.WriteCell(w, c.Transform.Position);
            w.WriteEndObject();
        }
    }
}
