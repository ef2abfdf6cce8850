/*
 * Writes one JSON object for each SourcePlace found by DumpScan.All into the array the caller has
 * open.
 */
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Every resource place: its kind (0 forest, 1 mine, 2 mill) and owner.</summary>
public sealed class PlacesDumpSection : IDumpSection
{
    public string Key => "places";

    public void WriteItems(World world, Utf8JsonWriter w)
    {
        foreach (var s in DumpScan.All<SourcePlace>(world))
        {
            w.WriteStartObject();
            // The tree flag is tested before rock: with both set the place is written as forest,
            // with neither as mill.
            w.WriteNumber("kind", s.tree ? SourcePlace.KindForest : s.rock ? SourcePlace.KindMine : SourcePlace.KindMill);
            DumpScan.WriteOwner(w, s.player);
            DumpScan.WriteCell(w, s.Transform.Position);
            w.WriteEndObject();
        }
    }
}
