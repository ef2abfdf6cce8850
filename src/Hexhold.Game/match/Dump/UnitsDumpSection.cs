/*
 * Writes one JSON object for each Unit whose object still carries the unit tag, with its position
 * rounded to three decimals.
 */
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Every living unit: owner, hit points and where it stands.</summary>
public sealed class UnitsDumpSection : IDumpSection
{
    public string Key => "units";

    public void WriteItems(World world, Utf8JsonWriter w)
    {
        foreach (var u in DumpScan.All<Unit>(world))
        {
            // The tag decides, not the component alone, so this list can be shorter than the
            // players section's units count.
            if (u.Object.Tag != Unit.UnitTag) continue;
            w.WriteStartObject();
            DumpScan.WriteOwner(w, u.player);
            w.WriteNumber("hp", u.hp);
            w.WriteNumber("x", Math.Round(u.Transform.Position.X, 3));
            w.WriteNumber("z", Math.Round(u.Transform.Position.Z, 3));
            w.WriteEndObject();
        }
    }
}
