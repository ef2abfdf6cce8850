/*
 * Tallies OnHex cells by their player field in one pass, then writes the totals: unowned first,
 * then owners by rising id. Cells owned by 2, nobody, 0 and 2 give null 1, 0 1, 2 2.
 */
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>How many cells each owner holds (owner null: nobody's, under "HEX").</summary>
public sealed class TerritoryDumpSection : IDumpSection
{
    public string Key => "territory";

    public void WriteItems(World world, Utf8JsonWriter w)
    {
        // Sorted keys make the output order independent of tree order; a player without cells gets
        // no entry.
        var counts = new SortedDictionary<int, int>();
        int unowned = 0;
        foreach (var cell in DumpScan.All<OnHex>(world))
        {
            if (cell.player == null) unowned++;
            else counts[cell.player.id] = counts.GetValueOrDefault(cell.player.id) + 1;
        }
        w.WriteStartObject(); w.WriteNull("owner"); w.WriteNumber("cells", unowned); w.WriteEndObject();
        foreach (var (id, n) in counts)
        {
            w.WriteStartObject(); w.WriteNumber("owner", id); w.WriteNumber("cells", n); w.WriteEndObject();
        }
    }
}
